using System.Numerics;

namespace Boltworks.Engine.Tweening;

/// <summary>Motions of a node. End points are taken as given, at the moment the motion is made.</summary>
public static class NodeTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static NodeTween MoveTo(this Node node, Vector3 end, float duration) =>
        new(Make(node, MotionKind.Move, duration, end));

    /// <summary>Moves the position relative to the parent to <paramref name="end"/>.</summary>
    public static NodeTween LocalMoveTo(this Node node, Vector3 end, float duration) =>
        new(Make(node, MotionKind.LocalMove, duration, end));

    /// <summary>Moves the world position to <paramref name="end"/> in <paramref name="jumps"/> hops that rise <paramref name="jumpPower"/> along world up.</summary>
    public static NodeTween JumpTo(this Node node, Vector3 end, float jumpPower, int jumps, float duration) =>
        new(MakeJump(node, MotionKind.Jump, end, jumpPower, jumps, duration));

    /// <summary>Moves the local position to <paramref name="end"/> in <paramref name="jumps"/> hops that rise <paramref name="jumpPower"/> along the parent's up.</summary>
    public static NodeTween LocalJumpTo(this Node node, Vector3 end, float jumpPower, int jumps, float duration) =>
        new(MakeJump(node, MotionKind.LocalJump, end, jumpPower, jumps, duration));

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static NodeTween ScaleTo(this Node node, Vector3 end, float duration) =>
        new(Make(node, MotionKind.LocalScale, duration, end));

    /// <summary>Scales the local scale to (s, s, s).</summary>
    public static NodeTween ScaleTo(this Node node, float uniform, float duration) =>
        new(Make(node, MotionKind.LocalScale, duration, new Vector3(uniform)));

    /// <summary>Turns the world rotation to <paramref name="end"/> by the shortest way.</summary>
    public static NodeTween RotateTo(this Node node, Quaternion end, float duration)
    {
        var tween = Make(node, MotionKind.Rotate, duration, default);
        tween.EndRotation = Quaternion.Normalize(end);
        return new NodeTween(tween);
    }

    /// <summary>Turns the rotation relative to the parent to <paramref name="end"/> by the shortest way.</summary>
    public static NodeTween LocalRotateTo(this Node node, Quaternion end, float duration)
    {
        var tween = Make(node, MotionKind.LocalRotate, duration, default);
        tween.EndRotation = Quaternion.Normalize(end);
        return new NodeTween(tween);
    }

    /// <summary>
    /// Turns by Euler angles in degrees, added to whatever rotation the node has, about its own
    /// axes or the world's: (0, 0, 360) is one whole turn about z.
    /// </summary>
    public static NodeTween TurnBy(this Node node, Vector3 eulerDegrees, float duration, Space space = Space.Self)
    {
        var tween = Make(node, MotionKind.Turn, duration, eulerDegrees);
        tween.TurnSpace = space;
        return new NodeTween(tween);
    }

    /// <summary>Kills the tweens that move this node; returns how many.</summary>
    public static int KillTweens(this Node node) => TweenRunner.For(node.World).Kill(node);

    private static MotionState Make(Node node, MotionKind kind, float duration, Vector3 end)
    {
        ArgumentNullException.ThrowIfNull(node);
        var tween = TweenRunner.For(node.World).Motion(kind, node, duration);
        tween.EndVector = end;
        return tween;
    }

    private static MotionState MakeJump(Node node, MotionKind kind, Vector3 end, float jumpPower, int jumps, float duration)
    {
        var tween = Make(node, kind, duration, end);
        tween.JumpPower = jumpPower;
        tween.Jumps = Math.Max(1, jumps);
        return tween;
    }
}
