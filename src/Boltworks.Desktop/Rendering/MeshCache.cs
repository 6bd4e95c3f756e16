namespace Boltworks.Desktop.Rendering;

/// <summary>Uploads each mesh once, on first use, and keeps it for the life of the GL context.</summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<MeshGeometry, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public int Count => _meshes.Count;

    public GpuMesh Get(MeshGeometry geometry)
    {
        if (!_meshes.TryGetValue(geometry, out var gpu))
        {
            gpu = new GpuMesh(geometry);
            _meshes.Add(geometry, gpu);
        }
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
    }
}
