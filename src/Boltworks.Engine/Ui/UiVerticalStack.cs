using System.Numerics;

namespace Boltworks.Engine.Ui;

/// <summary>
/// Stacks the active child rectangles of its node from the top down, each at its own height,
/// centred across, with <see cref="Spacing"/> between them and <see cref="Padding"/> above the
/// first and below the last; with <see cref="FitHeight"/> the node's own rectangle grows or
/// shrinks to hold them. A panel of rows takes one more row by adding one child node; a child that
/// is itself a fitting stack (a block of text lines) is sized before it is placed. Arranged when
/// the node is shown and on <see cref="Arrange"/>.
/// </summary>
public sealed class UiVerticalStack : Component
{
    public float Spacing { get; set; } = 12f;
    public float Padding { get; set; } = 24f;
    public bool FitHeight { get; set; } = true;

    protected override void OnEnable() => Arrange();

    public void Arrange()
    {
        float y = Padding;
        bool any = false;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rect = child.GetComponent<UiRect>();
            if (rect is null) continue;
            // A stack inside a stack is sized first, so this one measures its final height.
            if (child.GetComponent<UiVerticalStack>() is { FitHeight: true } inner) inner.Arrange();
            if (any) y += Spacing;
            float height = rect.SizeDelta.Y;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(0.5f, 0f);
            rect.Pivot = new Vector2(0.5f, 0f);
            UiLayoutRefresh(rect);
            rect.AnchoredPosition = new Vector2(0f, y);
            y += height;
            any = true;
        }
        if (!FitHeight) return;
        var own = Node.GetComponent<UiRect>();
        if (own is null) return;
        var size = own.SizeDelta;
        // Only the height follows the rows; with stretched vertical anchors the delta adds to the span.
        float span = own.LocalRect.Height - size.Y;
        own.SizeDelta = new Vector2(size.X, y + Padding - span);
    }

    // The anchored position is kept relative to the anchors as laid out; lay out once with the new
    // anchors so the position written next is measured from them.
    private static void UiLayoutRefresh(UiRect rect) => UiLayout.Refresh(rect);
}
