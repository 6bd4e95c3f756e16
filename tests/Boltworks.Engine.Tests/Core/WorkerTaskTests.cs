/*
 * Checks how WorkerTask hands background work to a polling caller: Start launches it, TryTake
 * yields a finished result once, and a fault goes to the log instead of to the caller. Both tests
 * make a World first and announce each expected error through TestLog before the work that logs it
 * starts.
 */
using Boltworks.Engine;

namespace Boltworks.Engine.Tests.Core;

public class WorkerTaskTests
{
    [Fact]
    public void Starting_again_cancels_the_work_before_and_only_the_last_answer_is_taken_once()
    {
        using var world = new World();
        var work = new WorkerTask<int>("the sum");
        var first = new TaskCompletionSource<int>();
        CancellationToken firstCancel = default;
        // Keeps the token so its cancellation can be seen later; the source is still unfinished,
        // so TryTake has nothing to give.
        work.Start(cancel => { firstCancel = cancel; return first.Task; });
        Assert.False(work.TryTake(out _));

        work.Start(_ => Task.FromResult(7));
        Assert.True(firstCancel.IsCancellationRequested);
        first.SetResult(1); // too late: nobody takes it

        Assert.True(work.TryTake(out int answer));
        Assert.Equal(7, answer);
        Assert.False(work.TryTake(out _));
        Assert.False(work.IsRunning);
    }

    [Fact]
    public void A_fault_is_logged_with_its_exception_and_a_cancelled_one_is_not()
    {
        using var world = new World();
        var work = new WorkerTask<int>("the sum");
        TestLog.ExpectError("the sum failed: System.DivideByZeroException", 1);
        work.Start(_ => Task.Run(int () => throw new DivideByZeroException()));
        // The throw happens on another thread, so the test polls. True here means the fault was
        // taken, not that there is an answer.
        Assert.True(SpinUntil(() => work.TryTake(out _)));

        // Thrown while starting: reported the same way, not thrown at the caller.
        TestLog.ExpectError("the sum failed: System.ArgumentException", 1);
        work.Start(_ => throw new ArgumentException("no input"));
        Assert.True(work.TryTake(out _));

        // Given up on: whatever it ends with is nobody's news.
        var cancelled = new WorkerTask<int>("the product");
        var started = new TaskCompletionSource<int>();
        cancelled.Start(cancel => Task.Run(int () =>
        {
            // Lets the test wait until the body runs, so Dispose cancels work in progress rather
            // than work still queued.
            started.SetResult(0);
            cancel.WaitHandle.WaitOne();
            throw new OperationCanceledException(cancel);
        }));
        started.Task.Wait();
        cancelled.Dispose();
        Assert.False(cancelled.IsRunning);
        Assert.False(cancelled.TryTake(out _));
    }

    /// <summary>
    /// Gives up after 10,000 tries with a sleep between them, so a worker that never ends fails the
    /// test instead of hanging it.
    /// </summary>
    private static bool SpinUntil(Func<bool> done)
    {
        for (int i = 0; i < 10_000; i++)
        {
            if (done()) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
