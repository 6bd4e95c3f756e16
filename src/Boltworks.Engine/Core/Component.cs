using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Boltworks.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle, in order: <see cref="Awake"/> (creation, or the first
/// activation of a node created inactive), <see cref="OnEnable"/> / <see cref="OnDisable"/>,
/// <see cref="Start"/> (before the first frame tick), then <see cref="Update"/> every frame,
/// <see cref="FixedUpdate"/> every fixed step, <see cref="LateUpdate"/> after the tween update,
/// and <see cref="OnDestroy"/>. Ticks run only while the component is enabled and its node is
/// active in the hierarchy, and only after <see cref="Start"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    // The routines running on this component, in no particular order: a routine leaves by
    // swapping the last one into its place, so 64,000 routines ending in one frame cost 64,000
    // steps, not 64,000 list shifts. When routines resume is kept by the scheduler's own lists.
    internal List<Routine>? RoutineList;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal long CreationOrder;

    /// <summary>The node this component is attached to; set before <see cref="Awake"/>.</summary>
    [AllowNull]
    public Node Node { get; internal set; } = null!;

    public World World => Node.World;

    public override string Name
    {
        get => Node?.Name ?? "";
        set { if (Node is not null) Node.Name = value; }
    }

    /// <summary>Enabled flag of the component itself.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Node?.World.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Node is not null && Node.ActiveInHierarchy && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    // The ticks by name, for the lifecycle's search of the types that override them.
    internal const string UpdateHook = nameof(Update);
    internal const string FixedUpdateHook = nameof(FixedUpdate);
    internal const string LateUpdateHook = nameof(LateUpdate);

    // The frame loop calls the hooks through these, so subclasses in any assembly override them as protected.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();

    // ---- component queries (forwarded to the node) -----------------------------------------

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Destroys a node or component at the end of the current frame.</summary>
    protected void Destroy(EngineObject? obj) => World.Destroy(obj);

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a resumable routine owned by this component. Its first step runs at once, inside
    /// this call. It is stopped when the node is deactivated or the component destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines()
    {
        if (RoutineList is null) return;
        // Stopping removes from the list; taking the last each time moves nothing.
        for (int i = RoutineList.Count - 1; i >= 0; i--)
        {
            if (i < RoutineList.Count) RoutineList[i].Stop();
        }
        RoutineList.Clear();
    }

    public int RunningRoutineCount => RoutineList?.Count ?? 0;

    internal void AddRoutine(Routine routine)
    {
        var list = RoutineList ??= new List<Routine>();
        routine.OwnerIndex = list.Count;
        list.Add(routine);
    }

    internal void RemoveRoutine(Routine routine)
    {
        var list = RoutineList;
        int index = routine.OwnerIndex;
        if (list is null || index < 0 || index >= list.Count || !ReferenceEquals(list[index], routine)) return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            moved.OwnerIndex = index;
        }
        list.RemoveAt(last);
        routine.OwnerIndex = -1;
    }
}
