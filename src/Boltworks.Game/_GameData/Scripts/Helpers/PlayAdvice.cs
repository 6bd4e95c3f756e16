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

        /// <summary>
        /// The position after these moves (taps and send-backs, in order, from the level's start).
        /// An advisor that knows only taps answers for a line of taps and gives no answer for one
        /// with a send-back, which is better than a wrong one.
        /// </summary>
        Task<PlayAdvice?> AdviseAsync(IReadOnlyList<PlayMove> moves, CancellationToken cancel) =>
            moves.All(m => !m.IsSendBack) ? AdviseAsync(moves.Select(m => m.Column).ToArray(), cancel) : Task.FromResult<PlayAdvice?>(null);
    }

    /// <summary>
    /// One move of play: a tap on a column's front bolt, or a send-back of the dock bolt in
    /// <see cref="DockSlot"/> (slot 0 first, the dock at rest) to the front of <see cref="Column"/>,
    /// the column it came from. Columns as <see cref="BoardColumns"/> counts them.
    /// </summary>
    public readonly record struct PlayMove(int Column, int DockSlot)
    {
        public static PlayMove Tap(int column) => new(column, -1);

        public static PlayMove SendBack(int dockSlot, int column) => new(column, dockSlot);

        public bool IsSendBack => DockSlot >= 0;

        public override string ToString() => IsSendBack ? $"send back slot {DockSlot} to column {Column}" : $"tap column {Column}";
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
