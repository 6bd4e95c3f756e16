using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using static Boltworks.Testing.MainScenePlay;

namespace Boltworks.Play.Tests;

/// <summary>A won level pays its coins once, as the win panel shows, and the panel and the wallet show them.</summary>
public class WinRewardTests
{
    [Fact]
    public void Winning_the_first_level_pays_ten_plus_five_a_stage_once_and_the_labels_count_it()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level01");
        using var game = OpenMainScene(content);
        var store = game.GetService<PreferenceStore>()!;
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        int stages = TargetZoneManager.instance!.objectData!.states.Count;
        Assert.Equal(2, stages);

        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        // Stored the moment the panel shows, before its entrance has run, with the level it paid for.
        Assert.Equal(20, store.GetInt("MainCurrency"));
        Assert.Equal(1, store.GetInt(WinRewardController.PaidLevelKey));
        Assert.Equal(20, CurrencyManager.Get(CurrencyType.MainCurrency));

        var reward = game.FindObjectOfType<WinRewardController>()!;
        Assert.Equal("+0", reward.amountText!.Text);
        game.StepFrames(90, Frame);
        Assert.Equal("+20", reward.amountText.Text);
        var coins = game.FindObjectsOfType<CurrencyLabel>().Single(l => l.currencyType == CurrencyType.MainCurrency);
        Assert.Equal("20", coins.label!.Text);

        // The next level starts; nothing is paid again until it is won.
        Press(game, PlayButton.Next);
        game.StepFrames(30, Frame);
        Assert.NotEqual(PlayOutcome.Won, Outcome(game));
        Assert.Equal(20, store.GetInt("MainCurrency"));
        Assert.Empty(game.Logger.Errors);
    }

    [Fact]
    public void A_win_replayed_after_a_kill_between_the_coins_and_the_progress_is_not_paid_twice()
    {
        var content = Content;
        var solved = Solve(content, "Levels/Level01");
        // What the disk holds when the game died between the two writes of a first win.
        using var game = OpenMainScene(content, () => Preferences.SetInts(("MainCurrency", 20), (WinRewardController.PaidLevelKey, 1)));
        var store = game.GetService<PreferenceStore>()!;
        game.StepFrames(3, Frame);
        Press(game, PlayButton.Start);
        game.StepFrames(3, Frame);
        PlayLine(game, solved.Line);
        Assert.True(game.StepUntil(() => Outcome(game) == PlayOutcome.Won, 60 * 30, Frame), "the win panel did not show");
        game.StepFrames(90, Frame);

        Assert.Equal(20, store.GetInt("MainCurrency"));
        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal("+20", game.FindObjectOfType<WinRewardController>()!.amountText!.Text);
        Assert.Empty(game.Logger.Errors);
    }
}
