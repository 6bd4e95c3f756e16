using System.Globalization;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// On a result card (win or loss), while the board was a workshop board: the run as it stands,
    /// its best, and the card's button named for where it leads (the next board, a new run). On
    /// any other level the ribbon is hidden and the button keeps its authored words.
    /// </summary>
    public sealed class WorkshopRunRibbon : Component
    {
        public const string NextBoardText = "Next board";
        public const string NewRunText = "New run";
        public const string BoardWonText = "Board complete!";

        public LevelManager? levelManager;
        /// <summary>The ribbon itself, shown only for a workshop board.</summary>
        public Node? ribbon;
        public UiLabel? runLabel;
        public UiLabel? bestLabel;
        /// <summary>The card's main button's label.</summary>
        public UiLabel? buttonLabel;
        /// <summary>The card's header, named for a board rather than a level after a workshop win; none on the fail card (its reason is the header).</summary>
        public UiLabel? headerLabel;
        /// <summary>True on the win card, false on the fail card.</summary>
        public bool onWin = true;

        private string? _authoredButtonText;
        private string? _authoredHeaderText;

        protected override void OnEnable()
        {
            if (buttonLabel.Exists()) _authoredButtonText ??= buttonLabel.Text;
            if (headerLabel.Exists()) _authoredHeaderText ??= headerLabel.Text;
            var levels = levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
            bool isWorkshop = levels is { IsWorkshopBoard: true };
            if (ribbon.Exists()) ribbon.SetActive(isWorkshop);
            if (buttonLabel.Exists()) buttonLabel.Text = isWorkshop ? (onWin ? NextBoardText : NewRunText) : _authoredButtonText ?? buttonLabel.Text;
            if (headerLabel.Exists()) headerLabel.Text = isWorkshop ? BoardWonText : _authoredHeaderText ?? headerLabel.Text;
            if (!isWorkshop) return;
            ShowRun(levels!);
        }

        // The card's words go back as it closes, so nothing that reads or shows the card between
        // a workshop run and the list's next result ever finds the workshop's words on it.
        protected override void OnDisable()
        {
            if (ribbon.Exists()) ribbon.SetActive(false);
            if (buttonLabel.Exists() && _authoredButtonText is not null) buttonLabel.Text = _authoredButtonText;
            if (headerLabel.Exists() && _authoredHeaderText is not null) headerLabel.Text = _authoredHeaderText;
        }

        private void ShowRun(LevelManager levels)
        {
            // Shown before the result is recorded (the card comes up first), so it is worked out
            // from the board's number: a win makes it the run's boards won, a loss the one before.
            int board = levels.CurrentRecipe!.WorkshopBoard!.Value;
            int recorded = WorkshopRecord.Standing.BestRun;
            int won = onWin ? board : board - 1;
            var (run, best) = Texts(onWin, won, Math.Max(recorded, won), newBest: onWin && board > recorded);
            if (runLabel.Exists()) runLabel.Text = run;
            if (bestLabel.Exists()) bestLabel.Text = best;
        }

        /// <summary>The ribbon's two lines after a win or a loss, with the run's boards won and the best run.</summary>
        public static (string Run, string Best) Texts(bool won, int wonInRun, int bestRun, bool newBest)
        {
            string run = won
                ? string.Format(CultureInfo.InvariantCulture, "Workshop run: board {0} done", wonInRun)
                : string.Format(CultureInfo.InvariantCulture, "Run over: {0} won", WorkshopManager.Boards(wonInRun));
            string best = won && newBest
                ? "A new best run!"
                : string.Format(CultureInfo.InvariantCulture, "Best run: {0}", WorkshopManager.Boards(bestRun));
            return (run, best);
        }
    }
}
