using Boltworks.Solving;
using Boltworks.Solving.Model;

namespace Boltworks.Solving.Tests;

public class StateKeysTests
{
    private static readonly BoltTraits Plain = BoltTraits.Plain;
    private static readonly BoltTraits Hidden = new(Hidden: true);

    [Theory]
    // Two equal columns: which one was tapped leaves the same position, and one key.
    [InlineData(false, true)]
    // The same numbers, but one column's second bolt is hidden: what is left differs by its rules.
    [InlineData(true, false)]
    public void Taking_from_either_of_two_columns_keys_alike_only_when_what_is_left_is_alike(bool secondHidden, bool sameKey)
    {
        var board = new Board([[5, 3], [5, 3]], 7, [1], traits: [[Plain, Plain], [Plain, secondHidden ? Hidden : Plain]]);
        var keys = new StateKeys(board);
        ulong[] KeyAfterTapping(int column)
        {
            var state = board.Start();
            Assert.True(state.CanTap(column));
            state.Tap(column);
            var key = new ulong[keys.Words];
            keys.Write(state, key);
            return key;
        }

        Assert.Equal(sameKey, KeyAfterTapping(0).AsSpan().SequenceEqual(KeyAfterTapping(1)));
    }
}
