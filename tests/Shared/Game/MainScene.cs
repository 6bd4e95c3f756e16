using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;

namespace Boltworks.Testing;

/// <summary>The shipped main scene in a headless world of its own, for the tests that play the real game.</summary>
public static class MainScene
{
    public const string Path = "Scenes/Main";

    /// <summary>
    /// A world with <paramref name="content"/>, in-memory preferences and the main scene loaded;
    /// <paramref name="beforeScene"/> runs before the scene wakes (to set the level position, or a service).
    /// </summary>
    public static World Open(IContentSource content, Action<World>? beforeScene = null)
    {
        var world = new World();
        Resources.Use(world, content);
        world.SetService(PreferenceStore.InMemory());
        beforeScene?.Invoke(world);
        Assert.NotNull(SceneLoader.Load(world, Path));
        return world;
    }
}
