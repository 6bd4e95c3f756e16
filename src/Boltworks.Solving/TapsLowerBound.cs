using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// No win is closer than this many taps. For each number v, the places still wanting v take a
/// docked v for free, a v from a column for one tap each, and beyond those need three bolts of
/// v - 1 apiece, priced the same way one number down. Each number is priced as if it had every
/// smaller bolt to itself, so the sum never overstates the taps a win needs.
/// </summary>
internal sealed class TapsLowerBound
{
    private readonly Board _board;
    // _suffixCount[c][f][v]: bolts numbered v in column c from index f on.
    private readonly int[][][] _suffixCount;
    private readonly int[] _inColumns;
    private readonly int[] _inDock;

    public TapsLowerBound(Board board)
    {
        _board = board;
        int top = Math.Max(board.MaxPlaceNumber, 1);
        _suffixCount = new int[board.ColumnCount][][];
        for (int c = 0; c < board.ColumnCount; c++)
        {
            var column = board.Column(c);
            _suffixCount[c] = new int[column.Length + 1][];
            _suffixCount[c][column.Length] = new int[top + 1];
            for (int f = column.Length - 1; f >= 0; f--)
            {
                var row = (int[])_suffixCount[c][f + 1].Clone();
                if (column[f] <= top) row[column[f]]++;
                _suffixCount[c][f] = row;
            }
        }
        _inColumns = new int[top + 1];
        _inDock = new int[top + 1];
    }

    public int Of(BoardState state)
    {
        int top = _inColumns.Length - 1;
        Array.Clear(_inColumns);
        Array.Clear(_inDock);
        for (int c = 0; c < _board.ColumnCount; c++)
        {
            var row = _suffixCount[c][state.Front(c)];
            for (int v = 1; v <= top; v++) _inColumns[v] += row[v];
        }
        for (int s = 0; s < state.DockCount; s++)
        {
            int n = state.DockAt(s);
            if (n <= top) _inDock[n]++;
        }

        long taps = 0;
        for (int v = 1; v <= _board.MaxPlaceNumber; v++)
        {
            long open = _board.PlacesByNumber[v].Length - state.AssignedOf(v);
            if (open > 0) taps += Cost(v, open);
            if (taps > int.MaxValue / 2) return int.MaxValue / 2;
        }
        return (int)taps;
    }

    /// <summary>Fewest taps that could make <paramref name="wanted"/> bolts of number <paramref name="number"/>.</summary>
    private long Cost(int number, long wanted)
    {
        long taps = 0;
        for (int v = number; v >= 1 && wanted > 0; v--)
        {
            wanted -= Math.Min(wanted, _inDock[v]);
            long fromColumns = Math.Min(wanted, _inColumns[v]);
            taps += fromColumns;
            wanted -= fromColumns;
            wanted *= 3;
            if (wanted > int.MaxValue) return int.MaxValue / 2; // far beyond any board: no win this way
        }
        return wanted > 0 ? int.MaxValue / 2 : taps;
    }
}
