using System.Collections;

namespace _GameData.Scripts.Managers
{
    // The endless workshop's boards: a built object numbered anew, played beside the list. Like
    // the daily puzzle it moves no progress, pays no list reward and sends no level report.
    public partial class LevelManager
    {
        /// <summary>True while the level in the scene is a board of a workshop run.</summary>
        public bool IsWorkshopBoard => CurrentRecipe is { WorkshopBoard: not null };

        /// <summary>Builds the template <paramref name="templateName"/> as board <paramref name="board"/> of a workshop run, with <paramref name="numbers"/> and <paramref name="rules"/> over it when given.</summary>
        public IEnumerator BuildWorkshopBoard(string templateName, int board, IReadOnlyList<IReadOnlyList<int>>? numbers = null, BoardRuleSettings? rules = null)
        {
            _retry = null;
            var template = TemplateNamed(templateName);
            return BuildLevel(template is null ? null : new LevelRecipe(template) { WorkshopBoard = board, ColumnNumbers = numbers, Rules = rules });
        }
    }
}
