using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>Moves a node's world position from where it stood at construction to a fixed point.</summary>
public class TransformPositionToVector3 : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Vector3 b;

    public TransformPositionToVector3(Node t, Vector3 b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Position : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.Position = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}

/// <summary>Moves a node's local position from where it stood at construction to a fixed point.</summary>
public class TransformLocalPositionToVector3 : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Vector3 b;

    public TransformLocalPositionToVector3(Node t, Vector3 b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.LocalPosition : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists()) t.LocalPosition = a + (b - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}

/// <summary>Moves a node's world position toward another node's, read afresh at every step.</summary>
public class TransformPositionToTransformPosition : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Node b;

    public TransformPositionToTransformPosition(Node t, Node b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.Position : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.Position = a + (b.Position - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}

/// <summary>Moves a node's local position toward another node's local position, read afresh at every step.</summary>
public class TransformLocalPositionToTransformLocalPosition : VeskTweener
{
    public readonly Node t;
    public readonly Vector3 a;
    public readonly Node b;

    public TransformLocalPositionToTransformLocalPosition(Node t, Node b)
    {
        this.t = t;
        this.b = b;
        a = t.Exists() ? t.LocalPosition : default;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && b.Exists()) t.LocalPosition = a + (b.LocalPosition - a) * c;
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}

/// <summary>Puts a node on one node's world position at once, then moves it to another's; both read live.</summary>
public class TransformPositionFromTransformPositionToTransformPosition : VeskTweener
{
    public readonly Node t;
    public readonly Node a;
    public readonly Node b;

    public TransformPositionFromTransformPositionToTransformPosition(Node t, Node a, Node b)
    {
        this.t = t;
        this.a = a;
        this.b = b;
        if (t.Exists() && a.Exists()) t.Position = a.Position;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && a.Exists() && b.Exists())
        {
            var from = a.Position;
            t.Position = from + (b.Position - from) * c;
        }
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
}

/// <summary>Puts a node on one node's local position at once, then moves it to another's; both read live.</summary>
public class TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition : VeskTweener
{
    public readonly Node t;
    public readonly Node a;
    public readonly Node b;

    public TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition(Node t, Node a, Node b)
    {
        this.t = t;
        this.a = a;
        this.b = b;
        if (t.Exists() && a.Exists()) t.LocalPosition = a.LocalPosition;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        if (t.Exists() && a.Exists() && b.Exists())
        {
            var from = a.LocalPosition;
            t.LocalPosition = from + (b.LocalPosition - from) * c;
        }
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => PropertyTarget.Key(RefType.TransformPosition, t);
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
