namespace Boltworks.Testing;

/// <summary>
/// The dock's rules as one table, run against the game's own dock and the level kit's board
/// model, so the two cannot drift apart: bolts tapped in order into an empty dock of seven
/// slots, and the dock they leave (no target place wants any of them).
/// </summary>
public static class DockRules
{
    public static TheoryData<int[], int[]> Cases => new()
    {
        // sorted highest first, a new bolt behind its equals
        { new[] { 3, 5, 1, 3 }, new[] { 5, 3, 3, 1 } },
        // [5,3,3] + 3: window 0 does not merge, window 1 does and the merged bolt stays in slot 1
        { new[] { 5, 3, 3, 3 }, new[] { 5, 4 } },
        // [5,5,4,4] + 4: the 4s make a 5, which makes a 6 on the next check
        { new[] { 5, 5, 4, 4, 4 }, new[] { 6 } },
        // a full dock that holds a triple merges instead of failing
        { new[] { 3, 3, 2, 2, 1, 1, 3 }, new[] { 4, 2, 2, 1, 1 } },
        // with two triples possible only the highest goes first; the rest waits for a later tap
        { new[] { 2, 2, 1, 1, 1, 2 }, new[] { 3, 2 } },
    };
}
