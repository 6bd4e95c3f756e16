using Boltworks.Engine;
using Boltworks.Engine.Mathematics;

namespace Orvane.VeskTween;

/// <summary>
/// One tween of the game's own engine. Holds what every tween shares: the curve, the start and
/// loop delays, the loop count, a callback fired once per run at a chosen alpha, the playing flag
/// and session stamp the host reads, and children stopped together with this tweener.
/// Concrete tweeners apply their value in <see cref="Execute"/> and then call the base.
/// </summary>
public abstract class VeskTweener
{
    public Action? callback;

    /// <summary>The alpha, 0 to 1, at which <see cref="callback"/> fires.</summary>
    public float callbackAlpha
    {
        get => _callbackAlpha;
        set
        {
            _callbackAlpha = value;
            AnnounceToRuns();
        }
    }

    public float loopDelay;
    public float startDelay;

    /// <summary>
    /// The curve that shapes the run; a fresh linear curve of this tweener's own unless one was set.
    /// That curve is only made when someone asks for it: until then the run evaluates one shared
    /// linear curve that nobody else can reach, with the same result, so a new tween costs only itself.
    /// </summary>
    public Curve? curve
    {
        get
        {
            if (!_curveSet)
            {
                _curve = Curve.Linear(0f, 0f, 1f, 1f);
                _curveSet = true;
                // A run that holds this tweener evaluates the shared curve until it copies again:
                // the same values, but the caller may now change the keys of this one.
                AnnounceToRuns();
            }
            return _curve;
        }
        set
        {
            _curve = value;
            _curveSet = true;
            AnnounceToRuns();
        }
    }

    public int loops;
    public int sessionId;

    /// <summary>Whether the running routine applies values; a run sees a change from its very next tween on.</summary>
    public bool isPlaying
    {
        get => _isPlaying;
        set
        {
            _isPlaying = value;
            AnnounceToRuns();
        }
    }

    protected static int _getId;
    protected int _id;
    protected bool _callbackSent;
    private bool _repeatCallback;
    private Curve? _curve;
    private bool _curveSet;
    private static readonly Curve SharedLinear = Curve.Linear(0f, 0f, 1f, 1f);
    private float _callbackAlpha;
    private bool _isPlaying;

    // How many runs hold a copy of this tweener in a slot (two, when a running tween was scheduled
    // again and its new run started before the old one ended). Only then does a change of a copied
    // setting have to be announced.
    private int _heldByRuns;

    // Which of the node moves a run may step from its slot; set only by this engine's own classes.
    private protected StepKind _stepKind;

    // Set by this engine's own property tweeners (their exact classes, not a caller's subclass):
    // their step writes one property and runs no code of a caller's but the callback, so the
    // first step of a group may register and step each of them in one go (see GroupRun).
    private protected bool _plainStep;

    // Made with the first child: most tweeners never get one.
    private List<VeskTweener>? childTweens;

    // Bumped with every session stamp, so that a loop delay can tell a stop or a rival schedule
    // apart from its own start even when both happen in the same frame.
    private int _stampSerial;
    private bool _stopping;

    protected VeskTweener()
    {
        callback = null;
        callbackAlpha = 1f;
        loopDelay = 0f;
        startDelay = 0f;
        loops = 0;
        sessionId = 0;
        isPlaying = false;
    }

    /// <summary>Applies the driven value for <paramref name="alpha"/>, then the callback rule.</summary>
    public virtual void Execute(float alpha) => ApplyCallbackRule(alpha);

    /// <summary>The callback rule alone: what the base step does after the value is applied.</summary>
    internal void ApplyCallbackRule(float alpha)
    {
        if (alpha != 0f && !_callbackSent && alpha >= _callbackAlpha)
        {
            callback?.Invoke();
            _callbackSent = true;
        }
    }

    // ---- the copy a run keeps in its slot -------------------------------------------------------

    internal StepKind StepKind => _stepKind;

    internal int HeldByRuns => _heldByRuns;

    /// <summary>Fills <paramref name="slot"/> with this tweener's copy; a node move counts the run as holding it.</summary>
    internal void Hold(ref RunSlot slot)
    {
        slot.Tweener = this;
        slot.Kind = _stepKind;
        if (_stepKind == StepKind.Tweener) return;
        CopyMove(ref slot);
        CopySettings(ref slot);
        _heldByRuns++;
    }

    /// <summary>Copies again what may have changed since the slot was filled.</summary>
    internal void CopySettings(ref RunSlot slot)
    {
        slot.Playing = _isPlaying;
        slot.Curve = _curveSet ? _curve : SharedLinear;
        slot.CallbackFrom = _callbackSent ? float.PositiveInfinity : _callbackAlpha;
    }

    /// <summary>The run that held this tweener's copy lets go of it.</summary>
    internal void LetGo()
    {
        if (_heldByRuns > 0) _heldByRuns--;
    }

    /// <summary>The node and the two ends of a node move; only the classes that set <see cref="_stepKind"/> have them.</summary>
    private protected virtual void CopyMove(ref RunSlot slot) { }

    /// <summary>Asks for this tweener's target ahead of its first step (see <see cref="CacheLines"/>); the node moves do.</summary>
    internal virtual void PrefetchTarget() { }

    private void AnnounceToRuns()
    {
        if (_heldByRuns != 0) RunSlot.Announce();
    }

    /// <summary>
    /// Whether a step at <paramref name="alpha"/> may run code of a caller's: the callback when this
    /// step fires it, a value tween's own callback, or whatever a class outside this engine does.
    /// </summary>
    internal bool StepMayRunCallerCode(float alpha) =>
        !_plainStep || (callback is not null && alpha != 0f && !_callbackSent && alpha >= _callbackAlpha);

    /// <summary>The key under which the host registers this tween while it runs.</summary>
    public abstract TweenKey GetTweenId();

    /// <summary>The curve's factor at <paramref name="alpha"/>, unclamped; a tweener whose curve was taken away runs linearly.</summary>
    protected float Evaluate(float alpha)
    {
        if (!_curveSet) return SharedLinear.Evaluate(alpha);
        return _curve is null ? alpha : _curve.Evaluate(alpha);
    }

    public VeskTweener SetLoops(int loops = -1, float loopDelay = 0f, bool repeatCallback = true)
    {
        this.loops = loops;
        this.loopDelay = loopDelay;
        _repeatCallback = repeatCallback;
        return this;
    }

    public VeskTweener SetCallback(Action? callback, float callbackAlpha = 1f)
    {
        this.callback = callback;
        _callbackSent = false;
        this.callbackAlpha = callbackAlpha;
        return this;
    }

    public VeskTweener SetCurve(Curve? curve)
    {
        this.curve = curve;
        return this;
    }

    /// <summary>Attaches a tweener that is stopped whenever this one stops; returns this (the parent).</summary>
    public VeskTweener SetChildTween(VeskTweener baseTween)
    {
        if (baseTween is not null) (childTweens ??= new List<VeskTweener>()).Add(baseTween);
        return this;
    }

    /// <summary>Copies the callback, its alpha, the curve and the loops still to run from <paramref name="other"/>.</summary>
    public VeskTweener ApplyProperties(VeskTweener other)
    {
        if (other is null) return this;
        callback = other.callback;
        callbackAlpha = other.callbackAlpha;
        curve = other.curve;
        loops = other.loops;
        return this;
    }

    /// <summary>
    /// Stops this tweener and, depth first, its children, then forgets them. The routine that runs
    /// it idles out its current phase without applying values; it is not removed from the host.
    /// </summary>
    public void Stop()
    {
        // A child list that leads back to a tweener being stopped would otherwise never end.
        if (_stopping) return;
        _stopping = true;
        try
        {
            StampSession(CurrentFrame());
            if (_repeatCallback) _callbackSent = false;
            isPlaying = false;
            OnStopped();
            if (childTweens is not null)
            {
                for (int i = 0; i < childTweens.Count; i++) childTweens[i].Stop();
                childTweens.Clear();
            }
        }
        finally
        {
            _stopping = false;
        }
    }

    /// <summary>Called once each time this tweener stops, after it stopped and before its children do.</summary>
    protected virtual void OnStopped() { }

    internal int ChildCount => childTweens?.Count ?? 0;

    internal int StampSerial => _stampSerial;

    internal void StampSession(int frame)
    {
        sessionId = frame;
        _stampSerial++;
    }

    internal static int CurrentFrame() => unchecked((int)(World.Current?.Time.FrameCount ?? 0));
}
