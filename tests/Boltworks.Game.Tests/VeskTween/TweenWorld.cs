using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Orvane.VeskTween;

namespace Boltworks.Game.Tests.Tweening;

/// <summary>A headless world with a tween host, stepped in exact binary fractions of a second.</summary>
internal sealed class TweenWorld : IDisposable
{
    public const float Frame = 0.0625f; // 1/16 s: sums of it are exact in floating point

    public readonly World World = new();
    public readonly Orvane.VeskTween.VeskTween Host;
    public readonly VeskCurves Curves;

    /// <summary>
    /// Where in the frame the code that asks runs: "fixed" inside a fixed step, "tick" during the
    /// frame ticks, "routines" after them (next-frame routines), "drawn" after drawing (end of frame).
    /// </summary>
    public string Phase => World.Time.InFixedStep ? "fixed" : _phase;

    private string _phase = "";

    public TweenWorld(YieldType yieldType = YieldType.Update, VeskCurves? curves = null)
    {
        Curves = curves ?? new VeskCurves { breath = Curve.Linear(0, 0, 1, 1) };
        World.Time.FixedDeltaTime = Frame; // one fixed step per frame
        World.AddPhaseHandler(FramePhase.Input, () => _phase = "tick");
        World.AddPhaseHandler(FramePhase.Draw, () => _phase = "drawn");
        Host = AddHost(yieldType, Curves);
        // Ticks after the host (creation order), so what follows it in the frame is the routines.
        World.CreateNode("end of ticks").AddComponent<TickProbe>().Always = () => _phase = "routines";
    }

    public Orvane.VeskTween.VeskTween AddHost(YieldType yieldType, VeskCurves? curves)
    {
        var node = World.CreateNode("Tween host");
        using (World.DeferLifecycle())
        {
            var host = node.AddComponent<Orvane.VeskTween.VeskTween>();
            host.yieldType = yieldType;
            host.curves = curves;
            return host;
        }
    }

    public long FrameCount => World.Time.FrameCount;

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    public IEnumerable<string> Errors => World.Logger.Errors.Select(e => e.Message);

    public void Dispose() => World.Dispose();
}

/// <summary>Runs an action in its frame tick, once, in the frame after it was armed.</summary>
internal sealed class TickProbe : Component
{
    public Action? OnTick;
    public Action? Always;

    protected override void Update()
    {
        Always?.Invoke();
        var action = OnTick;
        OnTick = null;
        action?.Invoke();
    }
}
