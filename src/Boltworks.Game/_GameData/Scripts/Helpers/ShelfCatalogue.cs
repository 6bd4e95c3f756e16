using System.Text;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// One object of the workshop shelf: its node name in the level files ("DeskLamp"), the name
    /// shown under it ("Desk lamp"), and the levels that build it, in list order (an object that
    /// returns on a later board is still one object).
    /// </summary>
    public sealed record ShelfObject(string Name, string Title, IReadOnlyList<string> Levels, int FirstPosition)
    {
        /// <summary>The template whose object the shelf shows: the first level that builds it.</summary>
        public string Template => Levels[0];
    }

    /// <summary>A world's shelf: the objects that world brings first, in play order.</summary>
    public sealed record ShelfWorld(string Name, IReadOnlyList<ShelfObject> Objects)
    {
        public int BuiltCount(IReadOnlySet<string> built) => Objects.Count(o => built.Contains(o.Name));

        /// <summary>"3 / 12": the world's count as the shelf shows it.</summary>
        public string CountText(IReadOnlySet<string> built) => $"{BuiltCount(built)} / {Objects.Count}";
    }

    /// <summary>
    /// The shelf's grouping: every object once, on the shelf of the world whose level first builds
    /// it; a later level bringing it back on a new board adds no second copy. A level whose object
    /// could not be read is left out (its file has already been reported).
    /// </summary>
    public static class ShelfCatalogue
    {
        public static IReadOnlyList<ShelfWorld> Group(IReadOnlyList<WorldPage> worlds, IReadOnlyList<string> levelNames, Func<string, string?> objectOfLevel)
        {
            var levelsOf = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            var firstOf = new Dictionary<string, int>(StringComparer.Ordinal);
            var objectAt = new string?[levelNames.Count + 1];
            for (int position = 1; position <= levelNames.Count; position++)
            {
                string level = levelNames[position - 1];
                if (objectOfLevel(level) is not { Length: > 0 } name) continue;
                objectAt[position] = name;
                if (!levelsOf.TryGetValue(name, out var levels))
                {
                    levelsOf[name] = levels = new List<string>();
                    firstOf[name] = position;
                }
                if (!levels.Contains(level)) levels.Add(level);
            }

            var shelves = new List<ShelfWorld>();
            foreach (var world in worlds)
            {
                var objects = new List<ShelfObject>();
                foreach (int position in world.Positions)
                {
                    if (position < 1 || position >= objectAt.Length || objectAt[position] is not { } name) continue;
                    if (firstOf[name] != position) continue; // shown where it is first built
                    objects.Add(new ShelfObject(name, TitleOf(name), levelsOf[name], position));
                }
                if (objects.Count > 0) shelves.Add(new ShelfWorld(world.Name, objects));
            }
            return shelves;
        }

        /// <summary>
        /// The objects the player has built: those on record, those of every level the progress
        /// counts as won (a save from before the record, or one whose entry was damaged), and those
        /// of every level with a best win.
        /// </summary>
        public static IReadOnlySet<string> Built(IEnumerable<string> recorded, IEnumerable<string> wonLevels, Func<string, string?> objectOfLevel)
        {
            var built = new HashSet<string>(recorded, StringComparer.Ordinal);
            foreach (string level in wonLevels)
                if (objectOfLevel(level) is { Length: > 0 } name) built.Add(name);
            return built;
        }

        /// <summary>"HotAirBalloon" reads "Hot air balloon": a node name spelled out for the player.</summary>
        public static string TitleOf(string name)
        {
            var text = new StringBuilder(name.Length + 4);
            for (int i = 0; i < name.Length; i++)
            {
                char c = name[i];
                if (c is '_' or '-') { text.Append(' '); continue; }
                bool wordStart = i > 0 && char.IsUpper(c) && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])));
                if (wordStart) text.Append(' ');
                text.Append(text.Length == 0 ? char.ToUpperInvariant(c) : wordStart && i + 1 < name.Length && char.IsLower(name[i + 1]) ? char.ToLowerInvariant(c) : c);
            }
            return text.ToString().Trim();
        }
    }
}
