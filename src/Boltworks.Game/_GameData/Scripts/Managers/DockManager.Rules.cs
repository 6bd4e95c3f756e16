using _GameData.Scripts.Controllers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Content;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The shorter dock: a level may close slots at the right end of its dock. A closed slot's node
    /// is switched off before anything reads the dock, so it is no slot at all (the dock's slots are
    /// those on active nodes), and a shutter stands where it was.
    /// </summary>
    public partial class DockManager
    {
        /// <summary>Slots closed at the right end of the dock; 0: the whole dock is open.</summary>
        [AuthoredRange(0, BoltRules.MaxClosedSlots, "0 means every slot is open")]
        public int closedSlots;

        public const string ClosedSlotLook = "Prefabs/ClosedSlot";

        private readonly List<Node> _closedSlotNodes = new();

        /// <summary>The slots this level closed, left to right.</summary>
        public IReadOnlyList<Node> ClosedSlotNodes => _closedSlotNodes;

        private void CloseSlots()
        {
            if (closedSlots <= 0) return;
            var slots = Node.GetComponentsInChildren<DockPlaceController>();
            int open = BoltRules.OpenSlots(slots.Count, closedSlots);
            // The level is refused as a whole for this (LevelShape says why); nothing is closed meanwhile.
            if (open < BoltRules.FewestOpenSlots) return;
            for (int i = open; i < slots.Count; i++)
            {
                slots[i].Node.SetActive(false);
                _closedSlotNodes.Add(slots[i].Node);
            }
        }

        /// <summary>
        /// Closes <paramref name="count"/> slots instead of the file's (a recipe's rules;
        /// <see cref="BoardRuleSettings"/>): the slots closed at wake open again first. Only before
        /// the level is announced, while nothing has read the dock yet.
        /// </summary>
        internal void SetClosedSlots(int count)
        {
            foreach (var slot in _closedSlotNodes) slot.SetActive(true);
            _closedSlotNodes.Clear();
            closedSlots = count;
            CloseSlots();
        }

        protected override void Start()
        {
            if (_closedSlotNodes.Count == 0) return;
            var template = Resources.Of(World).Load<Template>(ClosedSlotLook);
            if (template is null)
            {
                Log.Warning($"The dock closes {_closedSlotNodes.Count} slots, but \"{ClosedSlotLook}\" could not be loaded; they are left empty.", this);
                return;
            }
            foreach (var slot in _closedSlotNodes)
            {
                var shutter = Resources.Of(World).Instantiate(template, slot.Parent);
                if (shutter is null) continue;
                shutter.LocalPosition = slot.LocalPosition;
                shutter.LocalRotation = slot.LocalRotation;
            }
        }
    }
}
