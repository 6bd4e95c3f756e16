using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>A node's world position.</summary>
public struct WorldPositionProperty : ITweenedProperty<Node, Vector3>
{
    public static RefType Kind => RefType.TransformPosition;
    public static Vector3 Missing => default;
    public static Vector3 Read(Node node) => node.Position;
    public static void Write(Node node, Vector3 value) => node.Position = value;
    public static Vector3 Lerp(Vector3 from, Vector3 to, float c) => from + (to - from) * c;
}

/// <summary>A node's local position; runs under the same key kind as the world position, so either replaces the other.</summary>
public struct LocalPositionProperty : ITweenedProperty<Node, Vector3>
{
    public static RefType Kind => RefType.TransformPosition;
    public static Vector3 Missing => default;
    public static Vector3 Read(Node node) => node.LocalPosition;
    public static void Write(Node node, Vector3 value) => node.LocalPosition = value;
    public static Vector3 Lerp(Vector3 from, Vector3 to, float c) => from + (to - from) * c;
}

/// <summary>Moves a node's world position from where it stood at construction to a fixed point.</summary>
public class TransformPositionToVector3 : PropertyToValueTweener<Node, Vector3, WorldPositionProperty>
{
    public TransformPositionToVector3(Node t, Vector3 b) : base(t, b)
    {
        _plainStep = GetType() == typeof(TransformPositionToVector3);
        if (_plainStep) _stepKind = StepKind.WorldPosition;
    }

    private protected override void CopyMove(ref RunSlot slot) => slot.SetMove(t, a, b);

    internal override void PrefetchTarget() => CacheLines.Prefetch(t);
}

/// <summary>Moves a node's local position from where it stood at construction to a fixed point.</summary>
public class TransformLocalPositionToVector3 : PropertyToValueTweener<Node, Vector3, LocalPositionProperty>
{
    public TransformLocalPositionToVector3(Node t, Vector3 b) : base(t, b)
    {
        _plainStep = GetType() == typeof(TransformLocalPositionToVector3);
        if (_plainStep) _stepKind = StepKind.LocalPosition;
    }

    private protected override void CopyMove(ref RunSlot slot) => slot.SetMove(t, a, b);

    internal override void PrefetchTarget() => CacheLines.Prefetch(t);
}

/// <summary>Moves a node's world position toward another node's, read afresh at every step.</summary>
public class TransformPositionToTransformPosition : PropertyToPropertyTweener<Node, Vector3, WorldPositionProperty>
{
    public TransformPositionToTransformPosition(Node t, Node b) : base(t, b) { _plainStep = GetType() == typeof(TransformPositionToTransformPosition); }
}

/// <summary>Moves a node's local position toward another node's local position, read afresh at every step.</summary>
public class TransformLocalPositionToTransformLocalPosition : PropertyToPropertyTweener<Node, Vector3, LocalPositionProperty>
{
    public TransformLocalPositionToTransformLocalPosition(Node t, Node b) : base(t, b) { _plainStep = GetType() == typeof(TransformLocalPositionToTransformLocalPosition); }
}

/// <summary>Puts a node on one node's world position at once, then moves it to another's; both read live.</summary>
public class TransformPositionFromTransformPositionToTransformPosition : PropertyFromPropertyToPropertyTweener<Node, Vector3, WorldPositionProperty>
{
    public TransformPositionFromTransformPositionToTransformPosition(Node t, Node a, Node b) : base(t, a, b) { _plainStep = GetType() == typeof(TransformPositionFromTransformPositionToTransformPosition); }
}

/// <summary>Puts a node on one node's local position at once, then moves it to another's; both read live.</summary>
public class TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition : PropertyFromPropertyToPropertyTweener<Node, Vector3, LocalPositionProperty>
{
    public TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition(Node t, Node a, Node b) : base(t, a, b) { _plainStep = GetType() == typeof(TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition); }
}

/// <summary>
/// Moves a screen-space node (whose world position is in window pixels) between the screen points
/// of two scene nodes as seen through a camera, both read live; at construction it is put on the
/// first one's screen point.
/// </summary>
public class TransformPositionFromTransformPositionToTransformPositionInScreenSpace : VeskTweener
{
    public readonly Node t;
    public readonly Node a;
    public readonly Node b;
    public readonly Boltworks.Engine.Rendering.Camera cam;

    public TransformPositionFromTransformPositionToTransformPositionInScreenSpace(Node t, Node a, Node b, Boltworks.Engine.Rendering.Camera cam)
    {
        this.t = t;
        this.a = a;
        this.b = b;
        this.cam = cam;
        if (t.Exists() && a.Exists() && cam.Exists()) t.Position = cam.WorldToScreenPoint(a.Position);
        _plainStep = GetType() == typeof(TransformPositionFromTransformPositionToTransformPositionInScreenSpace);
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && a.Exists() && b.Exists() && cam.Exists())
        {
            var from = cam.WorldToScreenPoint(a.Position);
            t.Position = from + (cam.WorldToScreenPoint(b.Position) - from) * c;
        }
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}
