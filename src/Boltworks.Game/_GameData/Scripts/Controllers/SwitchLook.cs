using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// Colours an on/off switch by what its label says, so "ON" and "OFF" read at a glance: the
    /// switch's image takes <see cref="onColor"/> while the label reads <see cref="onText"/>, else
    /// <see cref="offColor"/>. The label stays the one truth; whoever writes it needs no other call.
    /// </summary>
    public class SwitchLook : Component
    {
        public UiLabel? label;
        public UiImage? image;
        public string onText = "ON";
        public Color onColor = new(0.37f, 0.70f, 0.54f, 1f);
        public Color offColor = new(0.42f, 0.46f, 0.53f, 1f);

        protected override void OnEnable() => Apply();

        protected override void LateUpdate() => Apply();

        private void Apply()
        {
            if (label is null || image is null) return;
            image.Color = label.Text == onText ? onColor : offColor;
        }
    }
}
