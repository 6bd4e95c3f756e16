using System.Numerics;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The light's view of the scene for the shadow map: an orthographic box along the light that
/// holds a bounding sphere of everything that casts or receives. The sphere's radius is rounded
/// up and its centre snapped to whole texels in the light's view, so a shadow does not shimmer
/// while the things around it move.
/// </summary>
public static class ShadowFrustum
{
    /// <summary>Radii are rounded up to a multiple of this (world units).</summary>
    public const float RadiusStep = 0.5f;

    /// <summary>
    /// Light view-projection (row-vector convention, OpenGL clip space) for a light travelling
    /// along <paramref name="direction"/> over the sphere (<paramref name="center"/>,
    /// <paramref name="radius"/>), for a map <paramref name="mapSize"/> texels square.
    /// </summary>
    public static Matrix4x4 Fit(Vector3 direction, Vector3 center, float radius, int mapSize)
    {
        direction = direction.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(direction);
        radius = MathF.Max(RadiusStep, MathF.Ceiling(radius / RadiusStep) * RadiusStep);
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Right-handed look-at: the light looks down its view -z.
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);

        // Snap the centre, in the light's view, to the texel grid.
        var c = Vector3.Transform(center, view);
        float texel = 2f * radius / Math.Max(1, mapSize);
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;

        // Depth runs from the sphere's near side to its far side along the light (view z = -distance).
        float near = -c.Z - radius, far = -c.Z + radius;
        var ortho = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, -2f / (far - near), 0,
            -c.X / radius, -c.Y / radius, -2f * near / (far - near) - 1f, 1);
        return view * ortho;
    }

    /// <summary>
    /// A sphere round the opaque instances' world bounds (each mesh's bounds moved by its
    /// instance's pose), or false when there is nothing to bound.
    /// </summary>
    public static bool TryBound(InstanceBatcher batcher, out Vector3 center, out float radius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var batch in batcher.Batches)
        {
            if (!batch.CastsShadow) continue;
            var local = batch.Mesh.Bounds;
            foreach (var instance in InstanceBatcher.AsSpan(batch.Opaque))
            {
                var world = local.Transform(instance.World);
                min = Vector3.Min(min, world.Min);
                max = Vector3.Max(max, world.Max);
                any = true;
            }
        }
        center = any ? (min + max) * 0.5f : Vector3.Zero;
        radius = any ? (max - min).Length() * 0.5f : 0f;
        return any;
    }
}
