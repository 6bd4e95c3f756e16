/*
 * Checks how a camera maps between world space, screen pixels, clip space and picking rays, and
 * how the main camera is chosen. Most tests take their camera from MakeCamera, whose position,
 * rotation and screen size are all off the defaults, so a mapping that only works for an unturned
 * camera at the origin fails. The mapping is tested against known pixels, against its own inverse,
 * and against the view-projection matrix worked through by hand. The last test makes plain cameras
 * instead and switches them on and off.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Physics;
using Boltworks.Engine.Rendering;
using static Boltworks.Testing.Approx;

namespace Boltworks.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>A camera somewhere off the axes, turned, on a non-default screen.</summary>
    private static Camera MakeCamera(World world)
    {
        // At 800 x 600 the middle of the screen is pixel (400, 300), which the tests below rely
        // on.
        Screen.Of(world).SetSize(800, 600);
        var node = world.CreateNode("cam");
        node.Position = new Vector3(2, 5, -10);
        node.Rotation = MathUtil.Euler(25, -15, 5);
        var camera = node.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        return camera;
    }

    [Fact]
    public void A_point_straight_ahead_lands_in_the_middle_of_the_screen_at_its_distance()
    {
        using var world = new World();
        var camera = MakeCamera(world);
        var ahead = camera.Position + camera.Forward * 7.5f;

        // Z carries the distance ahead of the camera in world units, not a normalised depth, so
        // 7.5 comes back unchanged.
        Near(new Vector3(400, 300, 7.5f), camera.WorldToScreenPoint(ahead), 1e-3f);
    }

    [Fact]
    public void Screen_pixels_grow_right_and_down()
    {
        using var world = new World();
        var camera = MakeCamera(world);
        var node = camera.Node;
        var upRight = camera.Position + node.Forward * 5 + node.Right * 1 + node.Up * 1;

        var screen = camera.WorldToScreenPoint(upRight);
        // Pixel Y counts down from the top edge, so a point above the centre has a Y below 300.
        Assert.True(screen.X > 400 && screen.Y < 300, $"{screen}");
    }

    [Theory]
    [InlineData(0f, 0f, 0.3f)]
    [InlineData(800f, 600f, 12f)]
    [InlineData(123.5f, 456.25f, 3f)]
    [InlineData(-200f, 900f, 40f)] // off screen still maps back
    public void Screen_to_world_and_back_is_the_identity(float x, float y, float depth)
    {
        using var world = new World();
        var camera = MakeCamera(world);
        var screen = new Vector3(x, y, depth);

        var worldPoint = camera.ScreenToWorldPoint(screen);
        Near(screen, camera.WorldToScreenPoint(worldPoint), 1e-3f);
        // Depth is measured along the forward axis, not as straight-line distance; for pixels away
        // from the centre the two differ.
        Assert.Equal(depth, Vector3.Dot(worldPoint - camera.Position, camera.Forward), 3);
    }

    [Fact]
    public void The_matrices_agree_with_the_screen_mapping_and_span_gl_depth()
    {
        using var world = new World();
        var camera = MakeCamera(world);
        camera.Near = 0.5f;
        camera.Far = 200f;
        var viewProjection = camera.ViewProjectionMatrix;
        var screenSize = Screen.Of(world).Size;

        foreach (var world3 in new[] { new Vector3(1, 2, 3), new Vector3(-4, 0, 20), new Vector3(10, -3, 60) })
        {
            var clip = Vector4.Transform(new Vector4(world3, 1), viewProjection);
            // Dividing by W gives -1 to 1 on both axes; X is stretched to the width and Y is
            // flipped first, so clip-space (0, 0) becomes pixel (400, 300).
            var pixels = new Vector2((clip.X / clip.W + 1) * 0.5f * screenSize.X, (1 - clip.Y / clip.W) * 0.5f * screenSize.Y);
            var expected = camera.WorldToScreenPoint(world3);
            Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), pixels) < 1e-2f, $"{expected} vs {pixels}");
            // A perspective matrix leaves the distance along the view axis in W, which must equal
            // the screen point's Z.
            Assert.Equal(expected.Z, clip.W, 3);
        }

        float NdcDepth(float distance)
        {
            var clip = Vector4.Transform(new Vector4(camera.Position + camera.Forward * distance, 1), viewProjection);
            return clip.Z / clip.W;
        }
        // The near plane maps to -1 and the far plane to 1, the GL range; a 0 to 1 projection
        // would fail on the first of these.
        Assert.Equal(-1f, NdcDepth(0.5f), 3);
        Assert.Equal(1f, NdcDepth(200f), 3);
    }

    [Fact]
    public void A_ray_through_a_points_screen_position_passes_through_it_and_hits_what_is_there()
    {
        using var world = new World();
        var camera = MakeCamera(world);
        var target = world.CreateNode("target");
        target.Position = new Vector3(-3, 1, 12);
        target.AddComponent<SphereCollider>().Radius = 0.25f;

        var screen = camera.WorldToScreenPoint(target.Position);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        var toTarget = target.Position - ray.Origin;
        Near(Vector3.Normalize(toTarget), ray.Direction, 1e-4f);
        // The ray starts on the near plane rather than at the camera, so hit distances count from
        // there.
        Assert.Equal(camera.Near, Vector3.Dot(ray.Origin - camera.Position, camera.Forward), 3);
        Assert.True(PhysicsWorld.Of(world).Raycast(ray, out var hit));
        Assert.Same(target, hit.Node);
        // The ray aims at the sphere's centre and meets its surface one radius, 0.25, earlier.
        Assert.Equal(toTarget.Length() - 0.25f, hit.Distance, 2);
    }

    [Fact]
    public void Main_is_the_camera_marked_main_else_the_first_active_one()
    {
        using var world = new World();
        Assert.Null(Camera.Main);
        var first = world.CreateNode("a").AddComponent<Camera>();
        var second = world.CreateNode("b").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        second.IsMain = true;
        Assert.Same(second, Camera.Main);

        second.Node.SetActive(false);
        Assert.Same(first, Camera.Main);
        // The second camera is still inactive, so disabling the first leaves none to choose, even
        // though the second is marked main.
        first.Enabled = false;
        Assert.Null(Camera.Main);
    }
}
