/*
 * Fills a world with a fixed arrangement of meshes, labels, a camera, a light and UI whose look
 * can be predicted from the frame number and the presses. The constructor creates every node once
 * and keeps only those that move; Update then poses these from the frame number and notes scene
 * presses, and DrawOverlay shows the noted presses through raylib. Button clicks take another
 * path: the engine raises Clicked, and the handlers raise the two public counters, which
 * DesktopApp prints with --stats.
 */
using System.Numerics;
using Boltworks.Desktop.Input;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Mesh = Boltworks.Engine.Rendering.Mesh;
using Material = Boltworks.Engine.Rendering.Material;
using EngineColor = Boltworks.Engine.Rendering.Color;

namespace Boltworks.Desktop.Diagnostics;

/// <summary>
/// The renderer's own scene, laid out like a round of the game and built from engine nodes: a
/// board of hexagonal heads on shafts in columns running away from the camera, a dock of slots,
/// numbers on the heads, the object being assembled with a translucent next stage, a camera, a
/// light, and a top bar with a button. About a hundred renderers in three instanced draws.
/// </summary>
public sealed class TestScene
{
    private static readonly Color[] Palette =
    {
        new(231, 111, 97, 255), new(244, 178, 84, 255), new(120, 190, 120, 255),
        new(95, 160, 220, 255), new(170, 120, 210, 255), new(240, 140, 180, 255),
    };

    // Primitives run along local z; this turn stands them up along y.
    private static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly Material[] _palette;
    private readonly Node _spinner;
    /// <summary>
    /// RestPosition is kept because each frame's lift is added to it; adding to the current
    /// position would let the bolts drift.
    /// </summary>
    private readonly List<(Node Node, Vector3 RestPosition, int Column)> _lifters = new();
    private readonly List<Node> _stages = new();
    private int _taps;
    /// <summary>
    /// A negative X means no tap yet; DrawOverlay tests it before drawing the marker.
    /// </summary>
    private Vector2 _lastTap = new(-1, -1);

    public TestScene(World world)
    {
        // Each material is made once and shared by many renderers, so a change to one shows on
        // every node that uses it.
        _palette = Palette.Select((c, i) => new Material($"Palette{i}", ToEngine(c))).ToArray();
        var shaftMaterial = new Material("Shaft", ToEngine(new Color(150, 156, 168, 255)));
        var slotMaterial = new Material("Slot", ToEngine(new Color(120, 128, 142, 255)));
        var plateMaterial = new Material("Plate", ToEngine(new Color(200, 206, 216, 255)));
        var ghostMaterial = new Material("Ghost", ToEngine(Palette[5]).WithAlpha(0.35f));
        var hex = Primitives.HexPrism(0.5f, 1f);
        var box = Primitives.Box();

        var cameraNode = world.CreateNode("Camera");
        // The eye is used again below to place a block in front of a label, so moving the camera
        // moves that block too.
        var eye = new Vector3(0f, 11f, -7.5f);
        cameraNode.LocalPosition = eye;
        cameraNode.LocalRotation = LookRotation(new Vector3(0f, 0f, 3.2f) - eye);
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Far = 100f;
        camera.BackgroundColor = ToEngine(new Color(226, 232, 240, 255));

        var lightNode = world.CreateNode("Light");
        lightNode.LocalRotation = LookRotation(LightSettings.Default.Direction);
        var light = lightNode.AddComponent<DirectionalLight>();
        light.Color = new EngineColor(0.85f, 0.83f, 0.8f);
        light.AmbientColor = new EngineColor(0.38f, 0.40f, 0.45f);

        Renderer(world, null, "Plate", box, plateMaterial, new Vector3(0f, -0.65f, 4.2f), Quaternion.Identity, new Vector3(7.2f, 0.3f, 9.6f));

        // A placeholder for the nullable check: the loop replaces it at index 0 (column 0, row 0),
        // before Update can read it.
        _spinner = null!;
        for (int column = 0; column < 5; column++)
        for (int row = 0; row < 8; row++)
        {
            // Numbers the 40 bolts column by column. Column 3, row 2 is index 26: it stands at x =
            // 1.35, z = 2.8, takes colour (9 + 2) % 6 = 5 and shows 1 + 26 % 9 = 9.
            int index = column * 8 + row;
            var bolt = world.CreateNode($"Bolt{index}");
            var rest = new Vector3((column - 2) * 1.35f, 0f, row * 1.1f + 0.6f);
            bolt.LocalPosition = rest;
            // The scale applies before the Upright turn, so its third number is the height. A head
            // 0.32 high centred at 0.16 stands on the bolt's origin, and its label at 0.34 floats
            // just above the top face, clear of it in depth.
            var head = Renderer(world, bolt, "Head", hex, _palette[(column * 3 + row) % Palette.Length], new Vector3(0, 0.16f, 0), Upright, new Vector3(0.95f, 0.95f, 0.32f));
            Renderer(world, bolt, "Shaft", box, shaftMaterial, new Vector3(0, -0.25f, 0), Quaternion.Identity, new Vector3(0.28f, 0.5f, 0.28f));
            Label(world, bolt, (1 + index % 9).ToString(), new Vector3(0, 0.34f, 0), 0.55f);
            if (index == 0) _spinner = head;
            // Only the front row lifts. The whole bolt node is kept, so head, shaft and number
            // rise together.
            if (row == 0) _lifters.Add((bolt, rest, column));
        }

        for (int slot = 0; slot < 7; slot++)
        {
            var slotPos = new Vector3((slot - 3) * 0.72f, 0f, -1.2f);
            Renderer(world, null, $"Slot{slot}", box, slotMaterial, slotPos, Quaternion.Identity, new Vector3(0.64f, 0.2f, 0.64f));
            // Only the first two slots are filled.
            if (slot >= 2) continue;
            var docked = world.CreateNode($"Docked{slot}");
            docked.LocalPosition = slotPos;
            // The slot's top is at 0.1 and the head is 0.22 high, so a centre at 0.1 + 0.11 = 0.21
            // rests it on the slot.
            Renderer(world, docked, "Head", hex, _palette[slot], new Vector3(0, 0.21f, 0), Upright, new Vector3(0.56f, 0.56f, 0.22f));
            Label(world, docked, (2 + slot).ToString(), new Vector3(0, 0.34f, 0), 0.36f);
        }

        var objectPos = new Vector3(0f, 1.4f, 10.5f);
        for (int stage = 0; stage < 4; stage++)
        {
            // The radius scale shrinks from 2.4 to 1.2 over the four stages. They are 0.6 high and
            // 0.7 apart, which leaves a gap of 0.1; the last one takes the translucent material.
            float r = 2.4f - stage * 0.4f;
            var material = stage < 3 ? _palette[stage + 2] : ghostMaterial;
            _stages.Add(Renderer(world, null, $"Stage{stage}", hex, material, objectPos + new Vector3(0, stage * 0.7f, 0), Upright, new Vector3(r, r, 0.6f)));
        }

        // A node scaled to zero draws nothing, and its label is hidden with it.
        var hidden = world.CreateNode("Hidden");
        hidden.LocalPosition = new Vector3(0, 2, 0);
        hidden.LocalScale = Vector3.Zero;
        Renderer(world, hidden, "Head", hex, _palette[0], Vector3.Zero, Upright, Vector3.One);
        Label(world, hidden, "hidden", Vector3.Zero, 1f);

        // Labels respect depth: a magenta number stands behind a block and must not show, a cyan
        // one beside it is in the open. Both colours appear nowhere else in the scene.
        var behind = new Vector3(1.6f, 0.2f, -2.4f);
        // The block goes half a unit from the label along the line to the eye, so it covers the
        // label from this camera only. Change the eye, the label's place or the block's size
        // together.
        var toEye = Vector3.Normalize(eye - behind);
        Renderer(world, null, "Block", box, slotMaterial, behind + toEye * 0.5f, Quaternion.Identity, new Vector3(0.55f, 0.55f, 0.55f));
        // No outline on these two: its darker colour would add pixels that are not the one colour
        // to look for.
        Label(world, null, "8", behind, 0.5f, HiddenLabelColor, outline: false);
        Label(world, null, "8", behind - new Vector3(3.2f, 0f, 0f), 0.5f, OpenLabelColor, outline: false);

        BuildUi(world);
    }

    /// <summary>The colour of the number hidden behind a block; no pixel of it may be drawn.</summary>
    public static readonly Color HiddenLabelColor = new(255, 0, 255, 255);

    /// <summary>The colour of the number in the open beside it.</summary>
    public static readonly Color OpenLabelColor = new(0, 255, 255, 255);

    /// <summary>Moves what moves. Motion depends on the frame number only.</summary>
    public void Update(long frame, PointerInput pointer)
    {
        // Only presses flagged as landing on the scene count as taps; button clicks have their own
        // counters.
        if (pointer.WentDownOnScene)
        {
            _taps++;
            _lastTap = pointer.Position;
        }
        // Taken from the frame number and not from a clock, so the same frame gives the same pose
        // in every run.
        float time = frame / 60f;
        // The right-hand factor applies first: the prism is stood up, then turned about the
        // vertical at 2 radians a second. Swapped, it would turn about a horizontal axis. The
        // number hangs on the bolt, not the head, so it does not spin.
        _spinner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time * 2f) * Upright;
        // The column is a phase in radians, so the lifts run as a wave, and the Max holds a bolt
        // at rest for half of each cycle. At frame 0, column 1 is up by 0.15 x sin(1) = 0.126,
        // while column 4 has a negative sine and stays down.
        foreach (var (node, rest, column) in _lifters)
            node.LocalPosition = rest + new Vector3(0, 0.15f * MathF.Max(0f, MathF.Sin(time * 3f + column)), 0);
        foreach (var stage in _stages)
            stage.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time * 0.5f) * Upright;
    }

    /// <summary>
    /// The pose is relative to the parent; a null parent is passed on to CreateNode for nodes that
    /// belong to no other.
    /// </summary>
    private static Node Renderer(World world, Node? parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var node = world.CreateNode(name, parent);
        node.SetLocalPose(position, rotation, scale);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return node;
    }

    private static void Label(World world, Node? parent, string text, Vector3 position, float size, Color? color = null, bool outline = true)
    {
        var node = world.CreateNode("Number", parent);
        node.LocalPosition = position;
        node.LocalRotation = Upright; // z along the head's axis: the label lies on the head's top face
        var label = node.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color is { } c ? ToEngine(c) : EngineColor.White;
        label.OutlineWidth = outline ? 0.06f : 0f;
        label.OutlineColor = new EngineColor(0f, 0f, 0f, 0.35f);
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/>, up kept near +y.</summary>
    private static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        // Within about 2.6° of vertical, +y is nearly parallel to f and their cross product
        // shrinks towards zero, which normalizes badly or to NaN; +z takes its place. The forward
        // vector itself must not be zero.
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f)); // left-handed: x = up x forward
        var u = Vector3.Cross(f, right);
        // System.Numerics multiplies row vectors, so the rows are where x, y and z end up. A
        // forward of +z gives the identity.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static EngineColor ToEngine(Color c) => EngineColor.FromVector4(Colors.ToVector(c));

    /// <summary>Builds the scene's screen-space UI as engine nodes: a top bar and a button.</summary>
    private void BuildUi(World world)
    {
        var canvas = world.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Anchors are fractions of the parent with y running down from the top. Where two anchors
        // differ, the size is added to the span between them: on a canvas 540 wide the bar is 540
        // - 24 = 516 wide, 12 in from each side. Where they coincide, it is the size itself, here
        // 64 high.
        var bar = Box(world, canvas, "TopBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-24, 64), new Vector2(0, 12),
            new Vector4(1, 1, 1, 0.85f), UiShape.RoundedRectangle, 18f);
        // Half the bar less 16, starting 16 in, so the text area ends exactly at the middle.
        Text(world, bar, "LevelLabel", "Level 1", 30f, new Vector4(0.2f, 0.235f, 0.3f, 1), UiTextAlignment.Left, bold: true,
            new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(-16, 0), new Vector2(16, 0));
        // Measured from the bar's right edge, the wallet covers 96 to 216 and the settings button
        // 12 to 72, which leaves 24 between them.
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
        // The badge lies over the button's corner and must not take the pointer from it. Box adds
        // a UiImage to every node it makes, so the lookup finds one.
        badge.GetComponent<UiImage>()!.RaycastTarget = false;
    }

    public int SettingsClicks { get; private set; }
    public int ContinueClicks { get; private set; }

    /// <summary>
    /// Returns the node so that callers can hang children on it or add a button.
    /// </summary>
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
        // Left-aligned text is placed by its left edge, so a negative size delta comes off the
        // right; other alignments are placed by the centre.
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

    /// <summary>What only the desktop draws on top of the engine UI: the tap counter and marker.</summary>
    public void DrawOverlay(UiPainter ui, Vector2 screenSize)
    {
        // Call this while raylib is drawing a frame, after the UI that it should cover.
        ui.Text.Draw($"taps {_taps}", new Vector2(16, screenSize.Y - 30), 16f, new Color(80, 88, 104, 255));
        if (_lastTap.X >= 0) Raylib.DrawCircleV(_lastTap, 6f, new Color(231, 111, 97, 200));
    }

}
