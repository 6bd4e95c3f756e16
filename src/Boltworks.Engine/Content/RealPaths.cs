namespace Boltworks.Engine.Content;

/// <summary>
/// Where a path really leads once every link on the way is followed, and whether that stays
/// inside a folder. Content may use links among its own files; a link that leads out of the
/// content folder, or round in a loop, is never followed.
/// </summary>
public static class RealPaths
{
    // The usual system limit on links followed while resolving one path.
    private const int MaxLinks = 40;

    /// <summary>The path with every link resolved, or null when the links loop or go too deep.</summary>
    public static string? Resolve(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    private static string? Resolve(string full, ref int links)
    {
        string root = Path.GetPathRoot(full)!;
        string current = root;
        foreach (string part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is not null)
            {
                if (++links > MaxLinks) return null;
                string resolved = Path.GetFullPath(target, current);
                string? real = Resolve(resolved, ref links);
                if (real is null) return null;
                next = real;
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it (both already resolved).</summary>
    public static bool IsInside(string folder, string path)
    {
        string relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    /// <summary>
    /// Every file under <paramref name="folder"/> matching <paramref name="pattern"/>, walking
    /// into linked folders only when they lead to a folder inside <paramref name="boundary"/>
    /// that was not walked yet (so a loop is walked once). Files that are links leading out of
    /// the boundary are left out.
    /// </summary>
    public static IEnumerable<string> FilesInside(string boundary, string folder, string pattern)
    {
        string? realBoundary = Resolve(boundary);
        if (realBoundary is null) yield break;
        var walked = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            string current = pending.Pop();
            string? real = Resolve(current);
            if (real is null || !IsInside(realBoundary, real) || !walked.Add(real)) continue;
            string[] files, folders;
            try
            {
                files = Directory.GetFiles(current, pattern);
                folders = Directory.GetDirectories(current);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (string file in files.Order(StringComparer.Ordinal))
                if (Resolve(file) is { } realFile && IsInside(realBoundary, realFile))
                    yield return file;
            foreach (string sub in folders.OrderDescending(StringComparer.Ordinal))
                pending.Push(sub);
        }
    }
}
