using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// A place wanting n can only be fed from bolts numbered n or lower, and merges keep the sum of
/// 3^number. So for every t, the places still open with numbers up to t need no more weight
/// than the bolts left with numbers up to t hold; a position that breaks this can never be won.
/// </summary>
internal sealed class FeedBound
{
    private readonly Board _board;

    // _lowWeight[c][f][t]: weight (3^n) of the bolts of column c from index f on whose number is at most t.
    private readonly long[][][] _lowWeight;
    private readonly long[] _scratchHave;

    public FeedBound(Board board)
    {
        _board = board;
        int top = board.MaxPlaceNumber;
        _lowWeight = new long[board.ColumnCount][][];
        for (int c = 0; c < board.ColumnCount; c++)
        {
            var column = board.Column(c);
            _lowWeight[c] = new long[column.Length + 1][];
            _lowWeight[c][column.Length] = new long[top + 1];
            for (int f = column.Length - 1; f >= 0; f--)
            {
                var row = (long[])_lowWeight[c][f + 1].Clone();
                for (int t = column[f]; t <= top; t++) row[t] += Board.Weight(column[f]);
                _lowWeight[c][f] = row;
            }
        }
        _scratchHave = new long[top + 1];
    }

    public bool CanStillFeedPlaces(BoardState state)
    {
        int top = _board.MaxPlaceNumber;
        var have = _scratchHave;   // have[t]: weight of the bolts left numbered at most t
        Array.Clear(have);
        for (int c = 0; c < _board.ColumnCount; c++)
        {
            var row = _lowWeight[c][state.Front(c)];
            for (int t = 1; t <= top; t++) have[t] += row[t];
        }
        for (int s = 0; s < state.DockCount; s++)
        {
            int n = state.DockAt(s);
            for (int t = n; t <= top; t++) have[t] += Board.Weight(n);
        }

        long need = 0;
        for (int t = 1; t <= top; t++)
        {
            need += (long)(_board.PlacesByNumber[t].Length - state.AssignedOf(t)) * Board.Weight(t);
            if (need > have[t]) return false;
        }
        return true;
    }
}
