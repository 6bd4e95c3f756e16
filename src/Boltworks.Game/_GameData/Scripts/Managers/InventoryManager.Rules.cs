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
            _heldFastScratch.Clear();
            Node.CollectComponentsInChildren(_heldFastScratch);
            foreach (var bolt in _heldFastScratch)
            {
                if (bolt.isOnDock || bolt.currentDockSlot is not null || bolt.IsBehindAnotherBolt) continue;
                left++;
                if (bolt.IsHeldByRule) held++;
            }
            _heldFastScratch.Clear();
            return Rules.BoltRules.IsHeldFast(left, held);
        }

        // Asked after every settled tap: the bolts are gathered into one kept list.
        private readonly List<BoltController> _heldFastScratch = new();
    }
}
