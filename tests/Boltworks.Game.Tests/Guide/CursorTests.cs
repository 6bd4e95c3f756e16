/*
 * Checks the guide's hand: how it leans as it moves, how it eases back to its upright angle, and
 * how it swaps its two looks. Hand builds a world with one cursor, and the tests then move or turn
 * its node and step frame by frame, since the lean changes once per frame. Pressing needs no step.
 */
using System.Numerics;
using Boltworks.Engine;
using Cursor = Orvane.VeskCursor.VeskCursor;

namespace Boltworks.Game.Tests.Guide;

public class CursorTests
{
    /// <summary>
    /// Maps angles above 180 to negative ones, so a lean stored as 356 reads as -4; 180 itself
    /// stays positive.
    /// </summary>
    private static float SignedZ(Node node)
    {
        float z = node.EulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    private static (World world, Cursor cursor) Hand(float rotationPower, float uprightZ = 0f)
    {
        var world = new World();
        var node = world.CreateNode("Cursor");
        // The angle is set before the component is added, because the cursor takes the angle it
        // finds then as its upright pose.
        node.EulerAngles = new Vector3(0, 0, uprightZ);
        var released = world.CreateNode("Released", node);
        var pressed = world.CreateNode("Pressed", node);
        var cursor = node.AddComponent<Cursor>();
        cursor.RotationPower = rotationPower;
        cursor.Released = released;
        cursor.Pressed = pressed;
        return (world, cursor);
    }

    [Fact]
    public void Moving_right_leans_a_fifth_of_the_way_toward_the_target_and_a_still_frame_eases_back()
    {
        var (world, cursor) = Hand(rotationPower: 2f);
        using var _ = world;
        world.StepFrames(1); // the first frame: still, upright
        // Ten units at power 2 put the target at -20 degrees, and a fifth of the way from 0 is -4.
        // The still frame then aims at 0 again, and -4 plus a fifth of 4 is -3.2.
        cursor.Node.Position += new Vector3(10, 0, 0);
        world.StepFrames(1);
        Assert.Equal(-4f, SignedZ(cursor.Node), 3);
        world.StepFrames(1);
        Assert.Equal(-3.2f, SignedZ(cursor.Node), 3);

        cursor.Node.Position -= new Vector3(20, 0, 0); // left: the other way
        world.StepFrames(1);
        Assert.True(SignedZ(cursor.Node) > 0f);
    }

    [Theory]
    [InlineData(0f, 190f, -170f)]
    [InlineData(0f, -190f, 170f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 720f, 0f)]
    public void The_lean_takes_the_short_way_round(float from, float to, float delta)
    {
        // Whole turns cancel, so 0 to 720 is no change, and an exact half turn keeps its positive
        // sign.
        Assert.Equal(delta, Cursor.ShortestDelta(from, to), 3);
    }

    [Fact]
    public void A_target_190_degrees_away_is_approached_by_minus_34_degrees_in_the_first_frame()
    {
        // Upright at 190 degrees, standing at 0: the target lies 190 degrees round one way, 170 the other.
        var (world, cursor) = Hand(rotationPower: 0f, uprightZ: 190f);
        using var _ = world;
        cursor.Node.EulerAngles = Vector3.Zero;
        world.StepFrames(1);
        // The short way from 0 to 190 is -170, a fifth of which is -34; going the long way would
        // have given 38.
        Assert.Equal(-34f, SignedZ(cursor.Node), 3);
    }

    [Fact]
    public void Pressing_shows_the_pressed_look_only_and_releasing_the_released_look_only()
    {
        var (world, cursor) = Hand(1f);
        using var _ = world;
        cursor.SetPressed(true);
        Assert.Equal((false, true), (cursor.Released!.ActiveSelf, cursor.Pressed!.ActiveSelf));
        cursor.SetPressed(false);
        Assert.Equal((true, false), (cursor.Released.ActiveSelf, cursor.Pressed.ActiveSelf));
    }
}
