using System.Text.Json.Nodes;

namespace _GameData.Scripts.Helpers
{
    /// <summary>What the player's workshop runs have come to: the best run, how many runs, every board won.</summary>
    public readonly record struct WorkshopStanding(int BestRun, int Runs, int BoardsWon);

    /// <summary>
    /// The endless workshop's record in the save's "workshop" section:
    /// <c>{ "best": 7, "runs": 4, "boards": 15 }</c>. The best run (boards won before a loss) is
    /// stored as each board is won, so a run the player walks away from, or a game killed in the
    /// middle of one, keeps what it reached.
    /// </summary>
    public static class WorkshopRecord
    {
        public static readonly SaveSection Section = new("workshop");

        /// <summary>A board won pays as a win along the list does (a base and a share per stage of its object), and more the further the run has come.</summary>
        public const int BaseCoins = 10, CoinsPerStage = 5, CoinsPerBoardBefore = 2, MostBoardsCounted = 10;

        /// <summary>The coins board <paramref name="board"/> of a run pays when its object has <paramref name="stages"/> stages.</summary>
        public static int CoinsFor(int board, int stages) =>
            BaseCoins + CoinsPerStage * Math.Max(0, stages) + CoinsPerBoardBefore * Math.Clamp(board - 1, 0, MostBoardsCounted);

        public static WorkshopStanding Standing
        {
            get
            {
                var content = Section.Read();
                return new WorkshopStanding(Count(content, "best"), Count(content, "runs"), Count(content, "boards"));
            }
        }

        /// <summary>A run begins: counted once, before its first board.</summary>
        public static void RecordRunStarted()
        {
            var content = Section.Read();
            content["runs"] = Saturated(Count(content, "runs"));
            Section.Write(content);
        }

        /// <summary>A board won as the <paramref name="wonInRun"/>th of its run; true when that makes a new best run.</summary>
        public static bool RecordBoardWon(int wonInRun)
        {
            var content = Section.Read();
            int best = Count(content, "best");
            bool newBest = wonInRun > best;
            if (newBest) content["best"] = wonInRun;
            content["boards"] = Saturated(Count(content, "boards"));
            Section.Write(content);
            return newBest;
        }

        /// <summary>Drops entries that are not a count (a string, a negative number), naming them once.</summary>
        public static void Repair(object? context = null) => Section.Repair((key, value) => key switch
        {
            "best" or "runs" or "boards" => value is JsonValue v && v.TryGetValue(out int n) && n >= 0,
            _ => true,
        }, context);

        private static int Count(JsonObject content, string key) => SaveSection.IntOf(content, key) is int n and >= 0 ? n : 0;

        private static int Saturated(int count) => count == int.MaxValue ? count : count + 1;
    }
}
