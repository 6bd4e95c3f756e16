using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Boltworks.Game.Notices;

namespace Boltworks.Game.Tests.Menus;

/// <summary>
/// The notice strip of the shipped main scene, headless: a notice posted before the scene shows,
/// over every panel, for its time in real seconds, one after another; a tap puts it away. And the
/// stores' reports that the player must see become notices.
/// </summary>
public sealed class NoticeStripTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly string ContentRoot = FolderContentSource.FindDefaultRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above the test binaries");

    private readonly TempFolder _temp = new("boltworks-notices-");
    private World? _world;

    public void Dispose()
    {
        _world?.Dispose();
        _temp.Dispose();
    }

    private World OpenMainScene(Action<NoticeBoard> beforeScene)
    {
        _world = MainScene.Open(new FolderContentSource(ContentRoot), world =>
        {
            world.SetService<IAnalyticsService>(new LocalAnalyticsStore(_temp["data"]));
            beforeScene(NoticeBoard.Of(world));
        });
        return _world;
    }

    private static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) world.Step(Frame);
    }

    private static UiLabel Label(World world, string name) =>
        world.FindObjectsOfType<UiLabel>(includeInactive: true).Single(l => l.Node.Name == name && l.Node.Parent?.Name == "Notice");

    [Fact]
    public void Notices_show_one_after_another_over_every_panel_for_their_time_and_a_tap_puts_one_away()
    {
        var world = OpenMainScene(board =>
        {
            Assert.True(board.Post("Progress not saved", "The disk is full. The game plays on and saves again at the next change."));
            Assert.False(board.Post("Progress not saved", "The disk is full. The game plays on and saves again at the next change."));
            Assert.True(board.Post("Level reports not stored", "The disk is full. The game plays on."));
            Assert.True(board.Post("A long notice", string.Join(' ', Enumerable.Repeat("word", 80))));
        });
        var strip = Label(world, "Headline").Node.Parent!;
        // The game's time runs at double speed: the notice's time is real time all the same.
        world.Time.TimeScale = 2f;
        Run(world, 0.5f);

        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal("Progress not saved", Label(world, "Headline").Text);
        Assert.Equal("The disk is full. The game plays on and saves again at the next\nchange.", Label(world, "Detail").Text);
        // Over the settings panel too: a press there is the strip's, not the panel's.
        world.FindObjectsOfType<UiButton>().First(b => b.Method == "ShowPanel").Click();
        Run(world, 0.1f);
        var centre = strip.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.Same(strip, UiSystem.For(world).HitTest(centre)?.Node);

        Run(world, NoticeStrip.ShowSeconds - 0.8f);
        Assert.Equal("Progress not saved", Label(world, "Headline").Text);
        float twoLines = strip.GetComponent<UiRect>()!.Size.Y;
        Run(world, 0.4f);
        Assert.Equal("Level reports not stored", Label(world, "Headline").Text);
        // One line of detail: the strip is a line shorter.
        Assert.True(strip.GetComponent<UiRect>()!.Size.Y < twoLines);

        // A detail too long for the strip: it grows to four lines and the last ends in an ellipsis.
        world.Input.QueueTap(centre);
        Run(world, 0.1f);
        Assert.Equal("A long notice", Label(world, "Headline").Text);
        var lines = Label(world, "Detail").Text.Split('\n');
        Assert.Equal(NoticeStrip.MaxLines, lines.Length);
        Assert.EndsWith("…", lines[^1]);
        Assert.All(lines, line => Assert.True(line.Length <= NoticeStrip.LineLength));
        Assert.True(strip.GetComponent<UiRect>()!.Size.Y > twoLines);

        // A tap on the strip puts the notice away at once, and nothing is left to show.
        world.Input.QueueTap(centre);
        Run(world, 0.1f);
        Assert.False(strip.ActiveInHierarchy);
        Assert.Null(NoticeBoard.Of(world).Current);
        Assert.Null(UiSystem.For(world).HitTest(centre)?.Node.Parent?.GetComponent<NoticeStrip>());
    }

    [Fact]
    public void The_board_keeps_a_few_notices_in_order_and_drops_repeats_and_the_overflow()
    {
        var board = new NoticeBoard();
        for (int i = 1; i <= NoticeBoard.MaxWaiting + 2; i++) board.Post($"Notice {i}");
        Assert.False(board.Post("Notice 1"), "the one showing is not posted again");
        Assert.False(board.Post("Notice 3"), "one waiting is not posted again");
        var shown = new List<string>();
        while (board.Current is { } notice)
        {
            shown.Add(notice.Headline);
            board.Dismiss();
        }
        Assert.Equal(Enumerable.Range(1, NoticeBoard.MaxWaiting + 1).Select(i => $"Notice {i}"), shown);
        Assert.True(board.Post("Notice 1"), "once put away, the same notice may come again");
    }

    [Fact]
    public void A_store_that_cannot_write_reports_what_the_notice_strip_shows_and_the_rest_stays_in_the_log()
    {
        // The data folder vanishes under the stores and a file takes its place: every write fails.
        string data = _temp["data"];
        Directory.CreateDirectory(data);
        var reports = new List<string>();
        var preferences = new PreferenceStore(data, reports.Add);
        var analytics = new LocalAnalyticsStore(data, reports.Add);
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");
        preferences.SetInt("level", 4);
        analytics.LevelCompleted(4);

        var notices = reports.Select(StorageNotices.For).ToList();
        Assert.Equal(["Progress not saved", "Level reports not stored", "Level reports not stored"], notices.Select(n => n?.Headline));
        // The failed settings write and the failed report are one notice: the board shows it once.
        var board = new NoticeBoard();
        Assert.Equal([true, true, false], notices.Select(n => board.Post(n!.Headline, n.Detail)));

        // Why, in a player's words, from the system's own message.
        Assert.Contains("The disk is full.", StorageNotices.For("Could not save preferences to 'p' (No space left on device : 'p'). Values are kept.")!.Detail);
        Assert.Contains("read-only", StorageNotices.For("Could not store a level report in 'e' (Read-only file system : 'e'); it is dropped.")!.Detail);
        // A damaged save, as the real store reports it: read back from its backup, or lost; the player hears which.
        string saves = _temp["saves"];
        new PreferenceStore(saves).SetInt("level", 4);
        _ = new PreferenceStore(saves); // read whole: the store keeps a backup
        File.WriteAllText(Path.Combine(saves, PreferenceStore.FileName), "{ \"level\": ");
        var damaged = new List<string>();
        _ = new PreferenceStore(saves, damaged.Add);
        Assert.Equal("Saved progress was damaged", StorageNotices.For(Assert.Single(damaged))?.Headline);
        Assert.Contains("starts from the beginning", StorageNotices.For(
            "Preferences file 'p' is unusable: malformed JSON; kept it as 'p.corrupt'. Playing on with default preferences.")!.Detail);
                // A report that changes nothing the player counts on stays in the log.
        Assert.Null(StorageNotices.For("Skipped 2 unreadable line(s) in 'events.jsonl'."));
    }
}
