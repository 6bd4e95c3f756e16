using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;

namespace Boltworks.Game.Tests.Board;

/// <summary>The one reading of a board's columns that the game, the solver and the level kit share.</summary>
public class BoardColumnsTests
{
    private static BoardColumns? Read(BoardScene board, out string? problem) =>
        BoardColumns.Read(board.Inventory.Node.GetComponentsInChildren<BoltController>(), board.Inventory.backWall!.Position.Z, out problem);

    [Fact]
    public void Columns_are_the_link_chains_numbered_as_a_page_is_read_and_keep_their_number_as_they_empty()
    {
        using var board = new BoardScene(lastZ: 5f);
        // Given out of order, one bolt set a little off its line: it joins the column it stands behind, as its ray finds it.
        var lowRight = board.Bolt(1, 2, -2, 0);
        var topRight = board.Bolt(2, 2, 0, 0);
        var topLeft = board.Bolt(3, -2, 0, 0);
        var offLine = board.Bolt(4, -1.8f, 0.2f, 1);
        var lowLeft = board.Bolt(5, -2, -2, 0);

        var columns = Read(board, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(4, columns.Count);
        Assert.Equal([topLeft, offLine], columns.All[0]);
        Assert.Equal([topRight], columns.All[1]);
        Assert.Equal([lowLeft], columns.All[2]);
        Assert.Equal([lowRight], columns.All[3]);
        Assert.Equal(0, columns.IndexOf(offLine)); // by the chain, not by where it stands

        board.Built();
        board.Tap(topLeft);
        board.Settle();
        Assert.Same(offLine, columns.Front(0));
        board.Tap(offLine);
        board.Settle();
        Assert.Null(columns.Front(0));
        Assert.Empty(columns.Bolts(0));
        Assert.Same(topRight, columns.Front(1)); // the numbers did not shift
        Assert.Empty(board.Errors);
    }

    public enum Fault { Overlap, TwoInFront, FrontBehindWall }

    [Theory]
    [InlineData(Fault.Overlap, "overlap")]
    [InlineData(Fault.TwoInFront, "both stand in front of")]
    [InlineData(Fault.FrontBehindWall, "stands behind the board's back wall")]
    public void A_board_the_game_cannot_play_as_columns_is_refused_with_the_reason(Fault fault, string reason)
    {
        using var board = new BoardScene(lastZ: 3f);
        board.Bolt(1, 0, 0, 0);
        board.Bolt(2, 0, 0, 1);
        switch (fault)
        {
            case Fault.Overlap: board.Bolt(3, 0.1f, 0, 1.1f); break;
            case Fault.TwoInFront: // the second bolt's ray and this one's both meet the third
                board.Bolt(3, 0.4f, 0, 2);
                board.Bolt(4, 0.8f, 0, 1);
                break;
            case Fault.FrontBehindWall: board.Bolt(3, 4, 0, 3.5f); break;
        }
        Assert.Null(Read(board, out var problem));
        Assert.Contains(reason, problem);
    }
}
