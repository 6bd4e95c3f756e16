using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Storage;
using Boltworks.Game.Analytics;
using Boltworks.Game.Notices;

namespace Boltworks.Desktop;

/// <summary>
/// Puts the game together in a world: the player's data (preferences and the analytics record),
/// the content folder, the display's refresh rate, the random seed and the level to open, then
/// the main scene. The game's own components take it from there.
/// </summary>
public static class GameComposition
{
    public const string MainScene = "Scenes/Main";

    // One per process: a board's par is the same in every world, so tests and replays rate it once.
    private static readonly Boltworks.Solving.StarRater s_starRater = new();

    /// <summary>What the game needs from the host to start.</summary>
    public sealed record Settings(
        string? DataFolder,
        string? ContentRoot,
        int? Seed,
        int? Level,
        int RefreshRateHz,
        TextWriter Errors);

    /// <summary>How composing ended.</summary>
    public enum Outcome
    {
        Started,
        /// <summary>No content or no main scene: the game cannot run.</summary>
        CannotStart,
        /// <summary>The level asked for is not in the level list: the command line is wrong.</summary>
        NoSuchLevel,
        /// <summary>Another running game holds the data folder: this one must not write there.</summary>
        AlreadyRunning,
    }

    /// <summary>
    /// Composes the game in <paramref name="world"/> and loads the main scene. Returns false, with
    /// the reason written to the error stream, when the scene cannot be made; the world stays
    /// usable (empty) so the window still opens.
    /// </summary>
    public static bool Compose(World world, Settings settings) => ComposeGame(world, settings) == Outcome.Started;

    /// <summary>As <see cref="Compose"/>, saying why the game did not start.</summary>
    public static Outcome ComposeGame(World world, Settings settings)
    {
        var errors = settings.Errors;
        // Everything the engine or the game logs goes to the error stream as well, so a broken
        // level or a missing asset is named where the player (or a test) can see it.
        world.Logger.Written += entry =>
        {
            if (entry.Level != LogLevel.Info) errors.WriteLine($"{entry.Level.ToString().ToLowerInvariant()}: {entry.Message}");
        };

        // A store's report goes to the error stream in full; what the player must know shows in the window too.
        var notices = NoticeBoard.Of(world);
        void StoreReport(string message)
        {
            errors.WriteLine($"warning: {message}");
            if (StorageNotices.For(message) is { } notice) notices.Post(notice.Headline, notice.Detail);
        }
        string dataFolder = Engine.Storage.DataFolder.Resolve(settings.DataFolder);
        // One game per data folder, held until the world goes (or the process ends, killed or not).
        switch (DataFolderLock.TryTake(dataFolder, out var folderLock, out string? lockProblem))
        {
            case DataFolderLock.Outcome.Taken:
                world.Disposed += folderLock!.Dispose;
                break;
            case DataFolderLock.Outcome.HeldByAnother:
                errors.WriteLine($"error: {lockProblem}. This copy closes; play on in the window that is open.");
                return Outcome.AlreadyRunning;
            default:
                // A folder that cannot be locked cannot be written either: the stores say so as they save.
                errors.WriteLine($"warning: {lockProblem}");
                break;
        }
        world.SetService(PreferenceStore.Open(dataFolder, StoreReport));
        world.SetService<IAnalyticsService>(new LocalAnalyticsStore(dataFolder, StoreReport));
        // The level kit's solver judges positions for the still-winnable lamp and the hint.
        world.SetService<_GameData.Scripts.Helpers.IPlayAdvisor>(new Boltworks.Solving.SolverAdvisor());
        world.SetService<_GameData.Scripts.Helpers.IDailyBoardMaker>(new Boltworks.Solving.DailyBoardMaker());
        world.SetService<_GameData.Scripts.Helpers.IWorkshopBoardMaker>(new Boltworks.Solving.WorkshopBoardMaker());
        world.SetService<_GameData.Scripts.Helpers.IStarRater>(s_starRater);

        string? contentRoot = settings.ContentRoot ?? FolderContentSource.FindDefaultRoot();
        if (contentRoot is null || !Directory.Exists(contentRoot))
        {
            errors.WriteLine($"error: no content folder found{(contentRoot is null ? "" : $" at '{contentRoot}'")}; the game cannot start");
            return Outcome.CannotStart;
        }
        Resources.Use(world, new FolderContentSource(contentRoot));

        if (settings.RefreshRateHz > 0) world.Time.RefreshRate = ((uint)settings.RefreshRateHz, 1);
        if (settings.Seed is { } seed) world.Random.Seed(seed);
        var nodes = SceneLoader.Load(world, MainScene);
        if (nodes is null)
        {
            errors.WriteLine($"error: the main scene '{MainScene}' could not be loaded from '{contentRoot}'");
            return Outcome.CannotStart;
        }

        // --seed makes the workshop's runs repeat too (its boards are made from the run's seed).
        if (settings.Seed is { } runSeed && world.FindObjectOfType<WorkshopManager>() is { } workshop) workshop.seedOverride = runSeed;

        // The level manager has woken with the scene (and adapted the saved position), but no
        // level is built before the first frame: opening level N now sets the position and the
        // number shown together, or a fresh player would see "Level 1" over level N.
        if (settings.Level is { } level)
        {
            var levels = world.FindObjectOfType<LevelManager>();
            if (levels is null || !levels.OpenLevel(level))
            {
                int count = levels?.LevelCount ?? 0;
                errors.WriteLine($"error: --level {level}: the game has {count} level{(count == 1 ? "" : "s")} (1 to {count}); the saved progress is unchanged");
                return Outcome.NoSuchLevel;
            }
        }
        return Outcome.Started;
    }
}
