using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace Boltworks.Solving.Levels;

/// <summary>
/// A level template made into a headless world of its own, the way the level manager makes it,
/// with no frame run: every component has woken, nothing has moved.
/// </summary>
public sealed class LoadedLevel : IDisposable
{
    private LoadedLevel(World world, Node root, string resourcePath, string file)
    {
        World = world;
        Root = root;
        ResourcePath = resourcePath;
        File = file;
    }

    public World World { get; }
    public Node Root { get; }
    public string ResourcePath { get; }
    public string File { get; }

    /// <summary>The level, or null with every error the loader logged (each names the file and the place).</summary>
    public static LoadedLevel? Load(ContentFolder content, string resourcePath, out IReadOnlyList<string> errors)
    {
        var world = new World();
        Resources.Use(world, content.Source);
        var template = Resources.Of(world).Load<Template>(resourcePath);
        Node? root = null;
        if (template is null)
        {
            if (!world.Logger.Errors.Any()) world.Logger.Error($"{content.Source.Describe(resourcePath)}: no such level file");
        }
        else if (!template.RootHas<LevelController>())
            world.Logger.Error($"{content.Source.Describe(resourcePath)}: the root node carries no LevelController, so it is no level template");
        else
        {
            root = Resources.Of(world).Instantiate(template);
            // The game refuses these too (the same rule and words), so the kit never passes a level the game will not build.
            if (root is not null && LevelShape.Problem(root) is { } problem)
                world.Logger.Error($"{content.Source.Describe(resourcePath)}: {problem}");
        }

        var logged = world.Logger.Errors.Select(e => e.Message).ToList();
        if (root is null || logged.Count > 0)
        {
            if (root is null && logged.Count == 0) logged.Add($"{content.Source.Describe(resourcePath)}: the level could not be made");
            errors = logged;
            world.Dispose();
            return null;
        }
        errors = [];
        return new LoadedLevel(world, root, resourcePath, content.Source.FileOf(resourcePath));
    }

    /// <summary>
    /// The level a command names (a name, a resource path or a file under the content folder),
    /// loaded; null with every problem written to <paramref name="errors"/>.
    /// </summary>
    public static LoadedLevel? Open(ContentFolder content, string level, TextWriter errors)
    {
        var path = content.ResourcePathOf(level, out var problem);
        if (path is null)
        {
            errors.WriteLine(problem);
            return null;
        }
        var loaded = Load(content, path, out var loadErrors);
        foreach (var e in loadErrors) errors.WriteLine(e);
        return loaded;
    }

    public T? Find<T>() where T : Component => Root.GetComponentsInChildren<T>(includeInactive: true).FirstOrDefault();

    public void Dispose() => World.Dispose();
}
