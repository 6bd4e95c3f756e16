/*
 * Picks the tweener class that fits a target's property and the kind of end value, so callers
 * animate nodes, UI images, materials and UI groups in one call. Each public method hands its new
 * tweener to Run, which reports a missing target, writes the start delay and passes it to
 * VeskTween.Schedule. The scheduled tweener comes back, so SetCurve, SetLoops or SetCallback can
 * be chained onto the call. No state is kept here.
 */
using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Orvane.VeskTween;

/// <summary>
/// One-call property tweens: each builds its tweener on the target (capturing the start value
/// now), sets the start delay and schedules it on the host.
/// </summary>
public static class VeskTweenExtensions
{
    /// <summary>
    /// The end point is a struct copied into the call, so changing the caller's variable afterwards
    /// does not move the goal.
    /// </summary>
    public static VeskTweener TweenPosition(this Node t, Vector3 endValue, float duration, float startDelay = 0f) =>
        Run(t, new TransformPositionToVector3(t, endValue), duration, startDelay, nameof(TweenPosition));

    /// <summary>
    /// Passes the node itself, not a position read here, so the tweener class decides when matchTo
    /// is read.
    /// </summary>
    public static VeskTweener TweenPosition(this Node t, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformPositionToTransformPosition(t, matchTo), duration, startDelay, nameof(TweenPosition));

    /// <summary>
    /// Both ends are nodes, so swapping matchFrom and matchTo still compiles and runs the move
    /// backwards.
    /// </summary>
    public static VeskTweener TweenPosition(this Node t, Node matchFrom, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformPositionFromTransformPositionToTransformPosition(t, matchFrom, matchTo), duration, startDelay, nameof(TweenPosition));

    public static VeskTweener TweenLocalPosition(this Node t, Vector3 endValue, float duration, float startDelay = 0f) =>
        Run(t, new TransformLocalPositionToVector3(t, endValue), duration, startDelay, nameof(TweenLocalPosition));

    public static VeskTweener TweenLocalPosition(this Node t, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformLocalPositionToTransformLocalPosition(t, matchTo), duration, startDelay, nameof(TweenLocalPosition));

    public static VeskTweener TweenLocalPosition(this Node t, Node matchFrom, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformLocalPositionFromTransformLocalPositionToTransformLocalPosition(t, matchFrom, matchTo), duration, startDelay, nameof(TweenLocalPosition));

    /// <summary>Moves a screen-space node from one node's screen point, seen through <paramref name="cam"/>, to another's; both read live.</summary>
    public static VeskTweener TweenPositionScreenSpace(this Node t, Node matchFrom, Node matchTo, float duration, Camera cam, float startDelay = 0f) =>
        Run(t, new TransformPositionFromTransformPositionToTransformPositionInScreenSpace(t, matchFrom, matchTo, cam), duration, startDelay, nameof(TweenPositionScreenSpace));

    public static VeskTweener TweenRotation(this Node t, Quaternion endValue, float duration, float startDelay = 0f) =>
        Run(t, new TransformRotationToQuaternion(t, endValue), duration, startDelay, nameof(TweenRotation));

    public static VeskTweener TweenRotation(this Node t, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformRotationToTransformRotation(t, matchTo), duration, startDelay, nameof(TweenRotation));

    public static VeskTweener TweenLocalScale(this Node t, Vector3 endValue, float duration, float startDelay = 0f) =>
        Run(t, new TransformLocalScaleToVector3(t, endValue), duration, startDelay, nameof(TweenLocalScale));

    public static VeskTweener TweenLocalScale(this Node t, Node matchTo, float duration, float startDelay = 0f) =>
        Run(t, new TransformLocalScaleToTransformLocalScale(t, matchTo), duration, startDelay, nameof(TweenLocalScale));

    /// <summary>
    /// The four TweenColor overloads share one helper name, so a logged error does not tell an
    /// image from a material.
    /// </summary>
    public static VeskTweener TweenColor(this UiImage t, Color endValue, float duration, float startDelay = 0f) =>
        Run(t, new ImageColorToColor(t, endValue), duration, startDelay, nameof(TweenColor));

    public static VeskTweener TweenColor(this UiImage t, UiImage matchTo, float duration, float startDelay = 0f) =>
        Run(t, new ImageColorToImageColor(t, matchTo), duration, startDelay, nameof(TweenColor));

    public static VeskTweener TweenColor(this Material t, Color endValue, float duration, float startDelay = 0f) =>
        Run(t, new MaterialColorToColor(t, endValue), duration, startDelay, nameof(TweenColor));

    public static VeskTweener TweenColor(this Material t, Material matchTo, float duration, float startDelay = 0f) =>
        Run(t, new MaterialColorToMaterialColor(t, matchTo), duration, startDelay, nameof(TweenColor));

    /// <summary>
    /// The three floats are end value, duration and delay: TweenAlpha(0f, 0.5f, 1f) goes to alpha 0
    /// over 0.5 after a delay of 1.
    /// </summary>
    public static VeskTweener TweenAlpha(this UiGroup t, float endValue, float duration, float startDelay = 0f) =>
        Run(t, new CanvasGroupAlphaToFloat(t, endValue), duration, startDelay, nameof(TweenAlpha));

    /// <summary>
    /// C# evaluates the arguments first, so the tweener's constructor has already received the
    /// target when the check below runs; a new tweener class must therefore cope with a missing
    /// one.
    /// </summary>
    private static VeskTweener Run(EngineObject? target, VeskTweener tween, float duration, float startDelay, string helper)
    {
        // Only logs: the tween is still scheduled, so the caller gets a tweener to chain on even
        // without a target.
        if (!target.Exists())
            Log.Error($"VeskTweenExtensions.{helper}: the target is missing or destroyed; the tween keeps time without changing anything.");
        // Has to precede Schedule: the constructor left the delay at 0, and startDelay is a plain
        // field whose change is not announced to runs.
        tween.startDelay = startDelay;
        return VeskTween.Schedule(duration, tween, helper);
    }
}
