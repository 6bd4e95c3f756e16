using System.Globalization;
using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Ui;

namespace Orvane.VeskGuide;

/// <summary>
/// One authored step of a guide scenario: an overlay element under the guide's scenario node,
/// whose order there is the order of the steps. While the scenario is laid out it shows its step
/// number (child "Number") and, for a drag, an arrow (child "Arrow") toward its drop marker; in
/// play it is hidden and serves only as a position and its two settings.
/// </summary>
public class VeskGuideMarker : Component
{
    /// <summary>How far short of the drop marker the arrow stops, in the scenario's units.</summary>
    public const float ArrowShortfall = 30f;

    public MarkerType markerType;
    public SpotType spotType;

    [NotAuthored] public UiImage? arrow;
    [NotAuthored] public UiLabel? idText;
    [NotAuthored] public UiRect? arrowRt;

    private VeskGuideMarker? _nextMarker;
    private int _markerIndex;

    /// <summary>(x, y, 0) of the arrow's world position.</summary>
    public Vector3 arrowPos
    {
        get
        {
            var p = arrow.Exists() ? arrow.Node.Position : Vector3.Zero;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>Hides the marker; a level build calls it for every marker. The guide is not needed.</summary>
    public void Init(VeskGuide manager) => Node.SetActive(false);

    /// <summary>The layout refresh: finds the two children once, then shows the step number and the drag arrow.</summary>
    public void UpdateMarker(int markerIndex, VeskGuideMarker? nextMarker)
    {
        if (!FindParts()) return;
        _markerIndex = markerIndex;
        _nextMarker = nextMarker;
        idText!.Text = markerIndex.ToString(CultureInfo.InvariantCulture);

        switch (markerType)
        {
            case MarkerType.ClickHere:
                ClickHere();
                break;
            case MarkerType.DragThis:
                DragThis(nextMarker);
                break;
            case MarkerType.DropHere:
                DropHere();
                break;
        }
    }

    // A marker without its two children cannot show anything: said once, then left alone.
    private bool _reportedMissingParts;

    private bool FindParts()
    {
        if (!arrow.Exists()) arrow = Node.FindChild("Arrow")?.GetComponent<UiImage>();
        if (!arrowRt.Exists() && arrow.Exists()) arrowRt = arrow.Node.GetComponent<UiRect>();
        if (!idText.Exists()) idText = Node.FindChild("Number")?.GetComponent<UiLabel>();
        if (arrow.Exists() && arrowRt.Exists() && idText.Exists()) return true;
        if (!_reportedMissingParts)
        {
            _reportedMissingParts = true;
            Log.Error($"Guide marker '{Node.Name}' needs a child \"Arrow\" (an image with a rectangle) and a child \"Number\" (a text label); it is not laid out.", this);
        }
        return false;
    }

    private void ClickHere() => HideArrow();

    private void DropHere() => HideArrow();

    private void DragThis(VeskGuideMarker? nextMarker)
    {
        if (_nextMarker is not null && _nextMarker.markerType == MarkerType.DropHere) ShowArrow(nextMarker!);
        else HideArrow();
    }

    private void HideArrow() => arrow!.Enabled = false;

    private void ShowArrow(VeskGuideMarker nextMarker)
    {
        var arrowNode = arrowRt!.Node;
        // The arrow's local +x runs along the whole way to the drop, depth included; markers in
        // one plane turn it about the screen's z axis only.
        var toward = nextMarker.Node.Position - Node.Position;
        arrowNode.Rotation = MathUtil.FromToRotation(Vector3.UnitX, toward);

        var from = Node.LocalPosition;
        var to = nextMarker.Node.LocalPosition;
        float length = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        arrowRt.Size = new Vector2(length - ArrowShortfall, arrowRt.Size.Y);
        arrow!.Enabled = true;
    }
}
