using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.LevelKit.Levels;
using Boltworks.LevelKit.Model;
using Boltworks.LevelKit.Solving;
using static Boltworks.LevelKit.Tests.Shipped.MainScenePlay;

namespace Boltworks.LevelKit.Tests.Shipped;

/// <summary>The still-winnable lamp, judged by the solver off the main thread, in the real game.</summary>
public class WinnableLampTests
{
    // The rocket's board is tight enough for a careless line to doom it with taps still to make.
    [Fact]
    public void On_a_losing_line_the_lamp_turns_red_exactly_at_the_tap_after_which_no_win_is_left()
    {
        const int level = 5;
        var content = Content;
        s_searched = 0;
        using var loaded = LoadedLevel.Load(content, $"Levels/Level0{level}", out var errors);
        Assert.True(loaded is not null, string.Join("\n", errors));
        var extracted = BoardExtractor.Extract(loaded!, out var problem)!;
        var spots = extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();

        // A careless line: high front numbers first (wanted least), never a tap that ends the
        // level, until the solver says no win is left; then one tap more.
        var losing = new List<int>();
        Assert.True(FindDoomed(extracted.Board.Start(), losing, depth: 0), "no careless line dooms this level");
        int doomedAfter = losing.Count - 1;
        var model = extracted.Board.Start();
        foreach (int c in losing) model.Tap(c);
        losing.Add(Enumerable.Range(0, extracted.Board.ColumnCount).First(model.CanTap));
        Assert.True(doomedAfter > 0, "the very first tap dooms the level");

        using var game = OpenMainScene(content, () => Preferences.SetInt("level", level));
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(3, Frame);
        var input = game.FindObjectOfType<InputManager>()!;
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Winnable, Judged(game, advice));

        for (int i = 0; i <= doomedAfter + 1; i++)
        {
            Play(game, input, [losing[i]], spots);
            var expected = i < doomedAfter ? LampState.Winnable : LampState.Lost;
            Assert.True(expected == Judged(game, advice), $"after tap {i} the lamp is {advice.State}, not {expected} (lost after tap {doomedAfter})");
        }
        // With no winning line left a hint says so and costs nothing.
        Preferences.SetInt("MainCurrency", 100);
        Assert.Null(advice.TryHint());
        Assert.Equal(AdviceManager.NoWinLeftText, advice.Message);
        Assert.Empty(game.Logger.Errors);
    }

    [Theory]
    [InlineData(100)]  // coins enough: 15 spent, the ring on a winning line's next column
    [InlineData(15)]   // exactly the price is spent, to 0
    [InlineData(14)]   // short: nothing spent, the wallet's not-enough sound and a message
    public void A_hint_spends_coins_to_ring_the_next_winning_column_or_says_why_not(int coins)
    {
        var content = Content;
        using var loaded = LoadedLevel.Load(content, "Levels/Level02", out var errors);
        var extracted = BoardExtractor.Extract(loaded!, out _)!;
        var spots = extracted.ColumnBolts.Select(c => new System.Numerics.Vector2(c[0].Node.Position.X, c[0].Node.Position.Y)).ToList();

        using var game = OpenMainScene(content, () =>
        {
            Preferences.SetInt("level", 2);
            Preferences.SetInt("MainCurrency", coins);
        });
        game.SetService<IPlayAdvisor>(new SolverAdvisor());
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(3, Frame);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Winnable, Judged(game, advice));

        var hinted = advice.TryHint();
        if (coins >= advice.hintCost)
        {
            Assert.NotNull(hinted);
            Assert.Equal(coins - advice.hintCost, Preferences.GetInt("MainCurrency"));
            Assert.True(advice.hintMarker!.ActiveSelf);
            // The ring's column is a winning line's next tap: after it the level can still be won.
            int column = spots.FindIndex(s => System.Numerics.Vector2.Distance(s, hinted!.Value) < 0.05f);
            var model = extracted.Board.Start();
            model.Tap(column);
            Assert.Equal(SolveStatus.Solved, Solver.Solve(model).Status);
            game.Advance(advice.hintSeconds + 0.1, Frame);
            Assert.False(advice.hintMarker.ActiveSelf, "the ring stays after its moment");
        }
        else
        {
            Assert.Null(hinted);
            Assert.Equal(coins, Preferences.GetInt("MainCurrency"));
            Assert.Equal(AdviceManager.NotEnoughText, advice.Message);
            Assert.False(advice.hintMarker!.ActiveSelf);
        }
    }

    [Fact]
    public void Without_a_judge_the_lamp_stays_dark()
    {
        using var game = OpenMainScene(Content, () => Preferences.SetInt("level", 2));
        game.StepFrames(3, Frame);
        Press(game, FindButton(game, "StartLevel"));
        game.StepFrames(30, Frame);
        var advice = game.FindObjectOfType<AdviceManager>()!;
        Assert.Equal(LampState.Off, advice.State);
        Assert.False(advice.lamp!.Node.ActiveSelf);
    }

    private static int s_searched;

    private static bool FindDoomed(BoardState state, List<int> line, int depth)
    {
        if (depth > 40 || ++s_searched > 400) return false;
        foreach (int column in Enumerable.Range(0, state.Board.ColumnCount).Where(state.CanTap).OrderByDescending(state.FrontNumber))
        {
            var next = Tapped(state, column);
            if (next.Outcome != BoardOutcome.Playing || !next.HasAnyTap()) continue;
            line.Add(column);
            var verdict = Solver.Solve(next, new SolverOptions { NodeBudget = 20_000 }).Status;
            if (verdict == SolveStatus.Unsolvable) return true;
            if (verdict == SolveStatus.Solved && FindDoomed(next, line, depth + 1)) return true;
            line.RemoveAt(line.Count - 1);
        }
        return false;
    }

    private static BoardState Tapped(BoardState state, int column)
    {
        var next = state.Clone();
        next.Tap(column);
        return next;
    }

    /// <summary>Steps frames until the lamp has an answer: the game never waits for the worker, the test does.</summary>
    private static LampState Judged(World game, AdviceManager advice)
    {
        var input = game.FindObjectOfType<InputManager>()!;
        for (int i = 0; i < 20_000; i++)
        {
            if (input.IsBoardSettled && advice.State is LampState.Winnable or LampState.Lost) break;
            game.Step(Frame);
            if (advice.State == LampState.Thinking) Thread.Sleep(1);
        }
        return advice.State;
    }
}
