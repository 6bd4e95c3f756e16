namespace Boltworks.Engine.Storage;

/// <summary>
/// Where the game keeps what it writes about the player (preferences, progress).
/// Linux and other Unix systems follow the XDG base directory rules; Windows and macOS
/// use the platform's application data folder. A folder given explicitly (a command-line
/// flag, a test) always wins.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Boltworks";

    /// <summary>The explicit folder when one is given, otherwise the user's default data folder.</summary>
    public static string Resolve(string? explicitPath = null) =>
        string.IsNullOrWhiteSpace(explicitPath) ? Default : Path.GetFullPath(explicitPath);

    /// <summary>The user's data folder for this game on the running platform.</summary>
    public static string Default
    {
        get
        {
            if (OperatingSystem.IsWindows())
                return Path.Combine(
                    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);

            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsMacOS())
                return Path.Combine(home, "Library", "Application Support", AppFolderName);

            return ForXdg(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
        }
    }

    /// <summary>
    /// XDG rule: use $XDG_DATA_HOME when it is set to an absolute path; a relative or empty
    /// value is to be ignored, falling back to ~/.local/share.
    /// </summary>
    internal static string ForXdg(string? xdgDataHome, string home)
    {
        string root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, AppFolderName);
    }
}
