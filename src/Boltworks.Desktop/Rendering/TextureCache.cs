/*
 * Turns a texture name into a GPU texture and remembers the answer, failures included, in one
 * dictionary. `TryGet` is the way in: a name's first request goes through `Load`, and whatever
 * comes back is stored, so later requests touch neither `GuideArt` nor the disk. The cache owns
 * its textures until `Dispose` unloads them, so callers must not unload one themselves. Loading
 * and unloading need raylib's window to be open.
 */
using Raylib_cs;

namespace Boltworks.Desktop.Rendering;

/// <summary>
/// UI textures by name: the pictures the app draws itself (<see cref="GuideArt"/>), else loaded on
/// first use from "{root}/{name}.png". A missing or unreadable file is reported once, with its
/// path, and the image is skipped from then on.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly string? _root;
    private readonly Action<string> _warn;
    /// <summary>
    /// A null value records a lookup that failed. Keys compare by exact case, so "Bolt" and "bolt"
    /// are two entries.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string? root, Action<string> warn)
    {
        _root = root;
        _warn = warn;
    }

    public bool TryGet(string? name, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(name)) return false;
        // Tests for the key, not the value: a stored null counts as a hit, which keeps a bad name
        // from being loaded and warned about every frame.
        if (!_textures.TryGetValue(name, out var cached))
        {
            cached = Load(name);
            _textures[name] = cached;
        }
        if (cached is not { } found) return false;
        texture = found;
        return true;
    }

    private Texture2D? Load(string name)
    {
        if (GuideArt.Draw(name) is { } picture) return Upload(picture);
        // A rooted name would make `Path.Combine` drop `_root` altogether. Any ".." is refused,
        // even inside a name such as "a..b".
        if (_root is null || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            _warn($"texture '{name}' cannot be looked up (no texture folder, or the name leaves it); image not drawn");
            return null;
        }
        string path = Path.Combine(_root, name + ".png");
        if (!File.Exists(path))
        {
            _warn($"texture '{name}' not found at '{path}'; image not drawn");
            return null;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            _warn($"texture '{name}' at '{path}' could not be read; image not drawn");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>A picture the app draws itself, as a texture.</summary>
    private static unsafe Texture2D? Upload(GuideArt.Picture picture)
    {
        // The pixels stay pinned only while raylib uploads them. They are managed memory, so
        // `UnloadImage` must not be called on this image.
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) return null;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
