using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Boltworks.Desktop.Diagnostics;

/// <summary>The parts of a frame that --stats reports apart.</summary>
public enum FramePart
{
    /// <summary>The world's own step: fixed steps, input, ticks, routines, tweens, destructions.</summary>
    World,
    /// <summary>Gathering what to draw: instances, labels and the UI draw list.</summary>
    Gather,
    /// <summary>The 3D pass: the instanced meshes (and whatever passes the renderer adds).</summary>
    Scene3D,
    /// <summary>Labels on scene nodes.</summary>
    Labels,
    /// <summary>The UI: panels, buttons, text.</summary>
    Ui,
    /// <summary>Ending the frame: the GPU catching up, the buffer swap and any frame-rate wait.</summary>
    Swap,
}

/// <summary>
/// Where each frame's time goes: a clock that is marked as the frame passes from part to part,
/// each part's time summed over the frame and kept in its own <see cref="FrameStats"/>. Draw calls
/// per frame are kept the same way. Nothing allocates per frame.
/// </summary>
public sealed class FrameSplit
{
    private static readonly FramePart[] Parts = Enum.GetValues<FramePart>();
    private readonly FrameStats[] _stats = Parts.Select(_ => new FrameStats()).ToArray();
    private readonly double[] _thisFrame = new double[Parts.Length];
    private readonly FrameStats _drawCalls = new();
    private long _mark;
    private bool _open;

    public FrameStats Of(FramePart part) => _stats[(int)part];

    public FrameStats DrawCalls => _drawCalls;

    /// <summary>The frame starts: what comes until the next mark is the world's.</summary>
    public void BeginFrame()
    {
        Array.Clear(_thisFrame);
        _mark = Stopwatch.GetTimestamp();
        _open = true;
    }

    /// <summary>The time since the last mark was spent in <paramref name="part"/>.</summary>
    public void Mark(FramePart part)
    {
        if (!_open) return;
        long now = Stopwatch.GetTimestamp();
        _thisFrame[(int)part] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _mark = now;
    }

    /// <summary>The frame ends: the time since the last mark was the world's; every part's sum is counted.</summary>
    public void EndFrame(int drawCalls, bool count)
    {
        Mark(FramePart.World);
        _open = false;
        if (!count) return;
        for (int i = 0; i < Parts.Length; i++) _stats[i].Add(_thisFrame[i]);
        _drawCalls.Add(drawCalls);
    }

    /// <summary>One line: median and p95 of each part, and the draw calls.</summary>
    public string Summary()
    {
        var text = new StringBuilder("split");
        foreach (var part in Parts)
        {
            var s = _stats[(int)part];
            text.Append(CultureInfo.InvariantCulture, $" {Name(part)}={s.Percentile(50):0.00}/{s.Percentile(95):0.00}ms");
        }
        text.Append(CultureInfo.InvariantCulture, $" (median/p95) draw-calls median={_drawCalls.Percentile(50):0} max={_drawCalls.Max:0}");
        return text.ToString();
    }

    private static string Name(FramePart part) => part switch
    {
        FramePart.Scene3D => "3d",
        _ => part.ToString().ToLowerInvariant(),
    };
}
