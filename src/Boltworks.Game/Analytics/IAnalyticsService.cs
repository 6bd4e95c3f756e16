namespace Boltworks.Game.Analytics;

/// <summary>The three level reports the game sends. Implementations never throw into the game.</summary>
public interface IAnalyticsService
{
    void LevelStarted(int levelNumber);

    void LevelCompleted(int levelNumber);

    void LevelFailed(int levelNumber);
}
