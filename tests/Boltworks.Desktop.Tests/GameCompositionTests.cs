/*
 * Composes the whole game in a World without a window and checks how the requested level affects
 * what is built and what is stored. One test steps the world until the level's node appears, then
 * reads the label and the preferences; the other expects composition to be refused before progress
 * changes. The class joins the InProcessWorld collection because worlds in one process share
 * static state and must not run side by side.
 */
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace Boltworks.Desktop.Tests;

/// <summary>The game composed headless in a world, as the app does it, over a fresh data folder.</summary>
[Collection(InProcessWorld.Name)]
public class GameCompositionTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-compose-");
    private string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(null, "Level01", "Level 1")]
    [InlineData(2, "Level02", "Level 2")]
    [InlineData(3, "Level03", "Level 3")]
    public void The_level_flag_opens_that_level_and_shows_its_number(int? level, string builtLevel, string shown)
    {
        // A data folder that does not exist yet: the preference store makes it.
        string data = Path.Combine(_dir, "player", "data");
        var errors = new StringWriter();
        using var world = new World();

        bool composed = GameComposition.Compose(world, new GameComposition.Settings(data, null, Seed: 1, level, 60, errors));

        Assert.True(composed, errors.ToString());
        // Building takes a number of steps, so the world is stepped until the node turns up, with
        // 600 as the limit.
        Assert.True(world.StepUntil(() => Find(world.Roots, builtLevel) is not null, 600), $"{builtLevel} was not built\n{errors}");
        var levels = world.FindObjectOfType<LevelManager>()!;
        Assert.Equal(shown, levels.levelText!.Text);
        Assert.DoesNotContain("error", errors.ToString());
        // With no flag there is no requested number to compare, so the stored values are checked
        // only for 2 and 3.
        if (level is { } n)
        {
            // Both the position and the shown number are the player's progress from here on.
            Assert.Equal(n, world.GetService<PreferenceStore>()!.GetInt("level", 0));
            Assert.Equal(n, world.GetService<PreferenceStore>()!.GetInt("level_inf", 0));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void A_level_past_the_list_is_refused_and_the_saved_progress_is_kept(int pastTheEnd)
    {
        int count = ShippedLevelList.Names().Count;
        // int.MaxValue is passed as it is, since adding it to count would overflow to a negative
        // level; 1 becomes count + 1, the first number past the end.
        int level = pastTheEnd == int.MaxValue ? int.MaxValue : count + pastTheEnd;
        var before = new PreferenceStore(_dir);
        // Position and shown number differ here (3 and 8), so overwriting either, or copying one
        // to the other, would show.
        before.SetInts(("level", 3), ("level_inf", 8), ("level_c", 20));
        var errors = new StringWriter();
        using var world = new World();

        var outcome = GameComposition.ComposeGame(world, new GameComposition.Settings(_dir, null, Seed: 1, level, 60, errors));

        Assert.Equal(GameComposition.Outcome.NoSuchLevel, outcome);
        Assert.Contains($"--level {level}: the game has {count} levels (1 to {count})", errors.ToString());
        // A second store on the same folder reads what was kept there, not the first store's
        // memory.
        var after = new PreferenceStore(_dir);
        Assert.Equal((3, 8), (after.GetInt("level"), after.GetInt("level_inf")));
    }

    /// <summary>
    /// Depth-first search by exact name: a node is tested before its children, and null means no
    /// match in the whole tree.
    /// </summary>
    private static Node? Find(IReadOnlyList<Node> nodes, string name)
    {
        foreach (var node in nodes)
            if ((node.Name == name ? node : Find(node.Children, name)) is { } found) return found;
        return null;
    }
}
