using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// Says on the fail panel why the level was lost. The authored words are for a full dock; a
    /// board held fast by padlocks and ice (with room left in the dock) gets its own, set before the
    /// panel shows, and every new level puts the authored words back.
    /// </summary>
    public class FailReasonText : Component
    {
        public UiLabel? header;
        public UiLabel? message;
        public UiLabel? hint;
        public string heldHeader = "Stuck";
        public string heldMessage = "A padlock or ice holds every column left.";
        public string heldHint = "Open padlocks and melt ice in time, then retry.";

        private string? _header, _message, _hint;

        protected override void Awake()
        {
            _header = header?.Text;
            _message = message?.Text;
            _hint = hint?.Text;
        }

        protected override void OnEnable()
        {
            BoardEvents.BoardHeldFast += OnBoardHeldFast;
            EventManager.OnLevelBuilt += OnLevelBuilt;
        }

        protected override void OnDisable()
        {
            BoardEvents.BoardHeldFast -= OnBoardHeldFast;
            EventManager.OnLevelBuilt -= OnLevelBuilt;
        }

        private void OnBoardHeldFast() => Show(heldHeader, heldMessage, heldHint);

        private void OnLevelBuilt() => Show(_header, _message, _hint);

        private void Show(string? headerText, string? messageText, string? hintText)
        {
            if (header is not null && headerText is not null) header.Text = headerText;
            if (message is not null && messageText is not null) message.Text = messageText;
            if (hint is not null && hintText is not null) hint.Text = hintText;
        }
    }
}
