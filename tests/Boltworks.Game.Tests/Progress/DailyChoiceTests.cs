using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;

namespace Boltworks.Game.Tests.Progress;

/// <summary>
/// Which level the daily plays: the day's level of the whole list for everyone who has reached its
/// world, else the day's draw among the worlds the player has reached, never the first level.
/// </summary>
public class DailyChoiceTests
{
    // Three worlds of four levels, as the list's positions 1-12.
    private static readonly IReadOnlyList<WorldPage> Worlds =
    [
        new("One", [1, 2, 3, 4]),
        new("Two", [5, 6, 7, 8]),
        new("Three", [9, 10, 11, 12]),
    ];

    private static readonly IReadOnlyList<string> Names = Enumerable.Range(1, 12).Select(p => $"L{p:00}").ToList();

    [Theory]
    [InlineData(0, 4)]   // a new player: the first world
    [InlineData(3, 4)]   // part way through the first world
    [InlineData(4, 4)]   // the first world won, the second not yet begun: its rule not met
    [InlineData(5, 8)]   // the second world's first level won: its rule met
    [InlineData(12, 12)] // everything
    public void The_worlds_met_run_to_the_one_holding_the_furthest_win(int furthestWon, int lastMet)
    {
        Assert.Equal(Enumerable.Range(1, lastMet), DailyPuzzleManager.MetPositions(Worlds, furthestWon));
    }

    [Fact]
    public void A_first_world_of_the_first_level_alone_still_gives_a_new_player_a_board()
    {
        IReadOnlyList<WorldPage> worlds = [new("Lesson", [1]), new("One", [2, 3]), new("Two", [4, 5])];
        Assert.Equal(new[] { 1, 2, 3 }, DailyPuzzleManager.MetPositions(worlds, 0));
        Assert.Equal(new[] { 1, 2, 3 }, DailyPuzzleManager.MetPositions(worlds, 1));
    }

    [Fact]
    public void Every_player_who_has_met_the_days_level_plays_it_and_the_others_a_level_they_have_met()
    {
        var all = Enumerable.Range(1, 12).ToList();
        int daysWithAFallback = 0;
        for (int seed = 20261201; seed < 20261201 + 60; seed++)
        {
            string day = DailyPuzzleManager.TemplateFor(seed, Names);
            Assert.NotEqual("L01", day);
            Assert.Equal(day, DailyPuzzleManager.TemplateFor(seed, Names, all));
            foreach (int furthest in new[] { 0, 4, 6 })
            {
                var met = DailyPuzzleManager.MetPositions(Worlds, furthest);
                string played = DailyPuzzleManager.TemplateFor(seed, Names, met);
                int position = Names.ToList().IndexOf(played) + 1;
                Assert.True(met.Contains(position) && position > 1, $"seed {seed}, furthest won {furthest}: {played} is not a level met");
                if (met.Contains(Names.ToList().IndexOf(day) + 1)) Assert.Equal(day, played);
                else daysWithAFallback++;
            }
        }
        Assert.True(daysWithAFallback > 0, "no day drew outside the worlds met: the fallback was never tried");
    }

    [Fact]
    public void The_fallback_spreads_over_the_levels_met()
    {
        var met = DailyPuzzleManager.MetPositions(Worlds, 0);
        var drawn = Enumerable.Range(20270101, 90).Select(seed => DailyPuzzleManager.TemplateFor(seed, Names, met)).ToHashSet();
        Assert.Equal(new HashSet<string> { "L02", "L03", "L04" }, drawn);
    }
}
