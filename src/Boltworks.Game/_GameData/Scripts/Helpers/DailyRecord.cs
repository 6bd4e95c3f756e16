using System.Globalization;
using System.Text.Json.Nodes;

namespace _GameData.Scripts.Helpers
{
    /// <summary>What a daily win earned: the streak it makes, its reward, and whether the day was new.</summary>
    public sealed record DailyWin(DateOnly Day, int Streak, int Coins, int Gems, bool FirstWinOfTheDay);

    /// <summary>
    /// The days the daily puzzle was won and the streak, in the save's "daily" section:
    /// <c>{ "played": ["2026-12-24", "2026-12-25"], "streak": 2, "last": "2026-12-25" }</c>.
    /// A streak grows by one for each day won after the last; one missed day between two won days
    /// is forgiven, two break it. Each day pays once: its first win.
    /// </summary>
    public static class DailyRecord
    {
        public static readonly SaveSection Section = new("daily");
        private const string DayFormat = "yyyy-MM-dd";

        public const int BaseCoins = 20;
        public const int CoinsPerStreakDay = 5;
        public const int MostStreakCoinDays = 6;
        /// <summary>Every seventh day of a streak pays gems as well.</summary>
        public const int GemsEveryWeek = 3;

        public static int CoinsFor(int streak) => BaseCoins + CoinsPerStreakDay * Math.Min(Math.Max(streak, 1), MostStreakCoinDays);

        public static int GemsFor(int streak) => streak > 0 && streak % 7 == 0 ? GemsEveryWeek : 0;

        /// <summary>The streak after a win on <paramref name="day"/> when the last win was on <paramref name="last"/>.</summary>
        public static int StreakAfter(DateOnly? last, int streak, DateOnly day)
        {
            if (last is not { } before) return 1;
            int gap = day.DayNumber - before.DayNumber;
            return gap switch
            {
                <= 0 => Math.Max(streak, 1), // the same day again (or a clock set back): nothing changes
                1 or 2 => streak + 1,         // the next day, or one missed day forgiven
                _ => 1,
            };
        }

        public static IReadOnlySet<DateOnly> Played() =>
            Section.Read()["played"] is JsonArray days ? days.Select(ParseDay).OfType<DateOnly>().ToHashSet() : new HashSet<DateOnly>();

        public static int Streak => SaveSection.IntOf(Section.Read(), "streak") ?? 0;

        /// <summary>The streak as it stands on <paramref name="today"/>: kept while today or the day after a forgiven gap may still extend it.</summary>
        public static int StreakOn(DateOnly today)
        {
            var content = Section.Read();
            if (ParseDay(content["last"]) is not { } last) return 0;
            return today.DayNumber - last.DayNumber <= 2 ? SaveSection.IntOf(content, "streak") ?? 0 : 0;
        }

        /// <summary>Notes a daily win on <paramref name="day"/> and says what it earned (nothing for a day already won).</summary>
        public static DailyWin RecordWin(DateOnly day)
        {
            var content = Section.Read();
            var played = content["played"] as JsonArray ?? new JsonArray();
            var days = played.Select(ParseDay).OfType<DateOnly>().ToHashSet();
            int streak = SaveSection.IntOf(content, "streak") ?? 0;
            if (days.Contains(day)) return new DailyWin(day, Math.Max(streak, 1), 0, 0, false);
            streak = StreakAfter(ParseDay(content["last"]), streak, day);
            played.Add(day.ToString(DayFormat, CultureInfo.InvariantCulture));
            content["played"] = played;
            content["streak"] = streak;
            if (ParseDay(content["last"]) is not { } last || day > last) content["last"] = day.ToString(DayFormat, CultureInfo.InvariantCulture);
            Section.Write(content);
            return new DailyWin(day, streak, CoinsFor(streak), GemsFor(streak), true);
        }

        /// <summary>Drops entries that cannot be read (a day that is no date, a streak that is no number).</summary>
        public static void Repair(object? context = null) => Section.Repair((key, value) => key switch
        {
            "played" => value is JsonArray a && a.All(d => ParseDay(d) is not null),
            "streak" => value is JsonValue v && v.TryGetValue(out int n) && n >= 0,
            "last" => ParseDay(value) is not null,
            _ => true,
        }, context);

        private static DateOnly? ParseDay(JsonNode? node) =>
            node is JsonValue v && v.TryGetValue(out string? text) &&
            DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
    }
}
