using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>What an advisor says of a position: can it still be won, and the next tap of a winning line.</summary>
    /// <param name="NextColumn">The column to tap next (0-based, as <see cref="BoardColumns"/> counts them), when it can be won.</param>
    public sealed record PlayAdvice(bool Winnable, int? NextColumn);

    /// <summary>
    /// Something that can judge a level's positions (the level kit's solver, in the desktop app). The
    /// game registers none itself: without one, the lamp and the hint stay hidden.
    /// </summary>
    public interface IPlayAdvisor
    {
        /// <summary>Reads a freshly built level's board; null (after saying why) when it cannot advise on it.</summary>
        IPlayAdvisorSession? Begin(Node levelRoot, Action<string> problem);
    }

    public interface IPlayAdvisorSession
    {
        /// <summary>
        /// The position after these taps (columns as <see cref="BoardColumns"/> counts them, in order,
        /// from the level's start), judged off the main thread. Null when no answer was reached
        /// (cancelled, or out of search budget).
        /// </summary>
        Task<PlayAdvice?> AdviseAsync(IReadOnlyList<int> taps, CancellationToken cancel);
    }
}

namespace _GameData.Scripts.Helpers
{
    /// <summary>Makes the daily puzzle's board for a built level (the level kit's generator, in the desktop app).</summary>
    public interface IDailyBoardMaker
    {
        /// <summary>Reads the built level's columns; null (after saying why) when it cannot.</summary>
        IDailyBoard? Read(Node levelRoot, Action<string> problem);
    }

    public interface IDailyBoard
    {
        /// <summary>The level's bolts by column, front first, as the numbers will be handed out.</summary>
        IReadOnlyList<IReadOnlyList<_GameData.Scripts.Controllers.BoltController>> Columns { get; }

        /// <summary>Numbers for every column (front first), proven winnable, the same for the same seed; null when none was found. Off the main thread.</summary>
        Task<int[][]?> GenerateAsync(int seed, CancellationToken cancel);
    }
}
