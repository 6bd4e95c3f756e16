using _GameData.Scripts.Controllers;

namespace _GameData.Scripts.Managers
{
    // What a host that drives the game from outside (autoplay, tools) may read: the level list
    // and the level now in the scene. Read-only; the routines stay the only way to change them.
    public partial class LevelManager
    {
        /// <summary>The template names of the level list, in play order.</summary>
        public IReadOnlyList<string> LevelNames => _levelNames;

        /// <summary>The 1-based loop start that the position returns to after the last level.</summary>
        public int LoopLevelNumber => _loopLevelNumber;

        /// <summary>The level instance now in the scene, or none.</summary>
        public LevelController? BuiltLevel => CurrentLevel;

        /// <summary>The template name of the level now in the scene (the daily's included); null when none is built.</summary>
        public string? PlayingTemplate => CurrentRecipe?.Template.Name;
    }
}
