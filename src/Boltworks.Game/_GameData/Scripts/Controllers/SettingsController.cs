using Boltworks.Engine;
using Boltworks.Engine.Storage;
using Boltworks.Engine.Ui;
using Boltworks.Game.Analytics;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The settings panel, on the panel's own node: sound and music switches with "ON" / "OFF"
    /// labels, the privacy view and close. The switches live in the preference store under "sound"
    /// and "music": 1 means on, a missing key too, any other value off. Every operation is bound to
    /// a button in the scene. While the panel shows, its backdrop takes every press, so the board
    /// gets no taps; the game's time runs on (nothing in a level races a clock).
    /// </summary>
    public partial class SettingsController : Component
    {
        public const string SoundKey = "sound";
        public const string MusicKey = "music";
        public const string OnText = "ON";
        public const string OffText = "OFF";

        public UiLabel? soundToggle;
        public UiLabel? musicToggle;
        public VeskAudio? audioReactor;

        /// <summary>True when the store holds 1 under <paramref name="option"/>; an absent key reads as 1.</summary>
        public static bool GetValue(string option) => Preferences.GetInt(option, 1) == 1;

        private static void SetValue(string option, bool value) => Preferences.SetInt(option, value ? 1 : 0);

        /// <summary>Flips a switch: 0 when it read 1, 1 for anything else. Returns the new state.</summary>
        private static bool ToggleValue(string option)
        {
            bool isOn = !GetValue(option);
            SetValue(option, isOn);
            return isOn;
        }

        private static string TextFor(bool isOn) => isOn ? OnText : OffText;

        public void ShowPanel()
        {
            PlayButton();
            Node.SetActive(true);
            SetLabel(soundToggle, GetValue(SoundKey));
            SetLabel(musicToggle, GetValue(MusicKey));
        }

        public void OnSoundPressed()
        {
            // Before the switch changes: heard when sound was on, silent when it was off.
            PlayButton();
            SetLabel(soundToggle, ToggleValue(SoundKey));
            if (HasAudioHost()) audioReactor!.OnSoundToggled();
        }

        public void OnMusicPressed()
        {
            PlayButton();
            SetLabel(musicToggle, ToggleValue(MusicKey));
            if (HasAudioHost()) audioReactor!.OnMusicToggled();
        }

        public void OnPrivacyPressed()
        {
            AnalyticsReports.OpenPrivacySettings();
            PlayButton();
        }

        public void OnClosePressed()
        {
            PlayButton();
            Node.SetActive(false);
        }

        private static void PlayButton() => VeskAudio.Play(VeskAudio.lib?.buttonPress);

        private static void SetLabel(UiLabel? label, bool isOn)
        {
            if (label is not null) label.Text = TextFor(isOn);
        }

        private bool _reportedNoHost;

        // The switch is stored either way; without a host it takes effect at the next start.
        private bool HasAudioHost()
        {
            if (audioReactor.Exists()) return true;
            if (!_reportedNoHost)
            {
                _reportedNoHost = true;
                Log.Error("The settings panel has no audio host; a switch takes effect at the next start.", this);
            }
            return false;
        }
    }
}
