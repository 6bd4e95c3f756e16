using _GameData.Scripts.Helpers;

namespace Boltworks.Game.Tests.Board;

/// <summary>When the dock's own resolution, with no further tap, gives every open place its bolt.</summary>
public class FinishRulesTests
{
    [Theory]
    [InlineData("3 2", "3 2 1", true)]        // the dock holds each wanted number
    [InlineData("2 2", "3 2 1", false)]       // one 2 short
    [InlineData("3", "2 2 2", true)]          // the triple merges into the wanted 3
    [InlineData("4", "3 3 2 2 2", true)]      // 2s make a third 3, and the 3s make the 4
    [InlineData("2", "2 2 2", true)]          // a wanted bolt leaves before its triple can merge
    [InlineData("3", "2 2 2 2", true)]        // the first three merge; the fourth 2 stays
    [InlineData("3 2", "2 2 2", false)]       // the 2 leaves first, so the rest is no triple
    [InlineData("5", "4 4 1", false)]         // no triple, nothing wanted
    [InlineData("", "3 2 1", false)]          // nothing open: the places decide, not the dock
    [InlineData("2", "", false)]
    [InlineData("4", "7 6 5 3 3 2 1", false)] // a full dock with no triple and nothing wanted is lost
    public void The_dock_resolves_to_every_want_only_when_matches_and_merges_give_each_its_bolt(string wanted, string dock, bool met)
    {
        Assert.Equal(met, FinishRules.ResolutionMeetsEveryWant(Numbers(wanted), Numbers(dock), slotCount: 7));
    }

    private static List<int> Numbers(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
}
