using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// The solver as the game's advisor: a level's board is read once when it is built; each question
/// replays the moves so far (taps and send-backs, columns counted as the game counts them) on the model and searches on from there, on a worker thread.
/// </summary>
public sealed class SolverAdvisor : IPlayAdvisor
{
    private readonly SolverOptions _options;

    public SolverAdvisor(SolverOptions? options = null) => _options = options ?? new SolverOptions { NodeBudget = 2_000_000 };

    public IPlayAdvisorSession? Begin(Node levelRoot, Action<string> problem)
    {
        var extracted = BoardExtractor.Extract(levelRoot, levelRoot.Name, out var why);
        if (extracted is null)
        {
            problem($"{levelRoot.Name}: no advice on this level: {why}");
            return null;
        }
        return new Session(extracted.Board, _options);
    }

    private sealed class Session(Board board, SolverOptions options) : IPlayAdvisorSession
    {
        public Task<PlayAdvice?> AdviseAsync(IReadOnlyList<int> taps, CancellationToken cancel) =>
            AdviseAsync(taps.Select(PlayMove.Tap).ToArray(), cancel);

        public Task<PlayAdvice?> AdviseAsync(IReadOnlyList<PlayMove> moves, CancellationToken cancel)
        {
            var line = moves.ToArray(); // the caller's list goes on changing on the main thread
            return Task.Run(() => Advise(line, cancel), cancel);
        }

        private PlayAdvice? Advise(PlayMove[] moves, CancellationToken cancel)
        {
            var state = Replay(board, moves);
            if (state is null) return null; // not a position the model knows
            if (state.Outcome == BoardOutcome.Won) return new PlayAdvice(true, null);
            var result = Solver.Solve(state, options, cancel);
            if (cancel.IsCancellationRequested) return null;
            return result.Status switch
            {
                SolveStatus.Solved => new PlayAdvice(true, result.Line.Count > 0 ? result.Line[0] : null),
                SolveStatus.Unsolvable => new PlayAdvice(false, null),
                _ => null,
            };
        }
    }

    /// <summary>The position after <paramref name="moves"/> from the board's start, or null when one of them cannot be played there.</summary>
    public static BoardState? Replay(Board board, IEnumerable<PlayMove> moves)
    {
        var state = board.Start();
        foreach (var move in moves)
        {
            if (move.IsSendBack)
            {
                if (!state.CanSendBack(move.DockSlot, move.Column)) return null;
                state = state.SendBack(move.DockSlot, move.Column);
            }
            else
            {
                if (!state.CanTap(move.Column)) return null;
                state.Tap(move.Column);
            }
        }
        return state;
    }
}
