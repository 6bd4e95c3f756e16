using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace Boltworks.Desktop;

/// <summary>
/// What a second start of the game shows in its window before it closes: the game is already
/// running, and that is where to play on. Made of the engine's own UI, so it draws (and is shot)
/// like any screen of the game.
/// </summary>
internal static class AlreadyRunningNotice
{
    /// <summary>How long the notice stays before the window closes: long enough to read twice.</summary>
    public const int Frames = 4 * 60;

    public const string Title = "Boltworks is already running";
    public const string Body = "Play on in the window that is open.\nThis one closes in a moment,\nso your progress is kept in one place.";

    public static void Show(World world)
    {
        var canvas = world.CreateNode("AlreadyRunning");
        canvas.AddComponent<UiCanvas>();
        var backdrop = Rect(world, canvas, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero);
        var shade = backdrop.AddComponent<UiImage>();
        shade.Color = new Color(0.14f, 0.165f, 0.22f);

        var card = Rect(world, canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(460, 260));
        var image = card.AddComponent<UiImage>();
        image.Color = new Color(0.98f, 0.97f, 0.94f);
        image.Shape = UiShape.RoundedRectangle;
        image.CornerRadius = 24f;

        Label(world, card, "Title", Title, 30f, bold: true, new Vector2(0, -58), new Vector2(420, 48));
        Label(world, card, "Body", Body, 22f, bold: false, new Vector2(0, 30), new Vector2(420, 120));
    }

    private static Node Rect(World world, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var node = world.CreateNode(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        return node;
    }

    private static void Label(World world, Node card, string name, string text, float size, bool bold, Vector2 position, Vector2 box)
    {
        var node = Rect(world, card, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), box);
        node.GetComponent<UiRect>()!.AnchoredPosition = position;
        var label = node.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = new Color(0.16f, 0.18f, 0.235f);
        label.Alignment = UiTextAlignment.Center;
    }
}
