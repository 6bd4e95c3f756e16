using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// Screen-space nodes made in code, for screens whose content follows the save (a node per
    /// level, a card per object): the same rectangles, images, labels and buttons a scene file
    /// lays out. Positions are from the parent's top left (x right, y down) to the new node's
    /// centre, the way the scene's anchored nodes read.
    /// </summary>
    public static class UiBuild
    {
        /// <summary>A node of <paramref name="size"/> whose centre sits at <paramref name="centre"/> from the parent's top left.</summary>
        public static Node Rect(Node parent, string name, Vector2 centre, Vector2 size)
        {
            var node = parent.World.CreateNode(name, parent);
            var rect = node.AddComponent<UiRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = size;
            rect.AnchoredPosition = centre;
            return node;
        }

        public static UiImage Image(Node parent, string name, Vector2 centre, Vector2 size, Color color, UiShape shape = UiShape.RoundedRectangle, float corner = 12f, bool takesPresses = false)
        {
            var node = Rect(parent, name, centre, size);
            var image = node.AddComponent<UiImage>();
            image.Color = color;
            image.Shape = shape;
            image.CornerRadius = corner;
            image.RaycastTarget = takesPresses;
            return image;
        }

        public static UiLabel Label(Node parent, string name, Vector2 centre, Vector2 size, string text, float fontSize, Color color, bool bold = false, UiTextAlignment alignment = UiTextAlignment.Center)
        {
            var node = Rect(parent, name, centre, size);
            var label = node.AddComponent<UiLabel>();
            label.Text = text;
            label.FontSize = fontSize;
            label.Color = color;
            label.Bold = bold;
            label.Alignment = alignment;
            return label;
        }

        /// <summary>A rounded button with a label; <paramref name="clicked"/> runs on each press.</summary>
        public static UiButton Button(Node parent, string name, Vector2 centre, Vector2 size, string text, Color color, Action clicked, float fontSize = 26f)
        {
            var image = Image(parent, name, centre, size, color, UiShape.RoundedRectangle, size.Y / 2f, takesPresses: true);
            Label(image.Node, "Label", size / 2f, size, text, fontSize, Color.White, bold: true);
            var button = image.Node.AddComponent<UiButton>();
            button.Clicked += _ => clicked();
            return button;
        }

        /// <summary>Destroys every child of <paramref name="node"/> now, so a screen can be laid out again in the same frame.</summary>
        public static void Clear(Node node)
        {
            foreach (var child in node.Children.ToList()) node.World.DestroyImmediate(child);
        }

        public static Color Hex(string hex) => Color.FromHex(hex);
    }
}
