using System.Text.Json.Nodes;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Helpers
{
    /// <summary>A level's best win: its stars and the taps it took.</summary>
    public readonly record struct BestWin(int Stars, int Taps)
    {
        /// <summary>More stars is better; with as many, fewer taps.</summary>
        public bool Beats(BestWin other) => Stars > other.Stars || (Stars == other.Stars && Taps < other.Taps);
    }

    /// <summary>
    /// The best win of every level, by template name (so a reordered level list keeps each level's
    /// stars), kept in the save's "stars" section: <c>{ "Level05": { "stars": 2, "taps": 10 } }</c>.
    /// </summary>
    public static class StarRecord
    {
        public static readonly SaveSection Section = new("stars");

        public static BestWin? Best(string template) => Parse(Section.Read()[template]);

        public static IReadOnlyDictionary<string, BestWin> All()
        {
            var all = new Dictionary<string, BestWin>(StringComparer.Ordinal);
            foreach (var (name, entry) in Section.Read())
                if (Parse(entry) is { } best) all[name] = best;
            return all;
        }

        /// <summary>The stars of every level summed: what the map and the shelf count.</summary>
        public static int TotalStars() => All().Values.Sum(b => b.Stars);

        /// <summary>
        /// Keeps <paramref name="win"/> when it beats the level's best, adding it to
        /// <paramref name="batch"/> so it is stored with whatever else the win writes.
        /// Returns the best before it (null for a first win).
        /// </summary>
        public static BestWin? Record(PreferenceStore.Batch batch, string template, BestWin win)
        {
            var content = Section.Read();
            var before = Parse(content[template]);
            if (before is { } old && !win.Beats(old)) return before;
            content[template] = new JsonObject { ["stars"] = win.Stars, ["taps"] = win.Taps };
            Section.Put(batch, content);
            return before;
        }

        /// <summary>Drops entries that are not a best win, naming them once.</summary>
        public static void Repair(object? context = null) => Section.Repair((_, entry) => Parse(entry) is not null, context);

        private static BestWin? Parse(JsonNode? entry) =>
            SaveSection.IntOf(entry, "stars") is int stars and >= 1 and <= 3 && SaveSection.IntOf(entry, "taps") is int taps and >= 0
                ? new BestWin(stars, taps)
                : null;
    }
}
