using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    public partial class InventoryManager
    {
        /// <summary>
        /// True when bolts stand on the board but a board rule (a padlock, ice) holds the front of
        /// every column. Bolts a lesson has locked do not count as standing. Asked once a tap has
        /// settled; a board with no padlock and no ice is never held.
        /// </summary>
        public bool IsHeldFast()
        {
            int left = 0, held = 0;
            foreach (var bolt in Node.GetComponentsInChildren<BoltController>())
            {
                if (bolt.isOnDock || bolt.currentDockSlot is not null || bolt.IsBehindAnotherBolt) continue;
                left++;
                if (bolt.IsHeldByRule) held++;
            }
            return Rules.BoltRules.IsHeldFast(left, held);
        }
    }
}
