using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>
/// A world's colliders and the ray casts against them. Only enabled colliders on active nodes
/// are registered; a cast walks them all with a bounding-sphere reject first, and allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public static PhysicsWorld Of(World world) => world.GetOrAddService(static _ => new PhysicsWorld());

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider collider)
    {
        if (collider.RegistryIndex >= 0) return;
        collider.RegistryIndex = _colliders.Count;
        _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        int index = collider.RegistryIndex;
        if (index < 0) return;
        int last = _colliders.Count - 1;
        if (index != last)
        {
            _colliders[index] = _colliders[last];
            _colliders[index].RegistryIndex = index;
        }
        _colliders.RemoveAt(last);
        collider.RegistryIndex = -1;
    }

    /// <summary>
    /// The nearest collider that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> enters within <paramref name="maxDistance"/>. The direction is
    /// normalised; one of length 0.00001 or less hits nothing. A collider that contains the origin
    /// is passed over (others behind it may still be hit).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > Physics.MinDirectionLength) || !(maxDistance >= 0f)) return false;
        direction /= length;

        Collider? best = null;
        float bestDistance = maxDistance;
        Vector3 bestNormal = default;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            collider.Refresh();
            if (!collider.HasVolume || !Collider.MayHitSphere(origin, direction, bestDistance, collider.BoundCenter, collider.BoundRadius)) continue;
            if (collider.Cast(origin, direction, bestDistance, out float distance, out var normal)
                && (best is null || distance < bestDistance))
            {
                best = collider;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null) return false;
        hit.Collider = best;
        hit.Distance = bestDistance;
        hit.Point = origin + direction * bestDistance;
        hit.Normal = bestNormal;
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance);
}
