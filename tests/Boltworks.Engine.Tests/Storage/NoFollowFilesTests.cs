using Boltworks.Engine.Storage;

namespace Boltworks.Engine.Tests.Storage;

/// <summary>The open that the kernel itself keeps off links, so no check-then-open gap is left.</summary>
public sealed class NoFollowFilesTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-nofollow-");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(true)]  // a link to a file outside
    [InlineData(false)] // a dangling link: an open with create would make its target
    public void A_link_in_place_of_the_file_is_refused_and_its_target_untouched(bool targetExists)
    {
        string target = _temp["outside.txt"], link = _temp["events.jsonl"];
        if (targetExists) File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(link, target);

        var e = Assert.Throws<IOException>(() => NoFollowFiles.OpenOrCreateReadWrite(link));
        Assert.Contains("is a link", e.Message);
        if (targetExists) Assert.Equal("keep me", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_plain_file_is_opened_as_it_stands_and_a_missing_one_made()
    {
        string existing = _temp["a.jsonl"], missing = _temp["b.jsonl"];
        File.WriteAllText(existing, "line\n");
        using (var stream = NoFollowFiles.OpenOrCreateReadWrite(existing))
        {
            Assert.Equal(5, stream.Length);
            stream.Seek(0, SeekOrigin.End);
            stream.WriteByte((byte)'x');
        }
        using (var stream = NoFollowFiles.OpenOrCreateReadWrite(missing)) stream.WriteByte((byte)'y');
        Assert.Equal(("line\nx", "y"), (File.ReadAllText(existing), File.ReadAllText(missing)));
    }
}
