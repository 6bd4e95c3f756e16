using System.Numerics;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Solving.Levels;
using Boltworks.Solving.Model;

namespace Boltworks.Solving;

/// <summary>
/// The solver as the game's advisor: a level's board is read once when it is built; each question
/// replays the taps so far on the model and searches on from there, on a worker thread.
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
        var spots = extracted.ColumnBolts.Select(c => new Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToArray();
        return new Session(extracted.Board, spots, _options);
    }

    private sealed class Session(Board board, Vector2[] spots, SolverOptions options) : IPlayAdvisorSession
    {
        public Task<PlayAdvice?> AdviseAsync(IReadOnlyList<Vector2> taps, CancellationToken cancel)
        {
            var line = taps.ToArray(); // the caller's list goes on changing on the main thread
            return Task.Run(() => Advise(line, cancel), cancel);
        }

        private PlayAdvice? Advise(Vector2[] taps, CancellationToken cancel)
        {
            var state = board.Start();
            foreach (var spot in taps)
            {
                int column = ColumnAt(spot);
                if (column < 0 || !state.CanTap(column)) return null; // not a position the model knows
                state.Tap(column);
            }
            if (state.Outcome == BoardOutcome.Won) return new PlayAdvice(true, null);
            var result = Solver.Solve(state, options, cancel);
            if (cancel.IsCancellationRequested) return null;
            return result.Status switch
            {
                SolveStatus.Solved => new PlayAdvice(true, result.Line.Count > 0 ? spots[result.Line[0]] : null),
                SolveStatus.Unsolvable => new PlayAdvice(false, null),
                _ => null,
            };
        }

        private int ColumnAt(Vector2 spot)
        {
            for (int i = 0; i < spots.Length; i++)
                if (Vector2.Distance(spots[i], spot) < 0.05f) return i;
            return -1;
        }
    }
}
