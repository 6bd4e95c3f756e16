using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine.Tweening;

namespace Boltworks.Game.Tests.Board;

/// <summary>The landing squash is the bolt's visual child's own motion: the board's timeline and its tween count stay as they were.</summary>
public class LandingFeedbackTests
{
    [Fact]
    public void A_bolt_squashes_into_its_slot_and_springs_back_without_holding_up_the_board()
    {
        using var board = new BoardScene();
        var bolt = board.Bolt(3, 0, -3, 0);
        board.Built();
        board.Tap(bolt);
        Assert.True(board.World.StepUntil(() => bolt.isOnDock && !BoardActivity.BoltsMoving, 600, 1f / 60f));
        var visual = bolt.visualTransform!;
        // Landed: the board's motions are over, the bolt's node sits in its slot, the squash runs on its own id.
        Assert.Equal(Vector3.Zero, bolt.Node.LocalPosition);
        Assert.Equal(1, Tween.CountRunning(BoltController.FeedbackTweenId));
        var depths = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            board.World.Step(1f / 60f);
            depths.Add(visual.LocalScale.Z);
        }
        Assert.InRange(depths.Min(), 0.69f, 0.8f);  // flattened into the slot
        Assert.True(depths.Max() > 1.02f, "no stretch back: ");
        Assert.Equal(Vector3.One, visual.LocalScale);
        Assert.Equal(0, Tween.CountRunning(BoltController.FeedbackTweenId));
        Assert.Equal(new Vector3(bolt.DefaultScale), bolt.Node.LocalScale);
    }
}
