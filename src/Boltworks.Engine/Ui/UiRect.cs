using System.Numerics;
using Boltworks.Engine.Content;

namespace Boltworks.Engine.Ui;

/// <summary>
/// A rectangle node of the screen-space UI, laid out against its parent rectangle (the nearest
/// ancestor with a <see cref="UiRect"/>, or the canvas: the whole window). Every vector here uses
/// the window's convention: x right, y down, so (0, 0) is the top left and (1, 1) the bottom right.
/// <para>
/// The anchors pick two points of the parent rectangle, as fractions of its size; the rectangle's
/// size is the distance between them plus <see cref="SizeDelta"/> (equal anchors: the size is the
/// size delta). <see cref="Pivot"/> is the point of the rectangle, as a fraction of its size, that
/// sits at <see cref="AnchoredPosition"/> from the anchors' reference point, and the point the node
/// turns and scales about.
/// </para>
/// <para>
/// The node's local position is the one truth for where the rectangle is: the anchored position is
/// read from it, and moving the node (a tween, a world-position write) moves the rectangle. When the
/// parent changes size, layout keeps the anchored position, so the rectangle follows its anchors.
/// Units are canvas units: window pixels divided by the canvas scale factor.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorReference;
    private Rect _localRect = new(-50, -50, 100, 100);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the pivot from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Node.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorReference;
        }
        set
        {
            var p = Node.LocalPosition;
            var at = _anchorReference + value;
            Node.LocalPosition = new Vector3(at.X, at.Y, p.Z);
        }
    }

    /// <summary>The rectangle in the node's own units, relative to its pivot (as of the latest layout).</summary>
    public Rect LocalRect
    {
        get { UiLayout.Refresh(this); return _localRect; }
    }

    internal Rect LocalRectNoRefresh => _localRect;

    /// <summary>Width and height in the node's own units. Derived from the size delta, so content and cloning skip it.</summary>
    [NotAuthored]
    public Vector2 Size
    {
        get => LocalRect.Size;
        set
        {
            // Keep the anchors; change what is added to their span.
            var span = LocalRect.Size - SizeDelta;
            SizeDelta = value - span;
        }
    }

    /// <summary>The rectangle in window pixels: the bounds of its four corners after every transform.</summary>
    public Rect ScreenRect
    {
        get
        {
            UiLayout.Refresh(this);
            return UiLayout.Bounds(Node, _localRect);
        }
    }

    /// <summary>Whether a window point lies inside the rectangle (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        UiLayout.Refresh(this);
        return UiLayout.Contains(Node, _localRect, screenPoint);
    }

    /// <summary>Lays the rectangle out inside <paramref name="parent"/> (in the parent's local units).</summary>
    internal void Apply(Rect parent)
    {
        var anchoredPosition = AnchoredPosition;
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + SizeDelta;
        _anchorReference = Vector2.Lerp(anchorMin, anchorMax, Pivot);
        _localRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);

        var p = Node.LocalPosition;
        var at = _anchorReference + anchoredPosition;
        if (p.X != at.X || p.Y != at.Y) Node.LocalPosition = new Vector3(at.X, at.Y, p.Z);
    }

    /// <summary>The canvas's own rectangle: it covers the window, from the node's origin.</summary>
    internal void ApplyAsCanvas(Rect canvasRect)
    {
        _anchorReference = Vector2.Zero;
        _localRect = canvasRect;
    }
}
