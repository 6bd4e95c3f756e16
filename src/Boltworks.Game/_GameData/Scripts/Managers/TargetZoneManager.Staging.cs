using System.Numerics;
using _GameData.Scripts.Controllers;
using _GameData.Scripts.Helpers;
using _GameData.Scripts.Rules;
using Boltworks.Engine;
using Boltworks.Engine.Mathematics;
using Boltworks.Engine.Tweening;
using Orvane.VeskTween;

namespace _GameData.Scripts.Managers
{
    // The object's stages: when a stage is complete, the next one is posed (the object turns to
    // it, its meshes fly in, its places show); after the last, the showcase. Fields live in
    // TargetZoneManager.cs.
    public partial class TargetZoneManager
    {
        // ---- F. stages --------------------------------------------------------------------------

        private void CheckShouldChangeState()
        {
            if (objectData is null) return;
            int open = 0;
            foreach (var place in _currentState.stateTargetPlaces ?? NoPlaces)
                if (place is not null && !place.isTargetCompleted) open++;
            switch (ZoneRules.AfterScrewing(open, currentStateIndex, objectData.states.Count))
            {
                case StageStep.Showcase: FinishAsWon(); break;
                case StageStep.NextStage: ChangeNextState(); break;
            }
        }

        // The showcase and the win run once, however many final-stage bolts were waiting.
        private void FinishAsWon()
        {
            if (_showcaseStarted || _lost) return;
            _showcaseStarted = true;
            Showcase(() => GameStateManager.FinishLevel(false));
        }

        private void ChangeNextState()
        {
            if (objectData is null) return;
            currentStateIndex += 1;
            if (currentStateIndex >= objectData.states.Count) return;
            _currentState = objectData.states[currentStateIndex];
            SetState();
        }

        /// <summary>
        /// A stage whose places were all assigned and screwed in before it began would never see
        /// a completion check (they run at the end of a screwing), and the level would stall. Such
        /// a stage completes once its pose has played.
        /// </summary>
        private void CompleteIfFilledBeforeItBegan(int stageIndex)
        {
            if (stageIndex != currentStateIndex || objectData is null) return;
            foreach (var place in _currentState.stateTargetPlaces ?? NoPlaces)
            {
                if (place is null) continue;
                if (!place.isTargetCompleted || AssemblyQueue.Contains(place) || place == _placeBeingScrewed) return;
            }
            CheckShouldChangeState();
        }

        // ---- G. posing a stage ------------------------------------------------------------------

        private void SetState()
        {
            if (lastState == currentStateIndex || objectData is null) return;
            int q = AssemblyQueue.Count;
            float d = 0.5f / (0.25f * q + 1f);
            lastState = currentStateIndex;
            var root = objectData.Node;
            var state = _currentState;
            var sequence = Tween.Sequence().AsZoneMotion();
            if (currentStateIndex != 0)
            {
                sequence.Append(root.LocalMoveTo(objectData.defaultPos, d).SetEase(Ease.InOutSine));
                sequence.Join(root.LocalRotateTo(state.rotation, d).SetEase(Ease.InOutSine));
                sequence.Join(root.ScaleTo(objectData.defaultScale, d).SetEase(Ease.InOutSine).OnComplete(RevealStage));
            }
            else
            {
                sequence.Append(root.LocalMoveTo(objectData.defaultPos, d).SetEase(Ease.InOutSine));
                sequence.Join(root.LocalRotateTo(objectData.defaultRot, d).SetEase(Ease.InOutSine));
                sequence.Join(root.ScaleTo(objectData.defaultScale, d).SetEase(Ease.InOutSine));
                sequence.Append(root.LocalRotateTo(state.rotation, d).SetEase(Ease.InOutSine));
                sequence.Join(root.ScaleTo(objectData.defaultScale, d).SetEase(Ease.InOutSine).OnComplete(RevealStage));
            }
            sequence.AppendInterval(0.75f);
            sequence.Append(root.LocalMoveTo(state.position, d).SetEase(Ease.InOutSine));
            sequence.Join(root.ScaleTo(state.scale, d).SetEase(Ease.InOutSine));
            int stageIndex = currentStateIndex;
            sequence.OnComplete(() => CompleteIfFilledBeforeItBegan(stageIndex));
        }

        private void RevealStage()
        {
            var meshes = _currentState.stateMeshes ?? NoMeshes;
            foreach (var mesh in meshes)
            {
                if (!mesh.Exists()) continue;
                var meshNode = mesh.Node;
                meshNode.SetActive(true);
                var jumpDirection = MathUtil.SafeNormalize(meshNode.LocalPosition) * 0.25f;
                meshNode.LocalMoveTo(Vector3.Zero, 0.5f).SetEase(Ease.InSine).AsZoneMotion().OnComplete(() =>
                {
                    if (!meshNode.Exists()) return;
                    EffectsManager.Play(EffectsManager.instance?.stagePuff, meshNode.Position);
                    var hop = meshNode.LocalMoveTo(jumpDirection, 0.2f).AsZoneMotion();
                    if (VeskCurves.Jump is { } jump) hop.SetEase(jump);
                });
            }
            var places = _currentState.stateTargetPlaces ?? NoPlaces;
            float delay = meshes.Count > 0 ? 0.7f : 0.05f;
            Tween.DelayedCall(delay, () =>
            {
                foreach (var place in places) if (place.Exists()) place.ShowHide(true);
            }, ignoreTimeScale: true).AsZoneMotion();
        }

        /// <summary>
        /// Puts the first stage where its pose leaves it, at once: the object at the stage's place
        /// and turn, its parts in place, its sockets shown. For a board played the moment it is
        /// shown (the daily, a workshop board, a replay from the map): a level of the list poses
        /// behind its start card, these have none, so the pose (over two seconds in which the
        /// object's parts are still coming and no bolt is screwed in) would play in front of the
        /// player. Does nothing once the first stage has had a bolt or is no longer the one shown.
        /// </summary>
        public void PoseFirstStageAtOnce()
        {
            if (objectData is null || objectData.states.Count == 0 || currentStateIndex != 0 || lastState != 0) return;
            if (_showcaseStarted || _lost || AssemblyQueue.Count > 0 || _placeBeingScrewed is not null) return;
            // Every motion of the zone: the pose, the reveal's, and what a level taken down just
            // before left running (a pause or a delayed call has no node to end with), which would
            // hold the waiting line as the pose did.
            Tween.Kill(BoardActivity.ZoneMotionId);
            var root = objectData.Node;
            var state = _currentState;
            root.LocalPosition = state.position;
            root.LocalRotation = Quaternion.Normalize(state.rotation);
            root.LocalScale = new Vector3(state.scale);
            foreach (var mesh in state.stateMeshes ?? NoMeshes)
            {
                if (!mesh.Exists()) continue;
                mesh.Node.SetActive(true);
                mesh.Node.LocalPosition = Vector3.Zero;
            }
            foreach (var place in state.stateTargetPlaces ?? NoPlaces)
            {
                if (!place.Exists()) continue;
                place.Node.LocalScale = Vector3.One;
                place.Node.SetActive(true);
            }
        }

        // ---- H. showcase ------------------------------------------------------------------------

        public void Showcase(Action? onComplete)
        {
            if (objectData is null) return;
            var root = objectData.Node;
            var sequence = Tween.Sequence();
            sequence.Append(root.LocalMoveTo(objectData.defaultPos, 1f).SetEase(Ease.InOutSine));
            sequence.Join(root.LocalRotateTo(objectData.defaultRot, 1f).SetEase(Ease.InOutSine));
            sequence.Join(root.ScaleTo(objectData.defaultScale, 1f).SetEase(Ease.InOutSine));
            sequence.AppendCallback(() => ShowcasePosed = true);
            // With reduced motion the object rests for the spin's four seconds: the win comes at the same time.
            if (PlayerSettings.ReducedMotion) sequence.AppendInterval(4f);
            else sequence.Append(root.TurnBy(new Vector3(0, 720, 0), 4f, Space.World).SetEase(Ease.InOutSine));
            if (onComplete is not null) sequence.OnComplete(onComplete);
        }
    }
}
