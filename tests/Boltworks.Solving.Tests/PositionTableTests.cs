using Boltworks.Solving;

namespace Boltworks.Solving.Tests;

public class PositionTableTests
{
    [Fact]
    public void A_kept_table_comes_back_empty_for_keys_of_either_width()
    {
        // Narrow keys, wide ones, then narrow again: the last rent may get the first table back.
        foreach (int words in new[] { 2, 3, 1 })
        {
            var table = PositionTable.Rent(words);
            Assert.Equal(0, table.Count);
            ulong[] key = Enumerable.Range(1, words).Select(w => (ulong)w).ToArray();
            Assert.False(table.TryGet(key, out _));
            table.Set(key, 7);
            Assert.True(table.TryGet(key, out int value));
            Assert.Equal(7, value);
            PositionTable.Return(table);
        }
    }
}
