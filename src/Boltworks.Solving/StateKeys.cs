using System.Numerics;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// Packs a <see cref="BoardState"/> into a few machine words for the solver's memory of visited
/// positions. Columns are keyed by what is left in them rather than by their index, and those
/// keys are sorted, so positions that differ only by which of two identical columns was played
/// count as one.
/// </summary>
internal sealed class StateKeys
{
    private readonly Board _board;
    private readonly KeyLayout _layout;
    private readonly int[] _scratch;

    public StateKeys(Board board)
    {
        _board = board;
        _layout = board.KeyLayout;
        _scratch = new int[board.ColumnCount];
        Words = _layout.Words;
    }

    /// <summary>How many 64-bit words one key takes.</summary>
    public int Words { get; }

    public void Write(BoardState state, Span<ulong> key)
    {
        key.Clear();
        var writer = new BitWriter(key);
        var scratch = _scratch;
        var suffixIds = _layout.SuffixIds;
        // Insertion sort: a board has a dozen columns or so, and this runs for every position met.
        for (int c = 0; c < scratch.Length; c++)
        {
            int id = suffixIds[c][state.Front(c)];
            int at = c;
            while (at > 0 && scratch[at - 1] > id)
            {
                scratch[at] = scratch[at - 1];
                at--;
            }
            scratch[at] = id;
        }
        int suffixBits = _layout.SuffixBits, numberBits = _layout.NumberBits;
        foreach (int id in scratch) writer.Put((ulong)id, suffixBits);
        // Empty slots are written as 0, which no bolt number uses.
        for (int s = 0; s < _board.DockSlots; s++)
            writer.Put(s < state.DockCount ? (ulong)state.DockAt(s) : 0UL, numberBits);
        var assignedBits = _layout.AssignedBits;
        for (int v = 0; v < assignedBits.Length; v++)
            writer.Put((ulong)state.AssignedOf(v), assignedBits[v]);
        writer.Put((ulong)state.Merges, _layout.MergeBits);
        writer.Flush();
    }

    /// <summary>Packs values bit after bit into the key's words, a word written once it is full (and the last at the end).</summary>
    internal ref struct BitWriter(Span<ulong> words)
    {
        private readonly Span<ulong> _words = words;
        private ulong _pending;
        private int _used;
        private int _word;

        public void Put(ulong value, int bits)
        {
            if (bits == 0) return;
            _pending |= value << _used;
            _used += bits;
            if (_used < 64) return;
            _words[_word++] = _pending;
            _used -= 64;
            // The bits of value that did not fit begin the next word (none when it ended exactly).
            _pending = _used == 0 ? 0 : value >> (bits - _used);
        }

        public void Flush()
        {
            if (_used > 0) _words[_word] = _pending;
        }
    }
}

/// <summary>
/// How a board's positions pack into keys: an id for every run of bolts a column can have left
/// and the bits each part of a key takes. Built once per board (the board keeps it) and shared by
/// every search on it, since building it joins strings for every column suffix.
/// </summary>
internal sealed class KeyLayout
{
    public KeyLayout(Board board)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        SuffixIds = new int[board.ColumnCount][];
        for (int c = 0; c < board.ColumnCount; c++)
        {
            var column = board.Column(c);
            SuffixIds[c] = new int[column.Length + 1];
            for (int f = 0; f <= column.Length; f++)
            {
                // A bolt's rules are part of what is left: a frozen 3 is not a plain 3.
                string rest = string.Join(",", column.Skip(f).Select((n, i) => $"{n}{board.TraitsOf(c, f + i).Mark}"));
                if (!ids.TryGetValue(rest, out int id)) ids[rest] = id = ids.Count;
                SuffixIds[c][f] = id;
            }
        }
        SuffixBits = BitsFor(ids.Count - 1);
        NumberBits = BitsFor(board.MaxReachableNumber);
        AssignedBits = new int[board.MaxPlaceNumber + 1];
        for (int v = 0; v <= board.MaxPlaceNumber; v++) AssignedBits[v] = BitsFor(board.PlacesByNumber[v].Length);
        MergeBits = BitsFor(board.MaxIce);

        int bits = board.ColumnCount * SuffixBits + board.DockSlots * NumberBits + AssignedBits.Sum() + MergeBits;
        Words = Math.Max(1, (bits + 63) / 64);
    }

    /// <summary>[column][front]: the id of the bolts left in that column.</summary>
    public int[][] SuffixIds { get; }
    public int SuffixBits { get; }
    public int NumberBits { get; }
    /// <summary>Per place number.</summary>
    public int[] AssignedBits { get; }
    public int MergeBits { get; }
    public int Words { get; }

    private static int BitsFor(int maxValue) => maxValue <= 0 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)maxValue);
}

/// <summary>A set of packed state keys; two words or fewer live in a set of 128-bit values.</summary>
internal abstract class VisitedSet
{
    public abstract int Count { get; }

    /// <summary>Adds the key; false when it was there already.</summary>
    public abstract bool Add(ReadOnlySpan<ulong> key);

    public abstract bool Contains(ReadOnlySpan<ulong> key);

    /// <summary>Forgets every key, keeping the room grown for them.</summary>
    public abstract void Clear();

    public static VisitedSet For(int words) => words <= 2 ? new Small() : new Large();

    private sealed class Small : VisitedSet
    {
        private readonly HashSet<UInt128> _set = new();
        public override int Count => _set.Count;
        public override bool Add(ReadOnlySpan<ulong> key) => _set.Add(Pack(key));
        public override bool Contains(ReadOnlySpan<ulong> key) => _set.Contains(Pack(key));
        public override void Clear() => _set.Clear();
        private static UInt128 Pack(ReadOnlySpan<ulong> key) => new(key.Length > 1 ? key[1] : 0, key[0]);
    }

    private sealed class Large : VisitedSet
    {
        private readonly HashSet<ulong[]> _set = new(new WordsComparer());
        public override int Count => _set.Count;
        public override bool Add(ReadOnlySpan<ulong> key) => _set.Add(key.ToArray());
        public override bool Contains(ReadOnlySpan<ulong> key) => _set.Contains(key.ToArray());
        public override void Clear() => _set.Clear();
    }

    internal sealed class WordsComparer : IEqualityComparer<ulong[]>
    {
        public bool Equals(ulong[]? x, ulong[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(ulong[] key)
        {
            var hash = new HashCode();
            foreach (ulong w in key) hash.Add(w);
            return hash.ToHashCode();
        }
    }
}

/// <summary>
/// A small number remembered per packed state key (a proven bound, say). A search takes one with
/// <see cref="Rent"/> and gives it back with <see cref="Return"/>: the table's arrays, grown over a
/// search to tens of thousands of positions, were most of what rating a level allocated, and a
/// table kept emptied between searches grows only past the largest one before it.
/// </summary>
internal sealed class PositionTable
{
    // What a kept table may hold on to between searches: 262,144 positions, about 9 MB. The
    // largest search over the shipped levels grew its table to 156,437.
    private const int KeptCapacity = 1 << 18;
    // Ratings run on worker threads and may overlap (a level started while the last one is still
    // rated): a few tables are kept, each taken by one search at a time.
    private static readonly PositionTable?[] s_spares = new PositionTable?[4];

    private Dictionary<UInt128, int>? _small;
    private Dictionary<ulong[], int>? _large;
    private bool _isSmall;

    public PositionTable(int words) => Use(words);

    private static int s_reserved;

    /// <summary>
    /// Puts one table of the full kept size among the kept ones, once a process: called where a
    /// rater is made, before play, so that the ratings of one level after another grow no table
    /// (growing one to the largest search, doubling on the way, allocates its arrays about twice
    /// over, and arrays of that size go to the large object heap, whose budget sets off full collections).
    /// </summary>
    public static void Reserve()
    {
        if (Interlocked.Exchange(ref s_reserved, 1) != 0) return;
        var table = new PositionTable(1);
        table._small = new Dictionary<UInt128, int>(KeptCapacity);
        Return(table);
    }

    /// <summary>How many positions the table holds before it must grow.</summary>
    internal int Capacity => _isSmall ? _small!.EnsureCapacity(0) : _large!.EnsureCapacity(0);

    /// <summary>An empty table for keys of <paramref name="words"/> words: a kept one if one is free.</summary>
    public static PositionTable Rent(int words)
    {
        for (int i = 0; i < s_spares.Length; i++)
        {
            if (Interlocked.Exchange(ref s_spares[i], null) is not { } table) continue;
            table.Use(words);
            return table;
        }
        return new PositionTable(words);
    }

    /// <summary>Empties the table and keeps it for a later search if there is room; the caller must not use it after.</summary>
    public static void Return(PositionTable table)
    {
        table._small?.Clear();
        table._small?.TrimExcess(KeptCapacity); // leaves a smaller table as it is
        table._large = null; // its keys are arrays of their own: nothing worth keeping
        for (int i = 0; i < s_spares.Length; i++)
            if (Interlocked.CompareExchange(ref s_spares[i], table, null) is null) return;
    }

    private void Use(int words)
    {
        _isSmall = words <= 2;
        if (_isSmall) _small ??= new Dictionary<UInt128, int>();
        else _large ??= new Dictionary<ulong[], int>(new VisitedSet.WordsComparer());
    }

    public int Count => _isSmall ? _small!.Count : _large!.Count;

    public bool TryGet(ReadOnlySpan<ulong> key, out int value) =>
        _isSmall ? _small!.TryGetValue(Pack(key), out value) : _large!.TryGetValue(key.ToArray(), out value);

    public void Set(ReadOnlySpan<ulong> key, int value)
    {
        if (_isSmall) _small![Pack(key)] = value;
        else _large![key.ToArray()] = value;
    }

    private static UInt128 Pack(ReadOnlySpan<ulong> key) => new(key.Length > 1 ? key[1] : 0, key[0]);
}
