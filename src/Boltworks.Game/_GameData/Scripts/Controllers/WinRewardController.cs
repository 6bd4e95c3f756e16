using System.Globalization;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Orvane.VeskTween;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The coins a win pays, on the win panel: when the panel shows, the reward (a base plus a
    /// share per stage of the level's object) goes into the wallet at once, stored and announced,
    /// and the panel's label counts up to it while the information block pops in. Each win is paid
    /// once: the shown level number it was paid for is stored with the coins.
    /// </summary>
    public class WinRewardController : Component
    {
        public UiLabel? amountText;
        /// <summary>The coin and its amount: hidden after a daily win, whose calendar card says what the day paid.</summary>
        public Node? rewardRow;
        public int baseReward = 10;
        public int rewardPerStage = 5;
        public float countUpDelay = 0.75f;
        public float countUpDuration = 0.5f;

        /// <summary>The shown number of the last level whose reward was paid.</summary>
        public const string PaidLevelKey = "reward_level";

        private VeskTweener? _countUp;

        /// <summary>The reward of the latest win (for tests and the panel).</summary>
        public int LastReward { get; private set; }

        public static string TextFor(int amount) => "+" + amount.ToString(CultureInfo.InvariantCulture);

        /// <summary>The reward for a level whose object has <paramref name="stages"/> stages.</summary>
        public int RewardFor(int stages) => Math.Max(0, baseReward + rewardPerStage * Math.Max(0, stages));

        protected override void OnEnable()
        {
            _countUp?.Stop();
            int stages = TargetZoneManager.instance.Exists() ? TargetZoneManager.instance!.objectData?.states.Count ?? 0 : 0;
            // A daily or a replay is played beside the list: paying it would also mark the list's
            // next level as paid (the shown number has not moved), so it pays nothing here.
            var levels = World.FindObjectOfType<LevelManager>();
            bool besideTheList = levels is { MovesProgress: false };
            // A "+0" beside the calendar's "+45 coins" reads as nothing paid.
            if (rewardRow.Exists()) rewardRow.SetActive(levels is not { IsDailyPuzzle: true });
            // A workshop board's coins are paid by the workshop (they grow with the run); the card shows them.
            LastReward = levels?.CurrentRecipe?.WorkshopBoard is int board ? WorkshopRecord.CoinsFor(board, stages)
                : besideTheList ? 0 : RewardFor(stages);
            // The panel shows before the progress moves on, so the shown number is the level just
            // won. It is stored with the coins in one write: a kill after that write but before
            // the progress is saved replays the level, and its second win does not pay again.
            int won = LevelManager.InfiniteLevelNumber;
            bool paidAlready = Preferences.GetInt(PaidLevelKey, 0) == won;
            if (!paidAlready && !besideTheList && CurrencyManager.instance.Exists())
                CurrencyManager.AddRecorded(LastReward, CurrencyType.MainCurrency, PaidLevelKey, won);

            if (amountText is null) return;
            var label = amountText;
            label.Text = TextFor(0);
            int reward = LastReward;
            _countUp = VeskTween.TweenFloat(0f, reward, countUpDuration, f => label.Text = TextFor((int)MathF.Round(f)));
            _countUp.startDelay = countUpDelay;
        }
    }
}
