using System.Numerics;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Managers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The tips, opened from the settings: every one-line card the game explains something with
    /// (the first meetings, then the board rules' lessons), each row opening its card again, the
    /// very words play shows. The keys work it as they work the board: the arrows and Tab move the
    /// focus ring, Enter or Space open the focused row's card, 1-9 and 0 (the tenth) that row's, Esc goes back.
    /// "Show them in play again" forgets the first meetings, so each explains itself again at its
    /// next meeting; the rules' lessons are level openings and are not given twice.
    /// </summary>
    public class TipsScreen : Component
    {
        public Node? list;
        /// <summary>The opened tip's card, and the label that carries its line.</summary>
        public Node? openedCard;
        public UiLabel? openedText;
        public FirstMeetings? firstMeetings;
        public float rowHeight = 46f;

        /// <summary>What each row is called, first meetings in <see cref="Meeting"/> order, then the rules in <see cref="BoltRules.Names"/> order.</summary>
        public static readonly IReadOnlyList<string> Titles =
        [
            "Three make one",
            "One slot left",
            "A bolt for a later stage",
            "The lamp",
            "Hint",
            "Send back",
            "? bolts",
            "Padlocks",
            "Ice",
            "Closed slots",
        ];

        /// <summary>Each row's card, in <see cref="Titles"/> order: the lines play shows.</summary>
        public static IReadOnlyList<string> CardLines => [.. FirstMeetings.Lines, .. RuleLessonManager.Lines];

        private static readonly Color Ink = UiBuild.Hex("#2B3544");
        private static readonly Color RowColor = UiBuild.Hex("#E4DDD0");
        private static readonly Color RingColor = UiBuild.Hex("#6D7F99");

        private readonly List<UiImage> _rings = new();
        private int _focus;

        /// <summary>The focused row, 0-based.</summary>
        public int Focus => _focus;

        /// <summary>The row whose card is open, or -1.</summary>
        public int Opened { get; private set; } = -1;

        public bool IsShown => Node.ActiveInHierarchy;

        public void Open()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Node.SetActive(true);
            _focus = 0;
            Opened = -1;
            Layout();
            ShowOpened();
        }

        public void Close()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            Node.SetActive(false);
        }

        /// <summary>Opens row <paramref name="row"/>'s card and puts the focus on it.</summary>
        public void OpenTip(int row)
        {
            if (row < 0 || row >= Titles.Count) return;
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            SetFocus(row);
            Opened = row;
            ShowOpened();
        }

        /// <summary>The first meetings explain themselves again in play, each at its next meeting.</summary>
        public void ShowInPlayAgain()
        {
            var meetings = firstMeetings.Exists() ? firstMeetings : World.FindObjectOfType<FirstMeetings>();
            meetings?.ForgetSeen();
        }

        private void Layout()
        {
            if (!list.Exists()) return;
            UiBuild.Clear(list);
            _rings.Clear();
            float width = list.GetComponent<UiRect>()?.Size.X ?? 420f;
            for (int row = 0; row < Titles.Count; row++)
            {
                int index = row;
                var centre = new Vector2(width / 2f, rowHeight * (row + 0.5f));
                var size = new Vector2(width, rowHeight - 6f);
                // The ring is drawn first, a little larger, so it frames the row from behind.
                var ring = UiBuild.Image(list, "Focus", centre, size + new Vector2(6f, 6f), RingColor, UiShape.RoundedRectangle, size.Y / 2f + 3f);
                _rings.Add(ring);
                var face = UiBuild.Image(list, Titles[row], centre, size, RowColor, UiShape.RoundedRectangle, size.Y / 2f, takesPresses: true);
                face.Node.AddComponent<UiButton>().Clicked += _ => OpenTip(index);
                UiBuild.Label(face.Node, "Number", new Vector2(24f, size.Y / 2f), new Vector2(30f, size.Y), KeyLabel(row), 20, RingColor, bold: true);
                UiBuild.Label(face.Node, "Title", new Vector2(48f + (width - 60f) / 2f, size.Y / 2f), new Vector2(width - 60f, size.Y), Titles[row], 22, Ink, bold: true, UiTextAlignment.Left);
            }
            SetFocus(_focus);
        }

        /// <summary>The key that opens row <paramref name="row"/> (0-based), as its row shows it: 1-9, then 0 for the tenth; none past it.</summary>
        public static string KeyLabel(int row) => row < 9 ? (row + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : row == 9 ? "0" : "";

        private void SetFocus(int row)
        {
            if (_rings.Count == 0) return;
            _focus = Math.Clamp(row, 0, _rings.Count - 1);
            for (int i = 0; i < _rings.Count; i++) _rings[i].Node.SetActive(i == _focus);
        }

        private void ShowOpened()
        {
            if (openedCard.Exists()) openedCard.SetActive(Opened >= 0);
            if (openedText.Exists()) openedText.Text = Opened >= 0 ? CardLines[Opened] : "";
        }

        protected override void Update()
        {
            var keys = World.Keyboard;
            if (!keys.AnyWentDown || !Node.ActiveInHierarchy || _rings.Count == 0) return;
            foreach (var key in keys.PressedThisFrame)
            {
                switch (key)
                {
                    case Key.Down:
                    case Key.Right:
                    case Key.Tab:
                        SetFocus((_focus + 1) % _rings.Count);
                        break;
                    case Key.Up:
                    case Key.Left:
                        SetFocus((_focus - 1 + _rings.Count) % _rings.Count);
                        break;
                    case Key.Enter:
                    case Key.Space:
                        OpenTip(_focus);
                        break;
                    case >= Key.Digit1 and <= Key.Digit9 when key - Key.Digit1 < _rings.Count:
                        OpenTip(key - Key.Digit1);
                        break;
                    case Key.Digit0 when _rings.Count >= 10:
                        OpenTip(9);
                        break;
                }
            }
        }
    }
}
