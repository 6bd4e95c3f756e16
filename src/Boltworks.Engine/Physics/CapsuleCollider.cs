using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> capped by half spheres, <see cref="Height"/> long
/// end to end along local axis <see cref="Direction"/> (0 = x, 1 = y — the default — 2 = z). The
/// height scales with the node's world scale along that axis, the radius with the larger of the
/// other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;
    private float _radius = 0.5f;
    private float _height = 2f;

    // World-space inner segment and radius.
    private Vector3 _a, _b;
    private float _worldRadius;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    /// <summary>The ends of the capsule's inner segment in world space and its world radius.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        Refresh();
        a = _a;
        b = _b;
        radius = _worldRadius;
    }

    private protected override void UpdateWorldShape(in Matrix4x4 m, Vector3 scale)
    {
        var center = Vector3.Transform(Center, m);
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case 0: along = scale.X; across = MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)); axis = new Vector3(m.M11, m.M12, m.M13); break;
            case 1: along = scale.Y; across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)); axis = new Vector3(m.M21, m.M22, m.M23); break;
            default: along = scale.Z; across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)); axis = new Vector3(m.M31, m.M32, m.M33); break;
        }
        _worldRadius = MathF.Abs(_radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(_height * along) * 0.5f - _worldRadius);
        var unit = Vector3.Normalize(axis);
        _a = center - unit * halfSegment;
        _b = center + unit * halfSegment;
        BoundCenter = center;
        BoundRadius = halfSegment + _worldRadius;
    }

    private protected override bool Contains(Vector3 worldPoint) =>
        Vector3.DistanceSquared(worldPoint, ClosestOnSegment(worldPoint, _a, _b)) <= _worldRadius * _worldRadius;

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Contains(origin)) return false;
        var a = _a;
        var b = _b;
        float radius = _worldRadius;

        // The ray starts outside every part, so its first entry into the capsule is its first
        // entry into any of them: the two end spheres and the side of the cylinder between them.
        float best = float.PositiveInfinity;
        float t = EnterSphere(origin, direction, a, radius);
        if (t >= 0f) best = t;
        t = EnterSphere(origin, direction, b, radius);
        if (t >= 0f && t < best) best = t;

        var ba = b - a;
        var oa = origin - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, direction);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(direction, oa);
            float oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            if (qa > 1e-12f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - radius * radius * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    t = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + t * bard;
                    if (t >= 0f && y > 0f && y < baba && t < best) best = t;
                }
            }
        }

        if (!(best <= maxDistance)) return false;
        distance = best;
        var point = origin + direction * best;
        var off = point - ClosestOnSegment(point, a, b);
        float len = off.Length();
        normal = len > 0f ? off / len : -direction;
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared <= 0f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * s;
    }
}
