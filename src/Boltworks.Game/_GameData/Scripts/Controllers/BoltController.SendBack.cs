using System.Numerics;
using _GameData.Scripts.Managers;
using Boltworks.Engine;
using Boltworks.Engine.Tweening;

namespace _GameData.Scripts.Controllers
{
    /// <summary>The way back from the dock to the front of the bolt's column (the send-back booster).</summary>
    public partial class BoltController
    {
        private Node? _homeParent;
        private Quaternion _homeRotation = Quaternion.Identity;
        private bool _homeKnown;

        /// <summary>Remembers where the bolt stands in the board (its parent and turn), before it ever leaves.</summary>
        private void RememberHome()
        {
            if (_homeKnown) return;
            _homeKnown = true;
            _homeParent = Node.Parent;
            _homeRotation = Node.LocalRotation;
        }

        /// <summary>
        /// Leaves its dock slot and stands again at <paramref name="front"/>, the front place of its
        /// column, in front of <paramref name="behind"/> (the column's front until now, or none): it
        /// unscrews out of the slot, hops over to the board and turns back into the board's pose.
        /// Lasts <paramref name="duration"/>; the slot is free at once.
        /// </summary>
        public void GoBackToColumn(Vector3 front, BoltController? behind, float duration)
        {
            currentDockSlot?.SetHasBolt(false);
            currentDockSlot = null;
            isOnDock = false;
            SetHighlight(false);
            lowerNeighbor = null;
            upperNeighbor = behind;
            if (behind is not null) behind.lowerNeighbor = this;

            Node.SetParent(_homeKnown && _homeParent.Exists() ? _homeParent : InventoryManager.instance?.Node, keepWorldPose: true);
            float pull = duration * 0.3f, hop = duration - pull;
            var sequence = Tween.Sequence().AsBoltMotion();
            sequence.Append(Node.MoveTo(Node.Position + new Vector3(0, 0, -1.2f), pull).SetEase(Ease.OutSine));
            sequence.Join(Node.TurnBy(new Vector3(0, 0, 360), pull, Space.Self).SetEase(Ease.OutSine));
            sequence.Append(Node.JumpTo(front, 1.5f, 1, hop).SetEase(Ease.InOutSine));
            sequence.Join(Node.LocalRotateTo(_homeRotation, hop).SetEase(Ease.InOutSine));
            sequence.Join(Node.ScaleTo(new Vector3(defaultScale), hop).SetEase(Ease.InOutSine));
        }
    }
}
