using System.Numerics;
using System.Runtime.InteropServices;
using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Gathers a frame's mesh instances by mesh kind so each kind costs one draw call, whatever its
/// material: the material's colour travels per instance. Translucent instances form a second
/// batch per mesh, drawn after every opaque one. Lists are kept between frames, so steady-state
/// frames allocate nothing.
/// </summary>
public sealed class InstanceBatcher
{
    private readonly Dictionary<string, Batch> _batches = new(StringComparer.Ordinal);
    private readonly List<Batch> _order = new();

    public sealed class Batch
    {
        internal Batch(Mesh mesh, bool castsShadow)
        {
            Mesh = mesh;
            CastsShadow = castsShadow;
        }

        public Mesh Mesh { get; }

        /// <summary>Drawn into the shadow map and counted in its bounds (set by the batch's first instance).</summary>
        public bool CastsShadow { get; }
        public List<InstanceData> Opaque { get; } = new();
        public List<InstanceData> Translucent { get; } = new();
    }

    public IReadOnlyList<Batch> Batches => _order;

    public int InstanceCount { get; private set; }

    public void Clear()
    {
        foreach (var batch in _order)
        {
            batch.Opaque.Clear();
            batch.Translucent.Clear();
        }
        InstanceCount = 0;
    }

    public void Add(Mesh mesh, in Matrix4x4 world, Vector4 color) => Add(mesh, world, color, Vector4.Zero);

    /// <param name="emission">Added after lighting (rgb); w = 1 draws the colour unlit.</param>
    public void Add(Mesh mesh, in Matrix4x4 world, Vector4 color, Vector4 emission) =>
        Add(mesh, world, color, emission, InstanceData.PaintSurface);

    /// <param name="surface">x metallic, y roughness, z highlight glow, w 1 to receive no shadow.</param>
    /// <param name="castsShadow">False for what should leave no shadow (particles); a mesh kind keeps the choice of its first instance.</param>
    public void Add(Mesh mesh, in Matrix4x4 world, Vector4 color, Vector4 emission, Vector4 surface, bool castsShadow = true)
    {
        if (color.W <= 0f || IsCollapsed(world)) return; // invisible: not worth a vertex
        if (!_batches.TryGetValue(mesh.Kind, out var batch))
        {
            batch = new Batch(mesh, castsShadow);
            _batches.Add(mesh.Kind, batch);
            _order.Add(batch);
        }
        (color.W >= 1f ? batch.Opaque : batch.Translucent).Add(new InstanceData(world, color, emission, surface));
        InstanceCount++;
    }

    /// <summary>Number of draw calls the current contents cost.</summary>
    public int DrawCallCount
    {
        get
        {
            int calls = 0;
            foreach (var batch in _order)
                calls += (batch.Opaque.Count > 0 ? 1 : 0) + (batch.Translucent.Count > 0 ? 1 : 0);
            return calls;
        }
    }

    internal static ReadOnlySpan<InstanceData> AsSpan(List<InstanceData> list) => CollectionsMarshal.AsSpan(list);

    // A node scaled to zero along any axis hides its mesh; its matrix has no volume.
    private static bool IsCollapsed(in Matrix4x4 m) => MathF.Abs(m.GetDeterminant()) < 1e-12f;
}
