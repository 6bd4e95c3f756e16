using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Boltworks.Game.Notices;

namespace Boltworks.Desktop.Tests.Shipping;

/// <summary>The game composed as the app does it, over a data folder where the save cannot be written.</summary>
[Collection(InProcessWorld.Name)]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly TempFolder _temp = new("boltworks-save-notice-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_save_that_cannot_be_written_shows_in_the_window_and_the_game_plays_on()
    {
        // A folder where the preferences file should be: every save fails, as on a full or read-only disk.
        string data = _temp["data"];
        Directory.CreateDirectory(Path.Combine(data, "preferences.json"));
        var errors = new StringWriter();
        using var world = new World();

        Assert.True(GameComposition.Compose(world, new GameComposition.Settings(data, null, Seed: 1, Level: 2, 60, errors)), errors.ToString());
        var headline = world.FindObjectsOfType<UiLabel>(includeInactive: true).Single(l => l.Node.Name == "Headline" && l.Node.Parent?.Name == "Notice");
        Assert.True(world.StepUntil(() => headline.Node.ActiveInHierarchy, 120), $"no notice showed\n{errors}");

        Assert.Equal("Progress not saved", headline.Text);
        Assert.Contains("warning: Could not save preferences", errors.ToString()); // the full story stays on the error stream
        Assert.Equal(0, NoticeBoard.Of(world).WaitingCount); // said once, however many saves fail
        Assert.True(world.StepUntil(() => world.FindObjectOfType<_GameData.Scripts.Managers.LevelManager>()?.BuiltLevel is not null, 600), "the level was not built");
    }
}
