using _GameData.Scripts.Rules;

namespace Boltworks.Solving.Model;

/// <summary>
/// A position of play on a <see cref="Board"/>, and one tap played the way the game paces it: the
/// bolt joins the dock, then the dock settles: first a target-zone match, then a merge check,
/// repeated until neither finds anything; a merge check on a full dock with no triple loses the
/// level. Every decision is the game's own rule core's (<see cref="DockRules"/>,
/// <see cref="ZoneRules"/>); only the choice of a match keeps a faster path of its own, which the
/// tests hold to <see cref="ZoneRules.FindMatch"/> over every small board.
/// </summary>
public sealed class BoardState
{
    private readonly int[] _fronts;
    // The board's column lengths, read for every tap and every check of a column.
    private readonly int[] _lengths;
    // The dock's slots as the rule core reads them: numbers from slot 0, free slots 0.
    private readonly int[] _dock;
    private int _dockCount;

    // Merges so far, counted only up to the board's thickest ice: beyond it no bolt's state changes,
    // so two positions that differ only above it are the same position.
    private int _merges;

    // Places of one number are always taken in matching order, so how many of them are assigned
    // says exactly which.
    private readonly int[] _assignedByNumber;

    internal BoardState(Board board)
    {
        Board = board;
        _lengths = board.ColumnLengths;
        _fronts = new int[board.ColumnCount];
        _dock = new int[board.DockSlots];
        _assignedByNumber = new int[board.MaxPlaceNumber + 1];
        Outcome = ZoneRules.IsObjectComplete(board.Places.Count) ? BoardOutcome.Won : BoardOutcome.Playing;
    }

    private BoardState(BoardState other)
    {
        Board = other.Board;
        _lengths = other._lengths;
        _fronts = (int[])other._fronts.Clone();
        _dock = (int[])other._dock.Clone();
        _dockCount = other._dockCount;
        _merges = other._merges;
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

    public bool IsColumnEmpty(int column) => _fronts[column] >= _lengths[column];

    /// <summary>The number of the bolt a tap on this column would take, or 0 for an empty column.</summary>
    public int FrontNumber(int column) => IsColumnEmpty(column) ? 0 : Board.Column(column)[_fronts[column]];

    public bool IsAssigned(int place) =>
        Board.PlaceRank[place] < _assignedByNumber[Board.Places[place]];

    /// <summary>The stage the object shows once play has settled: the first with a place still open.</summary>
    public int Stage
    {
        get
        {
            var open = new int[Board.StageCount];
            for (int p = 0; p < Board.Places.Count; p++)
                if (!IsAssigned(p)) open[Board.PlaceStages[p]]++;
            return ZoneRules.StageAtRest(open);
        }
    }

    /// <summary>
    /// A tap is taken while play goes on, the column has a bolt and the dock a free slot (the input
    /// manager holds a tapped bolt back while the dock is full).
    /// </summary>
    public bool CanTap(int column) =>
        Outcome == BoardOutcome.Playing && column >= 0 && column < _fronts.Length
        && !IsColumnEmpty(column) && DockRules.HasRoomFor(_dockCount, _dock.Length, 1) && !IsFrontHeld(column);

    /// <summary>Merges so far, counted up to the board's thickest ice.</summary>
    public int Merges => _merges;

    /// <summary>True when the column's front bolt is held by a board rule (a padlock not yet opened, ice not yet melted).</summary>
    public bool IsFrontHeld(int column)
    {
        if (!Board.HasHolds || IsColumnEmpty(column) || !Board.MayHold(column, _fronts[column])) return false;
        var traits = Board.TraitsOf(column, _fronts[column]);
        return !traits.CanTake(AssignedOf(traits.Padlock), _merges);
    }

    /// <summary>True when the column's front bolt is hidden: a player sees "?" there.</summary>
    public bool IsFrontHidden(int column) =>
        Board.HasRules && !IsColumnEmpty(column) && Board.TraitsOf(column, _fronts[column]).Hidden;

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
        int at = DockRules.InsertPosition(new ReadOnlySpan<int>(_dock, 0, _dockCount), number);
        Array.Copy(_dock, at, _dock, at + 1, _dockCount - at);
        _dock[at] = number;
        _dockCount++;
    }

    private void RemoveAt(int index, int count)
    {
        Array.Copy(_dock, index + count, _dock, index, _dockCount - index - count);
        _dockCount -= count;
        Array.Clear(_dock, _dockCount, count);
    }

    private void Settle(List<DockEvent>? events)
    {
        while (true)
        {
            var match = NextMatch();
            if (match.Found)
            {
                int number = _dock[match.Bolt];
                _assignedByNumber[number]++;
                AssignedCount++;
                RemoveAt(match.Bolt, 1);
                events?.Add(new DockEvent(DockEventKind.Matched, number, match.Place));
                continue;
            }

            var check = DockRules.CheckMerge(_dock);
            if (check.Kind == MergeCheckKind.Merge)
            {
                int window = check.Window;
                int number = _dock[window];
                _dock[window] = DockRules.MergedNumber(number);
                RemoveAt(window + 1, DockRules.MergeCount - 1);
                if (_merges < Board.MaxIce) _merges++;
                events?.Add(new DockEvent(DockEventKind.Merged, number));
                continue;
            }
            if (check.Kind == MergeCheckKind.Lost)
            {
                Outcome = BoardOutcome.Failed;
                events?.Add(new DockEvent(DockEventKind.Failed, 0));
                return;
            }
            break;
        }

        if (ZoneRules.IsObjectComplete(Board.Places.Count - AssignedCount)) Outcome = BoardOutcome.Won;
        else if (IsHeldFast())
        {
            Outcome = BoardOutcome.Failed;
            events?.Add(new DockEvent(DockEventKind.Failed, 0));
        }
    }

    /// <summary>
    /// True when bolts are left on the board but a rule holds every column's front, and the dock
    /// has settled: nothing can change any more, so the level is lost (the game says so too).
    /// </summary>
    private bool IsHeldFast()
    {
        if (!Board.HasHolds) return false;
        int left = 0, held = 0;
        for (int c = 0; c < _fronts.Length; c++)
        {
            if (IsColumnEmpty(c)) continue;
            left++;
            if (IsFrontHeld(c)) held++;
        }
        return BoltRules.IsHeldFast(left, held);
    }

    /// <summary>
    /// The dock bolt (its slot) and the place (its index in <see cref="Board.Places"/>) of the next
    /// match: what <see cref="ZoneRules.FindMatch"/> answers, read faster from the count of places
    /// assigned per number (places of one number are taken in their order, so the next is known).
    /// </summary>
    internal ZoneMatch NextMatch()
    {
        for (int i = 0; i < _dockCount; i++)
        {
            int number = _dock[i];
            if (number <= Board.MaxPlaceNumber && _assignedByNumber[number] < Board.PlacesByNumber[number].Length)
                return new ZoneMatch(i, Board.PlacesByNumber[number][_assignedByNumber[number]]);
        }
        return ZoneMatch.None;
    }

    // ---- the send-back booster --------------------------------------------------------------

    /// <summary>The bolts standing in a column now.</summary>
    public int StandingIn(int column) => Board.Column(column).Length - _fronts[column];

    /// <summary>
    /// True when the dock bolt in <paramref name="dockSlot"/> may go back to the front of
    /// <paramref name="column"/>: play goes on, the slot holds a bolt and the column has a free spot.
    /// </summary>
    public bool CanSendBack(int dockSlot, int column) =>
        Outcome == BoardOutcome.Playing && dockSlot >= 0 && dockSlot < _dockCount
        && column >= 0 && column < _fronts.Length && StandingIn(column) < Board.SpotsOf(column);

    /// <summary>
    /// The position after the dock bolt in <paramref name="dockSlot"/> went back to the front of
    /// <paramref name="column"/>. It stands on a board of its own: each column holds what stands
    /// in it now, the sent bolt in front of <paramref name="column"/> as a plain bolt (it has been
    /// in the dock, so it shows its number and no rule holds it any more), with the same dock,
    /// places and column spots. Column numbers keep their meaning, so taps after it name the same
    /// columns. Taking a bolt out of a settled dock makes no match and no triple, so nothing
    /// settles; this position is not changed.
    /// </summary>
    public BoardState SendBack(int dockSlot, int column)
    {
        if (!CanSendBack(dockSlot, column))
            throw new InvalidOperationException($"the bolt in dock slot {dockSlot} cannot be sent back to column {column} now");
        var columns = new List<int[]>(_fronts.Length);
        var traits = new List<BoltTraits[]>(_fronts.Length);
        for (int c = 0; c < _fronts.Length; c++)
        {
            var numbers = Board.Column(c)[_fronts[c]..];
            var rules = Board.Traits[c].Skip(_fronts[c]).ToArray();
            if (c == column)
            {
                numbers = [_dock[dockSlot], .. numbers];
                rules = [BoltTraits.Plain, .. rules];
            }
            columns.Add(numbers);
            traits.Add(rules);
        }
        var dock = Dock.Where((_, slot) => slot != dockSlot).ToArray();
        var board = Board.CarriedOver(columns, traits, dock);
        var next = new BoardState(board);
        foreach (int n in dock) next._dock[next._dockCount++] = n;
        Array.Copy(_assignedByNumber, next._assignedByNumber, _assignedByNumber.Length);
        next.AssignedCount = AssignedCount;
        // Merges count only up to the thickest ice still on the board; a bolt whose ice has
        // melted stays melted, as the carried-over count says.
        next._merges = Math.Min(_merges, board.MaxIce);
        next.Outcome = Outcome;
        return next;
    }

    // ---- solver support -------------------------------------------------------------------

    /// <summary>A position set up directly, for checking the settling rules on docks that play rarely reaches.</summary>
    internal static BoardState Arrange(Board board, IEnumerable<int> dock, IEnumerable<int>? assignedByNumber = null)
    {
        var state = new BoardState(board);
        foreach (int n in dock) state._dock[state._dockCount++] = n;
        int number = 0;
        foreach (int assigned in assignedByNumber ?? [])
        {
            state._assignedByNumber[number++] = assigned;
            state.AssignedCount += assigned;
        }
        return state;
    }

    /// <summary>Makes this position a copy of <paramref name="other"/> (same board), without allocating.</summary>
    internal void CopyFrom(BoardState other)
    {
        other._fronts.AsSpan().CopyTo(_fronts);
        other._dock.AsSpan().CopyTo(_dock);
        _dockCount = other._dockCount;
        _merges = other._merges;
        other._assignedByNumber.AsSpan().CopyTo(_assignedByNumber);
        AssignedCount = other.AssignedCount;
        Outcome = other.Outcome;
    }

    internal int AssignedOf(int number) => number <= Board.MaxPlaceNumber ? _assignedByNumber[number] : 0;

    internal int DockAt(int slot) => _dock[slot];

    public override string ToString() =>
        $"fronts [{string.Join(",", _fronts)}] dock [{string.Join(",", Dock)}] assigned {AssignedCount}/{Board.Places.Count} {Outcome}";
}
