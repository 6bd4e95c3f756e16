namespace Boltworks.Engine;

/// <summary>
/// One piece of work a component runs off the main thread (a search, a board to make): starting
/// it again cancels the one before, and the owner cancels it when it goes (<see cref="Dispose"/>
/// in its <c>OnDisable</c> or <c>OnDestroy</c>). The frame never waits: the owner polls
/// <see cref="TryTake"/> from its tick. A fault is logged with its exception and stack, naming
/// the work, so a search that throws is never mistaken for one that found nothing.
/// </summary>
public sealed class WorkerTask<T> : IDisposable
{
    private readonly object? _owner;
    private readonly string _what;
    private Task<T>? _task;
    private CancellationTokenSource? _cancel;

    /// <param name="what">Names the work in the log ("the lamp's search").</param>
    /// <param name="owner">The component the log names as the context.</param>
    public WorkerTask(string what, object? owner = null)
    {
        _what = what;
        _owner = owner;
    }

    /// <summary>True from <see cref="Start"/> until the answer is taken or the work cancelled.</summary>
    public bool IsRunning => _task is not null;

    /// <summary>Cancels the work running (its answer is never taken) and starts <paramref name="work"/>.</summary>
    public void Start(Func<CancellationToken, Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Cancel();
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        try
        {
            _task = work(cancel.Token);
        }
        catch (Exception e)
        {
            _task = Task.FromException<T>(e); // a fault on starting is reported as any other
        }
    }

    /// <summary>Cancels the work running, if any; its answer, when it comes, is dropped.</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _task = null;
    }

    /// <summary>
    /// Once the work has ended: true, once, with its answer (default when it was cancelled or
    /// faulted; a fault is logged). False while it runs or when none runs.
    /// </summary>
    public bool TryTake(out T? answer)
    {
        answer = default;
        if (_task is not { IsCompleted: true } done) return false;
        bool cancelled = _cancel?.IsCancellationRequested ?? false;
        _task = null;
        _cancel?.Dispose();
        _cancel = null;
        if (done.IsCompletedSuccessfully)
        {
            answer = done.Result;
            return true;
        }
        if (done.IsFaulted && !cancelled)
        {
            var fault = done.Exception!.InnerExceptions.Count == 1 ? done.Exception.InnerException! : done.Exception;
            var message = $"{_what} failed: {fault}";
            if (World.Current is { } world) world.Logger.Error(message, _owner);
            else Console.Error.WriteLine("ERROR: " + message);
        }
        return true;
    }

    /// <summary>Cancels the work: for the owner's <c>OnDisable</c> / <c>OnDestroy</c>.</summary>
    public void Dispose() => Cancel();
}
