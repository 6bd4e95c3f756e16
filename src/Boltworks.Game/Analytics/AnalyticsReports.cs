using Boltworks.Engine;

namespace Boltworks.Game.Analytics;

/// <summary>
/// Where game code sends its level reports: the <see cref="IAnalyticsService"/> that the host
/// registered on the current world (<c>world.SetService&lt;IAnalyticsService&gt;(...)</c>).
/// With none registered (headless runs, most tests) reports go nowhere.
/// </summary>
public static class AnalyticsReports
{
    public static IAnalyticsService Service => World.Current?.GetService<IAnalyticsService>() ?? NoAnalytics.Instance;

    /// <summary>The service's reporting switch and stored reports; a service that stores nothing shows nothing.</summary>
    public static IAnalyticsPrivacy Privacy => Service as IAnalyticsPrivacy ?? NoAnalytics.Instance;

    /// <summary>Opens the privacy view of the scene (the service's own screen), or says that there is none.</summary>
    public static void OpenPrivacySettings()
    {
        var view = World.Current?.FindObjectOfType<PrivacySettingsView>(includeInactive: true);
        if (view is null)
        {
            Log.Error("There is no privacy settings view in the scene.");
            return;
        }
        view.Show();
    }

    public static void LevelStarted(int levelNumber) => Send(s => s.LevelStarted(levelNumber));

    public static void LevelCompleted(int levelNumber) => Send(s => s.LevelCompleted(levelNumber));

    public static void LevelFailed(int levelNumber) => Send(s => s.LevelFailed(levelNumber));

    // A report is never worth stopping the game flow for.
    private static void Send(Action<IAnalyticsService> report)
    {
        try
        {
            report(Service);
        }
        catch (Exception e)
        {
            // The whole exception: a service that throws has a bug, and its stack says where.
            Log.Error($"A level report could not be sent: {e}");
        }
    }

    private sealed class NoAnalytics : IAnalyticsService, IAnalyticsPrivacy
    {
        public static readonly NoAnalytics Instance = new();
        public bool ReportingEnabled { get => false; set { } }
        public int StoredReportCount => 0;
        public void DeleteStored() { }
        public void LevelStarted(int levelNumber) { }
        public void LevelCompleted(int levelNumber) { }
        public void LevelFailed(int levelNumber) { }
    }
}
