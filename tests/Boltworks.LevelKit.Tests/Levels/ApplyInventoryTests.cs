/*
 * Runs the apply-inventory command on levels written to a temporary content folder and checks
 * which bolts get which digits of the inventory text. Apply calls the program in-process, and
 * Saved then loads the level again from disk, so the tests see what was really stored. Which bolt
 * gets which digit depends on the seed, so most checks sort the numbers first. Refused input must
 * leave the file untouched.
 */
using Boltworks.LevelKit.Levels;
using Boltworks.Solving.Levels;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine.Rendering;

namespace Boltworks.LevelKit.Tests.Levels;

public class ApplyInventoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own
    /// folder, removed in Dispose.
    /// </summary>
    private readonly LevelFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Normal output and errors are joined, so a message is found whichever stream it was written
    /// to.
    /// </summary>
    private (int Exit, string Output) Apply(string level, int seed = 7)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = Program.Run(["--content", _files.Root, "apply-inventory", level, "--seed", seed.ToString()], output, errors);
        return (exit, output + errors.ToString());
    }

    /// <summary>The numbers and label texts of every bolt as the saved file makes them, in file order.</summary>
    private List<(int Number, string Label, bool Active)> Saved(string level)
    {
        using var loaded = LoadedLevel.Load(new ContentFolder(_files.Root), "Levels/" + level, out var errors);
        Assert.Empty(errors);
        // ToList has to read the bolts here, because the level is disposed as the method returns.
        // Inactive bolts are included so that a test can show they were left alone.
        return loaded!.Find<InventoryManager>()!.GetComponentsInChildren<BoltController>(includeInactive: true)
            .Select(b => (b.screwNumber, b.screwNumberTMP!.Text, b.Node.ActiveSelf)).ToList();
    }

    /// <summary>
    /// The starting number 9 occurs in none of the inventories used with it, so a bolt that still
    /// shows 9 was not numbered.
    /// </summary>
    private static TestBolt[] Bolts(int count, int number = 9) =>
        Enumerable.Range(0, count).Select(i => new TestBolt(i * 2, 0, number)).ToArray();

    /// <summary>
    /// Line breaks, blank lines and space at either end of a line are not counted: each of these
    /// texts comes to six characters for six bolts.
    /// </summary>
    [Theory]
    [InlineData("123\n456", "\n")]
    [InlineData("123\r\n456", "\r\n")]
    [InlineData("  123 \r\n\t456  \r\n", "\r\n")]
    [InlineData(" 123\n\n456 ", "\n")]
    public void Each_digit_goes_to_one_bolt_and_the_file_keeps_its_layout(string inventory, string newline)
    {
        string file = _files.WriteLevel("Six", Bolts(6), [[1]], inventory, newline: newline);
        string before = File.ReadAllText(file);

        var (exit, output) = Apply("Six");
        Assert.True(exit == 0, output);
        var saved = Saved("Six");
        Assert.Equal([1, 2, 3, 4, 5, 6], saved.Select(b => b.Number).Order());
        Assert.All(saved, b => Assert.Equal(b.Number.ToString(), b.Label));

        // Only the numbers and label texts changed: with them put back, the file is as it was.
        string after = File.ReadAllText(file);
        Assert.StartsWith("// a level written by hand" + newline, after);
        // Every digit from 1 to 6 was given out once, so turning each back into 9 restores the
        // text. A changed indent, line ending or comment would survive this and fail the
        // comparison.
        for (int n = 1; n <= 6; n++)
            after = after.Replace($"\"screwNumber\": {n},", "\"screwNumber\": 9,").Replace($"\"Text\": \"{n}\"", "\"Text\": \"9\"");
        Assert.Equal(before, after);
    }

    [Fact]
    public void Same_seed_gives_the_same_numbering()
    {
        _files.WriteLevel("A", Bolts(6), [[1]], "123456");
        _files.WriteLevel("B", Bolts(6), [[1]], "123456");
        Apply("A", seed: 42);
        Apply("B", seed: 42);
        Assert.Equal(Saved("A"), Saved("B"));
    }

    /// <summary>
    /// The text has four characters for four bolts, so the count check passes. The bolt that draws
    /// the space keeps its 9.
    /// </summary>
    [Fact]
    public void Inner_space_counts_but_numbers_nothing_so_one_bolt_keeps_its_number()
    {
        _files.WriteLevel("Four", Bolts(4), [[1]], "12 3");
        Assert.Equal(0, Apply("Four").Exit);
        Assert.Equal([1, 2, 3, 9], Saved("Four").Select(b => b.Number).Order());
    }

    /// <summary>
    /// Three characters match the three active bolts; counting the inactive one would make four and
    /// refuse the text.
    /// </summary>
    [Fact]
    public void Inactive_bolt_is_neither_counted_nor_numbered()
    {
        var bolts = Bolts(3).Append(new TestBolt(20, 0, 8, Active: false)).ToArray();
        _files.WriteLevel("Inactive", bolts, [[1]], "123");
        Assert.Equal(0, Apply("Inactive").Exit);
        var saved = Saved("Inactive");
        Assert.Equal([1, 2, 3], saved.Where(b => b.Active).Select(b => b.Number).Order());
        Assert.Equal((8, "8", false), saved.Single(b => !b.Active));
    }

    /// <summary>
    /// The last text has four characters for four bolts and so passes the count check, which leaves
    /// its 0 as the one reason to refuse it.
    /// </summary>
    [Theory]
    [InlineData("", 5, "Char count (0) not same with bolt count (5)", true)]
    [InlineData("1234", 3, "Char count (4) not same with bolt count (3)", true)]
    [InlineData("12\n04", 4, "digit 0", false)]
    public void Refused_text_changes_no_bolt_and_leaves_the_file_alone(string inventory, int bolts, string message, bool gameLogsIt)
    {
        // The count check is the game's own (the inventory logs it); the digit check is the kit's.
        if (gameLogsIt) TestLog.ExpectError(message, count: 1);
        string file = _files.WriteLevel("Bad", Bolts(bolts), [[1]], inventory);
        // Comparing bytes and not text also catches a rewrite that only changed the encoding or
        // the line endings.
        byte[] before = File.ReadAllBytes(file);
        var (exit, output) = Apply("Bad");
        Assert.Equal(1, exit);
        Assert.Contains(message, output);
        Assert.Equal(before, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Zero characters match zero bolts, so this is a success, unlike the same empty text with five
    /// bolts.
    /// </summary>
    [Fact]
    public void Empty_text_with_no_bolts_does_nothing_and_says_nothing_wrong()
    {
        _files.WriteLevel("Empty", [], [[1]], "");
        var (exit, output) = Apply("Empty");
        Assert.Equal(0, exit);
        Assert.DoesNotContain("Char count", output);
    }

    /// <summary>
    /// Both bolts come from one template, so each number has to be stored with its own instance.
    /// The first instance starts without an override and the second with one of 3, which covers
    /// adding an override as well as replacing one.
    /// </summary>
    [Fact]
    public void Bolts_made_from_a_nested_template_get_their_numbers_as_overrides()
    {
        File.WriteAllText(Path.Combine(_files.Root, "Prefabs", "Bolt.json"), """
            { "root": { "name": "Bolt", "id": "head",
                "components": [ { "type": "BoltController", "screwNumber": 1, "boltColorSO": {"asset": "Colors/Table"}, "clickableMeshRenderer": {"ref": "head"} },
                                { "type": "MeshRenderer", "Mesh": "HexPrism(0.4,0.25)", "SharedMaterial": {"asset": "Colors/Grey"} },
                                { "type": "BoxCollider" } ] } }
            """);
        _files.Write("Nested", """
            { "root": { "name": "Nested", "components": [ { "type": "LevelController" } ],
              "children": [
                { "name": "Object", "id": "object", "components": [ { "type": "ObjectData", "inventoryRaw": "57" } ] },
                { "name": "Inventory", "components": [ { "type": "InventoryManager", "objectData": {"ref": "object"} } ],
                  "children": [
                    { "template": "Prefabs/Bolt", "position": [0, 0, 0] },
                    { "template": "Prefabs/Bolt", "position": [2, 0, 0], "overrides": { "BoltController.screwNumber": 3 } } ] } ] } }
            """);
        Assert.Equal(0, Apply("Nested").Exit);
        using var loaded = LoadedLevel.Load(new ContentFolder(_files.Root), "Levels/Nested", out _);
        var numbers = loaded!.Find<InventoryManager>()!.GetComponentsInChildren<BoltController>().Select(b => b.screwNumber);
        Assert.Equal([5, 7], numbers.Order());
    }
}
