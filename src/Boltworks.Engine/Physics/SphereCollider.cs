/*
 * Uses the base class's bounding sphere as the exact world shape, so Contains and Cast read
 * BoundCenter and BoundRadius and rely on Refresh having run first.
 */
using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest absolute component of the node's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public Vector3 WorldCenter => Node.TransformPoint(Center);

    /// <summary>
    /// Read from the node's current scale, without needing Refresh: radius 0.5 under scale (1, -3,
    /// 2) gives 1.5.
    /// </summary>
    public float WorldRadius => MathF.Abs(_radius) * MaxAbs(Node.LossyScale);

    private protected override void UpdateWorldShape(in Matrix4x4 localToWorld, Vector3 scale)
    {
        BoundCenter = Vector3.Transform(Center, localToWorld);
        BoundRadius = MathF.Abs(_radius) * MaxAbs(scale);
    }

    private protected override bool Contains(Vector3 worldPoint) =>
        Vector3.DistanceSquared(worldPoint, BoundCenter) <= BoundRadius * BoundRadius;

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // EnterSphere expects an outside origin; from inside, heading towards the centre, it would
        // return 0 and count as a hit.
        if (Contains(origin)) return false;
        float t = EnterSphere(origin, direction, BoundCenter, BoundRadius);
        // A miss comes back as -1; an entry at exactly maxDistance still counts.
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + direction * t - BoundCenter);
        return true;
    }
}
