using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// After a daily win, on the win panel: the day's date, the streak it makes, what it paid (the
    /// win card's own coin line stays hidden: a daily pays here), and the month's calendar with
    /// every day won filled in, today ringed, and a line saying so. Hidden for every other win.
    /// </summary>
    public class DailyCalendarController : Component
    {
        public DailyPuzzleManager? dailyPuzzleManager;
        public LevelManager? levelManager;
        public Node? card;
        public UiLabel? dateLabel;
        public UiLabel? streakLabel;
        public UiLabel? rewardLabel;
        public Node? days;
        public Vector2 dayCell = new(52, 32);

        public static readonly Color WonColor = UiBuild.Hex("#5FB38A");
        private static readonly Color Empty = UiBuild.Hex("#E3DDD2");
        private static readonly Color Ink = UiBuild.Hex("#2B3544");
        private static readonly Color Quiet = UiBuild.Hex("#8A8F99");
        private DailyWin? _shown;

        protected override void OnEnable()
        {
            _shown = null;
            Refresh();
        }

        protected override void Update() => Refresh();

        private void Refresh()
        {
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            var daily = dailyPuzzleManager.Exists() ? dailyPuzzleManager : World.FindObjectOfType<DailyPuzzleManager>();
            bool isDaily = levels is { IsDailyPuzzle: true } && daily is not null;
            if (card.Exists() && card.ActiveSelf != isDaily) card.SetActive(isDaily);
            if (!isDaily || daily!.LastWin is not { } win || win.Day != daily.Date || ReferenceEquals(win, _shown)) return;
            _shown = win;
            if (dateLabel.Exists()) dateLabel.Text = win.Day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);
            if (streakLabel.Exists())
                streakLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}-day streak  ·  one missed day is forgiven", win.Streak);
            if (rewardLabel.Exists()) rewardLabel.Text = RewardText(win);
            LayOutMonth(win.Day);
        }

        /// <summary>
        /// What the day paid, and how far the streak's gems are: "+45 coins  ·  3 gems in 2 days"
        /// (a count of days reads at a glance where "day 5 of 7" did not).
        /// </summary>
        public static string RewardText(DailyWin win)
        {
            if (!win.FirstWinOfTheDay) return "Today's reward is already yours";
            if (win.Gems > 0) return string.Format(CultureInfo.InvariantCulture, "+{0} coins  +{1} gems", win.Coins, win.Gems);
            int daysToGems = 7 - win.Streak % 7;
            return string.Format(CultureInfo.InvariantCulture, "+{0} coins  ·  {1} gems {2}", win.Coins, DailyRecord.GemsEveryWeek,
                daysToGems == 1 ? "tomorrow" : $"in {daysToGems} days");
        }

        /// <summary>The month of <paramref name="today"/>, Monday first, the won days filled.</summary>
        private void LayOutMonth(DateOnly today)
        {
            if (!days.Exists()) return;
            UiBuild.Clear(days);
            var played = DailyRecord.Played();
            var first = new DateOnly(today.Year, today.Month, 1);
            int lead = ((int)first.DayOfWeek + 6) % 7;
            string[] names = ["M", "T", "W", "T", "F", "S", "S"];
            for (int c = 0; c < 7; c++)
                UiBuild.Label(days, names[c], Cell(0, c), dayCell, names[c], 15, Quiet, bold: true);
            for (int d = 1; d <= DateTime.DaysInMonth(today.Year, today.Month); d++)
            {
                int index = lead + d - 1;
                var day = new DateOnly(today.Year, today.Month, d);
                var centre = Cell(1 + index / 7, index % 7);
                if (day == today) UiBuild.Image(days, "Today", centre, new Vector2(34, 34), Ink, UiShape.Circle);
                bool won = played.Contains(day);
                UiBuild.Image(days, $"Day {d}", centre, new Vector2(28, 28), won ? WonColor : Empty, UiShape.Circle);
                UiBuild.Label(days, $"Number {d}", centre, dayCell, d.ToString(CultureInfo.InvariantCulture), 14, won ? Color.White : Ink, bold: won);
            }
        }

        private Vector2 Cell(int row, int column) => new(dayCell.X * (column + 0.5f), dayCell.Y * (row + 0.5f));
    }
}
