using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>Scales a node from its local scale at construction to a fixed one.</summary>
public class TransformLocalScaleToVector3 : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Vector3 b;

    public TransformLocalScaleToVector3(Node t, Vector3 b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.LocalScale : Vector3.One;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.LocalScale = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformScale, t);
}

/// <summary>Scales a node toward another node's local scale, read afresh at every step.</summary>
public class TransformLocalScaleToTransformLocalScale : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Node b;

    public TransformLocalScaleToTransformLocalScale(Node t, Node b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.LocalScale : Vector3.One;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.LocalScale = a + (b.LocalScale - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformScale, t);
}
