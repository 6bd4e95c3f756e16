using System.Numerics;
using Boltworks.Engine.Effects;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Turns the world's live particles into instances: one mesh per look, so all particles cost a
/// draw call or two per look whatever their number. Particles cast no shadow and stay out of
/// the shadow map's bounds.
/// </summary>
public sealed class ParticleGatherer
{
    // Meshes of their own (not the scene's shared primitives), so particle batches never merge
    // with shadow-casting scene batches.
    private static readonly Mesh Streak = Renamed(Primitives.Box(Vector3.One), "Particle.Streak");
    private static readonly Mesh Card = Renamed(Primitives.Box(new Vector3(1f, 0.12f, 0.6f)), "Particle.Card");
    private static readonly Mesh Ball = Renamed(Primitives.Sphere(0.5f, 10, 6), "Particle.Ball");
    // Drawn unlit, a puff shows only its outline: a coarse sphere is round enough and cheap to fill.
    private static readonly Mesh PuffDisc = Renamed(Primitives.Sphere(0.5f, 12, 4), "Particle.Puff");

    // Unlit, with a little added light so sparks read as hot against any background.
    private static readonly Vector4 Unlit = new(0.18f, 0.18f, 0.16f, 1f);
    private static readonly Vector4 Paint = new(0f, 0.45f, 0f, 1f); // w = 1: receives no shadow
    private static readonly Vector4 FlatColor = new(0f, 0f, 0f, 1f); // w = 1: the colour as it is, no lighting

    private static Mesh Renamed(Mesh mesh, string kind) => new(kind, mesh.Positions, mesh.Normals, mesh.Indices);

    public void Gather(ParticleSystem? particles, InstanceBatcher batcher)
    {
        if (particles is null) return;
        foreach (ref readonly var p in particles.Live)
        {
            float size = p.Size;
            if (size <= 1e-4f) continue;
            var color = p.Color.ToVector4();
            float opacity = p.Opacity;
            switch (p.Look)
            {
                case ParticleLook.Spark:
                {
                    // Stretched along its flight: longer the faster it goes.
                    float speed = p.Velocity.Length();
                    var along = speed > 1e-4f ? p.Velocity / speed : Vector3.UnitY;
                    float length = size * (1.5f + speed * 0.12f);
                    var world = Matrix4x4.CreateScale(size * 0.35f, size * 0.35f, length) * LookAlong(along) * Matrix4x4.CreateTranslation(p.Position);
                    batcher.Add(Streak, world, color with { W = opacity }, Unlit, InstanceData.PaintSurface, castsShadow: false);
                    break;
                }
                case ParticleLook.Chip:
                {
                    var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromAxisAngle(p.SpinAxis, p.Angle) * Matrix4x4.CreateTranslation(p.Position);
                    batcher.Add(Card, world, color with { W = opacity }, Vector4.Zero, Paint, castsShadow: false);
                    break;
                }
                case ParticleLook.Puff:
                {
                    // Dust or steam, not a ball: drawn flat (unlit), so it reads as a soft blot of
                    // light rather than a shaded sphere; it bursts out fast and thins away over
                    // its whole life. A faint wide shell round a denser core softens its edge
                    // for the price of one more instance, never a texture or a blur.
                    float t = p.Progress;
                    float grow = 1f - (1f - t) * (1f - t);
                    float puffSize = p.StartSize + (p.EndSize - p.StartSize) * grow;
                    float thin = (1f - t) * (1f - t);
                    float alpha = color.W * thin;
                    var core = Matrix4x4.CreateScale(puffSize * 0.62f) * Matrix4x4.CreateTranslation(p.Position);
                    var shell = Matrix4x4.CreateScale(puffSize) * Matrix4x4.CreateTranslation(p.Position);
                    batcher.Add(PuffDisc, shell, color with { W = alpha * 0.22f }, FlatColor, Paint, castsShadow: false);
                    batcher.Add(PuffDisc, core, color with { W = alpha * 0.4f }, FlatColor, Paint, castsShadow: false);
                    break;
                }
                default:
                {
                    var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position);
                    batcher.Add(Ball, world, color with { W = opacity }, Unlit, InstanceData.PaintSurface, castsShadow: false);
                    break;
                }
            }
        }
    }

    // A rotation taking +z to the unit vector along.
    private static Matrix4x4 LookAlong(Vector3 along)
    {
        var z = along;
        var helper = MathF.Abs(z.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(helper, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }
}
