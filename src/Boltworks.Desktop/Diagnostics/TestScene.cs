using System.Numerics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Raylib_cs;

namespace Boltworks.Desktop.Diagnostics;

/// <summary>
/// The renderer's own scene, laid out like a round of the game: a board of hexagonal heads on
/// shafts in columns running away from the camera, a dock of slots, numbers on the heads, and a
/// top bar with panels and a button. About a hundred instances in four mesh batches.
/// </summary>
public sealed class TestScene
{
    private static readonly Color[] Palette =
    {
        new(231, 111, 97, 255), new(244, 178, 84, 255), new(120, 190, 120, 255),
        new(95, 160, 220, 255), new(170, 120, 210, 255), new(240, 140, 180, 255),
    };

    private readonly MeshGeometry _hex = TestMeshes.HexPrism();
    private readonly MeshGeometry _box = TestMeshes.Box();
    private readonly List<WorldLabel> _labels = new();
    private readonly string[] _numbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    private int _taps;
    private Vector2 _lastTap = new(-1, -1);

    /// <summary>Builds the scene's screen-space UI as engine nodes: a top bar and a button.</summary>
    public TestScene(World world)
    {
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var bar = Box(world, canvas, "TopBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-24, 64), new Vector2(0, 12),
            new Vector4(1, 1, 1, 0.85f), UiShape.RoundedRectangle, 18f);
        Text(world, bar, "LevelLabel", "Level 1", 30f, new Vector4(0.2f, 0.235f, 0.3f, 1), UiTextAlignment.Left, bold: true,
            new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(-16, 0), new Vector2(16, 0));
        var wallet = Box(world, bar, "Wallet", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 40), new Vector2(-96, 0),
            Colors.ToVector(new Color(250, 214, 120, 255)), UiShape.RoundedRectangle, 20f);
        Text(world, wallet, "Amount", "1250", 24f, new Vector4(0.35f, 0.24f, 0.08f, 1), UiTextAlignment.Center, bold: false,
            Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var settings = Box(world, bar, "Settings", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(60, 44), new Vector2(-12, 0),
            Colors.ToVector(new Color(95, 160, 220, 255)), UiShape.RoundedRectangle, 14f);
        settings.AddComponent<UiButton>().Clicked += _ => SettingsClicks++;
        Text(world, settings, "Icon", "=", 26f, Vector4.One, UiTextAlignment.Center, bold: true, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var play = Box(world, canvas, "Continue", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(220, 64), new Vector2(0, -36),
            Colors.ToVector(new Color(120, 190, 120, 255)), UiShape.RoundedRectangle, 20f);
        play.AddComponent<UiButton>().Clicked += _ => ContinueClicks++;
        Text(world, play, "Label", "Continue", 30f, Vector4.One, UiTextAlignment.Center, bold: false, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var badge = Box(world, play, "Badge", new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(-6, 6),
            Colors.ToVector(Palette[0]), UiShape.Circle, 0f);
        badge.GetComponent<UiImage>()!.RaycastTarget = false;
    }

    public int SettingsClicks { get; private set; }
    public int ContinueClicks { get; private set; }

    private static Node Box(World world, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position,
        Vector4 color, UiShape shape, float radius)
    {
        var node = world.CreateNode(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = node.AddComponent<UiImage>();
        image.Color = Boltworks.Engine.Rendering.Color.FromVector4(color);
        image.Shape = shape;
        image.CornerRadius = radius;
        return node;
    }

    private static void Text(World world, Node parent, string name, string text, float size, Vector4 color, UiTextAlignment align, bool bold,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        var node = world.CreateNode(name, parent);
        var rect = node.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0, 0.5f) with { X = align == UiTextAlignment.Left ? 0f : 0.5f };
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        var label = node.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Boltworks.Engine.Rendering.Color.FromVector4(color);
        label.Alignment = align;
        label.Bold = bold;
    }

    public Color Background { get; } = new(226, 232, 240, 255);

    public IReadOnlyList<WorldLabel> Labels => _labels;

    public CameraView Camera(Vector2 screenSize)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0f, 11f, -7.5f), new Vector3(0f, 0f, 3.2f), Vector3.UnitY);
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 9f / 16f;
        var projection = CameraView.PerspectiveGl(MathF.PI / 180f * 50f, aspect, 0.3f, 100f);
        return new CameraView(view, projection);
    }

    public LightSettings Light => LightSettings.Default;

    /// <summary>Fills the batcher and the labels for this frame. Motion depends on the frame only.</summary>
    public void Update(long frame, PointerInput pointer, InstanceBatcher batcher)
    {
        if (pointer.WentDownOnScene)
        {
            _taps++;
            _lastTap = pointer.Position;
        }
        batcher.Clear();
        _labels.Clear();
        float time = frame / 60f;

        // Board plate.
        batcher.Add(_box, Matrix4x4.CreateScale(7.2f, 0.3f, 9.6f) * Matrix4x4.CreateTranslation(0f, -0.65f, 4.2f), Rgba(new Color(200, 206, 216, 255)));

        // Five columns of eight bolts: a head (hex prism) on a shaft (stretched box).
        for (int column = 0; column < 5; column++)
        for (int row = 0; row < 8; row++)
        {
            int index = column * 8 + row;
            var colour = Palette[(column * 3 + row) % Palette.Length];
            var basePos = new Vector3((column - 2) * 1.35f, 0f, row * 1.1f + 0.6f);
            float spin = index == 0 ? time * 2f : 0f;
            float lift = row == 0 ? 0.15f * MathF.Max(0f, MathF.Sin(time * 3f + column)) : 0f;
            var head = Matrix4x4.CreateScale(0.95f, 0.32f, 0.95f) * Matrix4x4.CreateRotationY(spin)
                       * Matrix4x4.CreateTranslation(basePos + new Vector3(0, 0.16f + lift, 0));
            batcher.Add(_hex, head, Rgba(colour));
            var shaft = Matrix4x4.CreateScale(0.28f, 0.5f, 0.28f) * Matrix4x4.CreateTranslation(basePos + new Vector3(0, -0.25f + lift, 0));
            batcher.Add(_box, shaft, Rgba(new Color(150, 156, 168, 255)));
            _labels.Add(new WorldLabel(basePos + new Vector3(0, 0.34f + lift, 0), _numbers[1 + index % 9], Color.White, 0.55f));
        }

        // Dock: seven slots before the board, two of them filled.
        for (int slot = 0; slot < 7; slot++)
        {
            var slotPos = new Vector3((slot - 3) * 0.72f, 0f, -1.2f);
            batcher.Add(_box, Matrix4x4.CreateScale(0.64f, 0.2f, 0.64f) * Matrix4x4.CreateTranslation(slotPos), Rgba(new Color(120, 128, 142, 255)));
            if (slot < 2)
            {
                batcher.Add(_hex, Matrix4x4.CreateScale(0.56f, 0.22f, 0.56f) * Matrix4x4.CreateTranslation(slotPos + new Vector3(0, 0.21f, 0)), Rgba(Palette[slot]));
                _labels.Add(new WorldLabel(slotPos + new Vector3(0, 0.36f, 0), _numbers[2 + slot], Color.White, 0.36f));
            }
        }

        // The object being assembled, far behind, with a translucent ghost of its next stage.
        var objectPos = new Vector3(0f, 1.4f, 10.5f);
        for (int stage = 0; stage < 4; stage++)
        {
            var stagePos = objectPos + new Vector3(0, stage * 0.7f, 0);
            var colour = stage < 3 ? Rgba(Palette[stage + 2]) : Rgba(Palette[5]) with { W = 0.35f };
            batcher.Add(_hex, Matrix4x4.CreateScale(2.4f - stage * 0.4f, 0.6f, 2.4f - stage * 0.4f) * Matrix4x4.CreateRotationY(time * 0.5f) * Matrix4x4.CreateTranslation(stagePos), colour);
        }
        // A scaled-to-zero node draws nothing and its label is hidden.
        batcher.Add(_hex, Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(0, 2, 0), Rgba(Palette[0]));
        _labels.Add(new WorldLabel(new Vector3(0, 2, 0), "hidden", Color.Black, 0f));
    }

    /// <summary>What only the desktop draws on top of the engine UI: the tap counter and marker.</summary>
    public void DrawOverlay(UiPainter ui, Vector2 screenSize)
    {
        ui.Text.Draw($"taps {_taps}", new Vector2(16, screenSize.Y - 30), 16f, new Color(80, 88, 104, 255));
        if (_lastTap.X >= 0) Raylib.DrawCircleV(_lastTap, 6f, new Color(231, 111, 97, 200));
    }

    private static Vector4 Rgba(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
