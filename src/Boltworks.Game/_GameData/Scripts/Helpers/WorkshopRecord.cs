using System.Text.Json.Nodes;

namespace _GameData.Scripts.Helpers
{
    /// <summary>What the player's workshop runs have come to: the best run, how many runs, every board won.</summary>
    public readonly record struct WorkshopStanding(int BestRun, int Runs, int BoardsWon);

    /// <summary>A run under way: the boards it has won, the coins they paid, its seed and the last board's object (drawn again last).</summary>
    public readonly record struct WorkshopRun(int Won, int Coins, int Seed, string? PreviousTemplate);

    /// <summary>
    /// The endless workshop's record in the save's "workshop" section:
    /// <c>{ "best": 7, "runs": 4, "boards": 15, "run": { "won": 3, "coins": 96, "seed": 1234567, "previous": "Level05" } }</c>.
    /// The best run (boards won before a loss) is stored as each board is won, and with it the run
    /// under way, so a run the player walks away from, quits, or a game killed in the middle of
    /// one, keeps what it reached and goes on from its next board. A loss or a new run clears "run".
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

        /// <summary>The run under way as the save keeps it; null when there is none (none begun, or the last one lost).</summary>
        public static WorkshopRun? Run => RunOf(Section.Read()["run"]);

        /// <summary>A run begins: counted once, before its first board; a run left part way is given up.</summary>
        public static void RecordRunStarted()
        {
            var content = Section.Read();
            content["runs"] = Saturated(Count(content, "runs"));
            content.Remove("run");
            Section.Write(content);
        }

        /// <summary>
        /// A board won as the <paramref name="wonInRun"/>th of its run, and the run as it stands
        /// after it (<paramref name="run"/>), in one write; true when that makes a new best run.
        /// </summary>
        public static bool RecordBoardWon(int wonInRun, WorkshopRun? run = null)
        {
            var content = Section.Read();
            int best = Count(content, "best");
            bool newBest = wonInRun > best;
            if (newBest) content["best"] = wonInRun;
            content["boards"] = Saturated(Count(content, "boards"));
            if (run is { } r)
            {
                var entry = new JsonObject { ["won"] = r.Won, ["coins"] = r.Coins, ["seed"] = r.Seed };
                if (r.PreviousTemplate is { } previous) entry["previous"] = previous;
                content["run"] = entry;
            }
            Section.Write(content);
            return newBest;
        }

        /// <summary>A run lost: nothing is left to go on with.</summary>
        public static void RecordRunEnded()
        {
            var content = Section.Read();
            if (content.Remove("run")) Section.Write(content);
        }

        /// <summary>The run an entry holds: a board or more won, the coins (0 or more), a seed, and the last object's name if any; null for anything else.</summary>
        private static WorkshopRun? RunOf(JsonNode? entry)
        {
            if (entry is not JsonObject run || SaveSection.IntOf(run, "won") is not (int won and > 0)
                || SaveSection.IntOf(run, "coins") is not (int coins and >= 0) || SaveSection.IntOf(run, "seed") is not int seed) return null;
            string? previous = null;
            if (run["previous"] is { } named && !(named is JsonValue v && v.TryGetValue(out previous))) return null;
            return new WorkshopRun(won, coins, seed, previous);
        }

        /// <summary>Drops entries that are not a count (a string, a negative number), naming them once.</summary>
        public static void Repair(object? context = null) => Section.Repair((key, value) => key switch
        {
            "best" or "runs" or "boards" => value is JsonValue v && v.TryGetValue(out int n) && n >= 0,
            "run" => RunOf(value) is not null,
            _ => true,
        }, context);

        private static int Count(JsonObject content, string key) => SaveSection.IntOf(content, key) is int n and >= 0 ? n : 0;

        private static int Saturated(int count) => count == int.MaxValue ? count : count + 1;
    }
}
