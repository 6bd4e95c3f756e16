using System.Collections;

namespace _GameData.Scripts.Managers
{
    // The daily puzzle: one of the level list's objects, built beside the list. While it is the
    // level in the scene the position, the shown number and the reports stay as they were.
    public partial class LevelManager
    {
        public const string DailyLevelText = "Daily puzzle";

        /// <summary>True while the level in the scene is the daily puzzle.</summary>
        public bool IsDailyPuzzle => CurrentRecipe is { IsDailyPuzzle: true };

        /// <summary>Builds the level template <paramref name="templateName"/> as the daily puzzle, with <paramref name="numbers"/> and <paramref name="rules"/> over it when given.</summary>
        public IEnumerator BuildDailyLevel(string templateName, IReadOnlyList<IReadOnlyList<int>>? numbers = null, BoardRuleSettings? rules = null)
        {
            var template = TemplateNamed(templateName);
            return BuildLevel(template is null ? null : new LevelRecipe(template) { IsDailyPuzzle = true, ColumnNumbers = numbers, Rules = rules });
        }
    }
}
