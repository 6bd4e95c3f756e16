using System.Globalization;
using Boltworks.Engine;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// How many taps a win may take for three and for two stars; any win earns one. Made from the
    /// level's par, the fewest taps that win it (the level kit's search), so the rule is the same
    /// for every player and every board, the daily's and the workshop's included.
    /// </summary>
    public sealed record StarThresholds(int Par, int ThreeStarTaps, int TwoStarTaps)
    {
        /// <summary>
        /// Three stars within a quarter of the par over it (at least 2 taps of slack), two within
        /// three quarters (at least 5): slack grows with the level, so a long level is not won by
        /// perfection alone, and a short one still asks for care.
        /// </summary>
        public static StarThresholds FromPar(int par)
        {
            par = Math.Max(1, par);
            return new StarThresholds(par, par + Math.Max(2, par / 4), par + Math.Max(5, par * 3 / 4));
        }

        /// <summary>1 to 3 stars for a win in <paramref name="taps"/> taps.</summary>
        public int StarsFor(int taps) => taps <= ThreeStarTaps ? 3 : taps <= TwoStarTaps ? 2 : 1;

        /// <summary>The rule in words, as the win card states it.</summary>
        public string RuleText =>
            string.Format(CultureInfo.InvariantCulture, "3 stars: {0} taps or fewer. 2 stars: {1} or fewer.", ThreeStarTaps, TwoStarTaps);

        /// <summary>What this win earned, in words: the taps and the stars.</summary>
        public static string ResultText(int taps, int stars) =>
            string.Format(CultureInfo.InvariantCulture, "Won in {0} tap{1}: {2} star{3}", taps, taps == 1 ? "" : "s", stars, stars == 1 ? "" : "s");
    }

    /// <summary>
    /// Works out a built level's star thresholds (the level kit's search, in the desktop app), off
    /// the main thread. The game registers none itself: without one, wins are not starred.
    /// </summary>
    public interface IStarRater
    {
        /// <summary>The thresholds of the board as it stands now (read at once); null, after saying why, when it cannot be read or solved.</summary>
        Task<StarThresholds?> RateAsync(Node levelRoot, Action<string> problem, CancellationToken cancel);
    }
}
