using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;
using Orvane.VeskAudio;
using Orvane.VeskTween;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// One numbered bolt of the board. It carries out the motions the input, the dock and the target
    /// zone ask for; it never decides where it goes. Every motion that changes where a bolt stands
    /// registers with <see cref="BoardActivity"/> as a bolt motion, which the input and the target
    /// zone wait on.
    /// </summary>
    public partial class BoltController : Component
    {
        private const float HighlightFactor = 1.25f;

        /// <summary>
        /// Id of the bolt's feedback motions (the landing squash), so they can be told apart. They
        /// do not register with <see cref="BoardActivity"/>: nothing waits on them.
        /// </summary>
        public const int FeedbackTweenId = 21;

        /// <summary>How much the picked bolt's head lights up while it waits for the board.</summary>
        private const float HighlightGlow = 0.55f;

        public int screwNumber;
        public TextLabel? screwNumberTMP;
        public DockPlaceController? currentDockSlot;
        public BoltColorSO? boltColorSO;
        public MeshRenderer? clickableMeshRenderer;
        public Node? visualTransform;
        private BoltController? upperNeighbor;
        // The bolt in front of this one in its column: the inverse of upperNeighbor, so a bolt
        // knows whether it is the front of its column.
        private BoltController? lowerNeighbor;
        public bool isOnDock;
        public bool isReadyForAssembly;
        private float defaultScale;

        public BoltController? UpperNeighbor => upperNeighbor.Exists() ? upperNeighbor : null;

        /// <summary>The bolt in front of this one in its column, if any.</summary>
        public BoltController? LowerNeighbor => lowerNeighbor.Exists() ? lowerNeighbor : null;

        /// <summary>
        /// True while a bolt in front of this one still stands in the board. Only the front bolt of
        /// a column may be picked: a deeper pick would leave the column's links pointing at a bolt
        /// that has gone to the dock.
        /// </summary>
        public bool IsBehindAnotherBolt => lowerNeighbor.Exists() && !lowerNeighbor.isOnDock;

        public float DefaultScale => defaultScale;

        protected override void Awake()
        {
            defaultScale = Node.LocalScale.X;
            isOnDock = false;
            // The head is drawn with the visual child, so a squash of the visual takes the whole
            // bolt while this node (its collider, its label, every game motion) is left alone.
            if (clickableMeshRenderer is { } head && head.Node == Node && visualTransform.Exists() && head.DrawnAt is null)
                head.DrawnAt = visualTransform;
            ConcealIfHidden();
        }

        protected override void Start()
        {
            RememberHome();
            if (!_linked) GetUpperNeighbor();
            DressRuleLooks();
        }

        /// <summary>
        /// Links the column and hides what stands behind the wall as soon as the level is built
        /// (the inventory calls it for all its bolts, front to back), so the first frame drawn
        /// already shows only the front of each column. First activation links any bolt that was
        /// not built with a level. A hidden bolt's collider is not hit, so the links must be made
        /// in the same pass as the hiding, in column order, and only once.
        /// </summary>
        internal void LinkAndHideBehindWall()
        {
            RememberHome();
            if (!_linked) GetUpperNeighbor();
            DressRuleLooks();
        }

        private bool _linked;

        private void GetUpperNeighbor()
        {
            _linked = true;
            upperNeighbor = RaycastHandler.GetClickable(Node);
            if (!upperNeighbor.Exists())
            {
                upperNeighbor = null;
                return;
            }
            upperNeighbor.lowerNeighbor = this;
            var inventory = InventoryManager.instance;
            if (inventory.Exists() && upperNeighbor.Node.Position.Z > inventory.lastZ)
                upperNeighbor.Node.LocalScale = Vector3.Zero;
        }

        // ---- highlight and tap ------------------------------------------------------------------

        public void SetHighlight(bool isHighlight)
        {
            float scale = defaultScale * (isHighlight ? HighlightFactor : 1f);
            Node.LocalScale = new Vector3(scale);
            if (clickableMeshRenderer is not null) clickableMeshRenderer.Glow = isHighlight ? HighlightGlow : 0f;
        }

        public void ClickedHandler()
        {
            if (isOnDock) return;
            VeskAudio.Play(VeskAudio.lib?.boltClick);
            SetHighlight(false);
            var dock = DockManager.instance;
            if (!dock.Exists())
            {
                Log.Error("A bolt was handed over, but the level has no dock.", this);
                return;
            }
            dock.ExecuteMovement(this);
        }

        // ---- into the dock ----------------------------------------------------------------------

        public void MoveToDock()
        {
            NotifyUpperNeighbor();
            currentDockSlot = DockManager.instance.Exists() ? DockManager.instance.GetAvailableDockPlace() : null;
            if (currentDockSlot is null) return;
            currentDockSlot.Fill(this);
            isOnDock = true;
            RevealOnHandOver();
            JumpToDock(currentDockSlot.Node, 0.5f, null);
        }

        /// <summary>Jumps into <paramref name="targetSlot"/>: lands one unit in front of it, then screws in with one turn. Lasts 2d.</summary>
        public void JumpToDock(Node targetSlot, float movementDuration, Action? callback)
        {
            float d = movementDuration;
            Node.SetParent(targetSlot, keepWorldPose: true);
            var sequence = Tween.Sequence().AsBoltMotion();
            sequence.Append(Node.LocalJumpTo(new Vector3(0, 0, -1), 2f, 1, d).SetEase(Ease.InQuad));
            sequence.Join(Node.LocalRotateTo(Quaternion.Identity, d).SetEase(Ease.InOutSine));
            sequence.Join(Node.ScaleTo(Vector3.One, d).SetEase(Ease.InOutSine));
            sequence.Append(Node.LocalMoveTo(Vector3.Zero, d).SetEase(Ease.InSine));
            sequence.Join(Node.TurnBy(new Vector3(0, 0, -360), d / 2, Space.Self).SetEase(Ease.InSine));
            sequence.OnComplete(() =>
            {
                EffectsManager.Play(EffectsManager.instance?.dockPop, Node.Position, OwnColor());
                SquashOnLanding();
                callback?.Invoke();
            });
        }

        /// <summary>Flattens into the slot and springs back (0.3 s), on the visual child and its own tween id.</summary>
        private void SquashOnLanding()
        {
            var visual = visualTransform;
            if (!visual.Exists() || World.IsFastForwarding) return;
            visual.KillTweens();
            visual.LocalScale = Vector3.One;
            var squash = Tween.Sequence().SetId(FeedbackTweenId);
            squash.Append(visual.ScaleTo(new Vector3(1.16f, 1.16f, 0.7f), 0.07f).SetEase(Ease.OutSine));
            squash.Append(visual.ScaleTo(new Vector3(0.95f, 0.95f, 1.1f), 0.1f).SetEase(Ease.InOutSine));
            squash.Append(visual.ScaleTo(Vector3.One, 0.13f).SetEase(Ease.InOutSine));
        }

        /// <summary>The colour of this bolt's number, for the effects it raises.</summary>
        private Color? OwnColor() => boltColorSO?.MaterialFor(screwNumber).MainColor;

        public void RepositionInDock()
        {
            var slot = DockManager.instance.Exists() ? DockManager.instance.GetAvailableDockPlace() : null;
            bool moved = slot != currentDockSlot;
            currentDockSlot = slot;
            if (slot is null) return;
            slot.Fill(this);
            if (moved) RepositionInDockMovement(slot.Node, 0.3f);
        }

        /// <summary>Unscrews, travels in front of the dock to <paramref name="targetDockSlot"/> and screws in again. Lasts 2.5d.</summary>
        public void RepositionInDockMovement(Node targetDockSlot, float movementDuration)
        {
            float d = movementDuration;
            var pullOut = new Vector3(0, 0, -1.5f);
            var start = Node.Position;
            var slotPosition = targetDockSlot.Position;
            var sequence = Tween.Sequence().AsBoltMotion();
            sequence.Append(Node.MoveTo(start + pullOut, d).SetEase(Ease.OutSine));
            sequence.Join(Node.TurnBy(new Vector3(0, 0, 360), d, Space.Self).SetEase(Ease.OutSine));
            sequence.Append(Node.MoveTo(slotPosition + pullOut, d).SetEase(Ease.InOutSine)
                .OnComplete(() => Node.SetParent(targetDockSlot, keepWorldPose: true)));
            sequence.Append(Node.TurnBy(new Vector3(0, 0, -360), d / 2, Space.Self).SetEase(Ease.InSine));
            sequence.Join(Node.LocalMoveTo(Vector3.Zero, d / 2));
            sequence.SetEase(Ease.InSine);
        }

        // ---- merging ----------------------------------------------------------------------------

        /// <summary>Unscrews, flies to one unit in front of <paramref name="obj"/> and dives into it at half size. Lasts 1.3d.</summary>
        public void MergeMovement(Node obj, float movementDuration, Action? callback)
        {
            float d = movementDuration;
            var target = obj.Position;
            var scale = Node.LocalScale;
            var front = new Vector3(0, 0, -1);
            var sequence = Tween.Sequence().AsBoltMotion();
            sequence.Append(Node.LocalMoveTo(front, d / 2).SetEase(Ease.InSine));
            sequence.Join(Node.TurnBy(new Vector3(0, 0, 360), d / 2, Space.Self).SetEase(Ease.InSine));
            sequence.Append(Node.MoveTo(target + front, d / 2).SetEase(Ease.InSine));
            sequence.Append(Node.MoveTo(target, 0.3f * d).SetEase(Ease.OutSine));
            sequence.Join(Node.ScaleTo(scale * 0.5f, 0.3f * d).SetEase(Ease.OutSine));
            if (callback is not null) sequence.OnComplete(callback);
        }

        /// <summary>The pulse of the surviving bolt: toward half size and back, shaped by the breath curve.</summary>
        public void MergedFeedback()
        {
            EffectsManager.Play(EffectsManager.instance?.mergeRing, Node.Position, OwnColor());
            var scale = Node.LocalScale;
            var pulse = Node.ScaleTo(scale * 0.5f, 0.3f);
            if (VeskCurves.Breath is { } breath) pulse.SetEase(breath);
            else Log.Warning("The breath curve is not published; the merge pulse plays unshaped.", this);
        }

        public void IncreaseNumber()
        {
            screwNumber = DockRules.MergedNumber(screwNumber);
            RefreshNumber();
        }

        public void SetNumber(int val)
        {
            screwNumber = val;
            RefreshNumber();
        }

        private void RefreshNumber()
        {
            if (screwNumberTMP is not null)
                screwNumberTMP.Text = ShowsNumber ? screwNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?";
            SetMaterial();
        }

        private Mesh? _authoredHead;

        /// <summary>Gives the head another shape (a shop look); null puts back the head it was authored with.</summary>
        public void WearHead(Mesh? head)
        {
            if (clickableMeshRenderer is null) return;
            _authoredHead ??= clickableMeshRenderer.Mesh;
            clickableMeshRenderer.Mesh = head ?? _authoredHead;
        }

        /// <summary>Paints the bolt again from the colour table (after the palette changed).</summary>
        public void RefreshColor() => SetMaterial();

        private void SetMaterial()
        {
            if (clickableMeshRenderer is null || boltColorSO is null)
            {
                Log.Warning("Bolt has no colour table or coloured part; its colour stays as it is.", this);
                return;
            }
            clickableMeshRenderer.SharedMaterial = !ShowsNumber && hiddenMaterial is not null ? hiddenMaterial : boltColorSO.MaterialFor(screwNumber);
        }

        // ---- the column -------------------------------------------------------------------------

        private void NotifyUpperNeighbor()
        {
            if (upperNeighbor.Exists()) upperNeighbor.NotifiedMovement(Node);
        }

        /// <summary>Passes the notification back first, so the deepest bolt's motion is made first and every end point is read before anything moves.</summary>
        public void NotifiedMovement(Node givenTransform)
        {
            if (upperNeighbor.Exists()) upperNeighbor.NotifiedMovement(Node);
            RepositionInventory(givenTransform, 0.2f);
        }

        public void RepositionInventory(Node targetTransform, float movementDuration) => MoveInColumn(targetTransform.Position, movementDuration);

        /// <summary>
        /// Hops to another place of its column: up toward the front as the front goes, or back
        /// behind a bolt sent back. Coming out from behind the back wall it grows to its size;
        /// going behind it, it shrinks to nothing, as the bolts there are kept.
        /// </summary>
        public void MoveInColumn(Vector3 target, float movementDuration)
        {
            float lastZ = InventoryManager.instance.Exists() ? InventoryManager.instance.lastZ : float.PositiveInfinity;
            if (target.Z < lastZ && Node.Position.Z > lastZ)
                Node.ScaleTo(new Vector3(defaultScale), movementDuration).SetEase(Ease.InSine).AsBoltMotion();
            else if (target.Z > lastZ && Node.Position.Z <= lastZ)
                Node.ScaleTo(Vector3.Zero, movementDuration).SetEase(Ease.InSine).AsBoltMotion();
            Node.JumpTo(target, 0.5f, 1, movementDuration).SetEase(Ease.InOutSine).AsBoltMotion();
        }

        // ---- after assembly ---------------------------------------------------------------------

        public void HideText()
        {
            if (screwNumberTMP is null) return;
            var label = screwNumberTMP.Node;
            label.ScaleTo(Vector3.Zero, 0.5f).OnComplete(() =>
            {
                if (label.Exists()) label.SetActive(false);
            });
        }
    }
}
