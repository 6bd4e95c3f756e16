using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>Level progression and the current level's presence in the scene.</summary>
    public partial class LevelManager : Component
    {
    }
}
