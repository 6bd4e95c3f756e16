using Xunit.Sdk;

namespace Boltworks.Engine.Tests.Core;

/// <summary>The check every test ends with: what a world logs fails the test unless it was announced.</summary>
public class TestLogTests
{
    [Theory]
    [InlineData(LogLevel.Error, null, "unexpected ERROR: the gears jammed")]
    [InlineData(LogLevel.Warning, null, "unexpected WARNING: the gears jammed")]
    [InlineData(LogLevel.Error, "gears", null)]
    [InlineData(LogLevel.Info, "gears", "expected a error containing \"gears\", got 0")]
    public void A_logged_warning_or_error_fails_the_test_unless_announced(LogLevel level, string? announced, string? failure)
    {
        using var world = new World();
        if (announced is not null) TestLog.ExpectError(announced);
        if (level == LogLevel.Error) world.Logger.Error("the gears jammed");
        else if (level == LogLevel.Warning) world.Logger.Warning("the gears jammed");
        else world.Logger.Info("the gears jammed"); // information never counts

        if (failure is null) TestLog.EndTest();
        else Assert.Contains(failure, Assert.Throws<XunitException>(TestLog.EndTest).Message);
    }

    [Fact]
    public void An_announced_count_must_match_and_a_world_of_an_earlier_test_is_not_counted()
    {
        var earlier = new World();
        TestLog.EndTest();
        using var world = new World();
        TestLog.ExpectWarning("slow", count: 2);
        world.Logger.Warning("slow belt");
        earlier.Logger.Error("torn down late"); // its test is over
        Assert.Contains("expected 2 warning containing \"slow\", got 1", Assert.Throws<XunitException>(TestLog.EndTest).Message);
        earlier.Dispose();
    }

    // Run the way the test runner runs a test: the watch begins in the runner's flow, the body is
    // an async method that makes its own world, and the end is checked back in the runner's flow
    // (a scope first made inside the async body would never reach that end). Each case runs on a
    // flow of its own, so it never touches the log of the test that runs it.
    private static async Task Body(Action<World> act)
    {
        await Task.Yield();
        using var world = new World();
        act(world);
    }

    private static Task<Exception?> RunLikeTheRunner(Action<World> act)
    {
        using (ExecutionContext.SuppressFlow())
            return Task.Run<Exception?>(async () =>
            {
                TestLog.BeginTest();
                await Body(act);
                return Record.Exception(TestLog.EndTest);
            });
    }

    [Fact]
    public async Task A_warning_from_a_world_the_body_made_fails_the_test_unless_announced()
    {
        var unannounced = await RunLikeTheRunner(world => world.Logger.Warning("a part is missing"));
        Assert.IsType<XunitException>(unannounced);
        Assert.Contains("unexpected WARNING: a part is missing", unannounced.Message);

        Assert.Null(await RunLikeTheRunner(world =>
        {
            TestLog.ExpectWarning("a part is missing", 1);
            world.Logger.Warning("a part is missing");
        }));
    }

    [Fact]
    public async Task An_announced_entry_that_never_came_fails_the_test()
    {
        var missing = await RunLikeTheRunner(_ => TestLog.ExpectWarning("never logged", 3));
        Assert.IsType<XunitException>(missing);
        Assert.Contains("expected 3 warning containing \"never logged\", got 0", missing.Message);
    }
}
