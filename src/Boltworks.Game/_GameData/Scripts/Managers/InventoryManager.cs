using _GameData.Scripts.Controllers;
using Boltworks.Engine;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The level's stock of bolts. In play it publishes the back wall's depth; while a level is
    /// authored it numbers the bolts from the inventory text ("Apply Inventory").
    /// </summary>
    public partial class InventoryManager : Component
    {
        public static InventoryManager? instance;

        public ObjectData? objectData;
        public Node? backWall;
        public float lastZ;

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() => instance = null);
        }

        protected override void Awake() => instance = this;

        protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuilt;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuilt;

        private void OnLevelBuilt()
        {
            if (backWall.Exists()) lastZ = backWall.Position.Z;
            else Log.Warning("The inventory has no back wall; no bolt is hidden.", this);
            // Before anything is drawn: the bolts behind the wall must not show on the first frame.
            foreach (var bolt in Node.GetComponentsInChildren<BoltController>()) bolt.LinkAndHideBehindWall();
        }

        /// <summary>
        /// "Apply Inventory": hands the digits of the inventory text out at random to the active
        /// bolts beneath this node. The text's line breaks and the white space at the ends of its
        /// lines are layout only; the remaining characters must be as many as the bolts.
        /// </summary>
        public void ApplyInventory()
        {
            var bolts = Node.GetComponentsInChildren<BoltController>();
            string inventory = InventoryString(objectData?.inventoryRaw ?? "");
            if (bolts.Count != inventory.Length)
            {
                Log.Error(string.Format("Char count ({0}) not same with bolt count ({1})", inventory.Length, bolts.Count), this);
                return;
            }
            var random = World.Random;
            foreach (char character in inventory)
            {
                if (!char.IsAsciiDigit(character)) continue; // counted, but assigns nothing
                int index = random.Range(0, bolts.Count);
                bolts[index].SetNumber(character - '0');
                bolts.RemoveAt(index);
            }
        }

        internal static string InventoryString(string raw)
        {
            var pieces = raw.Split('\n');
            return string.Concat(pieces.Select(p => p.Trim()));
        }
    }
}
