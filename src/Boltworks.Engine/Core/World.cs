using Boltworks.Engine.Mathematics;

namespace Boltworks.Engine;

/// <summary>Points in a frame at which engine systems (tweens, UI, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>After each fixed step's ticks and fixed-step routines.</summary>
    FixedStep,
    /// <summary>Right after the pointer was sampled, before the frame ticks (the UI takes its presses here).</summary>
    Input,
    /// <summary>After the frame ticks and routines, before late ticks: the tween update.</summary>
    Tweens,
    /// <summary>After late ticks: the desktop host draws here.</summary>
    Draw,
}

/// <summary>
/// A scene and everything that runs it: clock, routines, input, log. One frame runs in this order:
/// 1. fixed steps due (fixed ticks, then routines waiting for a fixed step);
/// 2. pointer sampled (then the UI);
/// 3. first activations (Start), then frame ticks, in component creation order;
/// 4. routines waiting for the next frame or for seconds;
/// 5. the tween update, then late ticks;
/// 6. drawing;
/// 7. routines waiting for the end of the frame;
/// 8. destructions requested during the frame take effect.
/// The newest world is <see cref="Current"/>; static component code reaches it there.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<Action>[] _phaseHandlers;

    public World()
    {
        Time = new GameTime();
        Logger = new Logger(() => Time.FrameCount);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Input = new PointerInput();
        Keyboard = new KeyboardInput();
        _phaseHandlers = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _phaseHandlers.Length; i++) _phaseHandlers[i] = new List<Action>();
        Current = this;
        Created?.Invoke(this);
    }

    /// <summary>The world that static component code talks to: the one made last (until disposed).</summary>
    public static World? Current { get; private set; }

    /// <summary>Raised whenever a world is made, after it became <see cref="Current"/>: systems hook in here.</summary>
    public static event Action<World>? Created;

    public GameTime Time { get; }
    public Logger Logger { get; }
    public PointerInput Input { get; }
    public KeyboardInput Keyboard { get; }

    /// <summary>The general-purpose generator; fixed seed 0 unless the host seeds it.</summary>
    public EngineRandom Random { get; } = new EngineRandom(0);

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal readonly List<Node> RootList = new();

    /// <summary>The local poses of this world's live nodes, in arrays walked in the order the nodes were made.</summary>
    internal readonly NodePoses Poses = new();

    /// <summary>Set once any node of this world is given a draw shift (<see cref="Node.DrawShift"/>).</summary>
    internal bool AnyDrawShift;

    /// <summary>Services (tween runner, physics, UI, audio, preferences) registered by type.</summary>
    private readonly Dictionary<Type, object> _services = new();

    public IReadOnlyList<Node> Roots => RootList;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// False while the scene is only being laid out for an author (an authoring view): the world
    /// still steps, but components that behave differently outside play (a guide that shows its
    /// scenario instead of playing it) ask here. True by default.
    /// </summary>
    public bool IsPlaying { get; set; } = true;

    // ---- services ---------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T, made with <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        return made;
    }

    public void AddPhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Add(handler);

    public void RemovePhaseHandler(FramePhase phase, Action handler) => _phaseHandlers[(int)phase].Remove(handler);

    private void RunPhase(FramePhase phase)
    {
        var handlers = _phaseHandlers[(int)phase];
        for (int i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                Logger.Exception(e, phase);
            }
        }
    }

    // ---- scene ------------------------------------------------------------------------------

    public Node CreateNode(string name = "Node", Node? parent = null)
    {
        if (parent is not null && parent.World != this) throw new ArgumentException("Parent belongs to another world.", nameof(parent));
        return new Node(this, name, parent);
    }

    /// <summary>Destroys a node (with its subtree) or a component at the end of the current frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (obj is null) return;
        Lifecycle.RequestDestroy(obj);
    }

    /// <summary>Destroys at once; for tools and teardown, not for play.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null) return;
        Lifecycle.DestroyNow(obj);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Lifecycle.FindFirst<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Lifecycle.FindAll<T>(includeInactive);

    public IEnumerable<Component> AllComponents => Lifecycle.AllComponents;

    /// <summary>
    /// Within the scope, added components are not created (Awake, OnEnable) until the scope ends;
    /// then all of them are, in creation order. Cloning uses it so that every field of every
    /// clone is filled before any component wakes.
    /// </summary>
    public DeferredLifecycleScope DeferLifecycle()
    {
        Lifecycle.BeginDefer();
        return new DeferredLifecycleScope(this);
    }

    public readonly struct DeferredLifecycleScope : IDisposable
    {
        private readonly World _world;
        internal DeferredLifecycleScope(World world) => _world = world;
        public void Dispose() => _world.Lifecycle.EndDefer();
    }

    // ---- frames -----------------------------------------------------------------------------

    /// <summary>
    /// True while frames run in fast-forward: they are not drawn, and systems that make sound or
    /// reports for the player leave them out.
    /// </summary>
    public bool IsFastForwarding { get; private set; }

    private Func<bool>? _fastForwardUntil;
    private int _fastForwardFrames;
    private float _fastForwardDelta;

    /// <summary>
    /// Asks for frames of <paramref name="frameDelta"/> seconds to run right after the current
    /// frame, inside the same <see cref="Step"/>, until <paramref name="until"/> holds or
    /// <paramref name="maxFrames"/> have run: the host sees one frame. For replaying a known line of
    /// play at once (an undo rebuilds a level and re-runs its taps this way).
    /// </summary>
    public void FastForward(Func<bool> until, int maxFrames, float frameDelta = 0.1f)
    {
        ArgumentNullException.ThrowIfNull(until);
        if (maxFrames <= 0) throw new ArgumentOutOfRangeException(nameof(maxFrames), maxFrames, "needs at least one frame");
        if (!(frameDelta > 0)) throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "needs a positive frame length");
        _fastForwardUntil = until;
        _fastForwardFrames = maxFrames;
        _fastForwardDelta = frameDelta;
    }

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(World));
        if (IsFastForwarding) throw new InvalidOperationException("A world cannot be stepped from inside its own fast-forward.");
        StepOnce(realDeltaSeconds);
        RunFastForward();
    }

    private void RunFastForward()
    {
        if (_fastForwardUntil is null) return;
        IsFastForwarding = true;
        try
        {
            Func<bool>? until = null;
            int remaining = 0;
            while (true)
            {
                if (_fastForwardUntil is not null) // a request made inside replaces the one running
                {
                    until = _fastForwardUntil;
                    remaining = _fastForwardFrames;
                    _fastForwardUntil = null;
                }
                if (remaining-- <= 0 || IsDisposed || until!()) break;
                StepOnce(_fastForwardDelta);
            }
        }
        finally
        {
            IsFastForwarding = false;
            _fastForwardUntil = null;
        }
    }

    private void StepOnce(float realDeltaSeconds)
    {
        Current = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            RunFixedSteps();

            Input.Sample(Time.FrameCount);
            Keyboard.Sample(Time.FrameCount);
            RunPhase(FramePhase.Input);

            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();

            Routines.RunFrameWaits();

            RunPhase(FramePhase.Tweens);
            Lifecycle.RunLateUpdates();

            if (!IsFastForwarding) RunPhase(FramePhase.Draw);

            Routines.RunEndOfFrameWaits();

            Lifecycle.ApplyDestructions();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        int steps = 0;
        while (Time.FixedTimeAsDouble + step <= Time.TimeAsDouble + 1e-9)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                // Too far behind: drop the backlog rather than spiral.
                double behind = Time.TimeAsDouble - Time.FixedTimeAsDouble;
                double dropped = Math.Floor((behind + 1e-9) / step);
                Time.FixedTimeAsDouble += dropped * step;
                Time.DroppedFixedSteps += (long)dropped;
                break;
            }
            Time.FixedTimeAsDouble += step;
            Time.FixedStepCount++;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                Routines.RunFixedWaits();
                RunPhase(FramePhase.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            steps++;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void StepFrames(int frames, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames of <paramref name="delta"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds, float delta = 1f / 60f)
    {
        double end = Time.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Time.UnscaledTimeAsDouble < end) Step(delta);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>True while <see cref="Dispose"/> destroys the roots.</summary>
    internal bool IsDisposing { get; private set; }

    /// <summary>Raised once when the world is disposed, after its nodes are gone: the place to let go of what the host holds for it (a file lock).</summary>
    public event Action? Disposed;

    public void Dispose()
    {
        if (IsDisposed || IsDisposing) return;
        IsDisposing = true;
        try
        {
            // Roots made by an OnDestroy on the way are destroyed too, in the order they came.
            for (int i = 0; i < RootList.Count; i++) Lifecycle.DestroyNow(RootList[i]);
            RootList.Clear();
        }
        finally
        {
            IsDisposing = false;
        }
        IsDisposed = true;
        if (Current == this) Current = null;
        Disposed?.Invoke();
        Disposed = null;
    }
}
