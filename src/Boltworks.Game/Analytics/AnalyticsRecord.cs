namespace Boltworks.Game.Analytics;

/// <summary>One stored report: what happened, on which level, when (UTC) and on which install.</summary>
public readonly record struct AnalyticsRecord(string Kind, int Level, DateTime TimeUtc, string InstallId)
{
    public const string LevelStartedKind = "level_started";
    public const string LevelCompletedKind = "level_completed";
    public const string LevelFailedKind = "level_failed";
}
