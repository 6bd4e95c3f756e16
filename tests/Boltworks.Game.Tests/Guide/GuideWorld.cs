using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskGuide;
using Orvane.VeskTween;
using _GameData.Scripts.Managers;

namespace Boltworks.Game.Tests.Guide;

/// <summary>
/// A headless scene for the guide: the tween host, a main camera looking along +z, a canvas of
/// the window's size and the guide's overlay. Frames last 1/16 s, so every timeline is exact.
/// </summary>
internal sealed class GuideWorld : IDisposable
{
    public const float Frame = 0.0625f;

    public readonly World World = new();
    public readonly Camera Camera;
    public readonly Node Canvas;
    public GuideRig Rig = null!;

    public GuideWorld()
    {
        var host = World.CreateNode("Tweens");
        using (World.DeferLifecycle())
        {
            var tweens = host.AddComponent<Orvane.VeskTween.VeskTween>();
            tweens.yieldType = YieldType.Null; // as the main scene has it: one step per frame
            tweens.curves = new VeskCurves
            {
                smooth2x = Curve.Linear(0, 0, 1, 1),
                breath = new Curve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)),
            };
        }
        var cameraNode = World.CreateNode("Camera");
        cameraNode.LocalPosition = new Vector3(0, 0, -10);
        Camera = cameraNode.AddComponent<Camera>();
        Camera.IsMain = true;
        Canvas = World.CreateNode("Canvas");
        Canvas.AddComponent<UiCanvas>();
    }

    public GuideWorld With(params (MarkerType type, SpotType spot, Vector2 at)[] markers)
    {
        Rig = new GuideRig(World, Canvas, markers);
        return this;
    }

    /// <summary>Announces a level build, as the level manager does, and runs that frame.</summary>
    public void LevelBuilt()
    {
        EventManager.RaiseOnLevelBuilt();
        Step();
    }

    public VeskGuide Guide => Rig.Guide;

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    public IEnumerable<string> Errors => World.Logger.Errors.Select(e => e.Message);

    public void Dispose() => World.Dispose();
}
