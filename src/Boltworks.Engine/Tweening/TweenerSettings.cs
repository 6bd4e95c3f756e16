using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine.Tweening;

/// <summary>Chained settings shared by motions and sequences; each returns the tweener itself.</summary>
public static class TweenerSettings
{
    /// <summary>Labels the tweener; <see cref="Tween.CountRunning"/> counts live tweeners by label.</summary>
    public static T SetId<T>(this T tweener, int id) where T : Tweener
    {
        tweener.AssignId(id);
        return tweener;
    }

    public static T SetEase<T>(this T tweener, Ease ease) where T : Tweener
    {
        tweener.EaseKind = ease;
        tweener.EaseCurve = null;
        return tweener;
    }

    /// <summary>Eases by an authored curve: elapsed fraction in, fraction of the way out (not clamped).</summary>
    public static T SetEase<T>(this T tweener, Curve curve) where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(curve);
        tweener.EaseCurve = curve;
        return tweener;
    }

    /// <summary>Waits this many seconds before it starts. Set it before placing the tweener in a sequence.</summary>
    public static T SetDelay<T>(this T tweener, float seconds) where T : Tweener
    {
        tweener.Delay = Sanitize(seconds);
        return tweener;
    }

    /// <summary>Runs on real time instead of game time (only for tweeners outside sequences).</summary>
    public static T SetIgnoreTimeScale<T>(this T tweener, bool ignore = true) where T : Tweener
    {
        tweener.IgnoreTimeScale = ignore;
        return tweener;
    }

    /// <summary>Called once, when it starts to play (after its delay; in a sequence, when its step starts).</summary>
    public static T OnStart<T>(this T tweener, Action? callback) where T : Tweener
    {
        tweener.StartCallback = callback;
        return tweener;
    }

    /// <summary>Called once, when it ends by reaching its end (not when killed).</summary>
    public static T OnComplete<T>(this T tweener, Action? callback) where T : Tweener
    {
        tweener.CompleteCallback = callback;
        return tweener;
    }

    internal static double Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
}
