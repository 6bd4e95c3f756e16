using Boltworks.Engine.Storage;

namespace _GameData.Scripts.Helpers
{
    /// <summary>
    /// The player's comfort settings, read from the preference store on every access (like the sound
    /// and music switches): game speed, the colour-blind palette, reduced motion, keeping every tap, the full-length finish.
    /// </summary>
    public static class PlayerSettings
    {
        public const string GameSpeedKey = "game_speed";
        public const string ColorBlindKey = "colorblind";
        public const string ReducedMotionKey = "reduced_motion";
        public const string KeepEveryTapKey = "keep_taps";
        public const string FullLengthFinishKey = "full_finish";

        /// <summary>The speeds offered, in percent of normal time.</summary>
        public static readonly IReadOnlyList<int> SpeedPercents = [100, 150, 200];

        /// <summary>The game's time scale: 1, 1.5 or 2. Any other stored value counts as normal speed.</summary>
        public static float GameSpeed
        {
            get
            {
                int stored = Preferences.GetInt(GameSpeedKey, 100);
                return SpeedPercents.Contains(stored) ? stored / 100f : 1f;
            }
        }

        public static bool ColorBlind => Preferences.GetInt(ColorBlindKey, 0) == 1;

        public static bool ReducedMotion => Preferences.GetInt(ReducedMotionKey, 0) == 1;

        public static bool KeepEveryTap => Preferences.GetInt(KeepEveryTapKey, 0) == 1;

        /// <summary>True when the player wants a decided level's end played at its full length, not hurried.</summary>
        public static bool FullLengthFinish => Preferences.GetInt(FullLengthFinishKey, 0) == 1;

        /// <summary>The next speed in the list after the current one (back to normal after the fastest); stored.</summary>
        public static float CycleSpeed()
        {
            int current = (int)MathF.Round(GameSpeed * 100f);
            int index = (SpeedPercents.ToList().IndexOf(current) + 1) % SpeedPercents.Count;
            Preferences.SetInt(GameSpeedKey, SpeedPercents[index]);
            return SpeedPercents[index] / 100f;
        }

        public static bool Toggle(string key)
        {
            bool on = Preferences.GetInt(key, 0) != 1;
            Preferences.SetInt(key, on ? 1 : 0);
            return on;
        }

        /// <summary>"1x", "1.5x", "2x".</summary>
        public static string SpeedLabel(float speed) =>
            speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "x";
    }
}
