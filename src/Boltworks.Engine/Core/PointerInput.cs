using System.Numerics;

namespace Boltworks.Engine;

/// <summary>
/// The primary pointer (the mouse on the desktop, a finger on a touch screen), in window pixels
/// with the origin at the top left and y growing downward. The host feeds raw state or queued
/// taps; the world samples them once per frame, before the frame ticks.
/// </summary>
public sealed class PointerInput
{
    private readonly Queue<Vector2> _queuedTaps = new();
    private bool _rawDown;
    private Vector2 _rawPosition;
    private bool _wasDown;
    private bool _releaseAfterTap;

    /// <summary>The pointer went down in this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool WentUp { get; private set; }

    public bool IsDown { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>
    /// Set by the UI when this frame's press landed on a button or a shown panel: the press is the
    /// UI's, and the scene should not act on it.
    /// </summary>
    public bool ConsumedByUi { get; set; }

    /// <summary>A press the scene may act on: went down this frame and not taken by the UI.</summary>
    public bool WentDownOnScene => WentDown && !ConsumedByUi;

    /// <summary>Called for every press as it is sampled (frame number, position): recording hooks in here.</summary>
    public event Action<long, Vector2>? Pressed;

    /// <summary>Host side: the raw state of the pointer now (desktop hosts call this every frame).</summary>
    public void SetRawState(Vector2 position, bool isDown)
    {
        _rawPosition = position;
        _rawDown = isDown;
    }

    /// <summary>Host side: a tap (down, then up a frame later) at a window point, one per frame in order.</summary>
    public void QueueTap(Vector2 position) => _queuedTaps.Enqueue(position);

    public void QueueTap(float x, float y) => QueueTap(new Vector2(x, y));

    public int PendingTaps => _queuedTaps.Count;

    internal void Sample(long frame)
    {
        ConsumedByUi = false;
        bool down;
        Vector2 position;
        if (_releaseAfterTap)
        {
            _releaseAfterTap = false;
            down = false;
            position = Position;
        }
        else if (_queuedTaps.Count > 0 && !_wasDown)
        {
            position = _queuedTaps.Dequeue();
            down = true;
            _releaseAfterTap = true;
        }
        else
        {
            down = _rawDown;
            position = _rawPosition;
        }

        WentDown = down && !_wasDown;
        WentUp = !down && _wasDown;
        IsDown = down;
        Position = position;
        _wasDown = down;
        if (WentDown) Pressed?.Invoke(frame, position);
    }
}
