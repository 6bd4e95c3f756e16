using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace _GameData.Scripts.Helpers
{
    /// <summary>One page of the map or the shelf: a world's name and its levels' list positions (1-based).</summary>
    public sealed record WorldPage(string Name, IReadOnlyList<int> Positions);

    /// <summary>
    /// The level list grouped into worlds (content/Worlds.json), the one place the map and the shelf
    /// read them. Without a worlds file the whole list is one page; a level the file leaves out
    /// goes on a last page of its own, and a name the list does not have is skipped, so a worlds
    /// file that has drifted from the list never hides a level.
    /// </summary>
    public static class WorldPages
    {
        public const string WholeListName = "All levels";
        public const string LeftOverName = "More levels";

        public static IReadOnlyList<WorldPage> For(World world, IReadOnlyList<string> levelNames)
        {
            var library = Resources.Of(world);
            WorldList? worlds = library.Source.ReadText(WorldList.ResourcePathOfList) is null ? null : library.Load<WorldList>(WorldList.ResourcePathOfList);
            return For(worlds, levelNames);
        }

        /// <summary>
        /// Cuts each world longer than a page (<paramref name="perPage"/> items) into as many pages as
        /// it needs, each named with its part ("The Workshop (2 of 2)"): the map's levels and the shelf's objects alike.
        /// </summary>
        public static IReadOnlyList<TPage> Split<TPage, TItem>(IEnumerable<(string Name, IReadOnlyList<TItem> Items)> worlds, int perPage,
            Func<string, IReadOnlyList<TItem>, TPage> page)
        {
            var pages = new List<TPage>();
            foreach (var (name, items) in worlds)
            {
                int parts = (items.Count + perPage - 1) / perPage;
                for (int part = 0; part < parts; part++)
                    pages.Add(page(parts == 1 ? name : $"{name} ({part + 1} of {parts})", items.Skip(part * perPage).Take(perPage).ToList()));
            }
            return pages;
        }

        public static IReadOnlyList<WorldPage> For(WorldList? worlds, IReadOnlyList<string> levelNames)
        {
            var all = Enumerable.Range(1, levelNames.Count).ToList();
            if (worlds is null || worlds.worlds.Count == 0) return levelNames.Count == 0 ? [] : [new WorldPage(WholeListName, all)];
            var position = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = levelNames.Count - 1; i >= 0; i--) position[levelNames[i]] = i + 1;
            var placed = new HashSet<int>();
            var pages = new List<WorldPage>();
            foreach (var entry in worlds.worlds)
            {
                var positions = entry.levels.Where(position.ContainsKey).Select(n => position[n]).Where(placed.Add).ToList();
                if (positions.Count > 0) pages.Add(new WorldPage(string.IsNullOrWhiteSpace(entry.name) ? $"World {pages.Count + 1}" : entry.name, positions));
            }
            var left = all.Where(p => !placed.Contains(p)).ToList();
            if (left.Count > 0) pages.Add(new WorldPage(LeftOverName, left));
            return pages;
        }
    }
}
