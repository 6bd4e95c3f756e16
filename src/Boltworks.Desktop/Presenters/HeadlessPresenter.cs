using Boltworks.Desktop.Diagnostics;
using Boltworks.Desktop.Input;
using Boltworks.Engine;

namespace Boltworks.Desktop.Presenters;

/// <summary>No window and no audio device: the frame is gathered and then dropped.</summary>
internal sealed class HeadlessPresenter : IFramePresenter
{
    public int RefreshRateHz => 60;
    public IPointerSource? LivePointer => null;
    public bool CloseRequested => false;
    public float MeasuredFrameSeconds => DesktopApp.FixedDelta;

    public void Attach(World world) { }
    public void BeginFrame(World world) { }
    public bool Present(GatheredFrame frame, bool lastFrame) => true;
    public void ShootNextFrame(string path) { } // nothing is drawn, so there is nothing to save
    public string StatsDetails(GatheredFrame frame) => $"instances={frame.Batcher.InstanceCount} drawing=none";
    public FrameSplit? Split { get; set; }
    public int DrawCalls => 0;
    public void Dispose() { }
}
