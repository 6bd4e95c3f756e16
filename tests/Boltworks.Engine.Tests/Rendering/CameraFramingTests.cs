using System.Numerics;
using Boltworks.Engine.Rendering;

namespace Boltworks.Engine.Tests.Rendering;

public class CameraFramingTests
{
    // An object above, a wide dock and a board running away from the camera below.
    private static readonly Bounds[] Level =
    [
        new(new Vector3(0.2f, 5f, 0f), new Vector3(1.8f, 1.5f, 0.8f)),
        new(new Vector3(0f, 0f, 0f), new Vector3(3.6f, 0.5f, 0.4f)),
        new(new Vector3(0f, -3.5f, 6f), new Vector3(2f, 2f, 6f)),
    ];

    private static readonly ScreenArea Area = new(0.03f, 0.09f, 0.97f, 0.93f);

    [Theory]
    [InlineData(540, 960, true)]   // the game's portrait window: this level is tall for it
    [InlineData(390, 844, false)]  // a tall phone-like one: the width binds
    [InlineData(1280, 720, true)]  // a wide desktop one: the height binds
    public void Everything_fits_inside_the_area_and_touches_its_binding_edges(int width, int height, bool heightShouldBind)
    {
        using var world = new World();
        Screen.Of(world).SetSize(width, height);
        var camera = world.CreateNode("camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Near = 1f;

        camera.Node.Position = CameraFraming.Fit(camera, Level, Area);

        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        foreach (var box in Level)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = box.Center + box.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = camera.WorldToScreenPoint(corner);
                Assert.True(p.Z > camera.Near);
                left = MathF.Min(left, p.X / width); right = MathF.Max(right, p.X / width);
                top = MathF.Min(top, p.Y / height); bottom = MathF.Max(bottom, p.Y / height);
            }
        }
        const float slack = 1e-3f;
        Assert.True(left >= Area.Left - slack && right <= Area.Right + slack, $"x {left}..{right}");
        Assert.True(top >= Area.Top - slack && bottom <= Area.Bottom + slack, $"y {top}..{bottom}");
        // As close as it can be: one axis spans its whole part of the area, the other is centred in it.
        bool widthBinds = right - left > Area.Right - Area.Left - 0.01f;
        bool heightBinds = bottom - top > Area.Bottom - Area.Top - 0.01f;
        Assert.True(widthBinds || heightBinds, $"x {left}..{right}, y {top}..{bottom}: room left on both axes");
        Assert.Equal(heightShouldBind, heightBinds);
        if (!heightBinds) Assert.Equal(top - Area.Top, Area.Bottom - bottom, 2);
    }

    [Fact]
    public void A_turned_camera_keeps_its_rotation_and_frames_along_its_own_axes()
    {
        using var world = new World();
        var camera = world.CreateNode("camera").AddComponent<Camera>();
        camera.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var box = new Bounds(new Vector3(0, 2, 4), Vector3.One);

        camera.Node.Position = CameraFraming.Fit(camera, [box], ScreenArea.Whole);

        var centre = camera.WorldToScreenPoint(box.Center);
        Assert.Equal(270f, centre.X, 0);
        Assert.InRange(centre.Y, 400f, 560f);
    }
}
