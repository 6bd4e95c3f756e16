using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Desktop.Presenters;

/// <summary>
/// Where the frames of a run go: nowhere (<see cref="HeadlessPresenter"/>) or a raylib window
/// (<see cref="WindowPresenter"/>). The frame loop in <see cref="DesktopApp"/> is the same for
/// both; a presenter only adds what its kind of output needs.
/// </summary>
internal interface IFramePresenter : IDisposable
{
    /// <summary>The display's refresh rate in Hz, or 0 when there is none.</summary>
    int RefreshRateHz { get; }

    /// <summary>The live pointer (the mouse), or null when only a replay can press.</summary>
    IPointerSource? LivePointer { get; }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The time the last frame took, for a run that steps by the clock.</summary>
    float MeasuredFrameSeconds { get; }

    /// <summary>Gives the world what it needs before the scene loads (an audio device).</summary>
    void Attach(World world);

    /// <summary>Before the frame's step: the window's size, the audio streams.</summary>
    void BeginFrame(World world);

    /// <summary>
    /// Shows the frame gathered in the world's draw phase. Returns false when something the
    /// run was asked for failed (a screenshot that could not be written).
    /// </summary>
    bool Present(GatheredFrame frame, bool lastFrame);

    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/> (a window only).</summary>
    void ShootNextFrame(string path);

    /// <summary>The presenter's part of the --stats line ("draw-calls-3d=... font=...").</summary>
    string StatsDetails(GatheredFrame frame);

    /// <summary>Where --stats wants the parts of the frame marked (3D pass, labels, UI, swap); null: no marks.</summary>
    FrameSplit? Split { get; set; }

    /// <summary>Draw calls of the last frame presented (0 without a window).</summary>
    int DrawCalls { get; }
}

/// <summary>What the draw phase gathered from the world this frame, for a presenter to show.</summary>
internal sealed class GatheredFrame
{
    public GatheredFrame(World world, TestScene? testScene)
    {
        World = world;
        TestScene = testScene;
        RenderScene = RenderScene.Of(world);
        Ui = UiSystem.For(world);
    }

    public World World { get; }
    public TestScene? TestScene { get; }
    public RenderScene RenderScene { get; }
    public UiSystem Ui { get; }
    public InstanceBatcher Batcher { get; } = new();
    public SceneGatherer Gatherer { get; } = new();
    public ParticleGatherer Particles { get; } = new();
    public IReadOnlyList<UiDrawItem> DrawList { get; private set; } = Array.Empty<UiDrawItem>();

    /// <summary>The same work with or without a window, so a headless run measures it too.</summary>
    public void Gather()
    {
        TestScene?.Update(World.Time.FrameCount, World.Input);
        Gatherer.Gather(RenderScene, Batcher);
        Particles.Gather(World.GetService<ParticleSystem>(), Batcher);
        DrawList = Ui.BuildDrawList();
    }
}
