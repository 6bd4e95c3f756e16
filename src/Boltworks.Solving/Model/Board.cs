namespace Boltworks.Solving.Model;

/// <summary>
/// A level reduced to what decides its play: the columns of bolt numbers (front first; only the
/// front bolt of a column can be tapped), the number of dock slots, and the target places in the
/// order the target zone walks them (stage order, then list order within a stage).
/// </summary>
public sealed class Board
{
    /// <summary>Numbers beyond this would overflow the weight arithmetic; real levels use 1 to 9.</summary>
    public const int MaxNumber = _GameData.Scripts.Helpers.LevelBoard.MaxNumber;

    private readonly int[][] _columns;
    private readonly int[] _places;
    private readonly int[] _placeStages;
    private readonly BoltTraits[][] _traits;

    /// <param name="traits">The board rules of each bolt, shaped as <paramref name="columns"/>; none for a plain board.</param>
    public Board(IEnumerable<IEnumerable<int>> columns, int dockSlots, IEnumerable<int> places,
        IEnumerable<int>? placeStages = null, IEnumerable<IEnumerable<BoltTraits>>? traits = null)
        : this(columns, dockSlots, places, placeStages, traits, inDock: [])
    {
    }

    /// <param name="inDock">
    /// Numbers already in the dock of the position play goes on from (a board carried over from
    /// play, <see cref="BoardState.SendBack"/>): what merges can reach counts their weight too.
    /// </param>
    private Board(IEnumerable<IEnumerable<int>> columns, int dockSlots, IEnumerable<int> places,
        IEnumerable<int>? placeStages, IEnumerable<IEnumerable<BoltTraits>>? traits, IReadOnlyList<int> inDock)
    {
        ArgumentNullException.ThrowIfNull(columns);
        ArgumentNullException.ThrowIfNull(places);
        _columns = columns.Select(c => c.ToArray()).ToArray();
        _traits = traits?.Select(c => c.ToArray()).ToArray() ?? _columns.Select(c => new BoltTraits[c.Length]).ToArray();
        if (_traits.Length != _columns.Length || _traits.Where((t, c) => t.Length != _columns[c].Length).Any())
            throw new ArgumentException("the bolts' rules must be shaped as the columns", nameof(traits));
        for (int c = 0; c < _traits.Length; c++)
            foreach (var t in _traits[c])
            {
                if (t.Padlock < 0 || t.Padlock > MaxNumber)
                    throw new ArgumentException($"column {c} holds a padlock of {t.Padlock}, outside 0..{MaxNumber}", nameof(traits));
                if (t.Ice < 0 || t.Ice > _GameData.Scripts.Rules.BoltRules.MaxIce)
                    throw new ArgumentException($"column {c} holds ice of {t.Ice}, outside 0..{_GameData.Scripts.Rules.BoltRules.MaxIce}", nameof(traits));
            }
        MaxIce = _traits.SelectMany(t => t).Select(t => t.Ice).DefaultIfEmpty(0).Max();
        HasRules = _traits.Any(c => c.Any(t => !t.IsPlain));
        _holds = _traits.Select(c => c.Select(t => t.Padlock > 0 || t.Ice > 0).ToArray()).ToArray();
        HasHolds = _holds.Any(c => c.Any(h => h));
        _places = places.ToArray();
        _placeStages = placeStages?.ToArray() ?? new int[_places.Length];

        if (dockSlots < 1)
            throw new ArgumentOutOfRangeException(nameof(dockSlots), dockSlots, "a dock needs at least one slot");
        if (dockSlots > byte.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(dockSlots), dockSlots, "too many dock slots");
        if (_placeStages.Length != _places.Length)
            throw new ArgumentException("every target place needs a stage", nameof(placeStages));
        for (int c = 0; c < _columns.Length; c++)
        {
            if (_columns[c].Length > byte.MaxValue)
                throw new ArgumentException($"column {c} holds more than {byte.MaxValue} bolts", nameof(columns));
            foreach (int n in _columns[c])
                if (n < 1 || n > MaxNumber)
                    throw new ArgumentException($"column {c} holds bolt number {n}, outside 1..{MaxNumber}", nameof(columns));
        }
        for (int p = 0; p < _places.Length; p++)
            if (_places[p] < 1 || _places[p] > MaxNumber)
                throw new ArgumentException($"target place {p} wants number {_places[p]}, outside 1..{MaxNumber}", nameof(places));

        DockSlots = dockSlots;
        MaxPlaceNumber = _places.Length == 0 ? 0 : _places.Max();
        PlacesByNumber = new int[MaxPlaceNumber + 1][];
        PlaceRank = new int[_places.Length];
        var byNumber = new List<int>[MaxPlaceNumber + 1];
        for (int v = 0; v <= MaxPlaceNumber; v++) byNumber[v] = new List<int>();
        for (int p = 0; p < _places.Length; p++)
        {
            PlaceRank[p] = byNumber[_places[p]].Count;
            byNumber[_places[p]].Add(p);
        }
        for (int v = 0; v <= MaxPlaceNumber; v++) PlacesByNumber[v] = byNumber[v].ToArray();

        ColumnLengths = _columns.Select(c => c.Length).ToArray();
        BoltCount = _columns.Sum(c => c.Length);
        _spots = _columns.Select(c => c.Length).ToArray();
        long weight = _columns.Sum(c => c.Sum(Weight)) + inDock.Sum(Weight);
        int reach = 0;
        while (reach < MaxNumber + 8 && Weight(reach + 1) <= weight) reach++;
        MaxReachableNumber = Math.Max(reach, _columns.SelectMany(c => c).Concat(inDock).DefaultIfEmpty(0).Max());
    }

    private readonly int[] _spots;

    /// <summary>
    /// How many bolts column <paramref name="column"/> can hold: the bolts it was built with. A
    /// column holding that many is full, and a dock bolt cannot be sent back to it.
    /// </summary>
    public int SpotsOf(int column) => _spots[column];

    /// <summary>
    /// The board a position goes on from once a dock bolt was sent back: these columns (what
    /// stands in each, front first), the same dock, places and column spots, and no opening left
    /// to play. <paramref name="inDock"/> is the dock that position holds.
    /// </summary>
    internal Board CarriedOver(IEnumerable<IEnumerable<int>> columns, IEnumerable<IEnumerable<BoltTraits>> traits, IReadOnlyList<int> inDock)
    {
        var board = new Board(columns, DockSlots, _places, _placeStages, traits, inDock);
        if (board.ColumnCount != ColumnCount) throw new ArgumentException("a carried-over board keeps its columns", nameof(columns));
        for (int c = 0; c < ColumnCount; c++)
        {
            if (board._columns[c].Length > _spots[c]) throw new ArgumentException($"column {c} cannot hold {board._columns[c].Length} bolts", nameof(columns));
            board._spots[c] = _spots[c];
        }
        return board;
    }

    /// <summary>
    /// Taps every line must begin with, as column indices: the first level's lesson locks every
    /// other bolt until its guided bolts are in the dock. Empty for a level without a lesson.
    /// </summary>
    public IReadOnlyList<int> OpeningTaps { get; init; } = Array.Empty<int>();

    public IReadOnlyList<IReadOnlyList<int>> Columns => _columns;

    /// <summary>The board rules of each bolt, shaped as <see cref="Columns"/>.</summary>
    public IReadOnlyList<IReadOnlyList<BoltTraits>> Traits => _traits;

    /// <summary>True when some bolt carries a board rule.</summary>
    public bool HasRules { get; }

    /// <summary>The thickest ice on the board: merges beyond it change nothing any more.</summary>
    public int MaxIce { get; }

    public BoltTraits TraitsOf(int column, int depth) => _traits[column][depth];

    // Per bolt: a padlock or ice that may hold it. Asked for every column of every position met,
    // so a plain bolt on a board with rules answers without reading its rules.
    private readonly bool[][] _holds;

    /// <summary>True when some bolt carries a padlock or ice: only then can a column's front be held.</summary>
    internal bool HasHolds { get; }

    /// <summary>True when the bolt carries a padlock or ice.</summary>
    internal bool MayHold(int column, int depth) => _holds[column][depth];

    /// <summary>The same board with other numbers in the same spots: rules, dock, places and opening stay.</summary>
    public Board Renumbered(IEnumerable<IEnumerable<int>> columns) =>
        new(columns, DockSlots, _places, _placeStages, _traits) { OpeningTaps = OpeningTaps };
    public int ColumnCount => _columns.Length;
    public int DockSlots { get; }

    /// <summary>The number each target place wants, in matching order.</summary>
    public IReadOnlyList<int> Places => _places;

    /// <summary>The stage index of each target place (for reports; matching ignores stages).</summary>
    public IReadOnlyList<int> PlaceStages => _placeStages;

    public int BoltCount { get; }

    /// <summary>How many stages the places belong to (one, for a board without places).</summary>
    public int StageCount => _placeStages.Length == 0 ? 1 : _placeStages.Max() + 1;

    /// <summary>The highest number that merges could ever make from this board's bolts.</summary>
    public int MaxReachableNumber { get; }

    internal int MaxPlaceNumber { get; }

    /// <summary>For each number, the places wanting it in matching order.</summary>
    internal int[][] PlacesByNumber { get; }

    /// <summary>For each place, how many earlier places want the same number.</summary>
    internal int[] PlaceRank { get; }

    internal int[] Column(int c) => _columns[c];

    /// <summary>The number of bolts each column starts with.</summary>
    internal int[] ColumnLengths { get; }

    private KeyLayout? _keyLayout;

    /// <summary>How the searches pack this board's positions; made on first use, then shared (a board never changes).</summary>
    internal KeyLayout KeyLayout => LazyInitializer.EnsureInitialized(ref _keyLayout, () => new KeyLayout(this));

    /// <summary>
    /// Three bolts of number n merge into one of n + 1, so 3^n is conserved by merges: it lets the
    /// solver tell cheaply when the bolts left can no longer feed the places left.
    /// </summary>
    internal static long Weight(int number)
    {
        long w = 1;
        for (int i = 0; i < number; i++) w *= 3;
        return w;
    }

    public BoardState Start() => new(this);
}
