using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;
using Orvane.VeskTween;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The entrance of a result panel, replayed every time the panel is shown: the panel and its
    /// header pop in over 0.75 s, the emoji from 0.5 s to 1.0 s, the information block from 0.75 s
    /// to 1.25 s; then the emoji may rock, the block breathes and only then does the button take
    /// presses. The panel's sounds play as it shows. Everything runs on the game's tween engine,
    /// so the tween host's refresh (a level destroyed) ends it. Every other button on the panel
    /// (the fail card's Watch, say) is held back with <see cref="button"/>: a press made while
    /// the card is still popping in would otherwise act on a card the player has not yet read.
    /// </summary>
    public class PanelJuiceController : Component
    {
        public const float EmojiTilt = -10f;

        public Node? header;
        public Node? emoji;
        public Node? info;
        public List<VeskSoundClip> sounds = new();
        private readonly List<VeskTweener> _tweens = new();
        public bool rotateEmoji;
        public UiButton? button;
        // The panel's buttons as found at the last showing, so each is released as the block lands.
        private List<UiButton> _heldButtons = new();

        /// <summary>The tweens started since the panel was last shown (for tests).</summary>
        internal IReadOnlyList<VeskTweener> Tweens => _tweens;

        protected override void OnEnable()
        {
            HoldButtons();
            for (int i = 0; i < _tweens.Count; i++) _tweens[i].Stop();
            _tweens.Clear();

            Node.LocalScale = Vector3.Zero;
            if (header is not null) header.LocalScale = Vector3.Zero;
            if (emoji is not null) emoji.LocalScale = Vector3.Zero;
            if (info is not null) info.LocalScale = Vector3.Zero;
            if (emoji is not null) emoji.LocalEulerAngles = new Vector3(0f, 0f, EmojiTilt);

            _tweens.Add(Node.TweenLocalScale(Vector3.One, 0.75f).SetCurve(VeskCurves.Bounce));
            if (header is not null) _tweens.Add(header.TweenLocalScale(Vector3.One, 0.75f).SetCurve(VeskCurves.Bounce));
            if (emoji is not null)
                _tweens.Add(emoji.TweenLocalScale(Vector3.One, 0.5f, 0.5f).SetCurve(VeskCurves.Bounce).SetCallback(OnEmojiPoppedIn, 1f));
            if (info is not null)
                _tweens.Add(info.TweenLocalScale(Vector3.One, 0.5f, 0.75f).SetCurve(VeskCurves.Bounce).SetCallback(OnInfoPoppedIn, 1f));
            else
                Log.Error("The result panel has no information block; its button stays locked.", this);

            for (int i = 0; i < sounds.Count; i++) VeskAudio.Play(sounds[i]);
        }

        private void HoldButtons()
        {
            _heldButtons = Node.GetComponentsInChildren<UiButton>(includeInactive: true);
            if (button is not null && !_heldButtons.Contains(button)) _heldButtons.Add(button);
            foreach (var held in _heldButtons) held.Interactable = false;
        }

        private void OnEmojiPoppedIn()
        {
            // Reduced motion: the face pops in and then keeps still.
            if (!rotateEmoji || emoji is null || _GameData.Scripts.Helpers.PlayerSettings.ReducedMotion) return;
            var rocked = emoji;
            _tweens.Add(VeskTween.TweenFloat(EmojiTilt, -EmojiTilt, 1f, f => rocked.LocalEulerAngles = new Vector3(0f, 0f, f))
                .SetCurve(VeskCurves.Breath).SetLoops());
        }

        private void OnInfoPoppedIn()
        {
            foreach (var held in _heldButtons) if (held.Exists()) held.Interactable = true;
            if (info is null || _GameData.Scripts.Helpers.PlayerSettings.ReducedMotion) return;
            _tweens.Add(info.TweenLocalScale(new Vector3(0.8f), 0.5f).SetCurve(VeskCurves.Breath).SetLoops());
        }
    }
}
