/*
 * Covers the two ways to read a stored section: Read hands out an editable JSON copy, while IntAt
 * fetches one number straight from the store. Both must agree on every input, and edits to a copy
 * reach the store only through Write.
 */
using System.Text.Json;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Game.Tests.Progress;

public class SaveSectionTests
{
    /// <summary>
    /// Only a whole number that fits an int at the top level counts. 4294967296 is 2 to the power
    /// 32, past the int range, so it gives null instead of wrapping to 0; text, fractions and
    /// nested values give null too.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": 3 }""", 3)]
    [InlineData("""{ "count": -7, "other": 1 }""", -7)]
    [InlineData("""{ "other": 1 }""", null)]
    [InlineData("""{ "count": "3" }""", null)]
    [InlineData("""{ "count": 2.5 }""", null)]
    [InlineData("""{ "count": 4294967296 }""", null)]
    [InlineData("""{ "count": null }""", null)]
    [InlineData("""{ "count": { "count": 3 } }""", null)]
    [InlineData("""{ "count": [3] }""", null)]
    [InlineData("""{ "count": true }""", null)]
    public void A_number_read_in_place_is_the_one_the_copy_holds(string stored, int? expected)
    {
        using var world = new World();
        var section = new SaveSection("tally");
        Assert.Null(section.IntAt("count")); // no section stored yet
        Preferences.Change(b => b.SetSection("tally", JsonDocument.Parse(stored).RootElement));

        Assert.Equal(expected, SaveSection.IntOf(section.Read(), "count"));
        Assert.Equal(expected, section.IntAt("count"));

        // A call before the measurement keeps one-time costs out of it. The counter covers the
        // current thread only, so tests running on other threads do not disturb the zero.
        _ = section.IntAt("count");
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ = section.IntAt("count");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_read_copy_is_its_own_until_it_is_written()
    {
        using var world = new World();
        var section = new SaveSection("tally");
        Preferences.Change(b => b.SetSection("tally", JsonDocument.Parse("""{ "count": 3, "days": [1, 2] }""").RootElement));

        var first = section.Read();
        // Both a plain value and a nested array are changed, because a shallow copy would pass on
        // the number yet leak the added day into the second read.
        first["count"] = 4;
        ((System.Text.Json.Nodes.JsonArray)first["days"]!).Add(3);
        var second = section.Read();
        Assert.Equal((3, 2), (SaveSection.IntOf(second, "count"), ((System.Text.Json.Nodes.JsonArray)second["days"]!).Count));
        Assert.Equal(3, section.IntAt("count"));

        section.Write(first);
        Assert.Equal(4, section.IntAt("count"));
        Assert.Equal("""{"count":4,"days":[1,2,3]}""", section.Read().ToJsonString());
    }
}
