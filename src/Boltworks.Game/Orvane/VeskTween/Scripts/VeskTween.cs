using System.Collections;
using System.Runtime.CompilerServices;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>
/// The tween host: one per scene. Runs every tween and every delayed call of the game's own
/// engine as a routine on itself and publishes itself in <see cref="instance"/>, through which
/// the static operations reach it. <see cref="Refresh"/> ends everything it runs.
/// </summary>
public partial class VeskTween : Component
{
    public static VeskTween? instance;

    public VeskCurves? curves;
    public YieldType yieldType;

    private Wait? _yieldInstruction;

    // Bumped by every Refresh. A routine that notices the change mid-step (a callback refreshed
    // the host) ends there instead of finishing the step against the new, empty tables.
    private int _generation;

    protected override void Awake() => Refresh();

    /// <summary>Makes this host the instance, ends every routine on it, picks the wait object and publishes the curves.</summary>
    public void Refresh()
    {
        instance = this;
        StopAllRoutines();
        _generation++;
        ResetTables();

        switch (yieldType)
        {
            case YieldType.FixedUpate:
                _yieldInstruction = new WaitForFixedStep();
                break;
            case YieldType.Update:
                _yieldInstruction = new WaitForEndOfFrame();
                break;
            default:
                // Null: routines wait for the next frame; nothing else ever sets the wait object.
                break;
        }

        if (curves is null)
            Log.Error($"VeskTween '{Name}' has no curves asset; the named curves are not published.", this);
        else
            curves.Init(curves);
    }

    /// <summary>Calls <paramref name="action"/> once, <paramref name="seconds"/> of game time (or real time) from now.</summary>
    public static void DelayedCall(float seconds, Action? action, bool unscaledTime = false)
    {
        var host = Host(nameof(DelayedCall));
        host?.StartRoutine(host.DelaySeconds(seconds, action, unscaledTime));
    }

    /// <summary>Calls <paramref name="action"/> once, after <paramref name="frames"/> fixed steps (or frame ends); at once when 0 or less.</summary>
    public static void DelayedCall(int frames, Action? action, bool fixedTime = true)
    {
        var host = Host(nameof(DelayedCall));
        host?.StartRoutine(host.DelayFrames(frames, action, fixedTime));
    }

    private IEnumerator DelaySeconds(float seconds, Action? action, bool unscaledTime)
    {
        yield return unscaledTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action?.Invoke();
    }

    private IEnumerator DelayFrames(float frames, Action? action, bool fixedTime)
    {
        Wait wait = fixedTime ? new WaitForFixedStep() : new WaitForEndOfFrame();
        for (float i = 0; i < frames; i++) yield return wait;
        action?.Invoke();
    }

    /// <summary>The live host, or none after one clear error naming the call that needed it.</summary>
    private static VeskTween? Host(string operation)
    {
        var host = instance;
        if (host is not null && !host.IsDestroyed) return host;
        Log.Error($"VeskTween.{operation}: there is no tween host in the scene; the call is ignored.");
        return null;
    }

    [ModuleInitializer]
    internal static void RegisterReset() => GameStatics.Register(static () => instance = null);
}
