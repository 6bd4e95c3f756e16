namespace Boltworks.Engine.Content;

/// <summary>
/// Static access to the current world's <see cref="ResourceLibrary"/>, for component code
/// (<c>Resources.Load&lt;Template&gt;("Levels/Level01")</c>). A world that was given no library
/// gets one over <see cref="ResourceLibrary.DefaultSource"/> on first use.
/// </summary>
public static class Resources
{
    /// <summary>The world's library, made over the default content folder when it has none yet.</summary>
    public static ResourceLibrary Of(World world) => world.GetOrAddService(static w => new ResourceLibrary(w, ResourceLibrary.DefaultSource()));

    /// <summary>Gives <paramref name="world"/> a library over <paramref name="source"/> (the desktop's content folder, a test's files).</summary>
    public static ResourceLibrary Use(World world, IContentSource source)
    {
        var library = new ResourceLibrary(world, source);
        world.SetService(library);
        return library;
    }

    private static ResourceLibrary Current =>
        Of(World.Current ?? throw new InvalidOperationException("No world exists to load resources into."));

    public static T? Load<T>(string path) where T : class => Current.Load<T>(path);

    public static Node? Instantiate(Template template, Node? parent = null) => Current.Instantiate(template, parent);

    public static Node Instantiate(Node original, Node? parent = null) => Current.Instantiate(original, parent);

    public static T Instantiate<T>(T original, Node? parent = null) where T : Component => Current.Instantiate(original, parent);
}
