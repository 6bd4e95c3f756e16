using _GameData.Scripts.Managers;
using Boltworks.Engine;

namespace Boltworks.Game.Tests.Board;

/// <summary>
/// "The board is busy" has one owner: what it answers through one tap's life, frame by frame, and
/// what it ignores (a feedback motion, a destroyed holder, the zone of a level being replaced).
/// </summary>
public class BoardActivityTests
{
    [Fact]
    public void Through_one_matched_tap_the_board_is_held_for_the_next_tap_then_only_from_rest()
    {
        using var board = new BoardScene();
        var bolt = board.Bolt(3, 0, -3, 0);
        var zone = board.AddObject((new[] { 3, 5 }, 0));
        board.Built();
        Assert.True(board.World.StepUntil(() => BoardActivity.IsAtRest, 2000, BoardScene.Frame), "the first stage's pose never ended");

        board.Tap(bolt);
        Assert.False(BoardActivity.IsReadyForTap); // the tap waits in the pointer
        board.Step();
        Assert.Equal(BoardHold.Taps, board.Input.Hold); // buffered, then handed over and resolved
        Assert.True(board.World.StepUntil(() => zone.AssemblyQueue.Count > 0, 2000, BoardScene.Frame), "the bolt was never matched");

        // Matched: the next tap may go while the bolt flies to the waiting line and is screwed in,
        // but the board is not at rest until the line is empty and the zone still.
        Assert.True(board.World.StepUntil(() => BoardActivity.IsReadyForTap, 2000, BoardScene.Frame));
        Assert.False(BoardActivity.IsAtRest);
        Assert.True(BoardActivity.ZoneMoving || zone.Hold == BoardHold.Rest);
        Assert.True(board.World.StepUntil(() => BoardActivity.IsAtRest, 2000, BoardScene.Frame));
        Assert.True(board.Places(0)[0].isTargetCompleted);
        Assert.Equal("at rest", BoardActivity.Describe());
    }

    [Fact]
    public void A_jumping_bolt_holds_the_board_and_its_landing_squash_does_not()
    {
        using var board = new BoardScene();
        var bolt = board.Bolt(2, 0, -3, 0);
        board.Built();
        board.Tap(bolt);
        Assert.True(board.World.StepUntil(() => BoardActivity.BoltsMoving, 20, BoardScene.Frame), "the hand-over never came");
        Assert.False(BoardActivity.IsReadyForTap);
        Assert.Contains("bolts moving", BoardActivity.Describe());
        // The squash starts as the jump lands; the board rests while it still plays.
        Assert.True(board.World.StepUntil(() => !BoardActivity.BoltsMoving, 2000, BoardScene.Frame));
        Assert.True(board.World.StepUntil(() => BoardActivity.IsAtRest, 20, BoardScene.Frame));
        Assert.True(Boltworks.Engine.Tweening.Tween.CountRunning(_GameData.Scripts.Controllers.BoltController.FeedbackTweenId) > 0);
    }

    [Fact]
    public void A_destroyed_holder_and_the_zone_of_a_level_being_replaced_hold_nothing()
    {
        using var board = new BoardScene();
        board.InDock(3);
        var old = board.AddObject((new[] { 3, 4 }, 0));
        board.Built();
        Assert.True(old.CheckForTargetZoneMatching());
        Assert.Equal(BoardHold.Rest, old.Hold);

        var next = board.World.CreateNode("Next level's zone").AddComponent<TargetZoneManager>();
        Assert.Equal(BoardHold.None, old.Hold); // the new zone is the instance now
        TestLog.ExpectWarning("has no wrench", count: 1);
        TestLog.ExpectError("no object data", count: 1);

        var holder = board.World.CreateNode("stuck").AddComponent<StuckHolder>();
        BoardActivity.Register(holder);
        BoardActivity.Register(holder); // once is enough
        Assert.False(BoardActivity.IsReadyForTap);
        board.World.Destroy(holder.Node);
        board.Step();
        Assert.True(BoardActivity.IsReadyForTap); // gone: it holds nothing, registered or not
        BoardActivity.Unregister(holder);
        GC.KeepAlive(next);
    }

    private sealed class StuckHolder : Component, IBoardHolder
    {
        public BoardHold Hold => BoardHold.Taps;
    }
}
