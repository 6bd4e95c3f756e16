using System.Text.Json.Nodes;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// The objects the player has built, kept in the save's "shelf" section by object name, each
    /// with the level whose win built it first: <c>{ "DeskLamp": { "level": "Level01" } }</c>.
    /// By name, so a reordered or longer level list keeps every object on the shelf. Beside it, the
    /// integer preference <see cref="FinaleSeenKey"/> says the finale after the last level has been shown.
    /// </summary>
    public static class ShelfRecord
    {
        public static readonly SaveSection Section = new("shelf");

        public const string FinaleSeenKey = "finale_seen";

        public static IReadOnlyList<string> Recorded()
        {
            var names = new List<string>();
            foreach (var (name, entry) in Section.Read())
                if (IsEntry(entry)) names.Add(name);
            return names;
        }

        /// <summary>Notes <paramref name="objectName"/> as built by <paramref name="level"/>, unless it is on record already.</summary>
        public static void Record(string objectName, string level)
        {
            if (string.IsNullOrEmpty(objectName)) return;
            var content = Section.Read();
            if (IsEntry(content[objectName])) return;
            content[objectName] = new JsonObject { ["level"] = level };
            Section.Write(content);
        }

        /// <summary>Drops entries that are not an object built, naming them once; the rest stays.</summary>
        public static void Repair(object? context = null) => Section.Repair((_, entry) => IsEntry(entry), context);

        public static bool FinaleSeen => Preferences.GetInt(FinaleSeenKey, 0) == 1;

        public static void MarkFinaleSeen() => Preferences.SetInt(FinaleSeenKey, 1);

        private static bool IsEntry(JsonNode? entry) =>
            entry is JsonObject o && o["level"] is JsonValue v && v.TryGetValue(out string? level) && !string.IsNullOrWhiteSpace(level);
    }
}
