using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Ui;
using Orvane.VeskTween;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// The win card's stars: three star shapes, what this win earned ("Won in 10 taps: 2 stars")
    /// and the rule in words ("3 stars: 9 taps or fewer. 2 stars: 12 or fewer."). The stars fill
    /// as soon as the star manager has judged the win; without a rater the block is left out.
    /// </summary>
    public class WinStarsController : Component
    {
        public StarManager? starManager;
        /// <summary>The block of stars and words, hidden when wins are not starred.</summary>
        public Node? block;
        public List<UiImage> stars = new();
        public UiLabel? resultLabel;
        public UiLabel? ruleLabel;
        public Color earnedColor = new(1f, 0.79f, 0.24f, 1f);
        public Color unearnedColor = new(0.85f, 0.82f, 0.77f, 1f);
        public float popDuration = 0.3f;
        public float popStagger = 0.15f;

        public const string JudgingText = "Counting the taps...";

        private StarResult? _shown;

        protected override void OnEnable()
        {
            _shown = null;
            var manager = Manager();
            if (block.Exists()) block.SetActive(manager is not null && manager.CanRate);
            foreach (var star in stars)
            {
                if (!star.Exists()) continue;
                star.Color = unearnedColor;
                star.Node.LocalScale = Vector3.One;
            }
            if (resultLabel.Exists()) resultLabel.Text = JudgingText;
            if (ruleLabel.Exists()) ruleLabel.Text = "";
            Refresh();
        }

        protected override void Update() => Refresh();

        private void Refresh()
        {
            var result = Manager()?.LastResult;
            if (result is null || ReferenceEquals(result, _shown)) return;
            _shown = result;
            if (resultLabel.Exists())
                resultLabel.Text = Helpers.StarThresholds.ResultText(result.Taps, result.Stars) + (result.IsNewBest && result.BestBefore is not null ? " (a new best)" : "");
            if (ruleLabel.Exists()) ruleLabel.Text = result.Thresholds.RuleText;
            for (int i = 0; i < stars.Count; i++)
            {
                var star = stars[i];
                if (!star.Exists() || i >= result.Stars) continue;
                star.Color = earnedColor;
                star.Node.LocalScale = Vector3.Zero;
                star.Node.TweenLocalScale(Vector3.One, popDuration, i * popStagger).SetCurve(VeskCurves.Bounce);
            }
        }

        private StarManager? Manager() => starManager.Exists() ? starManager : World.FindObjectOfType<StarManager>();
    }
}
