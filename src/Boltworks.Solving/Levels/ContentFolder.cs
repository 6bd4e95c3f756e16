using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace Boltworks.Solving.Levels;

/// <summary>
/// The content folder the tool works in, and how a level named on the command line becomes a
/// resource path in it: "Level01", "Levels/Level01" and "content/Levels/Level01.json" all name
/// the same file.
/// </summary>
public sealed class ContentFolder
{
    public ContentFolder(string root) => Source = new FolderContentSource(root);

    public FolderContentSource Source { get; }

    public string Root => Source.Root;

    /// <summary>The given folder, or the first "content" folder from the working folder or the program's folder upwards.</summary>
    public static ContentFolder? Find(string? given)
    {
        if (given is not null) return Directory.Exists(given) ? new ContentFolder(given) : null;
        var root = FolderContentSource.FindDefaultRoot(Directory.GetCurrentDirectory()) ?? FolderContentSource.FindDefaultRoot();
        return root is null ? null : new ContentFolder(root);
    }

    /// <summary>The resource path of a level argument, or null with the reason when it names no file here.</summary>
    public string? ResourcePathOf(string level, out string? problem)
    {
        problem = null;
        string path = level.Replace('\\', '/');
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || File.Exists(path))
        {
            var full = Path.GetFullPath(level);
            var relative = Path.GetRelativePath(Root, full).Replace('\\', '/');
            if (relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            {
                problem = $"{full} is not inside the content folder {Root}";
                return null;
            }
            path = relative;
        }
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) path = path[..^5];
        if (!path.Contains('/')) path = "Levels/" + path;
        if (!File.Exists(Source.FileOf(path)))
        {
            problem = $"no level file {Source.FileOf(path)}";
            return null;
        }
        return path;
    }

    /// <summary>Every level file under Levels/, by name; links out of the content folder or round in a loop are not followed.</summary>
    public IReadOnlyList<string> AllLevels()
    {
        var folder = Path.Combine(Root, "Levels");
        if (!Directory.Exists(folder)) return [];
        return RealPaths.FilesInside(Root, folder, "*.json")
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')[..^5])
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public const string MainScene = "Scenes/Main";

    /// <summary>The level names of the main scene's list, in play order; null when the scene cannot be read.</summary>
    public IReadOnlyList<string>? MainSceneLevelList()
    {
        if (_levelList is not null) return _levelList;
        // A content folder without a main scene (a scratch folder of levels) has no play order.
        if (!File.Exists(Source.FileOf(MainScene))) return null;
        using var world = new World();
        Resources.Use(world, Source);
        if (SceneLoader.Load(world, MainScene) is null) return null;
        return _levelList = world.FindObjectOfType<LevelManager>()?.LevelNames.ToList();
    }

    private List<string>? _levelList;

    /// <summary>
    /// The worlds file (Worlds.json), or null with the reason: none there, or it cannot be read.
    /// A folder without one (a scratch folder of levels) has no worlds and no reason.
    /// </summary>
    public WorldList? Worlds(out string? problem)
    {
        problem = null;
        if (_worldsRead) { problem = _worldsProblem; return _worlds; }
        _worldsRead = true;
        if (!File.Exists(Source.FileOf(WorldList.ResourcePathOfList))) return null;
        using var world = new World();
        Resources.Use(world, Source);
        _worlds = Resources.Of(world).Load<WorldList>(WorldList.ResourcePathOfList);
        var errors = world.Logger.Errors.Select(e => e.Message).ToList();
        if (_worlds is null || errors.Count > 0)
        {
            _worlds = null;
            _worldsProblem = problem = errors.Count > 0 ? string.Join("\n", errors) : $"{Source.Describe(WorldList.ResourcePathOfList)}: the worlds file could not be read";
        }
        return _worlds;
    }

    private bool _worldsRead;
    private WorldList? _worlds;
    private string? _worldsProblem;

    /// <summary>Every level file, those in the main scene's list first and in its order, then the rest by name.</summary>
    public IReadOnlyList<string> AllLevelsInPlayOrder()
    {
        var list = MainSceneLevelList()?.ToList() ?? [];
        return AllLevels()
            .OrderBy(path => list.IndexOf(path.StartsWith("Levels/", StringComparison.Ordinal) ? path["Levels/".Length..] : path) is >= 0 and var i ? i : int.MaxValue)
            .ThenBy(path => path, StringComparer.Ordinal)
            .ToList();
    }
}
