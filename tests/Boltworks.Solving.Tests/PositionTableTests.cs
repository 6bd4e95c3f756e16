using Boltworks.Solving;

namespace Boltworks.Solving.Tests;

/// <summary>
/// The kept tables are shared by every search in the process: these tests count what is kept, so
/// they run by themselves, after the searches of the other classes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeptTables
{
    public const string Name = "kept tables";
}

[Collection(KeptTables.Name)]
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

    [Fact]
    public void The_reserved_table_is_lent_at_its_full_size_and_kept_at_it()
    {
        PositionTable.Reserve();
        PositionTable.Reserve(); // once a process
        var rented = Enumerable.Range(0, 5).Select(_ => PositionTable.Rent(2)).ToList();
        try
        {
            var full = Assert.Single(rented, t => t.Capacity >= 1 << 18);
            for (ulong k = 0; k < 1000; k++) full.Set([k, k], (int)k);
        }
        finally
        {
            foreach (var table in rented) PositionTable.Return(table);
        }
        rented = Enumerable.Range(0, 5).Select(_ => PositionTable.Rent(1)).ToList();
        Assert.Single(rented, t => t.Capacity >= 1 << 18 && t.Count == 0);
        foreach (var table in rented) PositionTable.Return(table);
    }
}
