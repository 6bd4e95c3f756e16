using _GameData.Scripts.Helpers;
using Boltworks.Engine;
using Boltworks.Engine.Ui;
using Orvane.VeskAudio;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The comfort rows of the settings panel: game speed (1x, 1.5x, 2x through the time scale; the
    /// rules and their order are the same at every speed), the colour-blind palette, reduced motion,
    /// keeping every tap and the full-length finish. Each button press stores the choice at once and shows it.
    /// </summary>
    public class PlayerSettingsController : Component
    {
        public UiLabel? speedLabel;
        public UiLabel? colorBlindLabel;
        public UiLabel? reducedMotionLabel;
        public UiLabel? keepTapsLabel;
        public UiLabel? fullFinishLabel;

        protected override void Awake()
        {
            ApplySpeed();
            RefreshLabels();
        }

        protected override void OnEnable() => Managers.EventManager.OnLevelBuilt += OnLevelBuilt;

        protected override void OnDisable() => Managers.EventManager.OnLevelBuilt -= OnLevelBuilt;

        // A level's bolts come with the main table's colours; with the colour-blind palette on,
        // each new level is painted from it before it is first drawn.
        private void OnLevelBuilt()
        {
            if (PlayerSettings.ColorBlind) Repaint();
        }

        public void CycleSpeed()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            PlayerSettings.CycleSpeed();
            ApplySpeed();
            RefreshLabels();
        }

        public void ToggleColorBlind()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            PlayerSettings.Toggle(PlayerSettings.ColorBlindKey);
            Repaint();
            RefreshLabels();
        }

        private void Repaint()
        {
            foreach (var bolt in World.FindObjectsOfType<BoltController>(includeInactive: true)) bolt.RefreshColor();
            foreach (var place in World.FindObjectsOfType<TargetPlaceController>(includeInactive: true)) place.RefreshColor();
        }

        public void ToggleReducedMotion()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            PlayerSettings.Toggle(PlayerSettings.ReducedMotionKey);
            RefreshLabels();
        }

        public void ToggleKeepTaps()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            PlayerSettings.Toggle(PlayerSettings.KeepEveryTapKey);
            RefreshLabels();
        }

        public void ToggleFullLengthFinish()
        {
            VeskAudio.Play(VeskAudio.lib?.buttonPress);
            PlayerSettings.Toggle(PlayerSettings.FullLengthFinishKey);
            RefreshLabels();
        }

        private void ApplySpeed() => World.Time.TimeScale = PlayerSettings.GameSpeed;

        private void RefreshLabels()
        {
            if (speedLabel.Exists()) speedLabel.Text = PlayerSettings.SpeedLabel(PlayerSettings.GameSpeed);
            if (colorBlindLabel.Exists()) colorBlindLabel.Text = OnOff(PlayerSettings.ColorBlind);
            if (reducedMotionLabel.Exists()) reducedMotionLabel.Text = OnOff(PlayerSettings.ReducedMotion);
            if (keepTapsLabel.Exists()) keepTapsLabel.Text = OnOff(PlayerSettings.KeepEveryTap);
            if (fullFinishLabel.Exists()) fullFinishLabel.Text = OnOff(PlayerSettings.FullLengthFinish);
        }

        private static string OnOff(bool on) => on ? SettingsController.OnText : SettingsController.OffText;
    }
}
