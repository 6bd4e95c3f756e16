using System.Collections;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Managers
{
    /// <summary>A starred win: the taps it took, its stars, the rule, and the level's best before it.</summary>
    /// <param name="BesideItsLevel">True for a board numbered anew (the daily, a workshop board): its stars are not the level's.</param>
    public sealed record StarResult(string Template, int Taps, int Stars, StarThresholds Thresholds, BestWin? BestBefore, bool BesideItsLevel)
    {
        /// <summary>True when this win is the level's first, or beats its best.</summary>
        public bool IsNewBest => BestBefore is not { } before || new BestWin(Stars, Taps).Beats(before);
    }

    /// <summary>
    /// Stars for every win, by taps against the level's par. When a level starts, the world's
    /// <see cref="IStarRater"/> works out its thresholds off the main thread (the board is read as
    /// it stands, so the daily's board is rated as dealt); when it is won, the taps that counted
    /// (undone taps do not) give 1 to 3 stars, and a level's best win is kept in the save. With no
    /// rater, wins are not starred and the win card leaves its stars out.
    /// </summary>
    public class StarManager : Component
    {
        public LevelManager? levelManager;
        public UndoManager? undoManager;

        private Task<StarThresholds?>? _rating;
        private CancellationTokenSource? _cancel;

        /// <summary>The result of the latest win, once judged; null while a level plays or is being judged.</summary>
        public StarResult? LastResult { get; private set; }

        /// <summary>True while a win waits for its level's par (the search still running).</summary>
        public bool IsJudging { get; private set; }

        /// <summary>True when there is a rater, so a win will be starred.</summary>
        public bool CanRate => World.GetService<IStarRater>() is not null;

        /// <summary>Raised when a win has been judged (and its best stored), with the result.</summary>
        public event Action<StarResult>? Judged;

        protected override void Awake() => StarRecord.Repair(this);

        protected override void OnEnable()
        {
            EventManager.OnLevelStarted += OnLevelStarted;
            EventManager.OnLevelCompleted += OnLevelCompleted;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelStarted -= OnLevelStarted;
            EventManager.OnLevelCompleted -= OnLevelCompleted;
            _cancel?.Cancel();
        }

        /// <summary>The thresholds of the level in play, when already worked out.</summary>
        public StarThresholds? Thresholds => _rating is { IsCompletedSuccessfully: true } done ? done.Result : null;

        private void OnLevelStarted()
        {
            LastResult = null;
            IsJudging = false;
            var levels = Levels();
            var rater = World.GetService<IStarRater>();
            if (rater is null || levels?.BuiltLevel is not { } level) { _rating = null; return; }
            _cancel?.Cancel();
            _cancel = new CancellationTokenSource();
            _rating = rater.RateAsync(level.Node, message => Log.Warning(message, this), _cancel.Token);
        }

        private void OnLevelCompleted()
        {
            var levels = Levels();
            if (_rating is null || levels is null || levels.PlayingTemplate is not { } template) return;
            int taps = (undoManager.Exists() ? undoManager : World.FindObjectOfType<UndoManager>())?.Taps.Count ?? 0;
            bool finishesAWorld = levels.MovesProgress && FinishesAWorldFirstTime(levels, template);
            StartRoutine(Judge(_rating, template, taps, levels.IsDailyPuzzle || levels.IsWorkshopBoard, finishesAWorld));
        }

        // The progress has moved on by now: the shown number just won is one below it.
        private bool FinishesAWorldFirstTime(LevelManager levels, string template)
        {
            if (LevelManager.InfiniteLevelNumber - 1 > levels.LevelCount) return false; // the loop: paid the first time through
            int position = levels.LevelNames.ToList().IndexOf(template) + 1;
            return WorldPages.For(World, levels.LevelNames).Any(page => page.Positions.Count > 0 && page.Positions[^1] == position);
        }

        private IEnumerator Judge(Task<StarThresholds?> rating, string template, int taps, bool besideItsLevel, bool finishesAWorld)
        {
            if (finishesAWorld) Award(ShopCatalogue.GemsForAWorld);
            IsJudging = true;
            while (!rating.IsCompleted) yield return null; // the frame never waits for the search
            IsJudging = false;
            if (!rating.IsCompletedSuccessfully || rating.Result is not { } thresholds)
            {
                Log.Warning($"No stars for this win of {template}: its par could not be worked out.", this);
                yield break;
            }
            int stars = thresholds.StarsFor(taps);
            BestWin? before = null;
            // The daily's and the workshop's boards are numbered anew: their stars are the board's, not the level's.
            if (!besideItsLevel) Preferences.Change(batch => before = StarRecord.Record(batch, template, new BestWin(stars, taps)));
            // Three stars pay gems once per level: the first time they are earned.
            if (!besideItsLevel && stars == 3 && before is not { Stars: 3 }) Award(ShopCatalogue.GemsForThreeStars);
            var result = new StarResult(template, taps, stars, thresholds, before, besideItsLevel);
            LastResult = result;
            Judged?.Invoke(result);
        }

        private static void Award(int gems)
        {
            if (CurrencyManager.instance.Exists()) CurrencyManager.Add(gems, CurrencyType.SideCurrency, false);
        }

        private LevelManager? Levels() => levelManager.Exists() ? levelManager : World.FindObjectOfType<LevelManager>();
    }
}
