using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>Turns a node's world rotation from its rotation at construction to a fixed one, spherically and unclamped.</summary>
public class TransformRotationToQuaternion : VeskTweener
{
    public readonly Node t;
    public readonly Quaternion a;
    public readonly Quaternion b;

    public TransformRotationToQuaternion(Node t, Quaternion b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Rotation : Quaternion.Identity;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.Rotation = Quaternion.Slerp(a, b, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformRotation, t);
}

/// <summary>Turns a node's world rotation toward another node's, read afresh at every step.</summary>
public class TransformRotationToTransformRotation : VeskTweener
{
    public readonly Node t;
    public readonly Quaternion a;
    public readonly Node b;

    public TransformRotationToTransformRotation(Node t, Node b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Rotation : Quaternion.Identity;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.Rotation = Quaternion.Slerp(a, b.Rotation, c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformRotation, t);
}
