using Boltworks.Engine.Content;

/// <summary>
/// The main list's levels grouped into worlds, in play order (content/Worlds.json): a world is a
/// run of levels that introduces one board rule and mixes the earlier ones into its later levels.
/// The level list itself stays the level manager's; this asset only groups it, so the game, the
/// level kit and a map screen read the same grouping, and <see cref="Mismatch"/> says where the
/// two have drifted apart.
/// </summary>
public class WorldList : DataAsset
{
    public const string ResourcePathOfList = "Worlds";

    public List<WorldEntry> worlds = new();

    /// <summary>The 0-based index of the world holding <paramref name="levelName"/>, or -1.</summary>
    public int WorldIndexOf(string levelName)
    {
        for (int w = 0; w < worlds.Count; w++)
            if (worlds[w].levels.Contains(levelName)) return w;
        return -1;
    }

    /// <summary>The world holding <paramref name="levelName"/>, or none.</summary>
    public WorldEntry? WorldOf(string levelName) => WorldIndexOf(levelName) is >= 0 and var w ? worlds[w] : null;

    /// <summary>
    /// Null when the worlds, read in order, list exactly <paramref name="levelList"/>; otherwise
    /// what differs first, in words a level author can act on.
    /// </summary>
    public string? Mismatch(IReadOnlyList<string> levelList)
    {
        ArgumentNullException.ThrowIfNull(levelList);
        int position = 0;
        for (int w = 0; w < worlds.Count; w++)
        {
            var world = worlds[w];
            string label = $"world {w + 1} (\"{world.name}\")";
            if (string.IsNullOrWhiteSpace(world.name)) return $"world {w + 1} has no name";
            if (world.levels.Count == 0) return $"{label} holds no levels";
            if (world.rule.Length > 0 && !_GameData.Scripts.Rules.BoltRules.Names.Contains(world.rule))
                return $"{label} introduces \"{world.rule}\", which is no board rule (the rules: {string.Join(", ", _GameData.Scripts.Rules.BoltRules.Names)}; \"\" for none)";
            foreach (var level in world.levels)
            {
                if (position >= levelList.Count)
                    return $"{label} lists {level}, but the level list ends after {levelList.Count} levels";
                if (!string.Equals(level, levelList[position], StringComparison.Ordinal))
                    return $"{label} lists {level} where the level list has {levelList[position]} (level {position + 1})";
                position++;
            }
        }
        return position < levelList.Count
            ? $"the worlds end after {position} levels; the level list goes on with {levelList[position]} (level {position + 1})"
            : null;
    }

    /// <summary>
    /// Null when every world's levels use only the rules it and the worlds before it introduce,
    /// and each world's own rule is used by at least one of its levels; otherwise the first level
    /// or world that breaks this. <paramref name="rulesOf"/> gives a level's rules by its name
    /// (none for a level it does not know).
    /// </summary>
    public string? RuleMismatch(Func<string, IReadOnlyList<string>?> rulesOf)
    {
        ArgumentNullException.ThrowIfNull(rulesOf);
        var introduced = new List<string>();
        for (int w = 0; w < worlds.Count; w++)
        {
            var world = worlds[w];
            if (world.rule.Length > 0) introduced.Add(world.rule);
            bool ownRuleUsed = world.rule.Length == 0;
            foreach (var level in world.levels)
            {
                var rules = rulesOf(level) ?? [];
                foreach (var rule in rules)
                {
                    if (!introduced.Contains(rule))
                        return $"{level} (world {w + 1}, \"{world.name}\") uses the rule '{rule}', which no world up to it introduces"
                            + (introduced.Count == 0 ? "" : $" (they introduce {string.Join(", ", introduced.Select(r => $"'{r}'"))})");
                }
                ownRuleUsed |= rules.Contains(world.rule);
            }
            if (!ownRuleUsed) return $"world {w + 1} (\"{world.name}\") introduces the rule '{world.rule}', but none of its levels uses it";
        }
        return null;
    }
}

/// <summary>One world: its name, the board rule it introduces ("" for none) and its levels in order.</summary>
public class WorldEntry
{
    public string name = "";
    public string rule = "";
    public List<string> levels = new();
}
