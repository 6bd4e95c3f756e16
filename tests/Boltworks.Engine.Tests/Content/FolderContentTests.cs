/*
 * Checks content read from a real disk folder: where the default root is found, and how loading
 * and error messages work from there. Each test builds its own directory tree under a temporary
 * folder, which Dispose removes, and hands FindDefaultRoot a made-up program folder inside that
 * tree.
 */
using Boltworks.Engine.Content;

namespace Boltworks.Engine.Tests.Content;

public sealed class FolderContentTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-content-");
    private string _top => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_content_folder_is_found_above_the_program_and_files_load_from_it_with_their_full_name_in_messages()
    {
        var content = Path.Combine(_top, "content");
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        // Three levels below the folder that holds content, so the search has to climb to find it.
        var deep = Path.Combine(_top, "bin", "Debug", "net10.0");
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(content, "Levels", "Level01.json"), """{ "root": { "name": "Level01" } }""");
        File.WriteAllText(Path.Combine(content, "Levels", "Broken.json"), """{ "root": """);

        Assert.Equal(content, FolderContentSource.FindDefaultRoot(deep));

        ContentTypes.RegisterAssembly(typeof(FolderContentTests).Assembly);
        using var world = new World();
        var library = Resources.Use(world, new FolderContentSource(content));
        Assert.Equal("Level01", library.Instantiate(library.Load<Template>("Levels/Level01")!)!.Name);
        Assert.Null(library.Load<Template>("Levels/Broken"));
        // The template was asked for by its short path, yet the message must carry the full file
        // name.
        TestLog.ExpectError(Path.Combine(content, "Levels", "Broken.json") + " (line 1): malformed JSON", count: 1);
    }

    [Theory]
    // An unpacked download: the content beside the program wins over any folder above it.
    [InlineData("Boltworks-1.0.0-linux-x64", "Boltworks-1.0.0-linux-x64/content")]
    // A macOS bundle keeps it in Contents/Resources, beside Contents/MacOS.
    [InlineData("Boltworks.app/Contents/MacOS", "Boltworks.app/Contents/Resources/content")]
    [InlineData("Boltworks.app/Contents/MacOS/", "Boltworks.app/Contents/Resources/content")]
    public void The_content_shipped_with_the_program_is_found_before_any_folder_above_it(string program, string expected)
    {
        // A competing folder higher up. Without it the test would not show that the shipped
        // content is preferred.
        Directory.CreateDirectory(Path.Combine(_top, "content"));
        Directory.CreateDirectory(Path.Combine(_top, expected));
        var programFolder = Path.Combine(_top, program);
        Directory.CreateDirectory(programFolder);
        Assert.Equal(Path.Combine(_top, expected), FolderContentSource.FindDefaultRoot(programFolder));
    }
}
