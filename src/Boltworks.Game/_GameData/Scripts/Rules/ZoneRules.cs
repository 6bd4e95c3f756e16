namespace _GameData.Scripts.Rules
{
    /// <summary>A dock bolt and the open target place it fills: indices into what <see cref="ZoneRules.FindMatch"/> was given.</summary>
    public readonly record struct ZoneMatch(int Bolt, int Place)
    {
        public static readonly ZoneMatch None = new(-1, -1);

        public bool Found => Bolt >= 0;
    }

    /// <summary>What the zone does after a screwing, by the state of its current stage.</summary>
    public enum StageStep
    {
        /// <summary>A place of the stage is still open: the stage stays.</summary>
        Stay,

        /// <summary>The stage is complete and another follows: it is posed next.</summary>
        NextStage,

        /// <summary>The last stage is complete: the showcase plays and the level is won.</summary>
        Showcase,
    }

    /// <summary>
    /// The target zone's decisions, over numbers alone, so the game's zone and the level kit's
    /// board model take them from one place. Target places are read as the numbers they want, in
    /// the zone's order (stage order, then each stage's list order).
    /// </summary>
    public static class ZoneRules
    {
        /// <summary>
        /// Which dock bolt fills which open place: the first bolt of <paramref name="dockBolts"/>
        /// (slot order) that some place of <paramref name="openPlaces"/> wants, and the first such
        /// place. The dock's order decides before the places' order; a place of a stage that has
        /// not begun takes part like any other.
        /// </summary>
        public static ZoneMatch FindMatch(ReadOnlySpan<int> dockBolts, ReadOnlySpan<int> openPlaces)
        {
            // A place wants a number of 1 or more, so a slot that holds no readable bolt matches none.
            for (int bolt = 0; bolt < dockBolts.Length; bolt++)
            {
                int place = openPlaces.IndexOf(dockBolts[bolt]);
                if (place >= 0) return new ZoneMatch(bolt, place);
            }
            return ZoneMatch.None;
        }

        /// <summary>
        /// The completion check after a screwing: a stage with an open place stays; a complete
        /// stage gives way to the next, or, when it is the last, to the showcase.
        /// </summary>
        public static StageStep AfterScrewing(int openPlacesInStage, int stageIndex, int stageCount)
        {
            if (openPlacesInStage > 0) return StageStep.Stay;
            return stageIndex == stageCount - 1 ? StageStep.Showcase : StageStep.NextStage;
        }

        /// <summary>The level is won by the match that leaves no place of any stage open.</summary>
        public static bool IsObjectComplete(int openPlaces) => openPlaces == 0;

        /// <summary>
        /// The stage the zone shows once it is at rest, from the count of open places in each
        /// stage: the first stage with an open place, or the last one when every place is filled.
        /// </summary>
        public static int StageAtRest(ReadOnlySpan<int> openPlacesByStage)
        {
            for (int stage = 0; stage < openPlacesByStage.Length; stage++)
                if (openPlacesByStage[stage] > 0) return stage;
            return Math.Max(0, openPlacesByStage.Length - 1);
        }
    }
}
