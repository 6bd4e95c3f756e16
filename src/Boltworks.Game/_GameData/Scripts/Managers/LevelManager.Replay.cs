using System.Collections;
using System.Globalization;

namespace _GameData.Scripts.Managers
{
    // Replays from the map: a won level of the list played again beside it. Like the daily puzzle
    // it moves no progress, pays no reward and sends no report; its stars count toward its best.
    public partial class LevelManager
    {
        // A lost daily or replay, for the fail panel's Retry to build again.
        private LevelRecipe? _retry;

        /// <summary>True while the level in the scene is a replay from the map.</summary>
        public bool IsReplay => CurrentRecipe is { ReplayOf: not null };

        /// <summary>True while the level in the scene is played along the list (not the daily, not a replay).</summary>
        public bool MovesProgress => CurrentRecipe is not { } recipe || recipe.MovesProgress;

        public static string ReplayText(int position) =>
            string.Format(CultureInfo.InvariantCulture, "Level {0} again", position);

        /// <summary>
        /// The highest list position the player may open from the map: every level before the
        /// current one has been won, and once the list has been played through (the shown number
        /// is past its length) every level has.
        /// </summary>
        public int HighestOpenPosition => InfiniteLevelNumber > _levelNames.Count ? _levelNames.Count : Math.Clamp(LevelNumber, 1, Math.Max(1, _levelNames.Count));

        /// <summary>True when level <paramref name="position"/> of the list has been won.</summary>
        public bool IsWon(int position) => position >= 1 && position <= _levelNames.Count &&
                                           (InfiniteLevelNumber > _levelNames.Count || position < LevelNumber);

        /// <summary>Forgets a lost daily or replay, so the next plain build is the list's level.</summary>
        public void ForgetRetry() => _retry = null;

        /// <summary>Builds level <paramref name="position"/> of the list as a replay; nothing when it is not a level of the list.</summary>
        public IEnumerator BuildReplay(int position)
        {
            _retry = null;
            if (position < 1 || position > _levelNames.Count) return BuildLevel((LevelRecipe?)null);
            var template = TemplateNamed(_levelNames[position - 1]);
            return BuildLevel(template is null ? null : new LevelRecipe(template) { ReplayOf = position });
        }
    }
}
