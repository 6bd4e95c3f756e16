using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Game.Tests.Managers;

public sealed class LevelProgressTests : IDisposable
{
    private readonly World _world = new(); // with a fresh in-memory preference store

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Wins_walk_the_list_then_loop_over_its_tail()
    {
        // Five names, the loop starting at the third: (wins so far, level_inf, level).
        var expected = new (int Wins, int Infinite, int Level)[]
        {
            (0, 1, 1), (1, 2, 2), (2, 3, 3), (3, 4, 4), (4, 5, 5), (5, 6, 3), (6, 7, 4), (7, 8, 5), (8, 9, 3),
        };
        LevelManager.AdaptToLevelCount(5);
        foreach (var row in expected)
        {
            Assert.Equal((row.Wins, row.Infinite, row.Level), (row.Wins, LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
            LevelManager.AdvanceProgress(levelCount: 5, loopLevelNumber: 3);
        }
        Assert.Equal(5, Preferences.GetInt("level_c"));
    }

    [Theory]
    // old count, new count, level_inf, level before -> level after
    [InlineData(10, 15, 13, 7, 11)]  // in the loop when levels were added: the first new level
    [InlineData(10, 15, 10, 10, 10)] // old last level not yet won: stays
    [InlineData(15, 10, 12, 12, 10)] // past the shortened list: its new last level
    [InlineData(15, 10, 20, 7, 7)]   // still inside the list: stays
    [InlineData(10, 10, 13, 7, 7)]   // unchanged list
    [InlineData(-1, 10, 4, 12, 12)]  // first start: nothing is adapted
    public void A_changed_list_moves_the_position_only_when_it_must(int oldCount, int newCount, int infinite, int level, int expectedLevel)
    {
        Preferences.SetInt("level_c", oldCount);
        Preferences.SetInt("level_inf", infinite);
        Preferences.SetInt("level", level);

        LevelManager.AdaptToLevelCount(newCount);

        Assert.Equal(expectedLevel, LevelManager.LevelNumber);
        Assert.Equal(infinite, LevelManager.InfiniteLevelNumber);
        Assert.Equal(newCount, Preferences.GetInt("level_c"));
    }

    [Fact]
    public void First_start_writes_the_list_length_and_keeps_the_defaults()
    {
        Assert.False(Preferences.HasKey("level_c"));

        LevelManager.AdaptToLevelCount(5);

        Assert.Equal(5, Preferences.GetInt("level_c"));
        Assert.Equal(1, LevelManager.LevelNumber);
        Assert.Equal(1, LevelManager.InfiniteLevelNumber);
        Assert.False(Preferences.HasKey("level"));
    }

    [Fact]
    public void A_position_below_one_is_put_back_to_the_first_level_with_a_warning()
    {
        LevelManager.LevelNumber = 0;

        Assert.Equal(1, LevelManager.ClampedLevelNumber(null));
        Assert.Equal(1, LevelManager.LevelNumber);
        TestLog.ExpectWarning("Level number 0 is below 1");
    }
}
