using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>Makes a workshop board for a built object (the level kit's generator, in the desktop app).</summary>
    public interface IWorkshopBoardMaker
    {
        /// <summary>Reads the built level's columns; null (after saying why) when it cannot.</summary>
        IWorkshopBoard? Read(Node levelRoot, Action<string> problem);
    }

    public interface IWorkshopBoard
    {
        /// <summary>The level's bolts by column, front first, as the numbers will be handed out.</summary>
        IReadOnlyList<IReadOnlyList<BoltController>> Columns { get; }

        /// <summary>Numbers for the board as ordered, off the main thread; null when none was found.</summary>
        Task<MadeWorkshopBoard?> MakeAsync(WorkshopBoardOrder order, CancellationToken cancel);
    }

    /// <param name="Columns">Numbers for every column, front first, in the order of <see cref="IWorkshopBoard.Columns"/>.</param>
    /// <param name="ProvenWinnable">True only when the solver found a winning line on exactly these numbers; nothing else is shown.</param>
    /// <param name="BeginnerWinShare">The beginner's share of wins the maker measured on it.</param>
    /// <param name="InBand">True when that share lies within the order's band of its target.</param>
    public sealed record MadeWorkshopBoard(int[][] Columns, bool ProvenWinnable, double BeginnerWinShare, bool InBand);
}
