/*
 * Plays rows of the rule table on a board scene and compares the board's end state with the row's.
 * The test sets up bolts and the target zone, calls Built, then taps the bolts in row order,
 * letting the board settle after each tap. Dock, wins, failures and stage are read after a final
 * wait.
 */
using Boltworks.Engine.Content;
using Boltworks.Game.Tests.Board;
using Boltworks.Game.Tests.Content;

namespace Boltworks.Game.Tests.Rules;

/// <summary>Every row of the rule table, played by the game itself: real taps, stepped frame by frame.</summary>
public class RuleTableGameTests
{
    [Theory]
    [MemberData(nameof(RuleTable.Names), MemberType = typeof(RuleTable))]
    public void The_game_plays_the_row(string name)
    {
        var row = RuleTable.Row(name);
        using var board = new BoardScene(row.Slots, closedSlots: row.ClosedSlots);
        if (row.HasRules) Resources.Use(board.World, new FolderContentSource(ShippedScene.ContentRoot)); // the rules' looks
        // ToList runs the query once; a lazy one would call board.Bolt again at each pass. Integer
        // division centres the row: four taps stand at -2.4, -1.2, 0 and 1.2.
        var bolts = row.Taps.Select((n, i) => board.Bolt(n, (i - row.Taps.Length / 2) * 1.2f, -3, 0)).ToList();
        for (int i = 0; i < bolts.Count; i++)
        {
            bolts[i].padlock = row.PadlockOf(i);
            bolts[i].ice = row.IceOf(i);
        }
        // Stages[p] is the stage of place p, so each stage collects its own numbers in place
        // order.
        var stages = Enumerable.Range(0, row.StageCount)
            .Select(s => (row.PlaceNumbers.Where((_, p) => row.Stages[p] == s).ToArray(), 0))
            .ToArray();
        var zone = board.AddObject(stages);
        board.Built();
        foreach (var bolt in bolts)
        {
            board.Tap(bolt);
            board.Settle();
        }
        board.Advance(6); // a win's showcase lasts five seconds

        Assert.Equal(row.Dock, board.DockNumbers());
        // The dock stays packed from slot 0.
        Assert.All(board.Slots.Take(row.Dock.Length), s => Assert.True(s.hasBolt));
        Assert.All(board.Slots.Skip(row.Dock.Length), s => Assert.False(s.hasBolt));
        Assert.Equal(row.Outcome == RowOutcome.Won ? 1 : 0, board.Wins);
        Assert.Equal(row.Outcome == RowOutcome.Lost ? 1 : 0, board.Failures);
        Assert.Equal(row.Stage, zone.currentStateIndex);
    }
}
