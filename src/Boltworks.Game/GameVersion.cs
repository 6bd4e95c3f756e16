using System.Reflection;

namespace Boltworks.Game;

/// <summary>The game's version, as the build stamped it (one number for the whole solution).</summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the informational version of the game's assembly.</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    /// <summary>What the game calls itself with its version: "Boltworks 1.0.0".</summary>
    public static string Title => $"Boltworks {Text}";
}
