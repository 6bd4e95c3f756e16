using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>A node's local scale; a missing node counts as unscaled.</summary>
public struct LocalScaleProperty : ITweenedProperty<Node, Vector3>
{
    public static RefType Kind => RefType.TransformScale;
    public static Vector3 Missing => Vector3.One;
    public static Vector3 Read(Node node) => node.LocalScale;
    public static void Write(Node node, Vector3 value) => node.LocalScale = value;
    public static Vector3 Lerp(Vector3 from, Vector3 to, float c) => from + (to - from) * c;
}

/// <summary>Scales a node from its local scale at construction to a fixed one.</summary>
public class TransformLocalScaleToVector3 : PropertyToValueTweener<Node, Vector3, LocalScaleProperty>
{
    public TransformLocalScaleToVector3(Node t, Vector3 b) : base(t, b)
    {
        _plainStep = GetType() == typeof(TransformLocalScaleToVector3);
        if (_plainStep) _stepKind = StepKind.LocalScale;
    }

    private protected override void CopyMove(ref RunSlot slot) => slot.SetMove(t, a, b);

    internal override void PrefetchTarget() => CacheLines.Prefetch(t);
}

/// <summary>Scales a node toward another node's local scale, read afresh at every step.</summary>
public class TransformLocalScaleToTransformLocalScale : PropertyToPropertyTweener<Node, Vector3, LocalScaleProperty>
{
    public TransformLocalScaleToTransformLocalScale(Node t, Node b) : base(t, b) { _plainStep = GetType() == typeof(TransformLocalScaleToTransformLocalScale); }
}
