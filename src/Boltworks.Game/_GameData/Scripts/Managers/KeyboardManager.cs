using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Managers
{
    /// <summary>
    /// Play without the mouse. Keys 1-9 pick the front bolt of that column; the arrows and Tab move
    /// a visible focus between columns and Enter picks it; Space or Enter press the shown panel's
    /// button; Esc presses the first shown of the menu buttons (close the settings, else open them);
    /// Backspace takes the last tap back; B arms the send-back booster (as its button does), and while
    /// it waits for its bolt 1-9 pick the dock's slots instead and Esc or B disarm it.
    /// Every pick goes through <see cref="InputManager.Pick"/>, the road of a tap.
    /// </summary>
    public class KeyboardManager : Component
    {
        public InputManager? inputManager;
        /// <summary>A world-space marker put in front of the focused column's front bolt; hidden until a focus key is used.</summary>
        public Node? focusMarker;
        public Vector3 focusOffset = new(0, 0, -0.6f);
        /// <summary>Its shown panel's first button is what Enter and Space press.</summary>
        public GameStateManager? gameStateManager;
        /// <summary>Backspace takes the last tap back through it.</summary>
        public UndoManager? undoManager;
        /// <summary>While it waits for its bolt, 1-9 pick a dock slot and Esc disarms it.</summary>
        public SendBackManager? sendBackManager;
        /// <summary>Buttons that Esc presses, the first one shown (e.g. close settings, then open settings).</summary>
        public List<UiButton> escapeButtons = new();
        /// <summary>Menus that, while shown, stand between the keys and the board.</summary>
        public List<Node> menus = new();

        private BoardColumns? _columns;
        private int _focus = -1;

        /// <summary>The focused column (0-based), or -1 before a focus key was used.</summary>
        public int Focus => _focus;

        protected override void OnEnable() => EventManager.OnLevelBuilt += OnLevelBuilt;

        protected override void OnDisable() => EventManager.OnLevelBuilt -= OnLevelBuilt;

        private void OnLevelBuilt()
        {
            // Numbered now, while every column still stands, so the numbers never shift.
            _columns = BoardColumns.Current;
            _focus = -1;
            ShowFocus(null);
        }

        protected override void Update()
        {
            var keys = World.Keyboard;
            if (!keys.AnyWentDown)
            {
                KeepFocusOnColumn();
                return;
            }
            foreach (var key in keys.PressedThisFrame) Handle(key);
            KeepFocusOnColumn();
        }

        private void Handle(Key key)
        {
            var ui = UiSystem.For(World);
            if (sendBackManager.Exists() && sendBackManager.IsArmed && !MenuOpen())
            {
                if (key is Key.Escape or Key.B) sendBackManager.Cancel();
                else if (key >= Key.Digit1 && key <= Key.Digit9) sendBackManager.PickSlot(key - Key.Digit1);
                else if (key == Key.Backspace)
                {
                    sendBackManager.Cancel();
                    if (undoManager.Exists()) undoManager.Undo();
                }
                return;
            }
            switch (key)
            {
                case Key.Escape:
                    // Esc stops a replay rather than opening the settings over it.
                    if (World.FindObjectOfType<WatchManager>() is { IsWatching: true } watch) watch.StopWatching();
                    else PressFirstShown(ui, escapeButtons);
                    return;
                case Key.Space:
                    PressPanelButton(ui);
                    return;
                case Key.Backspace:
                    if (!MenuOpen() && undoManager.Exists()) undoManager.Undo();
                    return;
                case Key.B:
                    if (!MenuOpen() && sendBackManager.Exists()) sendBackManager.Press();
                    return;
                case Key.Enter:
                    if (PressPanelButton(ui)) return;
                    if (!MenuOpen()) PickColumn(_focus);
                    return;
                case Key.Tab:
                case Key.Right:
                    if (!MenuOpen()) MoveFocus(+1);
                    return;
                case Key.Left:
                    if (!MenuOpen()) MoveFocus(-1);
                    return;
                case Key.Up:
                case Key.Down:
                    // A menu that moves a focus of its own (the map) takes these keys.
                    if (MenuOpen()) return;
                    var columns = Columns();
                    if (columns.Count == 0) return;
                    _focus = _focus < 0 ? 0 : columns.NeighbourRow(_focus, key == Key.Up ? -1 : +1);
                    return;
            }
            if (key >= Key.Digit1 && key <= Key.Digit9 && !MenuOpen())
            {
                int column = key - Key.Digit1;
                if (column < Columns().Count) _focus = column;
                PickColumn(column);
            }
        }

        private bool MenuOpen() => menus.Any(m => m.Exists() && m.ActiveInHierarchy);

        private static bool IsShown(UiButton button) => button.Exists() && button.Enabled && button.Node.ActiveInHierarchy;

        private static bool PressFirstShown(UiSystem ui, List<UiButton> buttons)
        {
            foreach (var button in buttons)
                if (IsShown(button)) return ui.TryPress(button);
            return false;
        }

        /// <summary>Presses the button of the shown result or pre-game panel; false when none is shown.</summary>
        private bool PressPanelButton(UiSystem ui)
        {
            if (MenuOpen()) return false;
            var flow = gameStateManager.Exists() ? gameStateManager : World.FindObjectOfType<GameStateManager>();
            if (flow is null) return false;
            foreach (var panel in new[] { flow.win, flow.fail, flow.pregame })
            {
                if (!panel.Exists() || !panel.ActiveInHierarchy) continue;
                var buttons = panel.GetComponentsInChildren<UiButton>();
                // A panel whose button is still locked (its entrance playing) takes the key and does nothing.
                if (buttons.Count > 0) ui.TryPress(buttons[0]);
                return true;
            }
            return false;
        }

        private void PickColumn(int column)
        {
            var bolt = Columns().Front(column);
            if (bolt is null) return;
            var input = inputManager.Exists() ? inputManager : World.FindObjectOfType<InputManager>();
            input?.Pick(bolt);
        }

        private void MoveFocus(int step)
        {
            var columns = Columns();
            if (columns.Count == 0) return;
            if (_focus < 0) { _focus = step > 0 ? 0 : columns.Count - 1; return; }
            // Skip columns that have emptied, but never loop forever on an empty board.
            for (int i = 0; i < columns.Count; i++)
            {
                _focus = (_focus + step + columns.Count) % columns.Count;
                if (columns.Front(_focus) is not null) return;
            }
        }

        private void KeepFocusOnColumn()
        {
            if (_focus < 0) return;
            ShowFocus(Columns().Front(_focus));
        }

        private void ShowFocus(BoltController? front)
        {
            if (!focusMarker.Exists()) return;
            if (front is null)
            {
                if (focusMarker.ActiveSelf) focusMarker.SetActive(false);
                return;
            }
            if (!focusMarker.ActiveSelf) focusMarker.SetActive(true);
            focusMarker.Position = front.Node.Position + focusOffset;
        }

        private BoardColumns Columns() => _columns ??= BoardColumns.Current;
    }
}
