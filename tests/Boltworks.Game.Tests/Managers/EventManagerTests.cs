/*
 * Pins down the rules of the static event bus: call order, removal, changes made during a raise,
 * failing handlers and the reset by a new world. Handlers A and B write to the shared _calls list,
 * which some tests clear between raises to look at each one alone. xUnit makes a new instance per
 * test, and its World empties the bus before the test body subscribes anything.
 */
using _GameData.Scripts.Managers;
using Boltworks.Engine;

namespace Boltworks.Game.Tests.Managers;

public sealed class EventManagerTests : IDisposable
{
    private readonly World _world = new(); // a fresh world clears the bus
    private readonly List<string> _calls = new();

    public void Dispose() => _world.Dispose();

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    [Fact]
    public void Raise_with_no_subscribers_does_nothing()
    {
        EventManager.RaiseOnLevelBuilt();
        EventManager.RaiseOnSideCurrencyDecreased();
        Assert.Empty(_world.Logger.Entries);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_a_double_subscription_needs_two_removals()
    {
        EventManager.OnLevelStarted += A;
        EventManager.OnLevelStarted += B;
        EventManager.OnLevelStarted += A;

        EventManager.RaiseOnLevelStarted();
        Assert.Equal(new[] { "A", "B", "A" }, _calls);

        // Removal takes the last equal entry.
        _calls.Clear();
        // The list is A, B, A: dropping the first A would leave B, A, dropping the last leaves A,
        // B.
        EventManager.OnLevelStarted -= A;
        EventManager.RaiseOnLevelStarted();
        Assert.Equal(new[] { "A", "B" }, _calls);

        _calls.Clear();
        EventManager.OnLevelStarted -= A;
        EventManager.OnLevelStarted -= A; // no longer subscribed: nothing changes
        EventManager.RaiseOnLevelStarted();
        Assert.Equal(new[] { "B" }, _calls);
    }

    [Fact]
    public void Events_are_separate_lists()
    {
        EventManager.OnLevelCompleted += A;
        EventManager.OnLevelFailed += B;
        EventManager.OnLevelFailed -= A; // never subscribed there

        EventManager.RaiseOnLevelFailed();
        // No handler is on this event, so the list still holds just the one B.
        EventManager.RaiseOnLevelDestroyed();
        Assert.Equal(new[] { "B" }, _calls);
    }

    [Fact]
    public void Changes_made_during_a_raise_apply_from_the_next_raise()
    {
        void Late() => _calls.Add("late");
        void Adder()
        {
            _calls.Add("adder");
            // The running raise keeps to the handlers it began with: Late is not called yet, and B
            // still is although it was just removed.
            EventManager.OnLevelBuilt += Late;
            EventManager.OnLevelBuilt -= B;
        }
        EventManager.OnLevelBuilt += Adder;
        EventManager.OnLevelBuilt += B;

        EventManager.RaiseOnLevelBuilt();
        Assert.Equal(new[] { "adder", "B" }, _calls);

        _calls.Clear();
        // Adder would subscribe Late again; without it the bus holds Late alone.
        EventManager.OnLevelBuilt -= Adder;
        EventManager.RaiseOnLevelBuilt();
        Assert.Equal(new[] { "late" }, _calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_its_stack_and_the_others_still_run()
    {
        // Subscribed first, so A running at all shows that the raise went on past the exception.
        EventManager.OnMainCurrencyIncreased += Boom;
        EventManager.OnMainCurrencyIncreased += A;

        EventManager.RaiseOnMainCurrencyIncreased();

        Assert.Equal(new[] { "A" }, _calls);
        TestLog.ExpectError("A handler of OnMainCurrencyIncreased failed: System.InvalidOperationException: boom", count: 1);
        Assert.Contains(TestLog.Seen, e => e.Message.Contains($"at {typeof(EventManagerTests).FullName}.{nameof(Boom)}()", StringComparison.Ordinal));
    }

    private static void Boom() => throw new InvalidOperationException("boom");

    [Fact]
    public void A_new_world_starts_with_an_empty_bus()
    {
        EventManager.OnLevelBuilt += A;
        using (new World()) EventManager.RaiseOnLevelBuilt();
        Assert.Empty(_calls);
    }
}
