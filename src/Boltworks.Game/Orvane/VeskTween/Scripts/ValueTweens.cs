using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

// Value tweens feed an interpolated value to a callback instead of writing a property of a scene
// object. Each takes a serial number, so their keys never collide and they never replace one another.

/// <summary>A timer: feeds the curve's value itself to <see cref="t"/>, or just fires its callback.</summary>
public class AlphaTween : VeskTweener
{
    private static readonly Action<float> Nothing = static _ => { };

    public readonly Action<float> t;

    public AlphaTween(Action<float>? t)
    {
        _id = _getId++;
        this.t = t ?? Nothing;
    }

    public override void Execute(float alpha)
    {
        t(Evaluate(alpha));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Float, t.GetType(), _id);
}

public class FloatTween : VeskTweener
{
    public readonly Action<float>? t;
    public readonly float a;
    public readonly float b;

    public FloatTween(Action<float>? t, float a, float b)
    {
        _id = _getId++;
        this.t = ValueCallback.Require(t, nameof(VeskTween.TweenFloat));
        this.a = a;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        t?.Invoke(a + (b - a) * c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Float, typeof(Action<float>), _id);
}

public class Vector2Tween : VeskTweener
{
    public readonly Action<Vector2>? t;
    public readonly Vector2 a;
    public readonly Vector2 b;

    public Vector2Tween(Action<Vector2>? t, Vector2 a, Vector2 b)
    {
        _id = _getId++;
        this.t = ValueCallback.Require(t, nameof(VeskTween.TweenVector2));
        this.a = a;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        t?.Invoke(a + (b - a) * c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Vector2, typeof(Action<Vector2>), _id);
}

public class Vector3Tween : VeskTweener
{
    public readonly Action<Vector3>? t;
    public readonly Vector3 a;
    public readonly Vector3 b;

    public Vector3Tween(Action<Vector3>? t, Vector3 a, Vector3 b)
    {
        _id = _getId++;
        this.t = ValueCallback.Require(t, nameof(VeskTween.TweenVector3));
        this.a = a;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        t?.Invoke(a + (b - a) * c);
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Vector3, typeof(Action<Vector3>), _id);
}

public class QuaternionTween : VeskTweener
{
    public readonly Action<Quaternion>? t;
    public readonly Quaternion a;
    public readonly Quaternion b;

    public QuaternionTween(Action<Quaternion>? t, Quaternion a, Quaternion b)
    {
        _id = _getId++;
        this.t = ValueCallback.Require(t, nameof(VeskTween.TweenQuaternion));
        this.a = a;
        this.b = b;
    }

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        t?.Invoke(Quaternion.Slerp(a, b, c));
        base.Execute(alpha);
    }

    public override TweenKey GetTweenId() => new(RefType.Quaternion, typeof(Action<Quaternion>), _id);
}

internal static class ValueCallback
{
    /// <summary>Reports a value tween built without its callback; it still runs and fires its own callback.</summary>
    public static T? Require<T>(T? callback, string factory) where T : Delegate
    {
        if (callback is null)
            Log.Error($"VeskTween.{factory} needs a value callback; the tween runs without delivering values.");
        return callback;
    }
}
