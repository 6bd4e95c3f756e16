namespace Boltworks.Testing;

public enum RowOutcome
{
    Playing,
    Won,
    Lost,
}

/// <summary>
/// One row of the board's rules: bolts tapped in this order into an empty dock of
/// <see cref="Slots"/> slots, with target places wanting <see cref="Places"/> (in the zone's
/// order; <see cref="PlaceStages"/> gives each one's stage), and what the board shows once it has
/// settled: the dock's numbers in slot order, the outcome and the stage of the object. Each tapped
/// bolt stands in a column of its own; a board rule may hold it (<see cref="Padlocks"/>,
/// <see cref="Ices"/>, one entry per tap, 0 for none), and then its tap is refused and it stays.
/// <see cref="ClosedSlots"/> of the <see cref="Slots"/> are closed at the dock's right end.
/// </summary>
public sealed record RuleRow(string Name, int[] Taps, int[] Dock, RowOutcome Outcome = RowOutcome.Playing,
    int Slots = 7, int[]? Places = null, int[]? PlaceStages = null, int Stage = 0,
    int[]? Padlocks = null, int[]? Ices = null, int ClosedSlots = 0)
{
    public int PadlockOf(int tap) => Padlocks?[tap] ?? 0;

    public int IceOf(int tap) => Ices?[tap] ?? 0;

    public bool HasRules => Padlocks is not null || Ices is not null || ClosedSlots > 0;

    /// <summary>A place that none of the rows' bolts reaches, so the dock's rules play out alone.</summary>
    public const int UnreachedPlace = 12;

    public int[] PlaceNumbers => Places ?? [UnreachedPlace];

    public int[] Stages => PlaceStages ?? new int[PlaceNumbers.Length];

    public int StageCount => Stages.Length == 0 ? 1 : Stages.Max() + 1;

    public override string ToString() => Name;
}

/// <summary>
/// The board's rules as one table, run against the game (a headless world, tapped and stepped
/// frame by frame) and against the level kit's board model, so the two cannot drift apart.
/// </summary>
public static class RuleTable
{
    public static readonly RuleRow[] Rows =
    [
        // ---- the dock ----
        new("sorted highest first, a new bolt behind its equals", [3, 5, 1, 3], [5, 3, 3, 1]),
        new("[5,3,3] + 3: window 0 does not merge, window 1 does and its first bolt stays", [5, 3, 3, 3], [5, 4]),
        new("[5,5,4,4] + 4: the 4s make a 5, which makes a 6 on the next check", [5, 5, 4, 4, 4], [6]),
        new("a full dock that holds a triple merges instead of losing", [3, 3, 2, 2, 1, 1, 3], [4, 2, 2, 1, 1]),
        new("with two triples possible only the highest goes first", [2, 2, 1, 1, 1, 2], [3, 2]),
        new("a full dock holding pairs but no triple loses", [3, 3, 2, 2, 1, 1, 4], [4, 3, 3, 2, 2, 1, 1], RowOutcome.Lost),
        new("a full dock whose triple is past the first three slots merges", [5, 4, 3, 3, 2, 1, 3], [5, 4, 4, 2, 1]),
        new("a triple in the last three slots merges", [9, 8, 7, 6, 1, 1, 1], [9, 8, 7, 6, 2]),
        new("a 3-slot dock merges", [2, 2, 2], [3], Slots: 3),
        new("a full 3-slot dock without a triple loses", [3, 2, 1], [3, 2, 1], RowOutcome.Lost, Slots: 3),
        new("a 2-slot dock never merges and never loses", [1, 1], [1, 1], Slots: 2),
        new("a full dock whose new bolt is wanted does not lose", [9, 8, 7, 6, 5, 4, 3], [9, 8, 7, 6, 5, 4],
            Places: [3, RuleRow.UnreachedPlace]),

        // ---- the target zone ----
        new("after a match the dock closes its gap", [5, 1, 3], [5, 1], Places: [3, 9]),
        new("a stage with an open place neither advances nor wins", [3, 7], [],
            Places: [3, 5, 7], PlaceStages: [0, 0, 1]),
        new("a complete stage gives way to the next", [3], [], Places: [3, 5], PlaceStages: [0, 1], Stage: 1),
        new("the match that fills the last place wins", [3, 5], [], RowOutcome.Won, Places: [3, 5], PlaceStages: [0, 1], Stage: 1),
        new("of two places wanting a number the one listed first takes the bolt", [4], [],
            Places: [4, 4], PlaceStages: [0, 1], Stage: 1),
        new("a merged bolt is matched", [3, 3, 3], [], Places: [4, 9]),

        // ---- the board rules ----
        new("a padlocked bolt is refused while no bolt of its number was claimed", [1, 2], [],
            Places: [2, 1], Padlocks: [2, 0]),
        new("a padlock opens once a bolt of its number is claimed", [2, 1], [], RowOutcome.Won,
            Places: [2, 1], Padlocks: [0, 2]),
        new("a frozen bolt is refused before the merges it needs", [5, 1, 1, 1], [],
            Places: [2, 5], Ices: [1, 0, 0, 0]),
        new("a frozen bolt is taken once enough merges melted it", [1, 1, 1, 5], [], RowOutcome.Won,
            Places: [2, 5], Ices: [0, 0, 0, 1]),
        new("a board whose every column is held for good is lost with room in the dock", [1, 2], [2], RowOutcome.Lost,
            Places: [3, 1], Padlocks: [3, 0]),
        new("a dock with two of seven slots closed loses when five are full", [5, 4, 3, 2, 1], [5, 4, 3, 2, 1], RowOutcome.Lost,
            ClosedSlots: 2),
    ];

    public static TheoryData<string> Names => new(Rows.Select(r => r.Name));

    public static RuleRow Row(string name) => Rows.Single(r => r.Name == name);
}
