using Boltworks.Engine;

namespace _GameData.Scripts.Controllers
{
    /// <summary>Marks the root of a level template and of the level instance cloned from it.</summary>
    public class LevelController : Component
    {
    }
}
