/*
 * Checks the daily streak at three levels: the bare rule in StreakAfter, the rewards RecordWin
 * pays as wins are stored one after another, and the sentence the calendar builds from a DailyWin.
 * The middle test depends on order, because each recorded win continues the streak left by the one
 * before.
 */
using _GameData.Scripts.Helpers;
using Boltworks.Engine;

namespace Boltworks.Game.Tests.Progress;

public class DailyRecordTests
{
    /// <summary>
    /// Days must be 1 to 31, as DateOnly throws on others; that is why the streak cases turn a last
    /// day of 0 into null before calling this.
    /// </summary>
    private static DateOnly Day(int d) => new(2026, 12, d);

    [Theory]
    // last win (day of December, 0 for none), streak then, today, streak after
    [InlineData(0, 0, 10, 1)]   // the first daily
    [InlineData(9, 3, 10, 4)]   // the next day
    [InlineData(8, 3, 10, 4)]   // one missed day is forgiven
    [InlineData(7, 3, 10, 1)]   // two missed days break it
    [InlineData(10, 3, 10, 3)]  // the same day again
    [InlineData(12, 3, 10, 3)]  // a clock set back changes nothing
    public void The_streak_forgives_one_missed_day(int last, int streak, int today, int after) =>
        Assert.Equal(after, DailyRecord.StreakAfter(last == 0 ? null : Day(last), streak, Day(today)));

    [Fact]
    public void Each_day_pays_once_and_every_seventh_streak_day_pays_gems()
    {
        using var world = new World();
        // Day 3 is left out, so the forgiven gap is crossed on the way to a streak of 7. ToList
        // records each win once and in order; a lazy query would record them again at every
        // assertion below.
        var wins = new[] { 1, 2, 4, 5, 6, 7, 8 }.Select(d => DailyRecord.RecordWin(Day(d))).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, wins.Select(w => w.Streak));
        // Coins start at 25 and gain 5 a streak day until they stop at 50: day 6 gives 25 + 5 x 5
        // = 50, and day 7 stays there.
        Assert.Equal(new[] { 25, 30, 35, 40, 45, 50, 50 }, wins.Select(w => w.Coins));
        Assert.Equal(DailyRecord.GemsEveryWeek, wins[^1].Gems);
        Assert.All(wins.Take(6), w => Assert.Equal(0, w.Gems));

        var again = DailyRecord.RecordWin(Day(8));
        Assert.Equal((false, 0, 0), (again.FirstWinOfTheDay, again.Coins, again.Gems));
        Assert.Equal(7, DailyRecord.Played().Count);
        // The last win is on day 8, so on day 10 only day 9 was missed and the streak stands; on
        // day 11 two days were missed and it reads 0.
        Assert.Equal(7, DailyRecord.StreakOn(Day(10)));
        Assert.Equal(0, DailyRecord.StreakOn(Day(11)));
    }

    [Theory]
    [InlineData(1, true, "+25 coins  ·  3 gems in 6 days")]
    [InlineData(5, true, "+45 coins  ·  3 gems in 2 days")]
    [InlineData(6, true, "+50 coins  ·  3 gems tomorrow")]
    [InlineData(7, true, "+50 coins  +3 gems")]
    [InlineData(8, true, "+50 coins  ·  3 gems in 6 days")]
    [InlineData(7, false, "Today's reward is already yours")]
    public void The_calendar_says_what_the_day_paid_and_how_many_days_are_left_to_the_gems(int streak, bool first, string expected)
    {
        // The days left run to the next multiple of seven: a streak of 5 leaves 2, and 8 leaves 6
        // until 14. A repeat win carries no reward, so its text ignores the streak.
        var win = first ? new DailyWin(new DateOnly(2026, 12, 25), streak, DailyRecord.CoinsFor(streak), DailyRecord.GemsFor(streak), true) : new DailyWin(new DateOnly(2026, 12, 25), streak, 0, 0, false);
        Assert.Equal(expected, _GameData.Scripts.Controllers.DailyCalendarController.RewardText(win));
    }
}
