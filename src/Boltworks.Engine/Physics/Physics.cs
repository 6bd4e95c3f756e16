using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>Ray casts against the current world's colliders (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>A direction this short or shorter has no direction: a ray along it hits nothing.</summary>
    public const float MinDirectionLength = 0.00001f;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (World.Current is not { } world)
        {
            hit = default;
            return false;
        }
        return PhysicsWorld.Of(world).Raycast(origin, direction, out hit, maxDistance);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance);
}
