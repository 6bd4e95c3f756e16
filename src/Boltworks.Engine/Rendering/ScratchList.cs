using System.Buffers;

namespace Boltworks.Engine.Rendering;

/// <summary>
/// A growing list whose storage is rented from the shared array pool: a shape builder's working
/// lists, handed back when the shape is built, so that the meshes of one level after another are
/// built in the same few arrays. Only the first <see cref="Count"/> items are ever read, so what
/// an earlier user left in a rented array is never seen.
/// </summary>
internal sealed class ScratchList<T> where T : unmanaged
{
    private T[] _items = [];
    private int _count;

    public int Count => _count;

    public T this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    public void Add(T item)
    {
        if (_count == _items.Length) Grow(_count + 1);
        _items[_count++] = item;
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        if (_count + items.Length > _items.Length) Grow(_count + items.Length);
        items.CopyTo(_items.AsSpan(_count));
        _count += items.Length;
    }

    /// <summary>The items in an array of exactly their number (the array kept by whoever asked).</summary>
    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>Hands the storage back to the pool and leaves the list empty; it may be filled again.</summary>
    public void Release()
    {
        var items = _items;
        _items = [];
        _count = 0;
        if (items.Length > 0) ArrayPool<T>.Shared.Return(items);
    }

    private void Grow(int needed)
    {
        var bigger = ArrayPool<T>.Shared.Rent(Math.Max(needed, Math.Max(64, _items.Length * 2)));
        AsSpan().CopyTo(bigger);
        var old = _items;
        _items = bigger;
        if (old.Length > 0) ArrayPool<T>.Shared.Return(old);
    }
}
