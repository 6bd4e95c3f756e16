using System.Runtime.InteropServices;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// What there is to draw in a world, kept up to date as renderers, labels, lights and cameras are
/// enabled, disabled or given another mesh or material, so the desktop reads it every frame
/// without searching the scene or allocating.
/// </summary>
public sealed class RenderScene
{
    private readonly Dictionary<(Mesh, Material), RenderBatch> _batchByKey = new();
    private readonly List<RenderBatch> _batches = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<Camera> _cameras = new();

    public static RenderScene Of(World world) => world.GetOrAddService(static _ => new RenderScene());

    /// <summary>Non-empty batches, in the order their first renderer arrived.</summary>
    public ReadOnlySpan<RenderBatch> Batches => CollectionsMarshal.AsSpan(_batches);

    /// <summary>Active text labels, in no particular order.</summary>
    public ReadOnlySpan<TextLabel> Labels => CollectionsMarshal.AsSpan(_labels);

    /// <summary>Active directional lights, in the order they were enabled.</summary>
    public ReadOnlySpan<DirectionalLight> Lights => CollectionsMarshal.AsSpan(_lights);

    /// <summary>Active cameras, in the order they were enabled.</summary>
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);

    /// <summary>The first active light, or none.</summary>
    public DirectionalLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>Counts every change of membership; a host can cache whatever it derives per revision.</summary>
    public long Revision { get; private set; }

    public int RendererCount
    {
        get
        {
            int n = 0;
            foreach (var b in _batches) n += b.Count;
            return n;
        }
    }

    // ---- renderers ----------------------------------------------------------------------------

    internal void Attach(MeshRenderer renderer)
    {
        if (renderer.Batch is not null) return;
        if (renderer.Mesh is null || renderer.SharedMaterial is null) return; // nothing to draw yet
        var key = (renderer.Mesh, renderer.SharedMaterial);
        if (!_batchByKey.TryGetValue(key, out var batch))
        {
            batch = new RenderBatch(key.Mesh, key.SharedMaterial);
            _batchByKey.Add(key, batch);
            _batches.Add(batch);
        }
        batch.Add(renderer);
        renderer.Batch = batch;
        Revision++;
    }

    internal void Detach(MeshRenderer renderer)
    {
        var batch = renderer.Batch;
        if (batch is null) return;
        batch.Remove(renderer);
        renderer.Batch = null;
        if (batch.Count == 0)
        {
            _batchByKey.Remove((batch.Mesh, batch.Material));
            _batches.Remove(batch);
        }
        Revision++;
    }

    // ---- labels, lights, cameras --------------------------------------------------------------

    internal void Attach(TextLabel label)
    {
        if (label.SceneIndex >= 0) return;
        label.SceneIndex = _labels.Count;
        _labels.Add(label);
        Revision++;
    }

    internal void Detach(TextLabel label)
    {
        int index = label.SceneIndex;
        if (index < 0) return;
        int last = _labels.Count - 1;
        if (index != last)
        {
            _labels[index] = _labels[last];
            _labels[index].SceneIndex = index;
        }
        _labels.RemoveAt(last);
        label.SceneIndex = -1;
        Revision++;
    }

    internal void Attach(DirectionalLight light)
    {
        if (_lights.Contains(light)) return;
        _lights.Add(light);
        Revision++;
    }

    internal void Detach(DirectionalLight light)
    {
        if (_lights.Remove(light)) Revision++;
    }

    internal void Attach(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
        Revision++;
    }

    internal void Detach(Camera camera)
    {
        if (_cameras.Remove(camera)) Revision++;
    }
}
