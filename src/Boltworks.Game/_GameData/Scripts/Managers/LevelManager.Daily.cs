using System.Collections;

namespace _GameData.Scripts.Managers
{
    // The daily puzzle: one of the level list's objects, built beside the list. While it is the
    // level in the scene the position, the shown number and the reports stay as they were.
    public partial class LevelManager
    {
        public const string DailyLevelText = "Daily puzzle";

        private string? _dailyTemplate;

        /// <summary>True while the level in the scene is the daily puzzle.</summary>
        public bool IsDailyPuzzle => _dailyTemplate is not null;

        /// <summary>Builds the level template <paramref name="templateName"/> as the daily puzzle (until the level is destroyed).</summary>
        public IEnumerator BuildDailyLevel(string templateName)
        {
            _dailyTemplate = templateName;
            yield return BuildLevel();
        }
    }
}
