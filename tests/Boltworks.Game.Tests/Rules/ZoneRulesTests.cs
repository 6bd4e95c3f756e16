using _GameData.Scripts.Rules;

namespace Boltworks.Game.Tests.Rules;

/// <summary>The target zone's rule core: which bolt fills which place, and what a stage does next.</summary>
public class ZoneRulesTests
{
    public static TheoryData<int[], int[], int, int> Matches => new()
    {
        { [5, 3, 3], [3, 5], 0, 1 },                 // the dock's order decides before the places'
        { [6, 3], [3, 5], 1, 0 },                    // the first dock bolt is not wanted, the second is
        { [4], [2, 4, 4], 0, 1 },                    // of two places wanting a 4 the first takes it
        { [DockRules.TakenSlot, 3], [3], 1, 0 },     // a gone bolt matches nothing
        { [2, 1], [3], -1, -1 },
        { [], [3], -1, -1 },
        { [3], [], -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void A_match_is_the_first_wanted_dock_bolt_and_its_first_place(int[] dock, int[] open, int bolt, int place)
    {
        var match = ZoneRules.FindMatch(dock, open);
        Assert.Equal(new ZoneMatch(bolt, place), match);
        Assert.Equal(bolt >= 0, match.Found);
    }

    [Theory]
    [InlineData(1, 0, 2, StageStep.Stay)]
    [InlineData(1, 1, 2, StageStep.Stay)]             // the last stage with a place open does not win
    [InlineData(0, 0, 2, StageStep.NextStage)]
    [InlineData(0, 1, 2, StageStep.Showcase)]
    [InlineData(0, 0, 1, StageStep.Showcase)]
    public void After_a_screwing_the_stage_stays_gives_way_or_ends_in_the_showcase(int open, int stage, int stages, StageStep step)
    {
        Assert.Equal(step, ZoneRules.AfterScrewing(open, stage, stages));
    }

    [Theory]
    [InlineData(new[] { 2, 1 }, 0)]
    [InlineData(new[] { 0, 1, 3 }, 1)]
    [InlineData(new[] { 0, 0, 1 }, 2)]
    [InlineData(new[] { 0, 0 }, 1)]                  // every place filled: the last stage stays shown
    [InlineData(new int[0], 0)]
    public void At_rest_the_object_shows_its_first_stage_with_an_open_place(int[] openByStage, int stage)
    {
        Assert.Equal(stage, ZoneRules.StageAtRest(openByStage));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_object_is_complete_when_no_place_is_open(int open, bool complete)
    {
        Assert.Equal(complete, ZoneRules.IsObjectComplete(open));
    }
}
