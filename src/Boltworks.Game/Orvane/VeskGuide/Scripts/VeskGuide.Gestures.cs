using System.Numerics;
using Boltworks.Engine;
using Boltworks.Engine.Rendering;
using Orvane.VeskTween;
using TweenHost = Orvane.VeskTween.VeskTween;

namespace Orvane.VeskGuide;

// The hand's gestures, the spotlight and the scenario. Every gesture replaces the cursor's tween
// with a new endless one; presses and releases ride on it as callbacks and child timers, so
// stopping the gesture stops them too.
public partial class VeskGuide
{
    // ---- gestures ---------------------------------------------------------------------------

    /// <summary>Taps at a point: every second the hand presses 0.25 s in and lets go 0.5 s later.</summary>
    private void ClickHereIndicator(Vector3 pos, bool isWorldSpace, Camera? customCamera)
    {
        var camera = isWorldSpace ? CameraOr(customCamera, nameof(ClickHere)) : null;
        PutCursor(isWorldSpace ? ToScreen(camera, pos) : pos);
        _cursorTween = TweenHost.TweenAlpha(TapRun).SetLoops(-1, 0f, true).SetCallback(TapPress, TapPressAt);
    }

    /// <summary>Taps on a node, keeping the hand on it at every step of the tween as the node moves.</summary>
    private void ClickThisIndicator(Node t, bool isWorldSpace, Camera? customCamera)
    {
        var camera = isWorldSpace ? CameraOr(customCamera, nameof(ClickThis)) : null;
        void Follow() => PutCursor(isWorldSpace ? ToScreen(camera, t.Position) : t.Position);
        Follow();
        _cursorTween = TweenHost.TweenAlpha(TapRun, _ =>
        {
            if (t.Exists()) Follow();
        }).SetLoops(-1, 0f, true).SetCallback(TapPress, TapPressAt);
    }

    private void TapPress()
    {
        cursor?.SetPressed(true);
        _cursorTween?.SetChildTween(TweenHost.TweenAlpha(TapHold).SetCallback(Release, 1f));
    }

    /// <summary>Drags between two screen points: waits 0.5 s, presses, glides 1 s, lets go, holds 0.5 s, again.</summary>
    private void DragDropIndicator(Vector3 fromScreen, Vector3 toScreen)
    {
        if (_cursorTransform is null) return;
        PutCursor(fromScreen);
        _cursorTween = _cursorTransform.TweenPosition(toScreen, DragGlide, DragWait)
            .SetCurve(VeskCurves.Smooth2x).SetLoops(-1, DragWait, true).SetCallback(DragPress, 0f);
    }

    /// <summary>Drags between two nodes, following both on screen while they move.</summary>
    private void DragDropIndicator(Node source, Node target, Camera? customCamera)
    {
        var camera = CameraOr(customCamera, nameof(DragDrop));
        if (_cursorTransform is null || camera is null) return;
        _cursorTween = _cursorTransform.TweenPositionScreenSpace(source, target, DragGlide, camera, DragWait)
            .SetCurve(VeskCurves.Smooth2x).SetLoops(-1, DragWait, true).SetCallback(DragPress, 0f);
    }

    private void DragPress()
    {
        cursor?.SetPressed(true);
        _cursorTween?.SetChildTween(TweenHost.TweenAlpha(DragGlide).SetCallback(Release, 1f));
    }

    private void Release() => cursor?.SetPressed(false);

    private void PutCursor(Vector3 screenPoint)
    {
        if (_cursorTransform is not null) _cursorTransform.Position = screenPoint;
    }

    // ---- spotlight --------------------------------------------------------------------------

    /// <summary>Fades the spotlight in where the hand starts and leaves it there, pulsing.</summary>
    private void FixedSpotOnCursor() => ShowSpot(Node, SpotFade, SpotPulse);

    /// <summary>Fades the spotlight in on the hand and makes it ride along, pulsing; both times follow the time scale.</summary>
    private void DynamicSpotOnCursor()
    {
        float scale = World.Time.TimeScale;
        ShowSpot(_cursorTransform, SpotFade * scale, SpotPulse * scale);
    }

    private void ShowSpot(Node? parent, float fade, float pulse)
    {
        if (_spot is null) return;
        _spotTween = _spot.TweenAlpha(1f, fade, 0f);

        var spotNode = _spot.Node;
        // One pulse at a time, always from the authored size: a pulse started on top of a running
        // one would fight it for the scale and start from wherever the old one had got to.
        _spotPulse?.Stop();
        spotNode.LocalScale = _spotScale;
        _spotPulse = spotNode.TweenLocalScale(_spotScale * SpotPulseScale, pulse, 0f).SetLoops(-1, 0f, true).SetCurve(VeskCurves.Breath);

        if (_cursorTransform is not null) spotNode.Position = _cursorTransform.Position;
        if (parent is not null)
        {
            spotNode.SetParent(parent, keepWorldPose: true);
            spotNode.SetSiblingIndex(0); // drawn behind its siblings: the hand stays on top
        }
    }

    /// <summary>Fades the spotlight out; the fade is not kept, so nothing stops it.</summary>
    private void HideSpot()
    {
        if (_spot is not null) _spot.TweenAlpha(0f, SpotFade, 0f);
    }

    // ---- scenario ---------------------------------------------------------------------------

    private static void SetState(int state, Func<bool> condition, Action? callback)
    {
        var guide = instance;
        if (!guide.Exists()) return;
        guide._condition = condition;
        guide._callback = callback;
        guide.Node.SetActive(true);
        if (state < 0) return;
        if (state >= guide._markers.Length)
        {
            Close();
            return;
        }
        if (guide._markers[state].markerType == MarkerType.DropHere)
        {
            state++;
            if (state >= guide._markers.Length)
            {
                Close();
                return;
            }
        }
        guide.ApplyState(state);
    }

    private void ApplyState(int k)
    {
        _currentState = k + 1;
        StopGuideTweens();

        var marker = _markers[k];
        var p = marker.Node.Position;
        switch (marker.markerType)
        {
            case MarkerType.DragThis:
                // Markers are overlay elements: their positions are screen points already.
                if (k + 1 < _markers.Length) DragDropIndicator(p, _markers[k + 1].Node.Position);
                else Log.Error(DropTargetMissingMessage, marker);
                break;
            case MarkerType.ClickHere:
                ClickHereIndicator(p, false, null);
                break;
        }

        switch (marker.spotType)
        {
            case SpotType.Following:
                DynamicSpotOnCursor();
                break;
            case SpotType.Fixed:
                FixedSpotOnCursor();
                break;
            default:
                HideSpot();
                break;
        }
        _isOpen = true;
    }
}
