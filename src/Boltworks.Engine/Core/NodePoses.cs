using System.Numerics;
using System.Runtime.CompilerServices;

namespace Boltworks.Engine;

/// <summary>
/// A node's local position and what a write of it needs to know besides: the part of a pose that
/// a move reads and writes, 20 bytes, so that one cache line holds three nodes' and a write to a
/// node touches one line of the arrays.
/// </summary>
internal struct Place
{
    public Vector3 LocalPosition;

    /// <summary>
    /// Goes up each time a node leaves this slot, so a slot and a generation name one node's stay
    /// in it: whoever kept both (a tween) finds out that its node was destroyed without reading it.
    /// </summary>
    public int Generation;

    /// <summary>The node's world pose has to be computed again before it is read.</summary>
    public bool WorldDirty;

    /// <summary>The node has a parent: its world position is not its local one.</summary>
    public bool HasParent;

    /// <summary>The node has children, whose world poses a change of its own makes stale too.</summary>
    public bool HasChildren;
}

/// <summary>The rest of a node's local pose: what turns and scales read and write.</summary>
internal struct Shape
{
    public Quaternion LocalRotation;
    public Vector3 LocalScale;
}

/// <summary>
/// The local poses of a world's live nodes, in two arrays (<see cref="Place"/>s and
/// <see cref="Shape"/>s), each node owning the same slot of both for its whole life. A walk over many nodes made one after another (a tween for each
/// of them) then reads and writes memory in order, a few bytes a node, instead of visiting every
/// node object wherever the heap put it. A destroyed node hands its slot back and keeps its last
/// pose in its own fields (<see cref="Node"/>); a new node takes the lowest free slot, so nodes made
/// together stand together again. The arrays are replaced when they grow: read them through this
/// object each time, never keep one across code that may make a node.
/// </summary>
internal sealed class NodePoses
{
    private const int FirstCapacity = 16;

    public Place[] Places = new Place[FirstCapacity];
    public Shape[] Shapes = new Shape[FirstCapacity];
    /// <summary>The node in each slot, or null for a free one.</summary>
    public Node?[] Owners = new Node?[FirstCapacity];

    // Slots [0, _count) are taken or free (free ones marked in _free); beyond, never used or trimmed.
    private int _count;
    private ulong[] _free = new ulong[1];
    private int _freeCount;
    // No free slot lies below this one.
    private int _lowestFree;

    /// <summary>Slots taken by live nodes.</summary>
    public int LiveCount => _count - _freeCount;

    /// <summary>Slots up to the highest taken one: what a walk over every slot covers.</summary>
    public int SlotsSpanned => _count;

    /// <summary>Gives <paramref name="owner"/> a slot at rest (origin, no turn, unit scale), dirty.</summary>
    public int Take(Node owner, bool hasParent)
    {
        int slot = _freeCount > 0 ? TakeLowestFree() : Append();
        Owners[slot] = owner;
        ref var place = ref Places[slot];
        // The generation stays: it counts every stay in this slot since the world began.
        place.LocalPosition = Vector3.Zero;
        place.WorldDirty = true;
        place.HasParent = hasParent;
        place.HasChildren = false;
        Shapes[slot] = new Shape { LocalRotation = Quaternion.Identity, LocalScale = Vector3.One };
        return slot;
    }

    /// <summary>Frees <paramref name="slot"/>: whoever kept it with its generation finds it gone.</summary>
    public void Release(int slot)
    {
        Owners[slot] = null;
        ref var place = ref Places[slot];
        place.Generation = (place.Generation + 1) & int.MaxValue;
        _free[slot >> 6] |= 1UL << slot;
        _freeCount++;
        if (slot < _lowestFree) _lowestFree = slot;
        // Free slots at the top are dropped, so the span walked and searched stays what is live.
        while (_count > 0 && Owners[_count - 1] is null)
        {
            _count--;
            _free[_count >> 6] &= ~(1UL << _count);
            _freeCount--;
        }
        if (_lowestFree > _count) _lowestFree = _count;
    }

    private int TakeLowestFree()
    {
        // There is a free slot at or above _lowestFree (and below _count): find the first.
        for (int word = _lowestFree >> 6; ; word++)
        {
            ulong bits = _free[word] & (ulong.MaxValue << (word == _lowestFree >> 6 ? _lowestFree & 63 : 0));
            if (bits == 0) continue;
            int slot = (word << 6) + BitOperations.TrailingZeroCount(bits);
            _free[word] &= ~(1UL << slot);
            _freeCount--;
            _lowestFree = slot + 1;
            return slot;
        }
    }

    private int Append()
    {
        if (_count == Owners.Length) Grow();
        _lowestFree = _count + 1;
        return _count++;
    }

    private void Grow()
    {
        int capacity = Owners.Length * 2;
        Array.Resize(ref Places, capacity);
        Array.Resize(ref Shapes, capacity);
        Array.Resize(ref Owners, capacity);
        Array.Resize(ref _free, (capacity + 63) >> 6);
    }

    // ---- writes ----------------------------------------------------------------------------
    // The pose setters of Node and the tween runner's walk both write through these, so there is
    // one rule for what a change makes stale.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLocalPosition(int slot, Vector3 value)
    {
        ref var place = ref Places[slot];
        place.LocalPosition = value;
        MarkDirty(ref place, slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLocalRotation(int slot, Quaternion value)
    {
        Shapes[slot].LocalRotation = value;
        MarkDirty(slot);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteLocalScale(int slot, Vector3 value)
    {
        Shapes[slot].LocalScale = value;
        MarkDirty(slot);
    }

    /// <summary>
    /// Marks the node's world pose stale, and its subtree's. A node written every frame is usually
    /// dirty already (nothing read its world pose since), and then this is one test; a node with no
    /// children is marked without reading the node object.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void MarkDirty(int slot) => MarkDirty(ref Places[slot], slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkDirty(ref Place place, int slot)
    {
        if (place.WorldDirty) return;
        if (place.HasChildren) Owners[slot]!.MarkSubtreeDirty();
        else place.WorldDirty = true;
    }
}
