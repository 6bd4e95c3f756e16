using System.Collections;
using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string>? Journal;
    public string Tag = "";
    public Func<IEnumerator>? RoutineOnStart;
    /// <summary>Runs in every frame tick, after the journal line.</summary>
    public Action? OnUpdate;
    /// <summary>Runs in Start, after the journal line.</summary>
    public Action? OnStart;

    private void Write(string what) => (Journal ?? World.GetOrAddService(_ => new List<string>())).Add($"{Tag}.{what}");

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void OnDisable() => Write("OnDisable");
    protected override void Start()
    {
        Write("Start");
        OnStart?.Invoke();
        if (RoutineOnStart is not null) StartRoutine(RoutineOnStart());
    }
    protected override void Update()
    {
        Write($"Update@{World.Time.FrameCount}");
        OnUpdate?.Invoke();
    }
    protected override void FixedUpdate() => Write($"Fixed@{World.Time.FrameCount}");
    protected override void LateUpdate() => Write($"Late@{World.Time.FrameCount}");
    protected override void OnDestroy() => Write("OnDestroy");
}

/// <summary>A component with no ticks: it must never be walked by the frame loop.</summary>
internal sealed class Plain : Component
{
    public int Value;
}
