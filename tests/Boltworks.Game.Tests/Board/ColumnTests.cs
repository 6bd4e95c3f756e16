using System.Numerics;
using _GameData.Scripts.Controllers;

namespace Boltworks.Game.Tests.Board;

public class ColumnTests
{
    [Fact]
    public void A_column_of_three_hides_what_stands_behind_the_wall_and_brings_it_out_as_the_column_advances()
    {
        using var board = new BoardScene(lastZ: 1.5f);
        var a = board.Bolt(1, 0, 0, 0);
        var b = board.Bolt(2, 0, 0, 1);
        var c = board.Bolt(3, 0, 0, 2);
        board.Built();

        Assert.Equal(Vector3.One, b.Node.LocalScale);
        Assert.Equal(Vector3.Zero, c.Node.LocalScale); // B's neighbour is behind the wall

        board.Tap(a);
        // Wait for the hand-over: the column advances when A leaves.
        Assert.True(board.World.StepUntil(() => a.isOnDock, 100, BoardScene.Frame));
        double start = board.World.Time.TimeAsDouble;
        board.World.StepUntil(() => board.World.Time.TimeAsDouble - start >= 0.1 - 1e-9, 100, BoardScene.Frame);
        float halfway = c.Node.LocalScale.X;
        Assert.InRange(halfway, 0.05f, 0.95f); // scaling in, InSine over 0.2 s
        board.Advance(0.15);
        Assert.Equal(1f, c.Node.LocalScale.X, 4);
        Assert.Equal(0f, b.Node.Position.Z, 4);
        Assert.Equal(1f, c.Node.Position.Z, 4);

        board.Settle();
        board.Tap(b);
        board.Settle();
        Assert.Equal(0f, c.Node.Position.Z, 4);
    }

    [Fact]
    public void Bolts_further_than_ten_units_apart_are_no_column()
    {
        using var board = new BoardScene(lastZ: 20f);
        var front = board.Bolt(1, 0, 0, 0);
        var far = board.Bolt(2, 0, 0, 10.5f);
        board.Built();
        board.Tap(front);
        board.Settle();
        Assert.Equal(10.5f, far.Node.Position.Z, 4);
        Assert.Null(front.UpperNeighbor);
    }

    [Fact]
    public void Only_the_front_bolt_of_a_column_can_be_picked()
    {
        using var board = new BoardScene(lastZ: 5f);
        var front = board.Bolt(1, 0, 0, 0);
        var behind = board.Bolt(2, 0, 0, 1);
        board.Built();

        Assert.True(behind.IsBehindAnotherBolt);
        // A tap straight at the second bolt's centre from the camera hits the front one first,
        // so lift the camera to aim past it.
        board.Camera.Node.LocalPosition = new Vector3(0, 30, -25);
        board.Camera.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(30, 26));
        board.TapAt(behind.Node.Position + new Vector3(0, 0.4f, 0));
        board.Step();
        Assert.Null(board.Input.Buffered);

        board.Camera.Node.LocalPosition = new Vector3(0, 2, -25);
        board.Camera.Node.LocalRotation = Quaternion.Identity;
        board.Tap(front);
        board.Settle();
        Assert.True(front.isOnDock);
        Assert.False(behind.IsBehindAnotherBolt); // now the front of its column
    }
}
