using System.Numerics;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// The size of the window's drawing area in pixels, set by the host (the desktop on every resize;
/// a test when it needs another size). Pointer positions and screen points use the same pixels,
/// origin at the top left, y growing downwards.
/// </summary>
public sealed class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private int _width = DefaultWidth;
    private int _height = DefaultHeight;

    public static Screen Of(World world) => world.GetOrAddService(static _ => new Screen());

    /// <summary>The current world's screen; a default-sized one when there is no world.</summary>
    public static Screen Current => World.Current is { } world ? Of(world) : new Screen();

    public int Width
    {
        get => _width;
        set => _width = Math.Max(1, value);
    }

    public int Height
    {
        get => _height;
        set => _height = Math.Max(1, value);
    }

    /// <summary>Physical pixels per logical pixel (1 on an ordinary display, 2 on a dense one).</summary>
    public float DpiScale { get; set; } = 1f;

    public float Aspect => (float)_width / _height;

    public Vector2 Size => new(_width, _height);

    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
