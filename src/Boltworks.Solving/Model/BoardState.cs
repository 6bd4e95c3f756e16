namespace Boltworks.Solving.Model;

/// <summary>
/// A position of play on a <see cref="Board"/>, and the game's rules for one tap: the bolt joins
/// the dock (sorted highest first, behind the bolts of its own number), then the dock settles the
/// way the input manager paces it: first a target-zone match, then a merge check, repeated until
/// neither finds anything; a merge check on a full dock with no triple loses the level.
/// </summary>
public sealed class BoardState
{
    private readonly int[] _fronts;
    private readonly int[] _dock;
    private int _dockCount;

    // Places of one number are always taken in matching order, so how many of them are assigned
    // says exactly which.
    private readonly int[] _assignedByNumber;

    internal BoardState(Board board)
    {
        Board = board;
        _fronts = new int[board.ColumnCount];
        _dock = new int[board.DockSlots];
        _assignedByNumber = new int[board.MaxPlaceNumber + 1];
        Outcome = board.Places.Count == 0 ? BoardOutcome.Won : BoardOutcome.Playing;
    }

    private BoardState(BoardState other)
    {
        Board = other.Board;
        _fronts = (int[])other._fronts.Clone();
        _dock = (int[])other._dock.Clone();
        _dockCount = other._dockCount;
        _assignedByNumber = (int[])other._assignedByNumber.Clone();
        AssignedCount = other.AssignedCount;
        Outcome = other.Outcome;
    }

    public Board Board { get; }
    public BoardOutcome Outcome { get; private set; }
    public int AssignedCount { get; private set; }
    public int DockCount => _dockCount;

    /// <summary>The dock's numbers in slot order.</summary>
    public IReadOnlyList<int> Dock => new ArraySegment<int>(_dock, 0, _dockCount);

    /// <summary>Index in its column of the column's front bolt (the column's length once it is empty).</summary>
    public int Front(int column) => _fronts[column];

    public bool IsColumnEmpty(int column) => _fronts[column] >= Board.Column(column).Length;

    /// <summary>The number of the bolt a tap on this column would take, or 0 for an empty column.</summary>
    public int FrontNumber(int column) => IsColumnEmpty(column) ? 0 : Board.Column(column)[_fronts[column]];

    public bool IsAssigned(int place) =>
        Board.PlaceRank[place] < _assignedByNumber[Board.Places[place]];

    /// <summary>
    /// A tap is taken while play goes on, the column has a bolt and the dock a free slot (the input
    /// manager holds a tapped bolt back while the dock is full).
    /// </summary>
    public bool CanTap(int column) =>
        Outcome == BoardOutcome.Playing && column >= 0 && column < _fronts.Length
        && !IsColumnEmpty(column) && _dockCount < _dock.Length;

    public bool HasAnyTap()
    {
        for (int c = 0; c < _fronts.Length; c++)
            if (CanTap(c)) return true;
        return false;
    }

    public BoardState Clone() => new(this);

    /// <summary>Taps the front bolt of a column and settles the dock.</summary>
    /// <param name="events">When given, receives what the dock did, in order.</param>
    public void Tap(int column, List<DockEvent>? events = null)
    {
        if (!CanTap(column))
            throw new InvalidOperationException($"column {column} cannot be tapped now");
        int number = Board.Column(column)[_fronts[column]++];
        InsertSorted(number);
        Settle(events);
    }

    private void InsertSorted(int number)
    {
        // Stable, highest first: the new bolt goes behind the dock's bolts of its own number.
        int at = 0;
        while (at < _dockCount && _dock[at] >= number) at++;
        Array.Copy(_dock, at, _dock, at + 1, _dockCount - at);
        _dock[at] = number;
        _dockCount++;
    }

    private void RemoveAt(int index, int count)
    {
        Array.Copy(_dock, index + count, _dock, index, _dockCount - index - count);
        _dockCount -= count;
    }

    private void Settle(List<DockEvent>? events)
    {
        while (true)
        {
            int slot = FirstMatchingSlot();
            if (slot >= 0)
            {
                int number = _dock[slot];
                int place = Board.PlacesByNumber[number][_assignedByNumber[number]];
                _assignedByNumber[number]++;
                AssignedCount++;
                RemoveAt(slot, 1);
                events?.Add(new DockEvent(DockEventKind.Matched, number, place));
                continue;
            }

            // A dock of fewer than three slots never merges and never fails.
            if (_dock.Length < 3) break;

            int window = FirstTriple();
            if (window >= 0)
            {
                int number = _dock[window];
                _dock[window] = number + 1;
                RemoveAt(window + 1, 2);
                events?.Add(new DockEvent(DockEventKind.Merged, number));
                continue;
            }

            if (_dockCount == _dock.Length)
            {
                Outcome = BoardOutcome.Failed;
                events?.Add(new DockEvent(DockEventKind.Failed, 0));
                return;
            }
            break;
        }

        if (AssignedCount == Board.Places.Count) Outcome = BoardOutcome.Won;
    }

    /// <summary>The first dock bolt in slot order that an unassigned place wants, or -1.</summary>
    private int FirstMatchingSlot()
    {
        for (int i = 0; i < _dockCount; i++)
        {
            int number = _dock[i];
            if (number <= Board.MaxPlaceNumber && _assignedByNumber[number] < Board.PlacesByNumber[number].Length)
                return i;
        }
        return -1;
    }

    private int FirstTriple()
    {
        for (int i = 0; i + 2 < _dockCount; i++)
            if (_dock[i] == _dock[i + 1] && _dock[i] == _dock[i + 2])
                return i;
        return -1;
    }

    // ---- solver support -------------------------------------------------------------------

    /// <summary>A position set up directly, for checking the settling rules on docks that play rarely reaches.</summary>
    internal static BoardState Arrange(Board board, IEnumerable<int> dock)
    {
        var state = new BoardState(board);
        foreach (int n in dock) state._dock[state._dockCount++] = n;
        return state;
    }

    /// <summary>Makes this position a copy of <paramref name="other"/> (same board), without allocating.</summary>
    internal void CopyFrom(BoardState other)
    {
        Array.Copy(other._fronts, _fronts, _fronts.Length);
        Array.Copy(other._dock, _dock, _dock.Length);
        _dockCount = other._dockCount;
        Array.Copy(other._assignedByNumber, _assignedByNumber, _assignedByNumber.Length);
        AssignedCount = other.AssignedCount;
        Outcome = other.Outcome;
    }

    internal int AssignedOf(int number) => number <= Board.MaxPlaceNumber ? _assignedByNumber[number] : 0;

    internal int DockAt(int slot) => _dock[slot];

    public override string ToString() =>
        $"fronts [{string.Join(",", _fronts)}] dock [{string.Join(",", Dock)}] assigned {AssignedCount}/{Board.Places.Count} {Outcome}";
}
