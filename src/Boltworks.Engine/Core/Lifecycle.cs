using System.Collections.Concurrent;
using System.Reflection;

namespace Boltworks.Engine;

/// <summary>
/// Creation, activation, ticking and destruction of components. Tick lists hold only components
/// whose type overrides the tick, in creation order (the order they were added; for a loaded file,
/// the order they are written). A destroyed component keeps its place until the end-of-frame
/// compaction, so a tick may destroy anything without disturbing the walk, but from the moment it
/// is destroyed the walk passes it by: nothing ticks after its OnDestroy.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, TickMask> s_masks = new();

    private readonly World _world;
    private readonly List<Component?> _all = new();
    private readonly List<Component?> _updates = new();
    private readonly List<Component?> _fixedUpdates = new();
    private readonly List<Component?> _lateUpdates = new();
    private List<Component> _pendingStart = new();
    private List<Component> _pendingStartSpare = new();
    private readonly List<Component> _deferred = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroyQueueSpare = new();
    private bool _holes;
    // Set by whatever may let a waiting component start (it was added, woken, enabled, activated
    // or destroyed); while it is clear, the start pass has nothing to do and does not walk the
    // waiting line, however many inactive or disabled components stand in it.
    private bool _startsMayBeDue;
    private long _creationCounter;
    private int _deferDepth;

    public Lifecycle(World world) => _world = world;

    [Flags]
    private enum TickMask
    {
        None = 0,
        Update = 1,
        Fixed = 2,
        Late = 4,
    }

    private static TickMask MaskOf(Type type) => s_masks.GetOrAdd(type, static t =>
    {
        var mask = TickMask.None;
        if (Overrides(t, Component.UpdateHook)) mask |= TickMask.Update;
        if (Overrides(t, Component.FixedUpdateHook)) mask |= TickMask.Fixed;
        if (Overrides(t, Component.LateUpdateHook)) mask |= TickMask.Late;
        return mask;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public IEnumerable<Component> AllComponents
    {
        get
        {
            foreach (var c in _all) if (c is not null && !c.IsDestroyed) yield return c;
        }
    }

    // ---- creation ---------------------------------------------------------------------------

    public void Attach(Node node, Component component)
    {
        if (node.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{node.Name}'.");
        component.Node = node;
        component.CreationOrder = ++_creationCounter;
        node.ComponentList.Add(component);
        _all.Add(component);
        var mask = MaskOf(component.GetType());
        if ((mask & TickMask.Update) != 0) _updates.Add(component);
        if ((mask & TickMask.Fixed) != 0) _fixedUpdates.Add(component);
        if ((mask & TickMask.Late) != 0) _lateUpdates.Add(component);
        _pendingStart.Add(component);
        _startsMayBeDue = true;

        if (_deferDepth > 0)
        {
            _deferred.Add(component);
            return;
        }
        if (node.ActiveInHierarchy) AwakeAndEnable(component);
    }

    public void BeginDefer() => _deferDepth++;

    public void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Components created while deferred wake in creation order; a callback may create more.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy) AwakeAndEnable(c);
        }
        _deferred.Clear();
    }

    private void AwakeAndEnable(Component c)
    {
        _startsMayBeDue = true;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.CallAwake());
        }
        if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.Node.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.CallOnEnable());
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Invoke(c, static x => x.CallOnDisable());
    }

    private void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _world.Logger.Exception(e, c);
        }
    }

    // ---- activation -------------------------------------------------------------------------

    public void PropagateActivation(Node node, bool active)
    {
        if (node.ActiveInHierarchy == active) return;
        node.SetActiveInHierarchyFlag(active);
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (_deferDepth > 0 && !c.Awoken) continue; // the deferred pass will wake it
                AwakeAndEnable(c);
            }
            else
            {
                Disable(c);
                c.StopAllRoutines();
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            PropagateActivation(child, active && child.ActiveSelf);
        }
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.Node is null || !c.Node.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled)
        {
            if (!c.EnabledCalled)
            {
                _startsMayBeDue = true;
                c.EnabledCalled = true;
                Invoke(c, static x => x.CallOnEnable());
            }
        }
        else
        {
            Disable(c);
        }
    }

    // ---- ticks ------------------------------------------------------------------------------

    /// <summary>Components the start passes have looked at, over the world's life (for tests).</summary>
    internal long StartPassVisits { get; private set; }

    /// <summary>
    /// Starts the waiting components that are woken, active and enabled, in the order of the
    /// waiting line; the others keep their places. A component made during the pass joins the line
    /// right after the one whose Start made it, and starts in a later frame.
    /// </summary>
    public void RunStarts()
    {
        if (!_startsMayBeDue) return;
        // Cleared before the walk: a Start that wakes or activates a component the walk has passed
        // (or adds one) sets it again, and that component starts in the next frame's pass.
        _startsMayBeDue = false;
        StartPassVisits += _pendingStart.Count;
        var batch = _pendingStart;
        _pendingStart = _pendingStartSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Awoken || !c.IsActiveAndEnabled)
            {
                _pendingStart.Add(c); // starts once it is active and enabled
                continue;
            }
            c.Started = true;
            Invoke(c, static x => x.CallStart());
        }
        batch.Clear();
        _pendingStartSpare = batch;
    }

    public void RunUpdates() => Tick(_updates, TickMask.Update);
    public void RunFixedUpdates() => Tick(_fixedUpdates, TickMask.Fixed);
    public void RunLateUpdates() => Tick(_lateUpdates, TickMask.Late);

    private void Tick(List<Component?> list, TickMask which)
    {
        int count = list.Count; // components created during the walk tick from the next walk on
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || c.IsDestroyed || !c.Started || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
            try
            {
                switch (which)
                {
                    case TickMask.Update: c.CallUpdate(); break;
                    case TickMask.Fixed: c.CallFixedUpdate(); break;
                    default: c.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                _world.Logger.Exception(e, c);
            }
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void RequestDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void ApplyDestructions()
    {
        // Destroying may request more destruction (OnDestroy); keep going until the queue is dry.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroyQueueSpare;
            foreach (var obj in batch) DestroyNow(obj);
            batch.Clear();
            _destroyQueueSpare = batch;
        }
        if (_holes) Compact();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Node node:
                DestroyNode(node);
                break;
            case Component component:
                DestroyComponent(component, detach: true);
                break;
            default:
                obj.IsDestroyed = true;
                obj.IsDestroyPending = false;
                break;
        }
    }

    private void DestroyNode(Node node)
    {
        // Disable the whole subtree first, then tell every component it is going, then cut.
        if (node.ActiveInHierarchy) DisableSubtree(node);
        DestroySubtree(node);
        node.DetachFromParentForDestroy();
    }

    private void DisableSubtree(Node node)
    {
        foreach (var c in node.ComponentList) Disable(c);
        foreach (var child in node.Children) DisableSubtree(child);
    }

    private void DestroySubtree(Node node)
    {
        for (int i = 0; i < node.ComponentList.Count; i++) DestroyComponent(node.ComponentList[i], detach: false);
        node.ComponentList.Clear();
        for (int i = 0; i < node.Children.Count; i++) DestroySubtree(node.Children[i]);
        node.IsDestroyed = true;
        node.LeavePoses();
        node.IsDestroyPending = false;
        node.SetActiveInHierarchyFlag(false);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (!c.Started) _startsMayBeDue = true; // the next pass lets go of it
        Disable(c);
        c.StopAllRoutines();
        if (c.Awoken) Invoke(c, static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        if (detach) c.Node.ComponentList.Remove(c);
        _holes = true;
    }

    private void Compact()
    {
        _holes = false;
        RemoveDestroyed(_all);
        RemoveDestroyed(_updates);
        RemoveDestroyed(_fixedUpdates);
        RemoveDestroyed(_lateUpdates);
    }

    private static void RemoveDestroyed(List<Component?> list) => list.RemoveAll(static c => c is null || c.IsDestroyed);

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in _all)
        {
            if (c is null || c.IsDestroyed) continue;
            if (c is T match && (includeInactive || c.Node.ActiveInHierarchy)) return match;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
        {
            if (c is null || c.IsDestroyed) continue;
            if (c is T match && (includeInactive || c.Node.ActiveInHierarchy)) list.Add(match);
        }
        return list;
    }
}
