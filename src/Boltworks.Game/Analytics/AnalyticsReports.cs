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
            Log.Error($"A level report could not be sent: {e.GetType().Name}: {e.Message}");
        }
    }

    private sealed class NoAnalytics : IAnalyticsService
    {
        public static readonly NoAnalytics Instance = new();
        public void LevelStarted(int levelNumber) { }
        public void LevelCompleted(int levelNumber) { }
        public void LevelFailed(int levelNumber) { }
    }
}
