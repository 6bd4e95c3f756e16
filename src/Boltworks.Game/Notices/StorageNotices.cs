namespace Boltworks.Game.Notices;

/// <summary>
/// What the player is told when the game's files misbehave. The stores report in full on the
/// error stream and the log (paths, the system's words); the window gets the short version of
/// the reports that change what the player can count on, and nothing for the rest.
/// </summary>
public static class StorageNotices
{
    /// <summary>The notice for a store's report, or null when the report is for the log only.</summary>
    public static Notice? For(string report)
    {
        if (report.StartsWith("Could not save preferences", StringComparison.Ordinal))
            return new Notice("Progress not saved", $"{Reason(report)} The game plays on and saves again at the next change.");
        if (report.StartsWith("Preferences file", StringComparison.Ordinal) && report.Contains("is unusable", StringComparison.Ordinal))
            return report.Contains("Playing on with the backup", StringComparison.Ordinal)
                ? new Notice("Saved progress was damaged", "It was read back from its last good copy; the damaged file was kept aside in the data folder.")
                : new Notice("Saved progress could not be read", "The damaged file was kept aside in the data folder; the game starts from the beginning.");
        // Reports and the reporting switch live side by side: one notice tells of both, once.
        if (report.StartsWith("Could not store a level report", StringComparison.Ordinal)
            || report.StartsWith("Could not save analytics settings", StringComparison.Ordinal))
            return new Notice("Level reports not stored", $"{Reason(report)} The game plays on without them; a privacy choice holds until it closes.");
        return null;
    }

    /// <summary>Why a write failed, in a player's words, from the system's message inside the report.</summary>
    private static string Reason(string report)
    {
        if (report.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || report.Contains("not enough space", StringComparison.OrdinalIgnoreCase)
            || report.Contains("Disk quota", StringComparison.OrdinalIgnoreCase))
            return "The disk is full.";
        if (report.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
            return "The data folder is on a read-only disk.";
        if (report.Contains("denied", StringComparison.OrdinalIgnoreCase) || report.Contains("not permitted", StringComparison.OrdinalIgnoreCase))
            return "The game may not write to its data folder.";
        return "The data folder cannot be written (log.txt there says why).";
    }
}
