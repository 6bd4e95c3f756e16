namespace _GameData.Scripts.Rules
{
    /// <summary>
    /// The board rules a bolt or the dock may carry, decided over plain numbers. The bolts and the
    /// dock ask here; the solver's model asks the same functions, so the game and the level kit can
    /// never disagree about when a bolt may be taken or how many slots a dock has.
    /// </summary>
    public static class BoltRules
    {
        /// <summary>The rules' names, as level reports and the worlds file write them.</summary>
        public const string Hidden = "hidden", Padlock = "padlock", Ice = "ice", ShortDock = "short-dock";

        /// <summary>Every rule's name, in the order the worlds introduce them.</summary>
        public static readonly IReadOnlyList<string> Names = [Hidden, Padlock, Ice, ShortDock];

        /// <summary>The most merges a bolt's ice can ask for.</summary>
        public const int MaxIce = 3;

        /// <summary>The most dock slots a level may close.</summary>
        public const int MaxClosedSlots = 4;

        /// <summary>A dock needs three open slots to merge at all.</summary>
        public const int FewestOpenSlots = 3;

        /// <summary>
        /// True while a frozen bolt still wears ice: it was frozen under <paramref name="ice"/>
        /// layers and each merge in the dock since the level began melts one.
        /// </summary>
        public static bool IsFrozen(int ice, int mergesSoFar) => ice > mergesSoFar;

        /// <summary>Layers of ice left after <paramref name="mergesSoFar"/> merges.</summary>
        public static int IceLeft(int ice, int mergesSoFar) => Math.Max(0, ice - mergesSoFar);

        /// <summary>
        /// True while a padlock still holds: <paramref name="padlock"/> is the number it waits for
        /// (0: no padlock) and <paramref name="claimedOfThatNumber"/> how many bolts of that number
        /// the object has taken from the dock so far.
        /// </summary>
        public static bool IsPadlocked(int padlock, int claimedOfThatNumber) => padlock > 0 && claimedOfThatNumber == 0;

        /// <summary>True when a bolt at the front of its column may be taken into the dock.</summary>
        public static bool CanTake(int padlock, int claimedOfPadlockNumber, int ice, int mergesSoFar) =>
            !IsPadlocked(padlock, claimedOfPadlockNumber) && !IsFrozen(ice, mergesSoFar);

        /// <summary>True when the board shows the bolt's number: always, unless it is a hidden bolt not yet in the dock.</summary>
        public static bool ShowsNumber(bool hidden, bool reachedDock) => !hidden || reachedDock;

        /// <summary>
        /// True when the board is held fast: bolts are left (<paramref name="frontsLeft"/> columns
        /// have a front bolt) and a rule holds every one of those fronts. Asked once the dock has
        /// settled, when no merge or claim can come to open one: the level is lost.
        /// </summary>
        public static bool IsHeldFast(int frontsLeft, int frontsHeld) => frontsLeft > 0 && frontsHeld == frontsLeft;

        /// <summary>The dock's size: its authored slots less the closed ones.</summary>
        public static int OpenSlots(int authoredSlots, int closedSlots) => Math.Max(0, authoredSlots - closedSlots);
    }
}
