using System.Globalization;
using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Controllers
{
    /// <summary>
    /// A place on the object that wants a bolt with one number. It shows the number in the colour
    /// of the bolts that carry it, and counts as completed from the moment a bolt is assigned.
    /// </summary>
    public class TargetPlaceController : Component
    {
        public int TargetValue;
        public TextLabel? TargetValueTMP;
        public MeshRenderer? targetMesh;
        public BoltColorSO? boltColorSO;
        public BoltController? bolt;

        public bool isTargetCompleted => bolt.Exists();

        protected override void Start() => SetUpLabel();

        /// <summary>Colours the label again from the table (after the palette changed).</summary>
        public void RefreshColor() => SetUpLabel();

        private void SetUpLabel()
        {
            if (TargetValueTMP is null)
            {
                Log.Warning("Target place has no label.", this);
                return;
            }
            TargetValueTMP.Text = TargetValue.ToString(CultureInfo.InvariantCulture);
            if (boltColorSO is null)
            {
                Log.Warning("Target place has no colour table; its label keeps its colour.", this);
                return;
            }
            TargetValueTMP.Color = boltColorSO.MaterialFor(TargetValue).GetColor(Material.MainColorProperty);
        }

        /// <summary>
        /// The number is drawn at a legible size however small the object is framed, so it can be
        /// larger than the head of the bolt screwed in over it: it goes once that bolt is in.
        /// </summary>
        public void HideLabel()
        {
            if (TargetValueTMP.Exists()) TargetValueTMP.Node.SetActive(false);
        }

        /// <summary>Scales the place in from zero (true) or out to zero (false) over 0.5 s.</summary>
        public void ShowHide(bool isShow)
        {
            if (isShow)
            {
                Node.LocalScale = Vector3.Zero;
                Node.SetActive(true);
                Node.ScaleTo(1f, 0.5f).AsZoneMotion();
            }
            else
            {
                if (!Node.ActiveInHierarchy) return;
                Node.ScaleTo(0f, 0.5f).AsZoneMotion();
            }
        }
    }
}
