using System.Globalization;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace _GameData.Scripts.Managers
{
    /// <summary>The board rules one bolt carries: the fields a level file gives it (<see cref="BoltController.hidden"/>, <see cref="BoltController.padlock"/>, <see cref="BoltController.ice"/>).</summary>
    public readonly record struct BoltRuleSettings(bool Hidden = false, int Padlock = 0, int Ice = 0)
    {
        public static readonly BoltRuleSettings Plain = default;

        public bool IsPlain => !Hidden && Padlock == 0 && Ice == 0;

        public static BoltRuleSettings Of(BoltController bolt) => new(bolt.hidden, bolt.padlock, bolt.ice);
    }

    /// <summary>
    /// Board rules a recipe lays over a level template: what each bolt carries and how many dock
    /// slots are closed, as if the level file had said so. A template with no rules of its own
    /// becomes a level with rules; one that has rules gets these instead. The values are held to
    /// the same bounds and the same rules as a level file's (a padlock some place can open, three
    /// open slots, a board not held before its first tap), with the same words.
    /// </summary>
    public sealed record BoardRuleSettings
    {
        /// <summary>
        /// The rules of every bolt, per column (front first) in the columns' reading order
        /// (<see cref="BoardColumns"/>); null leaves the bolts' own.
        /// </summary>
        public IReadOnlyList<IReadOnlyList<BoltRuleSettings>>? Bolts { get; init; }

        /// <summary>Dock slots closed at its right end (<see cref="DockManager.closedSlots"/>); null leaves the dock's own.</summary>
        public int? ClosedSlots { get; init; }

        /// <summary>
        /// Lays the rules over the <paramref name="columns"/> and the dock of the level below
        /// <paramref name="root"/>, just built and not yet announced (the bolts put on their
        /// padlocks and ice when it is). False, with the level left as it was, when they do not
        /// fit it: another shape, a value out of bounds, or rules that could never play.
        /// </summary>
        public bool Apply(Node root, BoardColumns columns, out string? problem)
        {
            ArgumentNullException.ThrowIfNull(root);
            ArgumentNullException.ThrowIfNull(columns);
            var dock = root.GetComponentsInChildren<DockManager>(includeInactive: true).FirstOrDefault();
            problem = Misfit(columns, dock);
            if (problem is not null) return false;

            var bolts = columns.All;
            var own = bolts.Select(c => (IReadOnlyList<BoltRuleSettings>)c.Select(BoltRuleSettings.Of).ToList()).ToList();
            int ownClosed = dock?.closedSlots ?? 0;
            Lay(bolts, dock, Bolts, ClosedSlots);
            // The level's own checks, now over the rules laid on it: the words a level file with
            // these rules would get.
            problem = LevelShape.Problem(root);
            if (problem is null) return true;
            Lay(bolts, dock, own, ownClosed);
            return false;
        }

        private static void Lay(IReadOnlyList<IReadOnlyList<BoltController>> bolts, DockManager? dock,
            IReadOnlyList<IReadOnlyList<BoltRuleSettings>>? rules, int? closedSlots)
        {
            if (rules is not null)
                for (int c = 0; c < bolts.Count; c++)
                    for (int k = 0; k < bolts[c].Count; k++)
                        bolts[c][k].SetRules(rules[c][k]);
            if (closedSlots is int closed && dock is not null) dock.SetClosedSlots(closed);
        }

        /// <summary>What does not fit before anything is laid: the shape, and each value against its field's bounds.</summary>
        private string? Misfit(BoardColumns columns, DockManager? dock)
        {
            if (ClosedSlots is int closed)
            {
                if (dock is null) return "the recipe closes dock slots, but the level has no DockManager";
                if (AuthoredRangeAttribute.Refusal(typeof(DockManager), nameof(DockManager.closedSlots), closed) is { } refused)
                    return $"the dock '{dock.Node.Name}': {refused}";
            }
            if (Bolts is not { } rules) return null;
            var bolts = columns.All;
            if (bolts.Count != rules.Count || bolts.Zip(rules).Any(p => p.First.Count != p.Second.Count))
                return $"the recipe's rules have {rules.Count} column(s) of {string.Join("/", rules.Select(c => c.Count))} bolts, " +
                       $"the level {bolts.Count} of {string.Join("/", bolts.Select(c => c.Count))}";
            for (int c = 0; c < bolts.Count; c++)
                for (int k = 0; k < bolts[c].Count; k++)
                {
                    var r = rules[c][k];
                    string? refused = AuthoredRangeAttribute.Refusal(typeof(BoltController), nameof(BoltController.padlock), r.Padlock)
                        ?? AuthoredRangeAttribute.Refusal(typeof(BoltController), nameof(BoltController.ice), r.Ice);
                    if (refused is not null)
                        return string.Create(CultureInfo.InvariantCulture, $"bolt '{bolts[c][k].Node.Name}' (column {c}, {k + 1} from the front): {refused}");
                }
            return null;
        }

        public override string ToString()
        {
            var parts = new List<string>();
            if (Bolts is { } bolts)
            {
                var all = bolts.SelectMany(c => c).ToList();
                parts.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{all.Count(b => b.Hidden)} hidden, {all.Count(b => b.Padlock > 0)} padlocked, {all.Count(b => b.Ice > 0)} frozen bolt(s)"));
            }
            if (ClosedSlots is int closed) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{closed} closed slot(s)"));
            return parts.Count == 0 ? "the level's own rules" : string.Join(", ", parts);
        }
    }
}
