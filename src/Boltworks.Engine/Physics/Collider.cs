using System.Numerics;
using System.Runtime.CompilerServices;

namespace Boltworks.Engine.Physics;

/// <summary>
/// A solid shape in its node's local space, which ray casts can hit while the collider is enabled
/// and its node active. The shape follows the node's world pose, scale included; a node whose
/// world scale is 0 along any axis has no volume and is never hit.
/// </summary>
public abstract class Collider : Component
{
    internal int RegistryIndex = -1;

    /// <summary>Below this a world scale component counts as zero.</summary>
    private protected const float MinScale = 1e-6f;

    private Vector3 _center;
    private int _cachedPoseVersion = -1;

    // World-space data derived from the pose and the shape's settings, refreshed when either changes.
    internal bool HasVolume;
    internal Vector3 BoundCenter;
    internal float BoundRadius;

    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Derived colliders that override this must call the base.</summary>
    protected override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    /// <summary>Derived colliders that override this must call the base.</summary>
    protected override void OnDisable() => PhysicsWorld.Of(World).Unregister(this);

    /// <summary>True when the world point lies inside the shape or on its surface.</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        Refresh();
        return HasVolume && Contains(worldPoint);
    }

    /// <summary>Brings the cached world shape up to date with the node's pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Refresh()
    {
        int version = Node.WorldPoseVersion;
        if (version == _cachedPoseVersion) return;
        _cachedPoseVersion = version;
        var scale = Node.LossyScale;
        HasVolume = MathF.Abs(scale.X) >= MinScale && MathF.Abs(scale.Y) >= MinScale && MathF.Abs(scale.Z) >= MinScale;
        if (HasVolume) UpdateWorldShape(Node.LocalToWorld, scale);
    }

    /// <summary>Settings of the shape changed: derive the world shape again on next use.</summary>
    private protected void ShapeChanged() => _cachedPoseVersion = -1;

    /// <summary>Sets <see cref="BoundCenter"/>, <see cref="BoundRadius"/> and whatever the shape caches.</summary>
    private protected abstract void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 scale);

    /// <summary>Inside or on the surface; the world shape is current and has volume.</summary>
    private protected abstract bool Contains(Vector3 worldPoint);

    /// <summary>
    /// Nearest entry of the ray (unit <paramref name="direction"/>) into the shape within
    /// <paramref name="maxDistance"/>, for a current world shape with volume. A ray that starts
    /// inside the shape does not hit it.
    /// </summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// Cheap reject against a bounding sphere: false when the ray from outside the sphere cannot
    /// reach it within <paramref name="maxDistance"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool MayHitSphere(Vector3 origin, Vector3 direction, float maxDistance, Vector3 center, float radius)
    {
        var toCenter = center - origin;
        float along = Vector3.Dot(toCenter, direction);
        float distanceSquared = toCenter.LengthSquared();
        float radiusSquared = radius * radius;
        if (distanceSquared <= radiusSquared) return true; // starts within the bound: let the shape decide
        if (along < 0f) return false;
        if (distanceSquared - along * along > radiusSquared) return false;
        return along - radius <= maxDistance;
    }

    /// <summary>Entry distance of a ray starting outside a sphere, or -1.</summary>
    private protected static float EnterSphere(Vector3 origin, Vector3 direction, Vector3 center, float radius)
    {
        var fromCenter = origin - center;
        float b = Vector3.Dot(fromCenter, direction);
        float c = fromCenter.LengthSquared() - radius * radius;
        if (b > 0f) return -1f; // outside and heading away
        float discriminant = b * b - c;
        if (discriminant < 0f) return -1f;
        return MathF.Max(0f, -b - MathF.Sqrt(discriminant));
    }
}
