namespace Boltworks.Engine.Content;

/// <summary>Where content files come from, by resource path ("Levels/Level01", no extension).</summary>
public interface IContentSource
{
    /// <summary>
    /// The file's bytes as stored (UTF-8 JSON, checked by the reader, which names a byte that is
    /// not UTF-8 by its place in the file), or null when there is no such file.
    /// </summary>
    byte[]? ReadBytes(string resourcePath);

    /// <summary>
    /// The file's text, or null when there is no such file: for tools and existence checks. The
    /// loader reads <see cref="ReadBytes"/>, where a byte that is not UTF-8 is refused by place
    /// (here it would read as U+FFFD).
    /// </summary>
    string? ReadText(string resourcePath) => ReadBytes(resourcePath) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// <summary>How messages name the file of a resource path.</summary>
    string Describe(string resourcePath);
}

/// <summary>Content files under a folder: "Levels/Level01" is <c>{root}/Levels/Level01.json</c>.</summary>
public sealed class FolderContentSource : IContentSource
{
    public FolderContentSource(string root) => Root = Path.GetFullPath(root);

    /// <summary>The largest content file read: the biggest shipped file is a small fraction of it.</summary>
    public const int MaxFileBytes = 16 << 20;

    public string Root { get; }

    public string FileOf(string resourcePath) => Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");

    public byte[]? ReadBytes(string resourcePath)
    {
        var file = FileOf(resourcePath);
        if (!File.Exists(file)) return null;
        // A link may join content files together, but never lead out of the content folder.
        if (RealPaths.Resolve(file) is not { } real || RealPaths.Resolve(Root) is not { } realRoot || !RealPaths.IsInside(realRoot, real))
            throw new ContentError("", 0, "the file is a link that leads out of the content folder (or round in a loop); it is not read");
        try
        {
            // The raw bytes: decoding here would turn a byte that is not UTF-8 into U+FFFD unseen.
            // Only a regular file is read (a FIFO named like a level would block the game).
            return Storage.NoFollowFiles.ReadAllBytes(file, MaxFileBytes, followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentError("", 0, $"the file cannot be read: {e.Message}");
        }
    }

    public string Describe(string resourcePath) => FileOf(resourcePath);

    /// <summary>
    /// The <c>content</c> folder next to the program (an unpacked download), in a macOS bundle's
    /// <c>Contents/Resources</c> (the program sits in <c>Contents/MacOS</c>), or in the nearest
    /// folder above the program (a build output sits a few levels below the repository); null
    /// when there is none. The working folder plays no part, so the game starts from anywhere.
    /// </summary>
    public static string? FindDefaultRoot(string? start = null)
    {
        var from = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        if (from.Name == "MacOS" && from.Parent is { Name: "Contents" } contents)
        {
            var bundled = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(bundled)) return bundled;
        }
        for (var dir = from; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Content files held in memory, for tests and tools.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryContentSource Add(string resourcePath, string json) => Add(resourcePath, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>A file as raw bytes (a test of bytes that are not UTF-8).</summary>
    public MemoryContentSource Add(string resourcePath, byte[] bytes)
    {
        _files[ResourcePaths.Normalize(resourcePath)] = bytes;
        return this;
    }

    public bool Remove(string resourcePath) => _files.Remove(ResourcePaths.Normalize(resourcePath));

    public byte[]? ReadBytes(string resourcePath) => _files.GetValueOrDefault(resourcePath);

    public string Describe(string resourcePath) => resourcePath + ".json";
}

/// <summary>A source with no files, for a program that found no content folder.</summary>
internal sealed class EmptyContentSource : IContentSource
{
    public byte[]? ReadBytes(string resourcePath) => null;

    public string Describe(string resourcePath) => $"{resourcePath}.json (no content folder was found)";
}

internal static class ResourcePaths
{
    /// <summary>"Levels\\Level01.json" and "/Levels/Level01" both become "Levels/Level01".</summary>
    public static string Normalize(string path)
    {
        var p = path.Trim().Replace('\\', '/').Trim('/');
        if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        return p;
    }

    /// <summary>Null when the path is usable; otherwise why not. A path never leaves the content folder.</summary>
    public static string? Problem(string normalized)
    {
        if (normalized.Length == 0) return "the resource path is empty";
        foreach (var part in normalized.Split('/'))
        {
            if (part is "" or "." or "..") return $"the resource path \"{normalized}\" has an empty, \".\" or \"..\" part";
        }
        if (normalized.Contains(':')) return $"the resource path \"{normalized}\" is not relative to the content folder";
        return null;
    }
}
