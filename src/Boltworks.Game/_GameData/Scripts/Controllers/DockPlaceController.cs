using Boltworks.Engine;

namespace _GameData.Scripts.Controllers
{
    /// <summary>One slot of the dock. A bolt in the slot is a child of the slot's node.</summary>
    public class DockPlaceController : Component
    {
        public bool hasBolt;
        public BoltController? bolt;

        /// <summary>Sets the occupied flag; freeing the slot also forgets its bolt.</summary>
        public void SetHasBolt(bool value)
        {
            hasBolt = value;
            if (!value) bolt = null;
        }

        /// <summary>Puts <paramref name="newBolt"/> in the slot.</summary>
        public void Fill(BoltController newBolt)
        {
            bolt = newBolt;
            hasBolt = true;
        }
    }
}
