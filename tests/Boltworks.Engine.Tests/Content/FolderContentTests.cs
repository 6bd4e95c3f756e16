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
        TestLog.ExpectError(Path.Combine(content, "Levels", "Broken.json") + " (line 1): malformed JSON", count: 1);
    }
}
