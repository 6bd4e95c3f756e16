using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// A full screen over the game (the map, the shop, the shelf): its panel's own node is the
    /// screen. Its button opens it with a click, the --screen hook and tests show it without one;
    /// while it is shown it takes the keys, the way the board does, unless a panel listed in
    /// <see cref="above"/> (the settings) is shown over it.
    /// </summary>
    public abstract class MenuScreen : Component
    {
        /// <summary>Shown over the screen, these take the keys from it (the settings).</summary>
        public List<Node> above = new();

        /// <summary>
        /// The UI a see-through screen (one that shows 3D through itself) draws over, faded out
        /// and deaf while it is shown: faded rather than switched off, so no card plays its
        /// entrance again when it comes back.
        /// </summary>
        public List<Node> covers = new();

        private readonly List<UiGroup> _covering = new();

        public bool IsShown => Node.ActiveInHierarchy;

        /// <summary>The screen's button: a click, then the screen.</summary>
        public void Open()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Show();
        }

        /// <summary>Shows the screen without a click (the --screen hook, tests).</summary>
        public void Show()
        {
            Node.SetActive(true);
            Cover(true);
            OnShown();
        }

        public void Close()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Hide();
        }

        /// <summary>Takes the screen away without a click (a level chosen from it, the workshop entered).</summary>
        public void Hide()
        {
            if (!Node.ActiveSelf) return;
            Node.SetActive(false);
            Cover(false);
            OnHidden();
        }

        protected override void OnDestroy() => Cover(false);

        private void Cover(bool on)
        {
            foreach (var group in _covering) if (group.Exists()) World.DestroyImmediate(group);
            _covering.Clear();
            if (!on) return;
            foreach (var node in covers)
            {
                if (!node.Exists()) continue;
                var group = node.AddComponent<UiGroup>();
                group.Alpha = 0f;
                group.Interactable = false;
                group.BlocksRaycasts = false;
                _covering.Add(group);
            }
        }

        /// <summary>Lays the screen out; it is active by now.</summary>
        protected abstract void OnShown();

        protected virtual void OnHidden() { }

        /// <summary>One key pressed while the screen is shown and nothing is over it.</summary>
        protected abstract void HandleKey(Key key);

        protected override void Update()
        {
            var keys = World.Keyboard;
            if (keys.AnyWentDown && !above.Any(n => n.Exists() && n.ActiveInHierarchy))
            {
                foreach (var key in keys.PressedThisFrame)
                {
                    if (!Node.ActiveInHierarchy) break;
                    HandleKey(key);
                }
            }
            if (Node.ActiveInHierarchy) Tick();
        }

        /// <summary>Every frame while shown, after the keys.</summary>
        protected virtual void Tick() { }
    }
}
