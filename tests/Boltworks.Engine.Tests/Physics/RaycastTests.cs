/*
 * Checks Physics.Raycast against box, sphere and capsule colliders on the nodes of a World. The
 * cast is not told which world to search, so each test makes its own first and disposes it at the
 * end. One table of poses compares distance, point and normal with values worked out from the
 * geometry; the other tests cover which collider wins, what is ignored and how changes are picked
 * up. Moves and changed settings must show in the very next cast, with no world step between.
 */
using System.Numerics;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Physics;

namespace Boltworks.Engine.Tests.Physics;

using Physics = Boltworks.Engine.Physics.Physics;
using static Boltworks.Testing.Approx;

public class RaycastTests
{
    /// <summary>
    /// Places the node before attaching the collider and runs setup last, on a collider already
    /// attached. The node stays reachable through the collider's Node.
    /// </summary>
    private static T Add<T>(World world, string name, Vector3 position, Action<T>? setup = null) where T : Collider, new()
    {
        var node = world.CreateNode(name);
        node.Position = position;
        var collider = node.AddComponent<T>();
        setup?.Invoke(collider);
        return collider;
    }

    public enum Shape { Box, Sphere, Capsule }

    // A shape placed and posed, a ray, and where it must enter. Rays start at the origin.
    public static TheoryData<string, Shape, Vector3, Vector3, Vector3, float, Vector3> Entries => new()
    {
        // name, shape, scale, euler, ray direction, distance, normal
        { "unit box ahead", Shape.Box, Vector3.One, Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "box stretched along z", Shape.Box, new Vector3(1, 1, 4), Vector3.Zero, Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "box turned 30 about y", Shape.Box, Vector3.One, new Vector3(0, 30, 0), Vector3.UnitZ, 5f - 0.5f / MathF.Cos(MathF.PI / 6), new Vector3(-0.5f, 0, -MathF.Cos(MathF.PI / 6)) },
        { "sphere grows with the largest scale", Shape.Sphere, new Vector3(0.5f, -3f, 1f), Vector3.Zero, Vector3.UnitZ, 3.5f, -Vector3.UnitZ },
        { "capsule side on", Shape.Capsule, Vector3.One, Vector3.Zero, Vector3.UnitZ, 4.5f, -Vector3.UnitZ },
        { "capsule end on, turned onto z", Shape.Capsule, Vector3.One, new Vector3(90, 0, 0), Vector3.UnitZ, 4f, -Vector3.UnitZ },
        { "capsule grazing its cap", Shape.Capsule, Vector3.One, Vector3.Zero, Vector3.Normalize(new Vector3(0, 1.5f, 5)), 0f, Vector3.Zero },
    };

    /// <summary>
    /// Each shape is centred 5 ahead, so the distance is 5 less its reach towards the ray: 0.5 for
    /// the unit box, 2 when stretched to 4. The box turned 30 degrees is met on a slanted face, at
    /// 5 - 0.5 / cos 30, about 4.423. The sphere uses its largest absolute scale, 3, so its radius
    /// is 1.5 and the distance 3.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void A_ray_enters_each_shape_where_its_posed_geometry_says(string name, Shape shape, Vector3 scale, Vector3 euler, Vector3 direction, float distance, Vector3 normal)
    {
        using var world = new World();
        var node = world.CreateNode(name);
        node.Position = new Vector3(0, 0, 5);
        node.LocalScale = scale;
        node.LocalRotation = MathUtil.Euler(euler);
        Collider collider = shape switch
        {
            Shape.Box => node.AddComponent<BoxCollider>(),
            Shape.Sphere => node.AddComponent<SphereCollider>(), // radius 0.5
            _ => node.AddComponent<CapsuleCollider>(),           // radius 0.5, height 2, along y
        };

        bool hitSomething = Physics.Raycast(Vector3.Zero, direction, out var hit);

        // A zero normal marks a row that must miss, and its distance is not read. That ray passes
        // about 0.96 from the centre of the cap.
        if (normal == Vector3.Zero)
        {
            // The capsule's cap has radius 0.5 about (0, 0.5, 5); this ray passes further out.
            Assert.False(hitSomething, name);
            return;
        }
        Assert.True(hitSomething, name);
        Assert.Same(collider, hit.Collider);
        Assert.Same(node, hit.Node);
        Assert.Equal(distance, hit.Distance, 3);
        // The directions of the rows that hit have unit length, so scaling by the distance gives
        // the point itself.
        Near(direction * distance, hit.Point, 1e-3f);
        Near(normal, hit.Normal, 1e-3f);
        // Ties ContainsPoint to the same posed geometry the ray was tested against.
        Assert.True(collider.ContainsPoint(hit.Point + direction * 1e-3f), $"{name}: just past the hit is inside");
    }

    [Fact]
    public void The_nearest_hit_wins_and_a_collider_holding_the_start_is_passed_over()
    {
        using var world = new World();
        var own = Add<BoxCollider>(world, "own", Vector3.Zero);
        var far = Add<SphereCollider>(world, "far", new Vector3(0, 0, 9));
        var near = Add<CapsuleCollider>(world, "near", new Vector3(0, 0, 3));
        Add<BoxCollider>(world, "behind", new Vector3(0, 0, -3));

        // The direction is 2 long, yet the distance is in world units: the capsule at z 3 has
        // radius 0.5, so the hit is at 2.5 and not at half that.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 10f));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);

        // With the capsule out of the way the sphere at 9 is next; its surface at 8.5 is still
        // within the limit of 10.
        near.Enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Same(far, hit.Collider);

        // Starting inside the only collider on the way reports nothing, not the collider itself.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        // On the surface counts as inside.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0.5f), -Vector3.UnitZ, out hit, 10f) && hit.Collider == own);
    }

    [Fact]
    public void Hidden_disabled_destroyed_distant_and_directionless_rays_hit_nothing()
    {
        using var world = new World();
        var target = Add<SphereCollider>(world, "target", new Vector3(0, 0, 5));
        // The sphere's surface is at 5 - 0.5 = 4.5, which is why a limit of 4.4 falls short below
        // and 4.5 is just enough.
        bool Cast(float max = float.PositiveInfinity) => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, max);
        Assert.True(Cast());

        Assert.False(Cast(4.4f));                                                   // ends short of it
        Assert.True(Cast(4.5f));                                                    // reaches exactly
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 1e-5f), out _)); // too short to have a direction
        // The shortest accepted direction thus lies between 1e-5, refused above, and 2e-5.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2e-5f), out _));
        Assert.False(Physics.Raycast(Vector3.Zero, new Vector3(float.NaN, 0, 1), out _));
        Assert.False(Cast(-1f));

        // A sphere scaled to nothing cannot be hit. Each case undoes its change afterwards, so the
        // next miss has one cause only.
        target.Node.LocalScale = Vector3.Zero;
        Assert.False(Cast());
        target.Node.LocalScale = Vector3.One;

        var parent = world.CreateNode("parent");
        target.Node.SetParent(parent);
        // Only the ancestor is switched off; the target's own settings stay as they were, and the
        // hit returns with the parent.
        parent.SetActive(false);
        Assert.False(Cast());
        parent.SetActive(true);
        Assert.True(Cast());

        target.Enabled = false;
        Assert.False(Cast());
        target.Enabled = true;

        world.Destroy(target.Node);
        // The collider is looked for after a step has followed Destroy. The count then shows that
        // it has left the physics world and is not merely skipped by casts.
        world.Step(0.016f);
        Assert.False(Cast());
        Assert.Equal(0, PhysicsWorld.Of(world).ColliderCount);
    }

    [Fact]
    public void Colliders_follow_their_nodes_and_offsets()
    {
        using var world = new World();
        // Direction 2 lays the capsule along z. The node's scale of 2 applies to the offset too,
        // so the centre is at (2, 0, 0) + 2 * (0, 0, 4).
        var bolt = Add<CapsuleCollider>(world, "bolt", new Vector3(2, 0, 0), c =>
        {
            c.Direction = 2;
            c.Height = 1f;
            c.Radius = 0.25f;
            c.Center = new Vector3(0, 0, 4);
        });
        bolt.Node.LocalScale = new Vector3(2, 2, 2); // a 2 long, 0.5 thick capsule about (2, 0, 8)

        Assert.True(Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out var hit));
        // The near cap ends 1 before the centre at z 8, so the ray from z 0 travels 7.
        Assert.Equal(7f, hit.Distance, 4);

        bolt.Node.Position = new Vector3(-2, 0, 0); // moved under the ray's old line
        Assert.False(Physics.Raycast(new Vector3(2, 0, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Vector3(-2, 3, 8), -Vector3.UnitY, out hit));
        // From y 3 down to the side of the capsule, whose world radius is 2 * 0.25 = 0.5.
        Assert.Equal(2.5f, hit.Distance, 4);
        Near(Vector3.UnitY, hit.Normal, 1e-3f);

        bolt.Radius = 0.5f; // settings changed after a cast take effect
        Assert.True(Physics.Raycast(new Vector3(-2, 3, 8), -Vector3.UnitY, out hit));
        // The radius is now 2 * 0.5 = 1, so the side is met at y 1.
        Assert.Equal(2f, hit.Distance, 4);

        var parent = world.CreateNode("board");
        bolt.Node.SetParent(parent);
        parent.Position = new Vector3(0, 0, 100); // so does a move of an ancestor
        // The board carries the centre from z 8 to 108, so the old ray finds nothing and the same
        // ray shifted by 100 hits.
        Assert.False(Physics.Raycast(new Vector3(-2, 3, 8), -Vector3.UnitY, out _));
        Assert.True(Physics.Raycast(new Vector3(-2, 3, 108), -Vector3.UnitY, out hit));
    }
}
