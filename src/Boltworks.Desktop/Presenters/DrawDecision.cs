namespace Boltworks.Desktop.Presenters;

/// <summary>
/// Whether a window draws this frame. A frame whose picture is the one drawn last is not drawn:
/// the window keeps showing it, so a board at rest costs next to nothing. A frame that is saved
/// as a PNG is always drawn, and so is the first frame after the window came back to the front
/// (focused, restored, resized); a slow refresh every few seconds gives the picture back to a
/// window system that lost it without telling (one full frame on a software renderer costs as
/// much CPU as seconds of rest, so it stays rare).
/// </summary>
internal sealed class DrawDecision
{
    public static readonly TimeSpan Refresh = TimeSpan.FromSeconds(5);

    private PictureFingerprint? _lastDrawn;
    private TimeSpan _lastDrawnAt;

    /// <summary>Frames drawn, and frames left undrawn because nothing changed, so far.</summary>
    public int Drawn { get; private set; }
    public int Rested { get; private set; }

    /// <param name="picture">The frame's fingerprint.</param>
    /// <param name="mustDraw">The frame is saved as a PNG, or its picture is not all in the fingerprint.</param>
    /// <param name="now">A steady clock.</param>
    public bool ShouldDraw(PictureFingerprint picture, bool mustDraw, TimeSpan now)
    {
        bool draw = mustDraw || _lastDrawn != picture || now - _lastDrawnAt >= Refresh;
        if (draw)
        {
            _lastDrawn = picture;
            _lastDrawnAt = now;
            Drawn++;
        }
        else Rested++;
        return draw;
    }
}
