using Boltworks.Engine.Rendering;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Uploads each mesh once, on first use, and keeps it for the life of the GL context. Meshes are
/// keyed by kind: equal kinds are equal geometry, so a rebuilt primitive reuses the upload.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<string, GpuMesh> _meshes = new(StringComparer.Ordinal);

    public int Count => _meshes.Count;

    public GpuMesh Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh.Kind, out var gpu))
        {
            gpu = new GpuMesh(mesh);
            _meshes.Add(mesh.Kind, gpu);
        }
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
    }
}
