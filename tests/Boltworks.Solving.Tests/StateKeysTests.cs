/*
 * Checks that the packed key of a position identifies it: like positions share a key and unlike
 * ones do not. StateKeys is built once per board and sets the key's length in words, and Write
 * then fills a buffer of that length from a state. The tests compare keys after single taps, then
 * over random games against a readable description of the position, and finally check the bit
 * packing alone against a big integer.
 */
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
        // No place wants a 5, so it lands in the dock whichever column is tapped, and only the
        // columns can set the keys apart. With a hidden second bolt, tapping column 0 leaves a
        // plain 3 beside the untouched 5 and hidden 3, while tapping column 1 leaves the hidden 3
        // beside a plain 5, 3.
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

    [Fact]
    public void Keys_of_several_words_are_equal_exactly_when_the_positions_are_alike()
    {
        // Sixteen columns and many places: a key of three words, its parts crossing word ends.
        var sample = SampleBoards.Winnable(5, bolts: 64, columns: 16, slots: 7);
        var board = sample.Board;
        var keys = new StateKeys(board);
        Assert.True(keys.Words >= 3, $"the key takes {keys.Words} word(s)");

        // Alike: the same runs of bolts left (in any columns), the same dock, places and merges.
        string Alike(BoardState s) =>
            string.Join("|", Enumerable.Range(0, board.ColumnCount).Select(c => string.Join(",", board.Columns[c].Skip(s.Front(c)))).Order(StringComparer.Ordinal))
            + " / " + string.Join(",", s.Dock) + " / " + string.Join(",", Enumerable.Range(0, 10).Select(s.AssignedOf)) + " / " + s.Merges;
        // Two maps are needed to check both directions: byKey catches one key standing for two
        // positions, byPosition one position given two keys. The column texts are sorted in the
        // description, so swapping columns does not make a new position.
        var byKey = new Dictionary<string, string>();
        var byPosition = new Dictionary<string, string>();
        var rng = new Boltworks.Engine.Mathematics.EngineRandom(9);
        for (int game = 0; game < 300; game++)
        {
            var state = board.Start();
            while (state.Outcome == BoardOutcome.Playing && state.HasAnyTap())
            {
                var words = new ulong[keys.Words];
                keys.Write(state, words);
                string key = string.Join(":", words), position = Alike(state);
                // On a first meeting the default is the present value itself, so the check passes
                // and the pair is recorded below.
                Assert.Equal(byKey.GetValueOrDefault(key, position), position);
                Assert.Equal(byPosition.GetValueOrDefault(position, key), key);
                byKey[key] = position;
                byPosition[position] = key;
                var taps = Enumerable.Range(0, board.ColumnCount).Where(state.CanTap).ToList();
                state.Tap(taps[rng.Range(0, taps.Count)]);
            }
        }
        Assert.True(byKey.Count > 2_000, $"only {byKey.Count} positions met");
    }

    [Fact]
    public void The_bit_writer_packs_values_across_word_ends_as_one_long_number()
    {
        var rng = new Boltworks.Engine.Mathematics.EngineRandom(4);
        for (int trial = 0; trial < 200; trial++)
        {
            var words = new ulong[4];
            var writer = new StateKeys.BitWriter(words);
            var expected = System.Numerics.BigInteger.Zero;
            int at = 0;
            while (true)
            {
                int bits = rng.Range(0, 21);
                // Stops before a value that would overrun the 256 bits. The bits left over stay
                // zero on both sides.
                if (at + bits > 64 * words.Length) break;
                ulong value = bits == 0 ? 0 : rng.NextUInt() & ((1UL << bits) - 1);
                writer.Put(value, bits);
                // The first value takes the lowest bits: 5 in three bits, then 2 in two bits,
                // gives 5 + 2 * 8 = 21. Ten bits put at bit 60 leave four in the first word and
                // six in the second.
                expected |= new System.Numerics.BigInteger(value) << at;
                at += bits;
            }
            writer.Flush();
            var packed = System.Numerics.BigInteger.Zero;
            // Word 0 holds the lowest 64 bits, so the words are joined from the last one down.
            for (int w = words.Length - 1; w >= 0; w--) packed = (packed << 64) | words[w];
            Assert.Equal(expected, packed);
        }
    }
}
