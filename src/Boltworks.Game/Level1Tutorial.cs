using _GameData.Scripts.Controllers;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Orvane.VeskGuide;

/// <summary>
/// The first level's lesson: every bolt of <see cref="blockedBolts"/> is locked when the level is
/// built; once it starts, the guide's hand taps on <see cref="bolt1"/>, then on
/// <see cref="bolt2"/> and <see cref="bolt3"/>, each released as the one before reaches the dock.
/// After the third, every locked bolt still on the board is released and the level plays on.
/// The lock is the bolt's dock flag, which makes the input ignore it.
/// </summary>
public class Level1Tutorial : Component
{
    public BoltController? bolt1;
    public BoltController? bolt2;
    public BoltController? bolt3;
    public List<BoltController?> blockedBolts = new();

    private BoltController? _guided;

    /// <summary>
    /// The bolt the hand is on while the lesson runs, or null once the lesson is over. Every other
    /// bolt is locked meanwhile, so this is the only tap that counts: a hint names it.
    /// </summary>
    public BoltController? GuidedBolt => _guided.Exists() && !_guided.isOnDock ? _guided : null;

    protected override void OnEnable()
    {
        EventManager.OnLevelStarted += OnLevelStartedHandler;
        EventManager.OnLevelBuilt += OnLevelBuiltHandler;
    }

    protected override void OnDisable()
    {
        EventManager.OnLevelStarted -= OnLevelStartedHandler;
        EventManager.OnLevelBuilt -= OnLevelBuiltHandler;
    }

    private void OnLevelBuiltHandler()
    {
        foreach (var bolt in blockedBolts)
            if (bolt.Exists()) bolt.isOnDock = true;
    }

    private void OnLevelStartedHandler() => Step1();

    private void Step1() => Guide(bolt1, nameof(bolt1), Step2);

    private void Step2()
    {
        if (!IsStillInPlay()) return;
        Release(bolt2);
        Guide(bolt2, nameof(bolt2), Step3);
    }

    private void Step3()
    {
        if (!IsStillInPlay()) return;
        Release(bolt3);
        Guide(bolt3, nameof(bolt3), Step4);
    }

    /// <summary>
    /// Releases the locked bolts that are still on the board. A listed bolt already in the dock,
    /// or screwed into the object, keeps its flag: cleared, it would answer taps again and be
    /// handed to the dock a second time.
    /// </summary>
    private void Step4()
    {
        if (!IsStillInPlay()) return;
        _guided = null;
        foreach (var bolt in blockedBolts)
            if (bolt.Exists() && IsOnBoard(bolt)) bolt.isOnDock = false;
    }

    private void Guide(BoltController? bolt, string field, Action next)
    {
        if (!bolt.Exists())
        {
            // Without its bolt the lesson cannot go on; the level must stay playable.
            Log.Error($"Level1Tutorial has no {field} to point at; the tutorial ends and every locked bolt is released.", this);
            Step4();
            return;
        }
        _guided = bolt;
        VeskGuide.ClickThis(bolt.Node, true, () => bolt.isOnDock, next, null);
    }

    private static void Release(BoltController? bolt)
    {
        if (bolt.Exists()) bolt.isOnDock = false;
    }

    /// <summary>A bolt stands on the board until it is handed to the dock, which gives it a slot it keeps from then on (waiting line and object included).</summary>
    private static bool IsOnBoard(BoltController bolt) => bolt.currentDockSlot is null;

    // The step callbacks come from the guide, which outlives the level: a torn-down tutorial does nothing.
    private bool IsStillInPlay() => this.Exists();
}
