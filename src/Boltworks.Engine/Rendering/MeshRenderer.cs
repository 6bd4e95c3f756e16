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

    /// <summary>
    /// Light added to the drawn colour (0 none, 1 full), for a highlight that needs no material of
    /// its own: the shared material stays shared.
    /// </summary>
    public float Glow { get; set; }

    /// <summary>
    /// When set, the mesh is drawn at this node's world pose instead of its own node's: a child
    /// that squashes or lifts carries the mesh with it, while the renderer's node (its collider,
    /// its other children) stays where the game put it. Drawing only: bounds and ray casts keep
    /// the renderer's node.
    /// </summary>
    public Node? DrawnAt { get; set; }

    /// <summary>The world pose the mesh is drawn at, with the draw shifts of its node and the node's ancestors.</summary>
    public System.Numerics.Matrix4x4 DrawPose
    {
        get
        {
            var pose = DrawnAt is { IsDestroyed: false } at ? at.LocalToWorld : Node.LocalToWorld;
            pose.Translation += Node.InheritedDrawShift();
            return pose;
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
