using System.Numerics;
using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine;

public enum Space
{
    /// <summary>About the node's own axes.</summary>
    Self,
    /// <summary>About the world's axes.</summary>
    World,
}

/// <summary>
/// A scene node: name, active flag, ordered children, local pose and the components attached to it.
/// The world pose is derived on demand and cached; changing a local value marks the node and its
/// subtree dirty. Axes: +x right, +y up, +z forward.
/// While the node lives, its local pose and dirty flag are held in its world's arrays
/// (<see cref="NodePoses"/>), in the slot it took when made; once destroyed, in its own fields.
/// </summary>
public sealed partial class Node : EngineObject
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> ComponentList = new();

    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    private readonly NodePoses _poses;
    // The node's slot in _poses, or -1 once destroyed: then the fields below hold its pose.
    private int _slot;
    private Place _ownPlace;
    private Shape _ownShape;

    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private int _worldPoseVersion;

    internal Node(World world, string name, Node? parent)
    {
        World = world;
        Name = name;
        _parent = parent;
        _poses = world.Poses;
        _slot = _poses.Take(this, hasParent: parent is not null);
        if (parent is null)
        {
            world.RootList.Add(this);
            _activeInHierarchy = true;
        }
        else
        {
            parent.AddChild(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
    }

    // ---- where the pose is held -------------------------------------------------------------

    private ref Place PlaceRef => ref _slot >= 0 ? ref _poses.Places[_slot] : ref _ownPlace;
    private ref Shape ShapeRef => ref _slot >= 0 ? ref _poses.Shapes[_slot] : ref _ownShape;
    private ref Vector3 PositionRef => ref PlaceRef.LocalPosition;
    private ref Quaternion RotationRef => ref ShapeRef.LocalRotation;
    private ref Vector3 ScaleRef => ref ShapeRef.LocalScale;

    /// <summary>
    /// The node's slot in its world's poses and the slot's generation: a pair that stops matching
    /// (<see cref="Place.Generation"/>) once the node is destroyed. -1 for a destroyed node.
    /// </summary>
    internal (int Slot, int Generation) PoseSlot => (_slot, _slot >= 0 ? _poses.Places[_slot].Generation : -1);

    /// <summary>Called once, as the destruction takes effect: the pose moves into the node's own fields and the slot is freed.</summary>
    internal void LeavePoses()
    {
        if (_slot < 0) return;
        _ownPlace = _poses.Places[_slot];
        _ownShape = _poses.Shapes[_slot];
        _poses.Release(_slot);
        _slot = -1;
    }

    private void AddChild(Node child)
    {
        _children.Add(child);
        PlaceRef.HasChildren = true;
    }

    private void RemoveChild(Node child)
    {
        _children.Remove(child);
        if (_children.Count == 0) PlaceRef.HasChildren = false;
    }

    public World World { get; }

    public Node? Parent => _parent;

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The root of this node's hierarchy.</summary>
    public Node Root
    {
        get
        {
            var node = this;
            while (node._parent is not null) node = node._parent;
            return node;
        }
    }

    // ---- activation -------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        bool parentActive = _parent?._activeInHierarchy ?? true;
        bool now = parentActive && _activeSelf;
        if (now == _activeInHierarchy) return;
        World.Lifecycle.PropagateActivation(this, now);
    }

    /// <summary>Sets this node's cached flag only; the lifecycle walks the subtree and makes the calls.</summary>
    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    // ---- hierarchy --------------------------------------------------------------------------

    public int SiblingIndex => _parent is null ? World.RootList.IndexOf(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? World.RootList : _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> (null: a top-level node). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPose = true)
    {
        if (newParent == _parent || IsDestroyed) return;
        for (var p = newParent; p is not null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is null) World.RootList.Remove(this); else _parent.RemoveChild(this);
        _parent = newParent;
        PlaceRef.HasParent = newParent is not null;
        if (newParent is null) World.RootList.Add(this); else newParent.AddChild(this);

        if (keepWorldPose)
        {
            if (newParent is null)
            {
                PositionRef = worldPos;
                RotationRef = worldRot;
                ScaleRef = worldScale;
            }
            else
            {
                PositionRef = newParent.InverseTransformPoint(worldPos);
                RotationRef = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                ScaleRef = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        RefreshActiveInHierarchy();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>Depth-first search for a descendant with the given name (self excluded).</summary>
    public Node? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.FindChild(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "Panel/Button".</summary>
    public Node? FindByPath(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = _parent; p is not null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        // A world being disposed empties its root list once at the end instead of shifting it per root.
        if (_parent is null) { if (!World.IsDisposing) World.RootList.Remove(this); }
        else _parent.RemoveChild(this);
    }

    // ---- local pose -------------------------------------------------------------------------

    // The setters read the slot once and write through the poses' own writes: the fewer
    // instructions a pose write takes, the more writes to nodes not in the caches overlap.
    public Vector3 LocalPosition
    {
        get => PositionRef;
        set
        {
            int slot = _slot;
            if (slot >= 0) _poses.WriteLocalPosition(slot, value);
            else { _ownPlace.LocalPosition = value; MarkSubtreeDirty(); }
        }
    }

    public Quaternion LocalRotation
    {
        get => RotationRef;
        set
        {
            int slot = _slot;
            if (slot >= 0) _poses.WriteLocalRotation(slot, value);
            else { _ownShape.LocalRotation = value; MarkSubtreeDirty(); }
        }
    }

    public Vector3 LocalScale
    {
        get => ScaleRef;
        set
        {
            int slot = _slot;
            if (slot >= 0) _poses.WriteLocalScale(slot, value);
            else { _ownShape.LocalScale = value; MarkSubtreeDirty(); }
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(RotationRef);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        PositionRef = position;
        RotationRef = rotation;
        ScaleRef = scale;
        MarkDirty();
    }

    // Inlined into the pose setters: a node written every frame by a tween is usually dirty
    // already (nothing read its world pose since), and then the write is this one test.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void MarkDirty()
    {
        if (_slot >= 0) _poses.MarkDirty(_slot);
        else MarkSubtreeDirty();
    }

    internal void MarkSubtreeDirty()
    {
        // A dirty node's subtree is dirty already, so the walk stops there. The inverse needs no
        // mark: it is only read after the world pose is brought up to date, which marks it.
        ref var state = ref PlaceRef;
        if (state.WorldDirty) return;
        state.WorldDirty = true;
        foreach (var child in _children) child.MarkSubtreeDirty();
    }

    // ---- world pose -------------------------------------------------------------------------

    private void UpdateWorld()
    {
        // Nothing below makes a node, so the arrays these refer into stay the world's.
        ref var state = ref PlaceRef;
        if (!state.WorldDirty) return;
        var localPosition = PositionRef;
        var localRotation = RotationRef;
        var localScale = ScaleRef;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = localRotation;
            _lossyScale = localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * localRotation);
            _lossyScale = _parent._lossyScale * localScale;
        }
        state.WorldDirty = false;
        _inverseDirty = true;
        _worldPoseVersion++;
    }

    /// <summary>
    /// Changes whenever the world pose is recomputed, so caches of world-space data derived from
    /// it (collider shapes) know when to refresh without comparing matrices.
    /// </summary>
    public int WorldPoseVersion
    {
        get { UpdateWorld(); return _worldPoseVersion; }
    }

    /// <summary>Row-vector convention: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            UpdateWorld();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = default;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        // A root's world position is its local one: no need to build its world matrix for it.
        get
        {
            if (_parent is null) return PositionRef;
            UpdateWorld();
            return _localToWorld.Translation;
        }
        set
        {
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>The world scale, as the product of the local scales up the chain (rotation skew ignored).</summary>
    public Vector3 LossyScale
    {
        get { UpdateWorld(); return _lossyScale; }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns additively by Euler angles (degrees) about the node's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(RotationRef * delta);
        else Rotation = Quaternion.Normalize(delta * Rotation);
    }

    /// <summary>Turns by <paramref name="degrees"/> about an axis given in the chosen space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(RotationRef * delta);
        else Rotation = Quaternion.Normalize(delta * Rotation);
    }
}
