using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Managers
{
    /// <summary>What the still-winnable lamp shows.</summary>
    public enum LampState { Off, Thinking, Winnable, Lost }

    /// <summary>
    /// The still-winnable lamp and the hint. After every settled turn it asks the world's
    /// <see cref="IPlayAdvisor"/> (off the main thread) whether the level can still be won from here;
    /// the next tap cancels a question not yet answered. The frame never waits: the answer is picked
    /// up when it is ready. A hint spends coins to pulse a ring on the column of a winning line's
    /// next tap; with no winning line left (or none known yet) it says so and spends nothing.
    /// </summary>
    public class AdviceManager : Component
    {
        public InputManager? inputManager;
        public UndoManager? undoManager;
        public UiImage? lamp;
        public Color thinkingColor = Color.FromHex("#F2B53A");
        public Color winnableColor = Color.FromHex("#3FBF7F");
        public Color lostColor = Color.FromHex("#E5484D");
        public int hintCost = 15;
        /// <summary>The ring pulsed on the hinted column (its own node and tween, apart from the board's motions).</summary>
        public Node? hintMarker;
        public Vector3 hintOffset = new(0, 0, -0.6f);
        public float hintSeconds = 2.4f;
        public UiLabel? messageLabel;
        /// <summary>What shows and hides with a message (its backing card); the label's own node when none.</summary>
        public Node? messagePanel;
        public float messageSeconds = 2.5f;

        public const string NoWinLeftText = "No winning line left";
        public const string NotEnoughText = "Not enough coins";
        public const string ThinkingText = "Still thinking...";

        private float _hintShownAt = float.NegativeInfinity;
        private float _messageShownAt = float.NegativeInfinity;
        private Vector3 _hintBaseScale = Vector3.One;

        private IPlayAdvisorSession? _session;
        private WorkerTask<PlayAdvice?>? _question;
        private WorkerTask<PlayAdvice?> Question => _question ??= new WorkerTask<PlayAdvice?>("The lamp's search", this);
        private int _askedAtTaps = -1;
        private bool _inPlay;

        public LampState State { get; private set; }

        // The verdict on each position of this level, by the number of moves (taps, send-backs) that led to it.
        private readonly Dictionary<int, bool> _verdicts = new();

        /// <summary>
        /// The index (0-based) of the first move after which the level could no longer be won, as far
        /// as the lamp judged the positions played; null when no judged position was lost.
        /// </summary>
        public int? FirstLosingTap => _verdicts.Where(v => !v.Value).Select(v => (int?)(v.Key - 1)).Min();

        /// <summary>The latest answer for the position on the board now, or null while none is in.</summary>
        public PlayAdvice? Advice { get; private set; }

        protected override void OnEnable()
        {
            EventManager.OnLevelBuilt += OnLevelBuilt;
            EventManager.OnLevelStarted += OnLevelStarted;
            EventManager.OnLevelDestroyed += Forget;
        }

        protected override void OnDisable()
        {
            EventManager.OnLevelBuilt -= OnLevelBuilt;
            EventManager.OnLevelStarted -= OnLevelStarted;
            EventManager.OnLevelDestroyed -= Forget;
            Forget();
        }

        protected override void OnDestroy() => Forget();

        private void OnLevelBuilt()
        {
            Forget();
            _verdicts.Clear();
            var advisor = World.GetService<IPlayAdvisor>();
            var level = World.FindObjectOfType<LevelController>();
            if (advisor is not null && level is not null)
                _session = advisor.Begin(level.Node, message => Log.Warning(message, this));
        }

        private void OnLevelStarted() => _inPlay = true;

        private void Forget()
        {
            _question?.Cancel();
            _session = null;
            _askedAtTaps = -1;
            _inPlay = false;
            Advice = null;
            if (hintMarker.Exists()) hintMarker.SetActive(false);
            Show(LampState.Off);
        }

        protected override void Awake()
        {
            if (hintMarker.Exists()) _hintBaseScale = hintMarker.LocalScale;
        }

        /// <summary>The hint button. Returns what it did, for tests: the column hinted (0-based), or null.</summary>
        public void Hint() => TryHint();

        public int? TryHint()
        {
            // In the first level's lesson only the guided bolt takes a tap: the hint names it, free,
            // whatever line the advisor would play.
            if (World.FindObjectOfType<Level1Tutorial>()?.GuidedBolt is { } guided)
            {
                int guidedColumn = BoardColumns.Current.IndexOf(guided);
                ShowHint(guidedColumn);
                return guidedColumn;
            }
            if (Advice is { Winnable: false })
            {
                Say(NoWinLeftText);
                return null;
            }
            if (Advice?.NextColumn is not { } column || State != LampState.Winnable)
            {
                Say(_session is null ? NoWinLeftText : ThinkingText);
                return null;
            }
            if (!CurrencyManager.TrySpend(hintCost, CurrencyType.MainCurrency, isSilent: false))
            {
                Say(NotEnoughText); // the wallet has played its not-enough sound
                return null;
            }
            ShowHint(column);
            return column;
        }

        private void ShowHint(int column)
        {
            if (!hintMarker.Exists()) return;
            var columns = BoardColumns.Current;
            var front = columns.Front(column);
            var at = front is not null ? front.Node.Position
                : column < columns.Count ? new Vector3(columns.Spots[column], 0) : hintMarker.Position;
            hintMarker.Position = at + hintOffset;
            hintMarker.SetActive(true);
            _hintShownAt = Time.UnscaledTimeSinceStart;
        }

        private void Say(string text)
        {
            if (!messageLabel.Exists()) return;
            messageLabel.Text = text;
            MessageNode!.SetActive(true);
            _messageShownAt = Time.UnscaledTimeSinceStart;
        }

        /// <summary>The hint ring breathes for a moment, then goes; a message fades after a while.</summary>
        private void AnimateHintAndMessage()
        {
            float now = Time.UnscaledTimeSinceStart;
            if (hintMarker.Exists() && hintMarker.ActiveSelf)
            {
                float age = now - _hintShownAt;
                if (age > hintSeconds) hintMarker.SetActive(false);
                else hintMarker.LocalScale = _hintBaseScale * (1f + 0.18f * MathF.Sin(age * MathF.Tau * 1.5f));
            }
            if (MessageNode is { ActiveSelf: true } shown && now - _messageShownAt > messageSeconds) shown.SetActive(false);
        }

        protected override void Update()
        {
            if (World.IsFastForwarding) return;
            AnimateHintAndMessage();
            if (_session is null || !_inPlay) return;
            var input = Input();
            var undo = undoManager.Exists() ? undoManager : World.FindObjectOfType<UndoManager>();
            if (input is null || undo is null || undo.IsReplaying) return;

            var zone = TargetZoneManager.instance;
            if (zone.Exists() && zone.IsLevelWon) { Settle(WonAdvice); return; }

            int taps = undo.Moves.Count;
            if (!BoardActivity.IsAtRest)
            {
                // A tap is on its way: a question about the position before it is moot.
                if (input.HasWaiting && Question.IsRunning && _askedAtTaps == taps) Cancel();
                if (hintMarker.Exists() && hintMarker.ActiveSelf && input.HasWaiting) hintMarker.SetActive(false);
                return;
            }
            if (taps != _askedAtTaps)
            {
                var session = _session;
                var line = undo.Moves.ToArray(); // the list goes on changing on the main thread
                Question.Start(cancel => session.AdviseAsync(line, cancel));
                _askedAtTaps = taps;
                Advice = null;
                Show(LampState.Thinking);
            }
            if (Question.TryTake(out var answer))
            {
                if (answer is { } advice)
                {
                    _verdicts[taps] = advice.Winnable;
                    Settle(advice);
                }
                else Show(LampState.Off); // no answer in budget (or the search failed, and said so): better dark than wrong
            }
            if (State == LampState.Thinking && lamp.Exists())
                lamp.Color = thinkingColor.WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.UnscaledTimeSinceStart * 4f)));
        }

        // Settled on every frame of a won level's showcase: one answer, not a new one a frame.
        private static readonly PlayAdvice WonAdvice = new(true, null);

        private void Settle(PlayAdvice advice)
        {
            Advice = advice;
            Show(advice.Winnable ? LampState.Winnable : LampState.Lost);
        }

        private void Cancel()
        {
            _question?.Cancel();
            _askedAtTaps = -1;
            if (State != LampState.Off) Show(LampState.Thinking);
        }

        private void Show(LampState state)
        {
            State = state;
            if (!lamp.Exists()) return;
            lamp.Node.SetActive(state != LampState.Off);
            lamp.Color = state switch
            {
                LampState.Winnable => winnableColor,
                LampState.Lost => lostColor,
                _ => thinkingColor,
            };
        }

        private Node? MessageNode => messagePanel.Exists() ? messagePanel : messageLabel.Exists() ? messageLabel.Node : null;

        /// <summary>The message shown now, or null.</summary>
        public string? Message => MessageNode is { ActiveInHierarchy: true } ? messageLabel?.Text : null;

        private InputManager? Input() => inputManager.Exists() ? inputManager : World.FindObjectOfType<InputManager>();
    }
}
