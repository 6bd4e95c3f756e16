using System.Numerics;
using System.Runtime.InteropServices;
using Boltworks.Engine.Rendering;
using Raylib_cs;
using Mesh = Boltworks.Engine.Rendering.Mesh;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// Per-instance data as the lit shader reads it: world matrix rows, colour, emission (rgb added
/// after lighting; w = 1 for an unlit surface, drawn in its colour alone) and the surface
/// (x metallic, y roughness, z highlight glow, w 1 to receive no shadow).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstanceData
{
    public Matrix4x4 World;
    public Vector4 Color;
    public Vector4 Emission;
    public Vector4 Surface;

    public InstanceData(in Matrix4x4 world, Vector4 color, Vector4 emission, Vector4 surface)
    {
        World = world;
        Color = color;
        Emission = emission;
        Surface = surface;
    }

    /// <summary>Paint: not metallic, fairly rough, no glow.</summary>
    public static readonly Vector4 PaintSurface = new(0f, 0.6f, 0f, 0f);

    public static readonly int Stride = Marshal.SizeOf<InstanceData>();

    /// <summary>Drawn in its colour alone: the lit shader's lighting is all mixed away (emission w exactly 1).</summary>
    public bool IsFlat => Emission.W == 1f;

    /// <summary>True when there are instances and every one is drawn in its colour alone.</summary>
    public static bool AllFlat(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.IsEmpty) return false;
        foreach (ref readonly var instance in instances)
            if (!instance.IsFlat) return false;
        return true;
    }
}

/// <summary>
/// One mesh on the GPU: its vertex array, static vertex and index buffers, and a growable
/// instance buffer wired to the instance attributes with divisor 1.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private uint _vao;
    private uint _positionVbo;
    private uint _normalVbo;
    private uint _indexVbo;
    private uint _instanceVbo;
    private int _instanceCapacity;

    public GpuMesh(Mesh geometry)
    {
        if (geometry.Positions.Length > ushort.MaxValue + 1)
            throw new ArgumentException($"mesh '{geometry.Kind}' has {geometry.Positions.Length} vertices; at most 65536 fit 16-bit indices");
        Name = geometry.Kind;
        IndexCount = geometry.Indices.Length;
        var indices = new ushort[geometry.Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)geometry.Indices[i];

        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) throw new InvalidOperationException("vertex arrays are not available on this GL context");
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = geometry.Positions)
            _positionVbo = Rlgl.LoadVertexBuffer(p, geometry.Positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(LitShaderSource.PositionLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(LitShaderSource.PositionLocation);
        fixed (Vector3* n = geometry.Normals)
            _normalVbo = Rlgl.LoadVertexBuffer(n, geometry.Normals.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(LitShaderSource.NormalLocation, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(LitShaderSource.NormalLocation);
        fixed (ushort* ix = indices)
            _indexVbo = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        AllocateInstances(64);
        Rlgl.DisableVertexArray();
    }

    public string Name { get; }
    public int IndexCount { get; }

    /// <summary>Uploads the instances and draws them all in one call. Leaves the VAO bound.</summary>
    public void DrawInstanced(ReadOnlySpan<InstanceData> instances)
    {
        Upload(instances);
        DrawUploaded(instances.Length);
    }

    /// <summary>Puts this frame's instances in the instance buffer, for one or more draws. Leaves the VAO bound.</summary>
    public void Upload(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.Length == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (instances.Length > _instanceCapacity)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
            AllocateInstances(Math.Max(instances.Length, _instanceCapacity * 2));
        }
        fixed (InstanceData* data = instances)
            Rlgl.UpdateVertexBuffer(_instanceVbo, data, instances.Length * InstanceData.Stride, 0);
    }

    /// <summary>Draws the first <paramref name="count"/> uploaded instances with the bound shader.</summary>
    public void DrawUploaded(int count)
    {
        if (count == 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
    }

    private void AllocateInstances(int capacity)
    {
        // Called with this mesh's VAO bound, so the attribute pointers land in it.
        _instanceCapacity = capacity;
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.Stride, true);
        int stride = InstanceData.Stride;
        for (int row = 0; row < 4; row++)
        {
            uint location = (uint)(LitShaderSource.InstanceRow0Location + row);
            Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, row * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.SetVertexAttribute(LitShaderSource.InstanceColorLocation, 4, GlFloat, false, stride, 64);
        Rlgl.EnableVertexAttribute(LitShaderSource.InstanceColorLocation);
        Rlgl.SetVertexAttributeDivisor(LitShaderSource.InstanceColorLocation, 1);
        Rlgl.SetVertexAttribute(LitShaderSource.InstanceEmissionLocation, 4, GlFloat, false, stride, 80);
        Rlgl.EnableVertexAttribute(LitShaderSource.InstanceEmissionLocation);
        Rlgl.SetVertexAttributeDivisor(LitShaderSource.InstanceEmissionLocation, 1);
        Rlgl.SetVertexAttribute(LitShaderSource.InstanceSurfaceLocation, 4, GlFloat, false, stride, 96);
        Rlgl.EnableVertexAttribute(LitShaderSource.InstanceSurfaceLocation);
        Rlgl.SetVertexAttributeDivisor(LitShaderSource.InstanceSurfaceLocation, 1);
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_positionVbo);
        Rlgl.UnloadVertexBuffer(_normalVbo);
        Rlgl.UnloadVertexBuffer(_indexVbo);
        Rlgl.UnloadVertexBuffer(_instanceVbo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }
}
