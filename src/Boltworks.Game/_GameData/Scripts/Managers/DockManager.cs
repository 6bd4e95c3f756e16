using _GameData.Scripts.Controllers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// The dock: bolts kept sorted highest first and packed from slot 0; three equal numbers merge
    /// into the next; a full dock without a triple loses the level. Every such decision is
    /// <see cref="DockRules"/>'s, asked over the numbers in the slots; the dock carries it out.
    /// </summary>
    public partial class DockManager : Component
    {
        public static DockManager? instance;

        private List<DockPlaceController> _dockSlots = new();
        // The slots as the rules read them, refilled for every question so none allocates.
        private int[] _slotNumbers = Array.Empty<int>();

        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void RegisterReset()
        {
            GameStatics.Register(() => instance = null);
        }

        public IReadOnlyList<DockPlaceController> Slots => _dockSlots;

        protected override void Awake()
        {
            instance = this;
            CloseSlots();
        }

        protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuilt;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuilt;

        private void OnLevelBuilt() => _dockSlots = Node.GetComponentsInChildren<DockPlaceController>();

        // ---- queries ----------------------------------------------------------------------------

        public bool HasFreeSlotsLeft() => DockRules.HasFreeSlot(ReadSlots());

        /// <summary>The slots as <see cref="DockRules"/> reads them: each bolt's number, or free, slot 0 first.</summary>
        public ReadOnlySpan<int> ReadSlots()
        {
            if (_slotNumbers.Length != _dockSlots.Count) _slotNumbers = new int[_dockSlots.Count];
            for (int i = 0; i < _dockSlots.Count; i++) _slotNumbers[i] = SlotNumber(_dockSlots[i]);
            return _slotNumbers;
        }

        private static int SlotNumber(DockPlaceController slot)
        {
            if (!slot.hasBolt) return DockRules.FreeSlot;
            return slot.bolt.Exists() ? slot.bolt.screwNumber : DockRules.TakenSlot;
        }

        /// <summary>The dock's bolts in slot order; slots whose bolt is gone are skipped.</summary>
        public List<BoltController> GetBolts()
        {
            var bolts = new List<BoltController>(_dockSlots.Count);
            foreach (var slot in _dockSlots)
            {
                if (slot.bolt.Exists()) bolts.Add(slot.bolt);
            }
            return bolts;
        }

        /// <summary>Like <see cref="GetBolts"/>, into a list the caller keeps, so a check every physics step allocates nothing.</summary>
        public void CollectBolts(List<BoltController> into)
        {
            into.Clear();
            foreach (var slot in _dockSlots)
            {
                if (slot.bolt.Exists()) into.Add(slot.bolt);
            }
        }

        public DockPlaceController? GetAvailableDockPlace()
        {
            foreach (var slot in _dockSlots) if (!slot.hasBolt) return slot;
            return null;
        }

        public DockPlaceController? GetFirstDockPlace() => _dockSlots.Count > 0 ? _dockSlots[0] : null;

        // ---- hand-over --------------------------------------------------------------------------

        /// <summary>Takes <paramref name="selectedBolt"/> in: the dock re-sorts and every bolt takes the slot of its sorted place.</summary>
        public void ExecuteMovement(BoltController selectedBolt)
        {
            var bolts = GetBolts();
            bolts.Add(selectedBolt);
            var sorted = SortList(bolts);
            FreeAllSlots();
            foreach (var bolt in sorted)
            {
                if (ReferenceEquals(bolt, selectedBolt)) bolt.MoveToDock();
                else bolt.RepositionInDock();
            }
        }

        /// <summary>Stable sort by number, highest first: equal numbers keep their order.</summary>
        private static List<BoltController> SortList(List<BoltController> bolts)
        {
            Span<int> numbers = stackalloc int[bolts.Count];
            Span<int> order = stackalloc int[bolts.Count];
            for (int i = 0; i < bolts.Count; i++) numbers[i] = bolts[i].screwNumber;
            DockRules.SortOrder(numbers, order);
            var sorted = new List<BoltController>(bolts.Count);
            foreach (int index in order) sorted.Add(bolts[index]);
            return sorted;
        }

        private void FreeAllSlots()
        {
            foreach (var slot in _dockSlots) slot.SetHasBolt(false);
        }

        // ---- merge and fail ---------------------------------------------------------------------

        /// <summary>Starts at most one merge; true when one started. A full dock without a triple loses the level here.</summary>
        public bool CheckForMerge()
        {
            var check = DockRules.CheckMerge(ReadSlots());
            switch (check.Kind)
            {
                case MergeCheckKind.Merge:
                    int i = check.Window;
                    ExecuteMerge(_dockSlots[i].bolt!, _dockSlots[i + 1].bolt!, _dockSlots[i + 2].bolt!);
                    return true;
                case MergeCheckKind.Lost:
                    // A level the last match already won is not lost while its bolts are screwed in.
                    var zone = TargetZoneManager.instance;
                    if (!zone.Exists() || zone.TryClaimLoss()) GameStateManager.FinishLevel(true);
                    return false;
                default:
                    return false;
            }
        }

        /// <summary>True when every slot is taken and no number occurs three times.</summary>
        public bool CheckForFail() => DockRules.IsLost(ReadSlots());

        /// <summary>bolt2 and bolt3 fly into bolt1, which takes the next number when the second flight ends.</summary>
        private void ExecuteMerge(BoltController bolt1, BoltController bolt2, BoltController bolt3)
        {
            var survivor = bolt1.Node;
            bolt2.MergeMovement(survivor, 0.5f, () =>
            {
                bolt2.currentDockSlot?.SetHasBolt(false);
                World.Destroy(bolt2.Node);
            });
            bolt3.MergeMovement(survivor, 0.55f, () =>
            {
                bolt3.currentDockSlot?.SetHasBolt(false);
                World.Destroy(bolt3.Node);
                if (bolt1.Exists())
                {
                    bolt1.IncreaseNumber();
                    bolt1.MergedFeedback();
                }
                VeskAudio.Play(VeskAudio.lib?.screwFuse);
                RepositionAllBolts();
                Rules.BoardEvents.RaiseDockMerged();
            });
        }

        /// <summary>Closes the gaps: the bolts move toward slot 0 in their old order.</summary>
        public void RepositionAllBolts()
        {
            var bolts = GetBolts();
            FreeAllSlots();
            foreach (var bolt in bolts) bolt.RepositionInDock();
        }
    }
}
