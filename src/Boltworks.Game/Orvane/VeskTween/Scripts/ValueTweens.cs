using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

// Value tweens feed an interpolated value to a callback instead of writing a property of a scene
// object. Each takes a serial number, so their keys never collide and they never replace one another.

/// <summary>What every value tween shares: the callback, the two ends and the serial number.</summary>
public abstract class ValueTween<T> : VeskTweener
{
    public readonly Action<T>? t;
    public readonly T a;
    public readonly T b;

    protected ValueTween(Action<T>? t, T a, T b)
    {
        _id = _getId++;
        this.t = t;
        this.a = a;
        this.b = b;
    }

    /// <summary>The value between <see cref="a"/> and <see cref="b"/> at curve factor <paramref name="c"/>, unclamped.</summary>
    protected abstract T Interpolate(float c);

    public override void Execute(float alpha)
    {
        float c = Evaluate(alpha);
        t?.Invoke(Interpolate(c));
        base.Execute(alpha);
    }

    protected TweenKey SerialKey(RefType refType) => new(refType, typeof(Action<T>), _id);
}

/// <summary>A timer: feeds the curve's value itself to <see cref="ValueTween{T}.t"/>, or just fires its callback.</summary>
public class AlphaTween : ValueTween<float>
{
    private static readonly Action<float> Nothing = static _ => { };

    public AlphaTween(Action<float>? t) : base(t ?? Nothing, 0f, 1f) { }

    protected override float Interpolate(float c) => c;

    public override TweenKey GetTweenId() => SerialKey(RefType.Float);
}

public class FloatTween : ValueTween<float>
{
    public FloatTween(Action<float>? t, float a, float b)
        : base(ValueCallback.Require(t, nameof(VeskTween.TweenFloat)), a, b) { }

    protected override float Interpolate(float c) => a + (b - a) * c;

    public override TweenKey GetTweenId() => SerialKey(RefType.Float);
}

public class Vector2Tween : ValueTween<Vector2>
{
    public Vector2Tween(Action<Vector2>? t, Vector2 a, Vector2 b)
        : base(ValueCallback.Require(t, nameof(VeskTween.TweenVector2)), a, b) { }

    protected override Vector2 Interpolate(float c) => a + (b - a) * c;

    public override TweenKey GetTweenId() => SerialKey(RefType.Vector2);
}

public class Vector3Tween : ValueTween<Vector3>
{
    public Vector3Tween(Action<Vector3>? t, Vector3 a, Vector3 b)
        : base(ValueCallback.Require(t, nameof(VeskTween.TweenVector3)), a, b) { }

    protected override Vector3 Interpolate(float c) => a + (b - a) * c;

    public override TweenKey GetTweenId() => SerialKey(RefType.Vector3);
}

public class QuaternionTween : ValueTween<Quaternion>
{
    public QuaternionTween(Action<Quaternion>? t, Quaternion a, Quaternion b)
        : base(ValueCallback.Require(t, nameof(VeskTween.TweenQuaternion)), a, b) { }

    protected override Quaternion Interpolate(float c) => Quaternion.Slerp(a, b, c);

    public override TweenKey GetTweenId() => SerialKey(RefType.Quaternion);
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
