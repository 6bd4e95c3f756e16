/*
 * Checks the tween extension calls on nodes, images, groups and materials: where a tween starts,
 * whether its end is read live, and what happens once the target is gone. Each test builds a
 * TweenWorld, starts tweens, steps frames and compares the values the targets then hold. The
 * expected numbers rest on the step count: a one-second tween takes sixteen steps, two of them in
 * the first frame after the call, so step n falls in frame n - 1.
 */
using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

public class ExtensionTests
{
    /// <summary>
    /// This curve ends at 0, so a tween on it finishes at its start value; Overshoot passes the end
    /// value by a fifth halfway and then settles on it.
    /// </summary>
    private static readonly Curve UpAndBack = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    private static readonly Curve Overshoot = new(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));

    [Fact]
    public void A_delayed_move_starts_from_where_the_node_stood_at_the_call_and_holds_it_there()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        node.Position = new Vector3(1, 2, 3);
        var end = new Vector3(5, 0, 0);
        node.TweenPosition(end, 1f, 0.5f);
        node.Position = new Vector3(9, 9, 9); // moved before the start: the start stays the call's
        w.Step(3);
        node.Position = new Vector3(-4, 0, 0); // moved during the delay: put back at the next step
        // The half-second delay takes eight steps, so this fourth frame is still inside it; only a
        // tween that writes its start value while waiting can undo the -4.
        w.Step(1);
        Assert.Equal(new Vector3(1, 2, 3), node.Position);
        w.Step(30);
        Assert.Equal(end, node.Position);
    }

    [Fact]
    public void A_move_to_a_node_follows_it_and_ends_exactly_on_it()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        var target = w.World.CreateNode("target");
        Vector3 atLastStep = default;
        // Notes where the target stood at the run's last step. The loop moves the target for five
        // more frames, which the node must not follow.
        node.TweenPosition(target, 1f).SetCallback(() => atLastStep = target.Position);
        for (int i = 0; i < 20; i++)
        {
            target.Position = new Vector3(i, i * 0.5f, 0);
            w.Step();
        }
        Assert.Equal(new Vector3(14, 7, 0), atLastStep); // the run's last step fell in frame 15
        Assert.Equal(atLastStep, node.Position);
    }

    [Fact]
    public void A_move_between_two_nodes_puts_the_node_on_the_first_inside_the_call()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        var from = w.World.CreateNode("from");
        var to = w.World.CreateNode("to");
        from.Position = new Vector3(2, 0, 0);
        to.Position = new Vector3(4, 0, 0);
        // Placed away from both ends, so the check before the first step passes only if the call
        // itself moved the node.
        node.LocalPosition = new Vector3(0, 7, 0);
        node.TweenPosition(from, to, 1f);
        Assert.Equal(from.Position, node.Position);
        w.Step(20);
        Assert.Equal(to.Position, node.Position);
    }

    [Fact]
    public void Local_and_world_moves_on_one_node_share_a_key_so_the_later_replaces_the_earlier()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        var world = node.TweenPosition(new Vector3(5, 0, 0), 1f, 0.25f);
        w.Step(2);
        var local = node.TweenLocalPosition(new Vector3(0, 5, 0), 1f, 0.25f);
        Assert.Equal(world.GetTweenId(), local.GetTweenId());
        Assert.NotEqual(world.GetTweenId(), node.TweenLocalScale(Vector3.One, 1f).GetTweenId());
        // After this step the local tween is still in its quarter-second delay, so it takes over
        // the shared key before its own move begins.
        w.Step();
        Assert.False(world.isPlaying);
        Assert.True(w.Host.IsRegistered(local));
    }

    [Fact]
    public void A_scale_on_a_curve_that_rises_and_falls_goes_to_the_end_value_and_back()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        node.LocalScale = new Vector3(2, 2, 2);
        var seen = new List<float>();
        node.TweenLocalScale(new Vector3(0.8f, 0.8f, 0.8f), 0.5f).SetCurve(UpAndBack);
        // Half a second is eight steps, so the fourth lands exactly on alpha 0.5, where the curve
        // is 1 and the scale 0.8. The frames after the eighth step show that the scale rests at 2.
        for (int i = 0; i < 12; i++) { w.Step(); seen.Add(node.LocalScale.X); }
        Assert.Equal(0.8f, seen.Min(), 5);
        Assert.Equal(2f, seen[^1], 5);
    }

    [Fact]
    public void Colours_alphas_and_rotations_follow_an_overshooting_curve_past_the_end()
    {
        using var w = new TweenWorld();
        var image = w.World.CreateNode("image").AddComponent<UiImage>();
        image.Color = new Color(0, 0, 0, 1);
        var material = new Material("paint", new Color(0, 1, 0, 1));
        var group = w.World.CreateNode("group").AddComponent<UiGroup>();
        group.Alpha = 0f;
        var node = w.World.CreateNode("turned");
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var imageEnd = new Color(1, 0.5f, 0, 0);
        var materialEnd = new Color(1, 0, 0, 1);
        image.TweenColor(imageEnd, 1f).SetCurve(Overshoot);
        material.TweenColor(materialEnd, 1f).SetCurve(Overshoot);
        group.TweenAlpha(1f, 1f).SetCurve(Overshoot);
        node.TweenRotation(quarter, 1f).SetCurve(Overshoot);
        w.Step(7); // the 8th step, at alpha 0.5, is the end of frame 7

        // At curve value 1.2 each channel is start + 1.2 * (end - start), unclamped: the image's
        // alpha goes from 1 towards 0 and reaches 1 - 1.2 = -0.2, as does the material's green.
        AssertClose(new Color(1.2f, 0.6f, 0, -0.2f), image.Color);
        AssertClose(new Color(1.2f, -0.2f, 0, 1), material.MainColor);
        Assert.Equal(1.2f, group.Alpha, 5);
        // W is the cosine of half the angle, hence the doubled arc cosine; 1.2 times 90 degrees
        // gives 108.
        float turned = 2 * MathF.Acos(node.Rotation.W) * 180 / MathF.PI;
        Assert.Equal(108f, turned, 2);
        w.Step(20);
        Assert.Equal(imageEnd, image.Color);
        Assert.Equal(materialEnd, material.MainColor);
        Assert.True(MathUtil.Approximately(quarter, node.Rotation));
    }

    [Fact]
    public void Live_colour_sources_are_read_at_every_step()
    {
        using var w = new TweenWorld();
        var image = w.World.CreateNode("image").AddComponent<UiImage>();
        var otherImage = w.World.CreateNode("other").AddComponent<UiImage>();
        var material = new Material("paint", Color.Black);
        var otherMaterial = new Material("other", Color.Black);
        image.TweenColor(otherImage, 1f);
        material.TweenColor(otherMaterial, 1f);
        w.Step(4);
        // Changed in mid-run: tweens that had copied their source's colour at the call would end
        // on black.
        otherImage.Color = otherMaterial.MainColor = new Color(0.25f, 0.5f, 0.75f, 1f);
        w.Step(20);
        Assert.Equal(otherImage.Color, image.Color);
        Assert.Equal(otherMaterial.MainColor, material.MainColor);
    }

    [Fact]
    public void A_screen_space_move_maps_both_ends_through_the_camera_live()
    {
        using var w = new TweenWorld();
        var camera = w.World.CreateNode("camera").AddComponent<Camera>();
        camera.Node.Position = new Vector3(0, 0, -10);
        var from = w.World.CreateNode("from");
        var to = w.World.CreateNode("to");
        from.Position = new Vector3(-1, 1, 0);
        to.Position = new Vector3(2, -1, 0);
        var cursor = w.World.CreateNode("cursor");

        cursor.TweenPositionScreenSpace(from, to, 1f, camera);
        Assert.Equal(camera.WorldToScreenPoint(from.Position), cursor.Position);
        w.Step(4);
        // The end moves in depth as well as sideways while the tween runs, so a screen point
        // worked out once at the call would no longer match the final check.
        to.Position = new Vector3(3, 3, 2);
        w.Step(20);
        Assert.Equal(camera.WorldToScreenPoint(to.Position), cursor.Position);
    }

    /// <summary>
    /// Measures the distance over all four channels together, which leaves room for float rounding
    /// in values taken halfway along a curve; end values are compared exactly instead.
    /// </summary>
    private static void AssertClose(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_destroyed_target_stops_being_written_but_its_tween_keeps_time()
    {
        using var w = new TweenWorld();
        var node = w.World.CreateNode("n");
        bool ended = false;
        node.TweenPosition(new Vector3(1, 0, 0), 0.5f).SetCallback(() => ended = true);
        w.Step(2);
        w.World.Destroy(node);
        w.Step(20);
        Assert.True(ended);
        // Checked before the next call, which logs an error on purpose. The steps after that call
        // show that the error comes once, not again at every frame.
        Assert.Empty(w.Errors);
        ((Node)null!).TweenLocalScale(Vector3.One, 0.5f);
        w.Step(20);
        TestLog.ExpectError("VeskTweenExtensions.TweenLocalScale: the target is missing or destroyed", count: 1);
    }
}
