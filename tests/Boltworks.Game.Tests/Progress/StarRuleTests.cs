/*
 * Follows a win from its tap count to stars, to the stored best of a level, and to the repair of a
 * damaged save; a second class checks how levels are grouped into map pages. StarThresholds needs
 * no world, whereas the StarRecord tests open one first because they read and write the "stars"
 * section through Preferences.
 */
using System.Text.Json;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Testing;

namespace Boltworks.Game.Tests.Progress;

public class StarRuleTests
{
    /// <summary>
    /// In these cases the three-star margin over the par is 2 taps up to par 11 and 6 taps at par
    /// 26, so long levels are given more slack.
    /// </summary>
    [Theory]
    // par, three stars up to, two stars up to
    [InlineData(1, 3, 6)]
    [InlineData(6, 8, 11)]
    [InlineData(8, 10, 14)]
    [InlineData(11, 13, 19)]
    [InlineData(26, 32, 45)]
    [InlineData(0, 3, 6)] // a par below 1 is read as 1: a win always takes a tap
    public void Thresholds_grow_with_the_par(int par, int three, int two)
    {
        var t = StarThresholds.FromPar(par);
        Assert.Equal((three, two), (t.ThreeStarTaps, t.TwoStarTaps));
        // Both limits are inclusive. For par 6, 8 taps earn three stars, 9 and 11 earn two, and 12
        // earns one; no count, however high, drops a win below one star.
        Assert.Equal(3, t.StarsFor(Math.Max(1, par)));
        Assert.Equal(3, t.StarsFor(three));
        Assert.Equal(2, t.StarsFor(three + 1));
        Assert.Equal(2, t.StarsFor(two));
        Assert.Equal(1, t.StarsFor(two + 1));
        Assert.Equal(1, t.StarsFor(int.MaxValue));
    }

    [Fact]
    public void The_rule_and_the_result_are_said_in_words()
    {
        var t = StarThresholds.FromPar(7);
        Assert.Equal("3 stars: 9 taps or fewer. 2 stars: 12 or fewer.", t.RuleText);
        Assert.Equal("Won in 10 taps: 2 stars", StarThresholds.ResultText(10, 2));
        Assert.Equal("Won in 1 tap: 1 star", StarThresholds.ResultText(1, 1));
    }

    [Fact]
    public void A_level_keeps_its_best_win_more_stars_first_then_fewer_taps()
    {
        using var world = new World();
        // Every call is measured against the win already stored, so the order of the calls below
        // matters.
        void Record(int stars, int taps) => Preferences.Change(b => StarRecord.Record(b, "Level03", new BestWin(stars, taps)));

        Record(2, 12);
        Record(1, 20);      // worse: kept out
        Assert.Equal(new BestWin(2, 12), StarRecord.Best("Level03"));
        Record(2, 11);      // as many stars, fewer taps
        Assert.Equal(new BestWin(2, 11), StarRecord.Best("Level03"));
        Record(3, 14);      // more stars beat fewer taps
        Assert.Equal(new BestWin(3, 14), StarRecord.Best("Level03"));
        Assert.Null(StarRecord.Best("Level04"));
        // The total adds up the best win of each level, giving 3 here, not the 8 stars of all four
        // wins.
        Assert.Equal(3, StarRecord.TotalStars());
    }

    [Fact]
    public void A_damaged_best_win_is_left_out_with_one_warning_and_the_others_stay()
    {
        using var world = new World();
        // Level02 is damaged by a star count above 3 and Level03 by being text instead of an
        // object. The two sound entries leave 3 + 2 = 5 stars.
        Preferences.Change(b => b.SetSection("stars", JsonDocument.Parse(
            """{ "Level01": { "stars": 3, "taps": 8 }, "Level02": { "stars": 7, "taps": 9 }, "Level03": "three", "Level04": { "stars": 2, "taps": 11 } }""").RootElement));
        TestLog.ExpectWarning("The saved stars of \"Level02\", \"Level03\" could not be read and are left out");

        StarRecord.Repair();
        StarRecord.Repair(); // the section was written back without them: no second warning

        Assert.Equal(new[] { "Level01", "Level04" }, StarRecord.All().Keys.Order());
        Assert.Equal(5, StarRecord.TotalStars());
        // Looks at the stored section itself, which shows that the repair was saved and that the
        // bad entry is not merely skipped on reading.
        Assert.False(Preferences.GetSection("stars")!.Value.TryGetProperty("Level02", out _));
    }
}

/// <summary>
/// WorldPages.For turns level names into positions counted from 1 in the level list, and
/// LevelMapScreen.Split then cuts long worlds into pages.
/// </summary>
public class WorldPagesTests
{
    private static WorldList Worlds(params (string Name, string[] Levels)[] worlds) =>
        new() { worlds = worlds.Select(w => new WorldEntry { name = w.Name, levels = w.Levels.ToList() }).ToList() };

    [Fact]
    public void Worlds_group_the_list_and_a_level_the_file_leaves_out_is_never_hidden()
    {
        string[] list = ["A", "B", "C", "D", "E"];
        var pages = _GameData.Scripts.Helpers.WorldPages.For(Worlds(("One", ["A", "B"]), ("Two", ["C", "Z"])), list);
        Assert.Equal(new[] { "One", "Two", _GameData.Scripts.Helpers.WorldPages.LeftOverName }, pages.Select(p => p.Name));
        Assert.Equal(new[] { 3 }, pages[1].Positions);          // Z is no level of the list: skipped
        Assert.Equal(new[] { 4, 5 }, pages[2].Positions);       // D and E in no world: a page of their own
        // Without a world list, all levels still appear, on one page.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, _GameData.Scripts.Helpers.WorldPages.For((WorldList?)null, list).Single().Positions);
    }

    [Fact]
    public void A_world_longer_than_a_page_goes_on_numbered_pages()
    {
        var world = new _GameData.Scripts.Helpers.WorldPage("Big", Enumerable.Range(1, 45).ToList());
        // 45 levels at 20 a page make 20 + 20 + 5, so the third page opens at position 2 x 20 + 1
        // = 41.
        var pages = _GameData.Scripts.Controllers.LevelMapScreen.Split([world], 20);
        Assert.Equal(new[] { "Big (1 of 3)", "Big (2 of 3)", "Big (3 of 3)" }, pages.Select(p => p.Name));
        Assert.Equal(new[] { 20, 20, 5 }, pages.Select(p => p.Positions.Count));
        Assert.Equal(41, pages[2].Positions[0]);
    }
}
