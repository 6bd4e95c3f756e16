using System.Numerics;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>What an advisor says of a position: can it still be won, and the next tap of a winning line.</summary>
    /// <param name="NextSpot">The board spot (x, y) of the column to tap next, when it can be won.</param>
    public sealed record PlayAdvice(bool Winnable, Vector2? NextSpot);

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
        /// The position after these taps (column spots, in order, from the level's start), judged off
        /// the main thread. Null when no answer was reached (cancelled, or out of search budget).
        /// </summary>
        Task<PlayAdvice?> AdviseAsync(IReadOnlyList<Vector2> taps, CancellationToken cancel);
    }
}
