using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest absolute component of the node's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Node.TransformPoint(Center);

    public float WorldRadius => MathF.Abs(Radius) * MaxAbs(Node.LossyScale);

    public override bool ContainsPoint(Vector3 worldPoint) =>
        HasVolume(Node.LossyScale) && Vector3.DistanceSquared(worldPoint, WorldCenter) <= WorldRadius * WorldRadius;

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var scale = Node.LossyScale;
        if (!HasVolume(scale)) return false;
        var center = Vector3.Transform(Center, Node.LocalToWorld);
        float radius = MathF.Abs(Radius) * MaxAbs(scale);
        if (Vector3.DistanceSquared(origin, center) <= radius * radius) return false; // starts inside
        float t = EnterSphere(origin, direction, center, radius);
        if (t < 0f || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + direction * t - center);
        return true;
    }
}
