/*
 * Checks that an exception from the analytics service stays inside AnalyticsReports, which logs it
 * and returns to the game.
 */
using Boltworks.Engine;
using Boltworks.Game.Analytics;

namespace Boltworks.Game.Tests.Analytics;

public sealed class AnalyticsReportsTests
{
    private sealed class ThrowingService : IAnalyticsService
    {
        public void LevelStarted(int levelNumber) => Fail();
        public void LevelCompleted(int levelNumber) => Fail();
        public void LevelFailed(int levelNumber) => Fail();
        public static void Fail() => throw new IOException("disk gone");
    }

    [Fact]
    public void A_service_that_throws_never_stops_the_game_and_is_logged_with_its_stack()
    {
        using var world = new World();
        world.SetService<IAnalyticsService>(new ThrowingService());

        // Neither call is wrapped, so an exception that got out would fail the test here.
        AnalyticsReports.LevelStarted(1);
        AnalyticsReports.LevelCompleted(1);

        TestLog.ExpectError("A level report could not be sent: System.IO.IOException: disk gone", count: 2);
        // Fail appears in the message only if the stack trace was logged too, since the exception
        // text holds just the type and "disk gone".
        Assert.Contains(TestLog.Seen, e => e.Message.Contains($"{nameof(ThrowingService)}.{nameof(ThrowingService.Fail)}()", StringComparison.Ordinal));
    }
}
