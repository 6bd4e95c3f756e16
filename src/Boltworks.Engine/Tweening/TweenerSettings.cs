using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tweening;

/// <summary>
/// Chained settings shared by motions and sequences; each returns the handle itself. Through a
/// stale handle (its tween has ended and its object went back to the pool) they do nothing, so
/// they never reach another tween.
/// </summary>
public static class TweenerSettings
{
    /// <summary>Labels the tween; <see cref="Tween.CountRunning"/> counts live tweens by label.</summary>
    public static T SetId<T>(this T tween, int id) where T : struct, ITween
    {
        tween.State?.AssignId(id);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : struct, ITween
    {
        if (tween.State is { } state)
        {
            state.Runner.HandBack(state);
            state.EaseKind = ease;
            state.EaseCurve = null;
        }
        return tween;
    }

    /// <summary>Eases by an authored curve: elapsed fraction in, fraction of the way out (not clamped).</summary>
    public static T SetEase<T>(this T tween, Curve curve) where T : struct, ITween
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (tween.State is { } state)
        {
            state.Runner.HandBack(state);
            state.EaseCurve = curve;
        }
        return tween;
    }

    /// <summary>Waits this many seconds before it starts. Set it before placing the tween in a sequence.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : struct, ITween
    {
        if (tween.State is { } state)
        {
            state.Runner.HandBack(state);
            state.Delay = Sanitize(seconds);
        }
        return tween;
    }

    /// <summary>Runs on real time instead of game time (only for tweens outside sequences).</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignore = true) where T : struct, ITween
    {
        if (tween.State is { } state)
        {
            state.Runner.HandBack(state);
            state.IgnoreTimeScale = ignore;
        }
        return tween;
    }

    /// <summary>Called once, when it starts to play (after its delay; in a sequence, when its step starts).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : struct, ITween
    {
        if (tween.State is { } state) state.StartCallback = callback;
        return tween;
    }

    /// <summary>Called once, when it ends by reaching its end (not when killed).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : struct, ITween
    {
        if (tween.State is { } state) state.CompleteCallback = callback;
        return tween;
    }

    internal static double Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
}
