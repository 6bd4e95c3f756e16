using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers;

/// <summary>
/// What a level's lesson (<see cref="Level1Tutorial"/>) asks of every winning line: its three
/// guided bolts are tapped first, in order, because every listed bolt stays locked until then.
/// Bolts left off the list could be tapped in between, but a line that follows the hand is
/// always one a player can play, so the kit's lines open with the guided taps.
/// </summary>
public sealed record TutorialOpening(IReadOnlyList<int> Columns, int LockedBolts)
{
    public string Describe() =>
        $"lesson: every line opens with the guided bolts (columns {string.Join(' ', Columns)}); {LockedBolts} locked bolt(s) wait until then";

    /// <summary>
    /// The opening of the lesson in <paramref name="root"/>, none when the level has no lesson, or
    /// null with <paramref name="problem"/> set when the lesson could never be played through.
    /// </summary>
    public static TutorialOpening? Read(Node root, IReadOnlyList<IReadOnlyList<BoltController>> columns,
        List<string> warnings, out string? problem, out bool hasLesson)
    {
        problem = null;
        var lessons = root.GetComponentsInChildren<Level1Tutorial>(includeInactive: true);
        hasLesson = lessons.Count > 0;
        if (!hasLesson) return null;
        if (lessons.Count > 1) warnings.Add($"{lessons.Count} lessons in one level: only the first is read, but all of them lock bolts");
        var lesson = lessons[0];
        var locked = lesson.blockedBolts.Where(b => b is not null).Select(b => b!).ToHashSet();
        var guided = new[] { (lesson.bolt1, "bolt1"), (lesson.bolt2, "bolt2"), (lesson.bolt3, "bolt3") };

        if (guided[0].Item1 is { } first && locked.Contains(first))
        {
            problem = "the lesson locks its own bolt1, so it can never begin and its locked bolts are never released";
            return null;
        }

        var opening = new List<int>();
        var gone = new HashSet<BoltController>();
        foreach (var (bolt, field) in guided)
        {
            if (bolt is null)
            {
                problem = $"the lesson has no {field}";
                return null;
            }
            int column = -1, depth = -1;
            for (int c = 0; c < columns.Count && column < 0; c++)
            {
                int at = IndexOf(columns[c], bolt);
                if (at >= 0) (column, depth) = (c, at);
            }
            if (column < 0)
            {
                problem = $"the lesson's {field} '{bolt.Node.Name}' is not a bolt of the board";
                return null;
            }
            var blocker = columns[column].Take(depth).FirstOrDefault(b => !gone.Contains(b));
            if (blocker is not null)
            {
                problem = $"the lesson's {field} '{bolt.Node.Name}' stands behind '{blocker.Node.Name}' when its turn comes, so it cannot be tapped";
                return null;
            }
            if (field != "bolt1" && !locked.Contains(bolt))
                warnings.Add($"the lesson's {field} '{bolt.Node.Name}' is not locked: it can be tapped before the hand points at it");
            gone.Add(bolt);
            opening.Add(column);
        }
        return new TutorialOpening(opening, locked.Count);
    }

    private static int IndexOf(IReadOnlyList<BoltController> column, BoltController bolt)
    {
        for (int i = 0; i < column.Count; i++)
            if (ReferenceEquals(column[i], bolt)) return i;
        return -1;
    }
}
