/*
 * Checks that JSON keys come out alike whether plain, escaped, non-ASCII, long or empty, and keep
 * their order.
 */
using Boltworks.Engine.Content;

namespace Boltworks.Engine.Tests.Content;

public class JsonKeyTests
{
    private static readonly string LongKey = new('k', 100);

    [Fact]
    public void Keys_read_the_same_however_they_are_written_and_a_plain_key_is_one_string_across_files()
    {
        string text = $$"""{ "type": 1, "\u0074ype2": 2, "größe": 3, "{{LongKey}}": 4, "": 5 }""";
        var first = (JsonObject)JsonTree.Parse(text);
        Assert.Equal(["type", "type2", "größe", LongKey, ""], first.Members.Select(m => m.Key));

        var second = (JsonObject)JsonTree.Parse("""{ "type": 9 }""");
        // Compares references, not text.
        Assert.Same(first.Members[0].Key, second.Members[0].Key);
        Assert.Equal(9, int.Parse(((JsonNumber)second["type"]!).Raw));
    }
}
