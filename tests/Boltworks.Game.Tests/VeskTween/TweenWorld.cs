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

    /// <summary>Where in the frame the code that asks runs: the last phase the frame passed.</summary>
    public string Phase = "";

    public TweenWorld(YieldType yieldType = YieldType.Update, VeskCurves? curves = null)
    {
        Curves = curves ?? new VeskCurves { breath = Curve.Linear(0, 0, 1, 1) };
        World.Time.FixedDeltaTime = Frame; // one fixed step per frame
        World.AddPhaseHandler(FramePhase.Input, () => Phase = "frame");
        World.AddPhaseHandler(FramePhase.Draw, () => Phase = "drawn");
        Host = AddHost(yieldType, Curves);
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

    protected override void Update()
    {
        var action = OnTick;
        OnTick = null;
        action?.Invoke();
    }
}
