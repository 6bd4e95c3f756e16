using System.Numerics;

namespace Boltworks.Engine.Physics;

/// <summary>A box of <see cref="Size"/> about <see cref="Center"/>, aligned with the node's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private Vector3 Half => Vector3.Abs(_size) * 0.5f;

    private protected override void UpdateWorldShape(in Matrix4x4 m, Vector3 scale)
    {
        BoundCenter = Vector3.Transform(Center, m);
        // A sphere about the centre that holds every corner, skewed poses included.
        var half = Half;
        var x = new Vector3(m.M11, m.M12, m.M13) * half.X;
        var y = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        var z = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        float squared = x.LengthSquared() + y.LengthSquared() + z.LengthSquared()
            + 2f * (MathF.Abs(Vector3.Dot(x, y)) + MathF.Abs(Vector3.Dot(x, z)) + MathF.Abs(Vector3.Dot(y, z)));
        BoundRadius = MathF.Sqrt(squared);
    }

    private protected override bool Contains(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, Node.WorldToLocal) - Center;
        var half = Half;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;

        // Slab test in local space: an affine map keeps the ray parameter, so local t is world distance.
        var half = Half;
        var toLocal = Node.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal) - Center;
        var d = Vector3.TransformNormal(direction, toLocal);
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z) return false; // starts inside

        float enter = 0f, exit = maxDistance;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false; // parallel to this slab and outside it
                continue;
            }
            float inv = 1f / da;
            float t0 = (-h - oa) * inv, t1 = (h - oa) * inv;
            float sign = -1f; // entering through the -h face
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                sign = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                enterAxis = axis;
                enterSign = sign;
            }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (enterAxis < 0) return false;

        distance = enter;
        // The normal of local face ±e_i in world space is ±(column i of the inverse).
        var n = enterAxis switch
        {
            0 => new Vector3(toLocal.M11, toLocal.M21, toLocal.M31),
            1 => new Vector3(toLocal.M12, toLocal.M22, toLocal.M32),
            _ => new Vector3(toLocal.M13, toLocal.M23, toLocal.M33),
        };
        normal = Vector3.Normalize(n * enterSign);
        return true;
    }
}
