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
    [InlineData(-1, 10, 9, 7, 7)]    // first start: nothing is adapted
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

    [Theory]
    // level_c, level_inf, level before -> level_inf, level after, warning
    [InlineData(5, 9, 9, 9, 5, "saved level position 9 is past the end of the level list (5 levels)")]   // no list change explains it
    [InlineData(-1, 6, 6, 6, 5, "saved level position 6 is past the end")]                                 // first start past the list
    [InlineData(5, -3, 2, 2, 2, "saved level number -3 is below 1; showing level 2")]
    [InlineData(5, 0, 1, 1, 1, "saved level number 0 is below 1")]
    public void A_saved_position_that_no_level_matches_is_repaired_with_a_warning(
        int lastCount, int infinite, int level, int expectedInfinite, int expectedLevel, string warning)
    {
        Preferences.SetInts(("level_c", lastCount), ("level_inf", infinite), ("level", level));

        LevelManager.AdaptToLevelCount(5);

        Assert.Equal((expectedInfinite, expectedLevel), (LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
        TestLog.ExpectWarning(warning, count: 1);
    }

    [Fact]
    public void The_shown_number_stops_at_the_largest_integer_instead_of_wrapping()
    {
        Preferences.SetInts(("level_inf", int.MaxValue), ("level", 2));

        LevelManager.AdvanceProgress(levelCount: 5, loopLevelNumber: 3);

        Assert.Equal((int.MaxValue, 3), (LevelManager.InfiniteLevelNumber, LevelManager.LevelNumber));
        TestLog.ExpectWarning("stays there");
    }

    [Fact]
    public void A_kill_during_the_save_of_a_win_leaves_the_number_and_the_position_together()
    {
        using var temp = new TempFolder("boltworks-progress-");
        string folder = temp.Path;
        // Kill the save at its first, second, ... rename; the pair on disk must match every time.
        for (int killAt = 1; killAt <= 3; killAt++)
        {
            var store = new PreferenceStore(folder);
            store.SetInts(("level", 2), ("level_inf", 2), ("level_c", 5));
            _world.SetService(store);
            int renames = 0;
            store.BeforeRename = () => { if (++renames == killAt) throw new ProcessKilled(); };

            try { LevelManager.AdvanceProgress(levelCount: 5, loopLevelNumber: 3); }
            catch (ProcessKilled) { }

            var reopened = new PreferenceStore(folder);
            var pair = (reopened.GetInt("level_inf"), reopened.GetInt("level"));
            Assert.True(pair is (2, 2) or (3, 3), $"killed at rename {killAt}: level_inf and level on disk are {pair}");
        }
    }

    private sealed class ProcessKilled : Exception { }
}
