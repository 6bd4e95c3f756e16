namespace Boltworks.Engine.Content;

/// <summary>Builds a scene (a file of top-level "nodes") into a world.</summary>
public static class SceneLoader
{
    /// <summary>
    /// Makes every top-level node of the scene at <paramref name="path"/> ("Scenes/Main"); all
    /// components wake after every field of the scene is set. Null, with one logged error, when
    /// the file is missing or bad; nothing is added then.
    /// </summary>
    public static IReadOnlyList<Node>? Load(World world, string path)
    {
        var library = Resources.Of(world);
        if (!library.Loader.TryLoad(path, typeof(Template), out var scene, out var error))
        {
            world.Logger.Error(error ?? $"{library.Source.Describe(ResourcePaths.Normalize(path))}: there is no such scene");
            return null;
        }
        return library.Build((Template)scene!, parent: null);
    }
}
