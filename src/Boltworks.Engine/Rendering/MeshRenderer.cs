namespace Boltworks.Engine.Rendering;

/// <summary>
/// Draws a mesh with a shared material at its node's world pose. While enabled on an active node
/// with both a mesh and a material it belongs to one batch of the world's <see cref="RenderScene"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _sharedMaterial;
    private bool _inScene;

    internal RenderBatch? Batch;
    internal int BatchIndex = -1;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Rebatch();
        }
    }

    /// <summary>The material shared with every other renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            if (ReferenceEquals(_sharedMaterial, value)) return;
            _sharedMaterial = value;
            Rebatch();
        }
    }

    /// <summary>World-space axis-aligned bounds of the mesh at the node's current pose (zero box without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (_mesh is null || Node is null) return new Bounds(Node?.Position ?? default, default);
            return _mesh.Bounds.Transform(Node.LocalToWorld);
        }
    }

    /// <summary>True while this renderer is part of a draw batch.</summary>
    public bool IsDrawn => Batch is not null;

    protected override void OnEnable()
    {
        _inScene = true;
        RenderScene.Of(World).Attach(this);
    }

    protected override void OnDisable()
    {
        _inScene = false;
        RenderScene.Of(World).Detach(this);
    }

    private void Rebatch()
    {
        if (!_inScene) return;
        var scene = RenderScene.Of(World);
        scene.Detach(this);
        scene.Attach(this);
    }
}
