namespace Boltworks.Engine.Content;

/// <summary>
/// A world's content: loads templates and data assets by resource path ("Levels/Level01" is
/// <c>content/Levels/Level01.json</c>), cached per path, and makes templates and live subtrees
/// into the world. A bad file is logged once with its file and place and loads as null; the game
/// goes on. Reach it as a world service (<see cref="Resources.Of"/>) or through <see cref="Resources"/>.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly World _world;
    private TemplateBuilder? _spareBuilder;

    public ResourceLibrary(World world, IContentSource source)
    {
        _world = world;
        // The game goes on without a sound or a curve that cannot be loaded; it says which.
        Loader = new ContentLoader(source) { SkippedAsset = message => _world.Logger.Error(message) };
    }

    public ContentLoader Loader { get; }

    public IContentSource Source => Loader.Source;

    /// <summary>The content folder found from the program's folder upwards, or an empty source when there is none.</summary>
    public static IContentSource DefaultSource() =>
        FolderContentSource.FindDefaultRoot() is { } root ? new FolderContentSource(root) : new EmptyContentSource();

    /// <summary>
    /// A template (T = <see cref="Template"/>) or data asset at <paramref name="path"/>. Null,
    /// silently, when there is no such file (the caller decides whether that matters); null and
    /// one logged error when the file is bad or holds something else than a T.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        if (Loader.TryLoad(path, typeof(T), out var result, out var error)) return (T)result!;
        if (error is not null) _world.Logger.Error(error);
        return null;
    }

    /// <summary>
    /// Makes a template's root node (and everything beneath it) under <paramref name="parent"/>,
    /// with its local pose from the file. Every field of every new component is set before any of
    /// them wakes; references between the new objects point inside this instance.
    /// </summary>
    public Node? Instantiate(Template template, Node? parent = null)
    {
        if (template.Roots.Count != 1)
        {
            _world.Logger.Error($"{Source.Describe(template.ResourcePath)}: a scene of {template.Roots.Count} top-level nodes cannot be cloned as one template; load it with SceneLoader");
            return null;
        }
        var made = Build(template, parent);
        return made is null ? null : made[0];
    }

    /// <summary>Makes every top-level node of a template or scene; null (logged) when making failed.</summary>
    internal List<Node>? Build(Template template, Node? parent)
    {
        if (parent is not null && parent.World != _world) throw new ArgumentException("The parent belongs to another world.", nameof(parent));
        // One builder is kept and lent to each build in turn, so its list of fields to set keeps
        // the size the largest level needed; a build made while another runs gets its own.
        var builder = _spareBuilder ?? new TemplateBuilder(_world);
        _spareBuilder = null;
        var made = new List<Node>(template.Roots.Count);
        try
        {
            using (_world.DeferLifecycle())
            {
                try
                {
                    var scope = new BuildScope();
                    foreach (var root in template.Roots) made.Add(builder.Create(root, parent, scope));
                    builder.AssignFields();
                }
                catch (Exception e)
                {
                    // A component's constructor or a property setter threw: take back what was made.
                    foreach (var node in builder.Made) _world.DestroyImmediate(node);
                    _world.Logger.Error($"{Source.Describe(template.ResourcePath)}: making it failed, nothing was added: {(e.InnerException ?? e).Message}");
                    return null;
                }
            }
        }
        finally
        {
            builder.Reset();
            _spareBuilder = builder;
        }
        return made;
    }

    /// <summary>
    /// Clones a live node and its subtree under <paramref name="parent"/>: the same names, active
    /// flags, local poses and components, with each component's authored fields copied.
    /// References to objects inside the original subtree point to their copies; references to
    /// anything else are kept. The copies wake only once every field is set.
    /// </summary>
    public Node Instantiate(Node original, Node? parent = null) => NodeCloner.Clone(_world, original, parent, out _);

    /// <summary>Clones the node of <paramref name="original"/> and returns the copy of that component.</summary>
    public T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        NodeCloner.Clone(_world, original.Node, parent, out var map);
        return (T)map.Copies[original];
    }

    public void ClearCache() => Loader.ClearCache();
}
