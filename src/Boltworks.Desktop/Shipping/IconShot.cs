using System.Numerics;
using _GameData.Scripts.Controllers;
using Boltworks.Desktop.Presenters;
using Boltworks.Desktop.Rendering;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Rendering;
using Raylib_cs;
using Camera = Boltworks.Engine.Rendering.Camera;

namespace Boltworks.Desktop.Shipping;

/// <summary>
/// The game's icon, drawn by the game's own renderer: one of its objects, whole, turned a little
/// toward the viewer, on a rounded tile in the colour of the game's sky. The object is drawn
/// twice, over black and over white: where the two differ it lets the background through, which
/// gives its coverage exactly (soft edges included) without needing an alpha channel from the
/// window. Drawn large and scaled down, so small sizes are smooth.
/// </summary>
internal static unsafe class IconShot
{
    /// <summary>The object on the icon: the robot, readable even at small sizes.</summary>
    public const string ObjectLevel = "Levels/Level04";
    private const int RenderSize = 1024;
    /// <summary>The tile's colour: the game camera's background.</summary>
    private static readonly Vector3 Sky = new(0x34 / 255f, 0x43 / 255f, 0x5A / 255f);

    /// <summary>Draws the icon at <paramref name="size"/> pixels square into the PNG at <paramref name="path"/>; 0 on success.</summary>
    public static int Render(string path, int size, string? contentRoot, TextWriter errors)
    {
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            errors.WriteLine("error: --render-icon: no content folder found; the icon draws one of the game's objects");
            return 1;
        }
        using var probe = DisplayProbe.Connect();
        if (probe.WhyNot is { } why)
        {
            errors.WriteLine($"error: --render-icon needs a window ({why}); run it under a virtual screen: xvfb-run -a ...");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(RenderSize, RenderSize, "Boltworks icon");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("error: --render-icon: could not open a window");
            return 1;
        }
        try
        {
            using var world = new World();
            world.Logger.Written += entry => { if (entry.Level != LogLevel.Info) errors.WriteLine($"{entry.Level.ToString().ToLowerInvariant()}: {entry.Message}"); };
            Resources.Use(world, new FolderContentSource(contentRoot));
            Screen.Of(world).SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var objectRoot = PlaceObject(world);
            if (objectRoot is null)
            {
                errors.WriteLine($"error: --render-icon: the level '{ObjectLevel}' has no object to draw");
                return 1;
            }
            var camera = FrameCamera(world, objectRoot);
            var light = AddLight(world);

            var frame = new GatheredFrame(world, null);
            frame.Gather();
            using var renderer = new SceneRenderer(new RenderSettings(2048, ShadowStrength: 0.45f, Vignette: 0f, SoftShadows: true));
            var view = CameraView.From(camera);
            var lighting = LightSettings.From(light);
            var overBlack = Draw(renderer, frame, view, lighting, Raylib_cs.Color.Black);
            var overWhite = Draw(renderer, frame, view, lighting, Raylib_cs.Color.White);
            try
            {
                ComposeTile(overBlack, overWhite);
                Raylib.ImageResize(ref overBlack, size, size);
                var folder = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (!Raylib.ExportImage(overBlack, path))
                {
                    errors.WriteLine($"error: could not write the icon '{path}'");
                    return 1;
                }
            }
            finally
            {
                Raylib.UnloadImage(overBlack);
                Raylib.UnloadImage(overWhite);
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: could not write the icon '{path}': {ex.Message}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The level's object alone, whole as it is authored (every stage in place), without its
    /// sockets; the board, the dock and the zone are never woken.
    /// </summary>
    private static Node? PlaceObject(World world)
    {
        var template = Resources.Of(world).Load<Template>(ObjectLevel);
        if (template is null) return null;
        using (world.DeferLifecycle())
        {
            var level = Resources.Of(world).Instantiate(template);
            var objectData = level?.GetComponentsInChildren<ObjectData>(includeInactive: true).FirstOrDefault();
            if (level is null || objectData is null) return null;
            foreach (var child in level.Children.ToList())
                if (!ReferenceEquals(child, objectData.Node) && !objectData.Node.IsChildOf(child)) child.SetActive(false);
            foreach (var place in objectData.Node.GetComponentsInChildren<TargetPlaceController>(includeInactive: true))
                place.Node.SetActive(false);
            // Stage parts wait away from the object until they fly in; home is their node's origin.
            foreach (var state in objectData.states)
                foreach (var mesh in state.stateMeshes ?? new())
                    if (mesh is not null) mesh.Node.LocalPosition = Vector3.Zero;
            return objectData.Node;
        }
    }

    private static Camera FrameCamera(World world, Node objectRoot)
    {
        var boxes = objectRoot.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.Mesh is not null && r.Node.ActiveInHierarchy)
            .Select(r => r.WorldBounds)
            .ToArray();
        var node = world.CreateNode("IconCamera");
        // A little from above and from the right of where the player sees it.
        node.LocalRotation = MathUtil.Euler(12f, -24f, 0f);
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.Near = 0.5f;
        camera.Far = 200f;
        camera.IsMain = true;
        // The tile leaves a margin round the object, as platform icons do.
        node.LocalPosition = CameraFraming.Fit(camera, boxes, new ScreenArea(0.15f, 0.15f, 0.85f, 0.85f));
        return camera;
    }

    private static DirectionalLight AddLight(World world)
    {
        // The game's sun (the main scene's), so the object looks as it does in play.
        var node = world.CreateNode("IconSun");
        node.LocalRotation = MathUtil.Euler(38f, 28f, 0f);
        var light = node.AddComponent<DirectionalLight>();
        light.Color = new Boltworks.Engine.Rendering.Color(1f, 0xF6 / 255f, 0xEA / 255f);
        light.Intensity = 0.95f;
        light.AmbientColor = new Boltworks.Engine.Rendering.Color(0x6A / 255f, 0x75 / 255f, 0x90 / 255f);
        light.GroundColor = new Boltworks.Engine.Rendering.Color(0x3A / 255f, 0x36 / 255f, 0x33 / 255f);
        return light;
    }

    private static Image Draw(SceneRenderer renderer, GatheredFrame frame, in CameraView view, in LightSettings light, Raylib_cs.Color background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        renderer.Draw(frame.Batcher, view, light);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>
    /// Writes the icon into <paramref name="overBlack"/>: the tile (rounded, lighter at the top,
    /// transparent outside) with the object laid over it by the coverage the two draws show.
    /// </summary>
    private static void ComposeTile(Image overBlack, Image overWhite)
    {
        int w = overBlack.Width, h = overBlack.Height;
        byte* black = (byte*)overBlack.Data, white = (byte*)overWhite.Data;
        float margin = 0.06f * w, radius = 0.2f * w;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            float tileCover = RoundedSquareCover(x + 0.5f, y + 0.5f, w, margin, radius);
            // Lighter at the top, darker at the bottom, like the game's own backdrop.
            float t = y / (float)(h - 1);
            var tile = Vector3.Clamp(Sky * (1.3f - 0.55f * t) + new Vector3(0.03f * (1f - t)), Vector3.Zero, Vector3.One);
            float coverage = 0f;
            var colour = Vector3.Zero;
            for (int c = 0; c < 3; c++) coverage += 1f - (white[i + c] - black[i + c]) / 255f;
            coverage = Math.Clamp(coverage / 3f, 0f, 1f);
            if (coverage > 0.002f)
                colour = new Vector3(black[i], black[i + 1], black[i + 2]) / 255f / coverage;
            var rgb = Vector3.Clamp(Vector3.Lerp(tile, colour, coverage), Vector3.Zero, Vector3.One);
            float alpha = MathF.Max(tileCover, coverage);
            black[i] = (byte)MathF.Round(rgb.X * 255f);
            black[i + 1] = (byte)MathF.Round(rgb.Y * 255f);
            black[i + 2] = (byte)MathF.Round(rgb.Z * 255f);
            black[i + 3] = (byte)MathF.Round(alpha * 255f);
        }
    }

    /// <summary>How much of the pixel at (x, y) a rounded square inset by <paramref name="margin"/> covers, antialiased over a pixel.</summary>
    private static float RoundedSquareCover(float x, float y, int size, float margin, float radius)
    {
        float half = size * 0.5f - margin;
        var q = new Vector2(MathF.Abs(x - size * 0.5f), MathF.Abs(y - size * 0.5f)) - new Vector2(half - radius);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }
}
