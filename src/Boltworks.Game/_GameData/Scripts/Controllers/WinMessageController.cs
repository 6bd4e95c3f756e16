using System.Globalization;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The win card's message, said as it is: every socket has its bolt, and the bolts still
    /// standing on the board are spares, counted, not "in their place". Written each time the card
    /// is shown.
    /// </summary>
    public sealed class WinMessageController : Component
    {
        public const string NoSpareText = "Every bolt in its place.";
        public const string OneSpareText = "Every socket filled, 1 bolt to spare.";
        public const string SparesText = "Every socket filled, {0} bolts to spare.";

        public UiLabel? message;
        public LevelManager? levelManager;

        protected override void OnEnable()
        {
            if (!message.Exists()) return;
            int spare = SpareBolts();
            message.Text = spare switch
            {
                0 => NoSpareText,
                1 => OneSpareText,
                _ => string.Format(CultureInfo.InvariantCulture, SparesText, spare),
            };
        }

        /// <summary>Bolts of the level never handed to the dock: still standing in their columns.</summary>
        private int SpareBolts()
        {
            var level = levelManager.Exists() ? levelManager.CurrentLevel : World.FindObjectOfType<LevelController>();
            if (level is null) return 0;
            int spare = 0;
            foreach (var bolt in level.Node.GetComponentsInChildren<BoltController>())
                if (bolt.currentDockSlot is null) spare++; // a slot, once given, is kept to the end
            return spare;
        }
    }
}
