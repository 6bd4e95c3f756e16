using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// Hides play's own controls (the lamp, Hint, the advice message, Undo, the send-back) while a result card is
    /// shown: a lamp or a hint on a decided level speaks of a game that is over, and a card drawn
    /// under a control it does not own reads as broken. They are faded out through their groups,
    /// in each late tick (after whoever dims them during play has had its say), and take no press
    /// meanwhile; when the card goes, each group gets back what it had.
    /// </summary>
    public sealed class HiddenUnderResultCards : Component
    {
        public List<Node?> cards = new();
        public List<UiGroup?> hidden = new();

        private readonly Dictionary<UiGroup, (float Alpha, bool Interactable, bool Blocks)> _before = new();

        /// <summary>True while a result card is shown and the controls are hidden.</summary>
        public bool IsHiding { get; private set; }

        protected override void LateUpdate()
        {
            bool shown = false;
            foreach (var card in cards) if (card.Exists() && card.ActiveInHierarchy) { shown = true; break; }
            if (shown) Hide();
            else if (IsHiding) Restore();
        }

        private void Hide()
        {
            foreach (var group in hidden)
            {
                if (!group.Exists()) continue;
                if (!IsHiding) _before[group] = (group.Alpha, group.Interactable, group.BlocksRaycasts);
                group.Alpha = 0f;
                group.Interactable = false;
                group.BlocksRaycasts = false;
            }
            IsHiding = true;
        }

        private void Restore()
        {
            foreach (var (group, was) in _before)
            {
                if (!group.Exists()) continue;
                group.Alpha = was.Alpha;
                group.Interactable = was.Interactable;
                group.BlocksRaycasts = was.Blocks;
            }
            _before.Clear();
            IsHiding = false;
        }
    }
}
