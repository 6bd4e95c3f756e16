using System.Runtime.InteropServices;

namespace Boltworks.Engine.Rendering;

/// <summary>The active renderers that share one mesh and one material: one instanced draw.</summary>
public sealed class RenderBatch
{
    internal readonly List<MeshRenderer> Members = new();

    internal RenderBatch(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh Mesh { get; }
    public Material Material { get; }

    public int Count => Members.Count;

    /// <summary>The renderers, in no particular order; valid until the scene next changes.</summary>
    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(Members);

    internal void Add(MeshRenderer renderer)
    {
        renderer.BatchIndex = Members.Count;
        Members.Add(renderer);
    }

    internal void Remove(MeshRenderer renderer)
    {
        int index = renderer.BatchIndex;
        int last = Members.Count - 1;
        if (index != last)
        {
            var moved = Members[last];
            Members[index] = moved;
            moved.BatchIndex = index;
        }
        Members.RemoveAt(last);
        renderer.BatchIndex = -1;
    }
}
