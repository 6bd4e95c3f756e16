using System.Collections;
using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Orvane.VeskTween;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The current level's presence in the scene: choosing its template, building, starting,
    /// completing, failing and destroying it, the level label and the level reports. Only the
    /// game-state manager drives it, through the routines it returns.
    /// </summary>
    public partial class LevelManager : Component
    {
        private const string _levelPathFormat = "Levels/{0}";
        private const float ReportDelaySeconds = 0.75f;

        public UiLabel? levelText;

        [Authored] internal List<string> _levelNames = new();
        [Authored] internal int _loopLevelNumber = 1;
        [Authored] internal bool _isTestMode;

        private LevelController? _currentLevel;
        private LevelRecipe? _recipe;
        private BoardColumns? _columns;
        private LevelController? _testLevelPrefab;
        private string _levelTextFormat = "";

        /// <summary>The level instance now in the scene, or none.</summary>
        internal LevelController? CurrentLevel => _currentLevel.Exists() ? _currentLevel : null;

        protected override void Awake()
        {
            _levelTextFormat = levelText.Exists() ? levelText.Text : "";
            HandleLevelIndex();
            RefreshLevelText(false);

            // A level placed straight in the scene is the template of test mode; it stays hidden.
            _testLevelPrefab = World.FindObjectOfType<LevelController>(includeInactive: true);
            _testLevelPrefab?.Node.SetActive(false);
        }

        private void HandleLevelIndex() => AdaptToLevelCount(_levelNames.Count, this);

        /// <summary>How many levels the list holds.</summary>
        public int LevelCount => _levelNames.Count;

        /// <summary>
        /// Makes level <paramref name="number"/> of the list the current one and shows it as that
        /// number (saved in one write), before the first level is built. False, with nothing
        /// changed, when the list has no such level.
        /// </summary>
        public bool OpenLevel(int number)
        {
            if (number < 1 || number > _levelNames.Count) return false;
            Boltworks.Engine.Storage.Preferences.SetInts((_levelNumberKey, number), (_infiniteLevelNumberKey, number));
            RefreshLevelText(false);
            return true;
        }

        private void RefreshLevelText(bool isTest)
        {
            if (!levelText.Exists()) return;
            if (isTest)
            {
                levelText.Color = Boltworks.Engine.Rendering.Color.Red;
                levelText.Text = "Test: " + (_currentLevel.Exists() ? _currentLevel.Node.Name : "");
            }
            else
            {
                levelText.Color = Boltworks.Engine.Rendering.Color.White;
                if (CurrentRecipe?.WorkshopBoard is int board)
                {
                    levelText.Text = WorkshopLadder.BoardLabel(board);
                    return;
                }
                if (IsDailyPuzzle || IsReplay)
                {
                    levelText.Text = IsDailyPuzzle
                        ? World.FindObjectOfType<DailyPuzzleManager>() is { } daily ? DailyPuzzleManager.LabelFor(daily.Date) : DailyLevelText
                        : ReplayText(CurrentRecipe!.ReplayOf!.Value);
                    return;
                }
                // Only "{0}" is special; any other brace in the authored text stays as it is.
                levelText.Text = _levelTextFormat.Replace("{0}", InfiniteLevelNumber.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            }
        }

        /// <summary>The template to build: the scene's own level in test mode, else the one named at the current position.</summary>
        public LevelTemplateRef? GetLevelPrefab()
        {
            int number = ClampedLevelNumber(this);
            if (number > _levelNames.Count)
            {
                if (_isTestMode) return LevelTemplateRef.Of(_testLevelPrefab);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Prefab name for Level \"{0}\" is not defined.", number), this);
                return null;
            }
            if (_isTestMode) return LevelTemplateRef.Of(_testLevelPrefab);
            return TemplateNamed(_levelNames[number - 1]);
        }

        /// <summary>The level list's template <paramref name="name"/>, or none (with an error naming the file).</summary>
        public LevelTemplateRef? TemplateNamed(string name) =>
            LevelTemplateRef.Load(string.Format(CultureInfo.InvariantCulture, _levelPathFormat, name), this);

        /// <summary>The columns of the level in the scene, read when it was built (before its first tap). Null while none is built.</summary>
        public BoardColumns? Columns => CurrentLevel is not null ? _columns : null;

        /// <summary>The recipe of the level in the scene: what undo and Watch rebuild. Null while none is built.</summary>
        public LevelRecipe? CurrentRecipe => CurrentLevel is not null ? _recipe : null;

        /// <summary>Builds the level at the current position of the list, as its template ships.</summary>
        public IEnumerator BuildLevel()
        {
            // Retry after a lost daily or replay plays that board again, not the list's level.
            if (_retry is { } retry)
            {
                _retry = null;
                return BuildLevel(retry);
            }
            var template = GetLevelPrefab();
            return BuildLevel(template is null ? null : ShopManager.WithBoosters(new LevelRecipe(template)));
        }

        /// <summary>Builds <paramref name="recipe"/>: the template, then its numbers, before anyone hears that the level was built.</summary>
        public IEnumerator BuildLevel(LevelRecipe? recipe)
        {
            if (recipe is not null) Build(recipe);
            yield return null;
        }

        private void Build(LevelRecipe recipe)
        {
            // The scene holds one level: a build that finds one still standing takes its place.
            if (_currentLevel.Exists()) TakeDown(_currentLevel);
            var template = recipe.Template;
            _currentLevel = template.Instantiate();
            if (!_currentLevel.Exists()) return;
            if (LevelShape.Problem(_currentLevel.Node) is { } problem)
            {
                Refuse($"The {template} cannot be played: {problem}. It is not built.");
                return;
            }
            if (_isTestMode && _testLevelPrefab.Exists()) _currentLevel.Node.Name = _testLevelPrefab.Node.Name;
            _currentLevel.Node.SetActive(true);
            _columns = ReadColumns(_currentLevel, out var unplayable);
            if (_columns is null)
            {
                Refuse($"The {template} cannot be played: {unplayable}. It is not built.");
                return;
            }
            _recipe = recipe;
            if (!recipe.ApplyNumbers(_columns, out var mismatch))
            {
                Log.Warning($"The numbers laid over the {template} do not fit it ({mismatch}); it is played as authored.", this);
                _recipe = recipe with { ColumnNumbers = null };
            }
            if (!recipe.ApplyRules(_currentLevel.Node, _columns, out var misfit))
            {
                Log.Warning($"The board rules laid over the {template} do not fit it ({misfit}); it is played with its own.", this);
                _recipe = _recipe with { Rules = null };
            }
            if (recipe.ExtraDockSlots > 0 && DockManager.instance.Exists()) DockManager.instance.AddSlots(recipe.ExtraDockSlots);
            RefreshLevelText(_isTestMode);
            EventManager.RaiseOnLevelBuilt();
        }

        private void TakeDown(LevelController level)
        {
            level.Node.SetActive(false);
            // Ends every studio tween and pending delayed call of the tween host, so nothing
            // animates the dead level and a result not yet reported never is (the engine's
            // own tweens on the level's nodes end quietly with their nodes).
            if (VeskTween.instance.Exists()) VeskTween.instance.Refresh();
            Destroy(level.Node);
            _currentLevel = null;
            _recipe = null;
            _columns = null;
            EventManager.RaiseOnLevelDestroyed();
        }

        private void Refuse(string message)
        {
            Log.Error(message, this);
            World.DestroyImmediate(_currentLevel!.Node);
            _currentLevel = null;
        }

        /// <summary>
        /// The columns of a level just built, read once with the rest of its board, the way the
        /// solver and the level kit read it; null with the reason when it cannot be played. A level
        /// with no inventory at all has no board to play and no columns to read.
        /// </summary>
        private static BoardColumns? ReadColumns(LevelController level, out string? problem)
        {
            problem = null;
            if (level.GetComponentsInChildren<InventoryManager>(includeInactive: true).Count == 0) return BoardColumns.None;
            return LevelBoard.Read(level.Node, out problem)?.Columns;
        }

        /// <summary>
        /// Takes the level in the scene down and builds it again from its recipe (or from
        /// <paramref name="recipe"/>): the same template and numbers, daily or not.
        /// </summary>
        public IEnumerator RebuildLevel(LevelRecipe? recipe = null)
        {
            recipe ??= CurrentRecipe;
            if (BuiltLevel is not null) yield return DestroyLevel();
            yield return recipe is not null ? BuildLevel(recipe) : BuildLevel();
        }

        public IEnumerator StartLevel()
        {
            if (!_currentLevel.Exists())
                yield return BuildLevel();
            AnalyticsReports.LevelStarted(InfiniteLevelNumber);
            yield return null;
            EventManager.RaiseOnLevelStarted();
        }

        /// <summary>
        /// Starts a level built to be played the moment it is shown, with no start card over its
        /// first stage's pose (the daily, a workshop board, a replay from the map): that stage
        /// stands at once. Sends no report, as these move no progress.
        /// </summary>
        public IEnumerator StartShownAtOnce()
        {
            if (_currentLevel.Exists() && _currentLevel.Node.GetComponentsInChildren<TargetZoneManager>().FirstOrDefault() is { } zone)
                zone.PoseFirstStageAtOnce();
            yield return null;
            EventManager.RaiseOnLevelStarted();
        }

        public IEnumerator CompleteLevel()
        {
            int won = InfiniteLevelNumber;
            // The daily puzzle is played beside the level list: it moves no progress and sends no report.
            if (MovesProgress)
            {
                VeskTween.DelayedCall(ReportDelaySeconds, () => AnalyticsReports.LevelCompleted(won));
                AdvanceProgress(_levelNames.Count, _loopLevelNumber);
            }
            yield return null;
            EventManager.RaiseOnLevelCompleted();
        }

        public IEnumerator FailLevel()
        {
            int lost = InfiniteLevelNumber;
            if (MovesProgress) VeskTween.DelayedCall(ReportDelaySeconds, () => AnalyticsReports.LevelFailed(lost));
            // A lost workshop board ends its run: Retry starts a new run, never that board again.
            else if (!IsWorkshopBoard) _retry = CurrentRecipe;
            yield return null;
            EventManager.RaiseOnLevelFailed();
        }

        public IEnumerator DestroyLevel()
        {
            if (_currentLevel.Exists())
            {
                TakeDown(_currentLevel);
            }
            else
            {
                Log.Warning("There is no level to destroy.", this);
            }
            yield return null;
        }
    }
}
