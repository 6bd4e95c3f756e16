using System.Numerics;

namespace Boltworks.Engine.Tweening;

/// <summary>What a <see cref="NodeTween"/> animates.</summary>
public enum MotionKind : byte
{
    /// <summary>No target: waits its duration (a delayed call).</summary>
    Wait,
    Move,
    LocalMove,
    Jump,
    LocalJump,
    LocalScale,
    Rotate,
    LocalRotate,
    Turn,
}

/// <summary>
/// One motion of one node. The end point is fixed when the motion is made; the start point is
/// read when the motion begins to play (after its delay, or when its sequence step starts).
/// </summary>
internal sealed class MotionState : TweenState
{
    internal MotionKind Kind;
    internal Node? TargetNode;
    /// <summary>
    /// The target's slot in its world's poses and the slot's generation, taken when the motion is
    /// made (see <see cref="Node.PoseSlot"/>): its first frame reads and writes the pose arrays
    /// without visiting the node object, and finds a destroyed target by the generation.
    /// </summary>
    internal int PoseSlot = -1, PoseGeneration;
    internal Vector3 StartVector, EndVector;
    internal Quaternion StartRotation, EndRotation;
    internal float JumpPower;
    internal int Jumps;
    internal Space TurnSpace;
    private double _turned;

    internal override bool Targets(Node node) => TargetNode == node;

    /// <summary>The target, taken with its pose slot; none for a wait.</summary>
    internal void Aim(Node? target)
    {
        TargetNode = target;
        (PoseSlot, PoseGeneration) = target is null ? (-1, 0) : target.PoseSlot;
    }

    /// <summary>Whether the target still lives: its pose slot is still the one it was given.</summary>
    private bool TargetLives(NodePoses poses) => PoseSlot >= 0 && poses.Places[PoseSlot].Generation == PoseGeneration;

    internal override bool Begin()
    {
        if (Kind == MotionKind.Wait) return true;
        var poses = Runner.World.Poses;
        if (!TargetLives(poses)) return false;
        var node = TargetNode!;
        switch (Kind)
        {
            case MotionKind.Move:
            case MotionKind.Jump:
                // A root's world position is its local one.
                ref var place = ref poses.Places[PoseSlot];
                StartVector = place.HasParent ? node.Position : place.LocalPosition;
                break;
            case MotionKind.LocalMove:
            case MotionKind.LocalJump:
                StartVector = poses.Places[PoseSlot].LocalPosition;
                break;
            case MotionKind.LocalScale:
                StartVector = poses.Shapes[PoseSlot].LocalScale;
                break;
            case MotionKind.Rotate:
                StartRotation = node.Rotation;
                break;
            case MotionKind.LocalRotate:
                StartRotation = node.LocalRotation;
                break;
            case MotionKind.Turn:
                _turned = 0;
                break;
        }
        return true;
    }

    internal override bool Render(double local, bool final)
    {
        if (Kind == MotionKind.Wait) return true;
        var poses = Runner.World.Poses;
        if (!TargetLives(poses)) return false;
        var node = TargetNode!;
        double p = final || Duration <= 0 ? EasedEnd : EasedAt(local);
        float f = (float)p;
        switch (Kind)
        {
            case MotionKind.Move:
            case MotionKind.LocalMove:
            case MotionKind.LocalScale:
                Apply(Kind, poses, PoseSlot, StartVector, EndVector, f);
                break;
            case MotionKind.Jump:
                node.Position = Lerp(StartVector, EndVector, f) + new Vector3(0, JumpPower * Arc(p, Jumps), 0);
                break;
            case MotionKind.LocalJump:
                node.LocalPosition = Lerp(StartVector, EndVector, f) + new Vector3(0, JumpPower * Arc(p, Jumps), 0);
                break;
            case MotionKind.Rotate:
                node.Rotation = f == 1f ? EndRotation : Quaternion.Slerp(StartRotation, EndRotation, f);
                break;
            case MotionKind.LocalRotate:
                node.LocalRotation = f == 1f ? EndRotation : Quaternion.Slerp(StartRotation, EndRotation, f);
                break;
            case MotionKind.Turn:
                // Additive: only the part of the turn not yet applied, so other rotations made
                // meanwhile are kept and a 360° turn really goes all the way round.
                double step = p - _turned;
                if (step != 0)
                {
                    node.Rotate(EndVector * (float)step, TurnSpace);
                    _turned = p;
                }
                break;
        }
        return true;
    }

    /// <summary>
    /// The pose write of a move or a scale, <paramref name="f"/> of the way from start to end, to
    /// the node in <paramref name="slot"/> of the world's pose arrays: a root's world position and
    /// any local position or scale are written there without the node object.
    /// </summary>
    internal static void Apply(MotionKind kind, NodePoses poses, int slot, Vector3 start, Vector3 end, float f)
    {
        var value = Lerp(start, end, f);
        if (kind == MotionKind.LocalScale) poses.WriteLocalScale(slot, value);
        else if (kind == MotionKind.LocalMove || !poses.Places[slot].HasParent) poses.WriteLocalPosition(slot, value);
        else poses.Owners[slot]!.Position = value;
    }

    /// <summary>The height of the arc, 0 to 1, with <paramref name="jumps"/> equal hops along the way.</summary>
    private static float Arc(double p, int jumps)
    {
        if (p >= 1) return 0;
        double x = p * jumps;
        double f = x - Math.Floor(x);
        return (float)(4 * f * (1 - f));
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float f) => f == 1f ? b : a + (b - a) * f;

    internal override void Reset()
    {
        base.Reset();
        // Only what must not outlive the tween (the node it held). The kind, the ends and the
        // jump data are written by whichever motion is made next, and a turn starts its count at
        // its first frame (Begin), so leaving them saves the recycling a pass over the object's
        // back half in the frame in which thousands of tweens end.
        TargetNode = null;
    }
}
