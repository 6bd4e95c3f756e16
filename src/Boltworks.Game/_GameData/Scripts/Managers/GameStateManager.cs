using System.Collections;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The game flow of the scene: pre-game, playing, won, failed. Which panel shows is the state;
    /// every operation is accepted at any time, and the buttons of the panels call the operations.
    /// </summary>
    public class GameStateManager : Component
    {
        private static GameStateManager? _instance;

        public LevelManager? levelManager;
        public Node? pregame;
        public Node? fail;
        public Node? win;
        public bool buildLevelInPregame = true;
        public bool alwaysReturnToPregame;
        /// <summary>Comes between the win card and the next level once, after the list's last level is first won.</summary>
        public _GameData.Scripts.Controllers.FinaleScreen? finale;

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() => _instance = null);
        }

        /// <summary>Ends the level: the fail routine when <paramref name="isFailed"/>, else the complete routine. No guard: call it once.</summary>
        public static void FinishLevel(bool isFailed)
        {
            var manager = _instance;
            if (!manager.Exists())
            {
                Log.Error("FinishLevel was called while there is no game-state manager.");
                return;
            }
            if (isFailed) manager.FailLevel();
            else manager.CompleteLevel();
        }

        public void StartLevel() => StartRoutine(StartLevelCoroutine());

        public void CompleteLevel() => StartRoutine(CompleteLevelCoroutine());

        public void FailLevel() => StartRoutine(FailLevelCoroutine());

        public void RestartLevel()
        {
            if (win.Exists() && win.ActiveInHierarchy && finale.Exists() && finale.ShowInsteadOfNext()) return;
            StartRoutine(RestartLevelCoroutine());
        }

        protected override void Awake()
        {
            _instance = this;
            var time = World.Time;
            time.TargetFrameRate = TargetFrameRateFor(time.RefreshRate.Numerator, time.RefreshRate.Denominator);
            // The UI takes pointer presses once its system exists in the world.
            UiSystem.For(World);
            pregame?.SetActive(true);
        }

        protected override void Start() => StartRoutine(FirstActivation());

        private IEnumerator FirstActivation()
        {
            // A press in the very first frame (the daily, a map node, the workshop) is handled
            // before this runs and has built its own level already: that one stays.
            if (buildLevelInPregame && HasLevelManager() && levelManager!.BuiltLevel is null)
                yield return levelManager.BuildLevel();
        }

        public IEnumerator StartLevelCoroutine()
        {
            pregame?.SetActive(false);
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            if (HasLevelManager())
                yield return levelManager!.StartLevel();
        }

        public IEnumerator CompleteLevelCoroutine()
        {
            win?.SetActive(true);
            if (HasLevelManager())
                yield return levelManager!.CompleteLevel();
        }

        public IEnumerator FailLevelCoroutine()
        {
            fail?.SetActive(true);
            if (HasLevelManager())
                yield return levelManager!.FailLevel();
        }

        public IEnumerator RestartLevelCoroutine()
        {
            fail?.SetActive(false);
            win?.SetActive(false);
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            if (!HasLevelManager()) yield break;
            // A workshop board's Next and Retry go on in the workshop: the next board, or a new run.
            if (levelManager!.IsWorkshopBoard && World.FindObjectOfType<WorkshopManager>() is { } workshop)
            {
                workshop.GoOn();
                yield break;
            }
            yield return levelManager.DestroyLevel();

            if (alwaysReturnToPregame)
            {
                pregame?.SetActive(true);
                if (buildLevelInPregame)
                    yield return levelManager.BuildLevel();
                yield break;
            }

            yield return levelManager.BuildLevel();
            // A lost daily or replay, retried, starts as it first did: at once, and unreported.
            yield return levelManager.MovesProgress ? levelManager.StartLevel() : levelManager.StartShownAtOnce();
        }

        /// <summary>
        /// The display's refresh rate (a ratio) as a whole frame rate: the quotient in double
        /// precision, truncated toward zero, so 59.94 Hz asks for 59. A ratio that does not fit
        /// (a zero denominator under a positive numerator) gives int.MinValue, 0/0 gives 0.
        /// </summary>
        internal static int TargetFrameRateFor(uint numerator, uint denominator)
        {
            double rate = (double)numerator / denominator;
            if (double.IsNaN(rate)) return 0;
            if (rate >= 2147483648.0) return int.MinValue;
            return (int)rate;
        }

        private bool HasLevelManager()
        {
            if (levelManager.Exists()) return true;
            Log.Error("The game-state manager has no level manager.", this);
            return false;
        }
    }
}
