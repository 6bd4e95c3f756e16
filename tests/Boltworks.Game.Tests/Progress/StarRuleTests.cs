using System.Text.Json;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Testing;

namespace Boltworks.Game.Tests.Progress;

public class StarRuleTests
{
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
        void Record(int stars, int taps) => Preferences.Change(b => StarRecord.Record(b, "Level03", new BestWin(stars, taps)));

        Record(2, 12);
        Record(1, 20);      // worse: kept out
        Assert.Equal(new BestWin(2, 12), StarRecord.Best("Level03"));
        Record(2, 11);      // as many stars, fewer taps
        Assert.Equal(new BestWin(2, 11), StarRecord.Best("Level03"));
        Record(3, 14);      // more stars beat fewer taps
        Assert.Equal(new BestWin(3, 14), StarRecord.Best("Level03"));
        Assert.Null(StarRecord.Best("Level04"));
        Assert.Equal(3, StarRecord.TotalStars());
    }

    [Fact]
    public void A_damaged_best_win_is_left_out_with_one_warning_and_the_others_stay()
    {
        using var world = new World();
        Preferences.Change(b => b.SetSection("stars", JsonDocument.Parse(
            """{ "Level01": { "stars": 3, "taps": 8 }, "Level02": { "stars": 7, "taps": 9 }, "Level03": "three", "Level04": { "stars": 2, "taps": 11 } }""").RootElement));
        TestLog.ExpectWarning("The saved stars of \"Level02\", \"Level03\" could not be read and are left out");

        StarRecord.Repair();
        StarRecord.Repair(); // the section was written back without them: no second warning

        Assert.Equal(new[] { "Level01", "Level04" }, StarRecord.All().Keys.Order());
        Assert.Equal(5, StarRecord.TotalStars());
        Assert.False(Preferences.GetSection("stars")!.Value.TryGetProperty("Level02", out _));
    }
}
