using System.Text.RegularExpressions;

namespace Boltworks.Desktop.Tests;

/// <summary>The main scene's level list, read from the file the game reads, without making a world.</summary>
internal static class ShippedLevelList
{
    private static string Scene => File.ReadAllText(Path.Combine(
        Engine.Content.FolderContentSource.FindDefaultRoot() ?? throw new InvalidOperationException("content folder not found"),
        "Scenes", "Main.json"));

    /// <summary>The template names in play order ("Level01", ...).</summary>
    public static List<string> Names() =>
        Regex.Matches(Regex.Match(Scene, "\"_levelNames\"\\s*:\\s*\\[(?<n>[^\\]]*)\\]").Groups["n"].Value, "\"([^\"]+)\"")
            .Select(m => m.Groups[1].Value).ToList();

    /// <summary>The level number the game goes back to after the last one.</summary>
    public static int Loop() => int.Parse(Regex.Match(Scene, "\"_loopLevelNumber\"\\s*:\\s*(?<n>\\d+)").Groups["n"].Value);
}
