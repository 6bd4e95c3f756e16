using System.Numerics;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Content;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The board rules a bolt may carry: hidden (its number shows as "?" until it reaches the
    /// dock), a padlock (it cannot be taken until the object has claimed a bolt of the padlock's
    /// number) and ice (it cannot be taken until that many merges have happened in the dock). A
    /// held bolt holds its column: the bolts behind it wait too. When a rule holds and when it
    /// lets go is decided by <see cref="BoltRules"/>, which the level kit's model asks as well.
    /// </summary>
    public partial class BoltController
    {
        /// <summary>Shown as "?" on the board; the number appears as the bolt is handed to the dock.</summary>
        public bool hidden;

        /// <summary>The number the padlock waits for; 0: no padlock.</summary>
        [AuthoredRange(0, 20, "0 means no padlock")]
        public int padlock;

        /// <summary>Merges in the dock it takes to melt the ice; 0: not frozen.</summary>
        [AuthoredRange(0, BoltRules.MaxIce, "0 means not frozen")]
        public int ice;

        /// <summary>The sound of a tap on a bolt a rule holds.</summary>
        public Orvane.VeskAudio.VeskSoundClip? heldSfx;

        /// <summary>The head's paint while the bolt is hidden (the colour would tell its number).</summary>
        public Material? hiddenMaterial;

        public const string PadlockLook = "Prefabs/Padlock";
        public const string IceLook = "Prefabs/Ice";

        private bool _reachedDock;
        private bool _dressed;
        private int _claimedOfPadlock;
        private int _mergesSeen;
        private Node? _padlockLook;
        private Node? _iceLook;
        private TextLabel? _iceLabel;
        private Vector3 _padlockRest;
        private Vector3 _iceRest;

        /// <summary>True while a rule keeps this bolt (and so its column) on the board.</summary>
        public bool IsHeldByRule => !BoltRules.CanTake(padlock, _claimedOfPadlock, ice, _mergesSeen);

        public bool IsPadlocked => BoltRules.IsPadlocked(padlock, _claimedOfPadlock);

        public bool IsFrozen => BoltRules.IsFrozen(ice, _mergesSeen);

        public int IceLeft => BoltRules.IceLeft(ice, _mergesSeen);

        /// <summary>False while the bolt is hidden and has not reached the dock: the board shows "?".</summary>
        public bool ShowsNumber => BoltRules.ShowsNumber(hidden, _reachedDock);

        /// <summary>The padlock's look while it is on the bolt, or none.</summary>
        public Node? PadlockNode => _padlockLook.Exists() ? _padlockLook : null;

        /// <summary>The ice's look while it is on the bolt, or none.</summary>
        public Node? IceNode => _iceLook.Exists() ? _iceLook : null;

        protected override void OnEnable()
        {
            BoardEvents.BoltClaimed += OnBoltClaimed;
            BoardEvents.DockMerged += OnDockMerged;
        }

        protected override void OnDisable()
        {
            BoardEvents.BoltClaimed -= OnBoltClaimed;
            BoardEvents.DockMerged -= OnDockMerged;
        }

        /// <summary>
        /// Gives the bolt other rules than its file's, after it woke and before its level is
        /// announced (a recipe's rules; <see cref="BoardRuleSettings"/>): it is painted as hidden
        /// or not at once, and puts on its padlock and ice when the level is announced.
        /// </summary>
        internal void SetRules(BoltRuleSettings rules)
        {
            bool wasHidden = hidden;
            hidden = rules.Hidden;
            padlock = rules.Padlock;
            ice = rules.Ice;
            if (hidden != wasHidden) RefreshNumber();
        }

        /// <summary>Paints a hidden bolt as hidden from its first frame, whatever its authored label says.</summary>
        private void ConcealIfHidden()
        {
            if (!ShowsNumber) RefreshNumber();
        }

        /// <summary>Puts the padlock and the ice on the bolt (once); the inventory asks at level build.</summary>
        internal void DressRuleLooks()
        {
            if (_dressed) return;
            _dressed = true;
            if (padlock > 0 && !_padlockLook.Exists() && IsPadlocked)
            {
                _padlockLook = AddLook(PadlockLook, "a padlock");
                _padlockRest = _padlockLook?.LocalPosition ?? Vector3.Zero;
                if (_padlockLook?.GetComponentInChildren<TextLabel>() is { } label)
                    label.Text = padlock.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (ice > 0 && !_iceLook.Exists() && IsFrozen)
            {
                _iceLook = AddLook(IceLook, "ice");
                _iceRest = _iceLook?.LocalPosition ?? Vector3.Zero;
                _iceLabel = _iceLook?.GetComponentInChildren<TextLabel>();
                RefreshIceCount();
            }
        }

        private Node? AddLook(string resourcePath, string what)
        {
            var template = Resources.Of(World).Load<Template>(resourcePath);
            if (template is null)
            {
                Log.Warning($"Bolt '{Node.Name}' has {what}, but \"{resourcePath}\" could not be loaded; the rule holds without its look.", this);
                return null;
            }
            var look = Resources.Of(World).Instantiate(template, Node);
            if (look is not null) look.LocalScale = Vector3.One;
            return look;
        }

        private void RefreshIceCount()
        {
            if (_iceLabel is not null) _iceLabel.Text = IceLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>The bolt is on its way into the dock: a hidden bolt shows its number from now on.</summary>
        private void RevealOnHandOver()
        {
            if (_reachedDock) return;
            _reachedDock = true;
            if (hidden) RefreshNumber();
        }

        private void OnBoltClaimed(int number)
        {
            if (padlock <= 0 || number != padlock) return;
            bool wasLocked = IsPadlocked;
            _claimedOfPadlock++;
            if (wasLocked) OpenPadlock();
        }

        private void OnDockMerged()
        {
            if (ice <= 0) return;
            bool wasFrozen = IsFrozen;
            _mergesSeen++;
            if (!wasFrozen) return;
            RefreshIceCount();
            if (IsFrozen) CrackIce();
            else MeltIce();
        }

        // ---- looks: motions of the rule's own nodes, on the feedback id, so nothing waits on them ----

        /// <summary>The shackle springs up, then the padlock shrinks away (0.4 s).</summary>
        private void OpenPadlock()
        {
            var look = _padlockLook;
            _padlockLook = null;
            if (!look.Exists()) return;
            EffectsManager.Play(EffectsManager.instance?.dockPop, look.Position, new Color(0.95f, 0.75f, 0.25f));
            var shackle = look.FindChild("Shackle");
            var sequence = Tween.Sequence().SetId(FeedbackTweenId);
            if (shackle.Exists()) sequence.Append(shackle.LocalMoveTo(shackle.LocalPosition + new Vector3(0, 0.12f, 0), 0.15f).SetEase(Ease.OutSine));
            sequence.Append(look.ScaleTo(Vector3.Zero, 0.25f).SetEase(Ease.InSine));
            sequence.OnComplete(() =>
            {
                if (look.Exists()) World.Destroy(look);
            });
        }

        /// <summary>One layer melted, more to go: the ice pulses.</summary>
        private void CrackIce()
        {
            var look = _iceLook;
            if (!look.Exists() || World.IsFastForwarding) return;
            look.KillTweens();
            look.LocalScale = Vector3.One;
            var pulse = Tween.Sequence().SetId(FeedbackTweenId);
            pulse.Append(look.ScaleTo(new Vector3(1.12f), 0.1f).SetEase(Ease.OutSine));
            pulse.Append(look.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.InOutSine));
        }

        /// <summary>The last layer melted: the ice bursts and is gone (0.25 s).</summary>
        private void MeltIce()
        {
            var look = _iceLook;
            _iceLook = null;
            _iceLabel = null;
            if (!look.Exists()) return;
            EffectsManager.Play(EffectsManager.instance?.mergeRing, look.Position, new Color(0.7f, 0.9f, 1f));
            look.KillTweens();
            look.ScaleTo(new Vector3(1.3f, 1.3f, 0.2f), 0.25f).SetEase(Ease.InSine).SetId(FeedbackTweenId)
                .OnComplete(() =>
                {
                    if (look.Exists()) World.Destroy(look);
                });
        }

        /// <summary>A tap on a held bolt: what holds it shakes, so the player sees why nothing moved.</summary>
        public void RefuseTake()
        {
            SetHighlight(false);
            Orvane.VeskAudio.VeskAudio.Play(heldSfx);
            var look = IsPadlocked ? _padlockLook : _iceLook;
            if (!look.Exists() || World.IsFastForwarding) return;
            look.KillTweens();
            var rest = IsPadlocked ? _padlockRest : _iceRest;
            look.LocalPosition = rest;
            look.LocalScale = Vector3.One;
            var shake = Tween.Sequence().SetId(FeedbackTweenId);
            shake.Append(look.LocalMoveTo(rest + new Vector3(0.08f, 0, 0), 0.05f));
            shake.Append(look.LocalMoveTo(rest - new Vector3(0.08f, 0, 0), 0.1f));
            shake.Append(look.LocalMoveTo(rest + new Vector3(0.05f, 0, 0), 0.08f));
            shake.Append(look.LocalMoveTo(rest, 0.05f));
        }
    }
}
