using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

/// <summary>The showroom camera: glides to the shown train's front-view anchor and keeps turning toward its engine; a
/// one-finger drag shifts the anchor a little sideways and up or down, within limits around the train.</summary>
public class TrainSelectionCamera : Behaviour
{
    public Transform? _StaticPos;
    public Transform? _Target;
    public Transform? target;
    public float fHeightDamping = 3f;
    public float rotationDamping;
    public Vector3 _targetStartPos;
    public float xLowerLimit, xHigherLimit, yLowerLimit, yHigherLimit;
    public float xTouchLowerPos, xTouchHigherPos, yTouchLowerPos, yTouchHigherPos;
    public Vector3 _startTouchPoint, _currentTouchPoint;
    public bool _bIsTouch;
    public ButtonAnims? _FadeAnimation;

    bool _followStatic;

    public override void BeforeFirstFrame()
    {
        // The touch band leaves out an eighth of the width and a tenth of the height at each edge:
        // a 1000 by 500 screen accepts 125 to 875 and 50 to 450. The size is read once here.
        float w = Runtime.Current.Screen.Width, h = Runtime.Current.Screen.Height;
        xTouchLowerPos = w * 0.125f;
        xTouchHigherPos = w - w * 0.125f;
        yTouchLowerPos = h / 10f;
        yTouchHigherPos = h - h / 10f;
        // on the next frame: the fade group gathers its elements before its own first frame
        Schedule(nameof(FadeFromLoading), 0f);
    }

    public void FadeFromLoading() => _FadeAnimation?.CallAllAnims();
    public void FadeToLoading() => _FadeAnimation?.ReverseAll();

    /// <summary>Follow <paramref name="anchor"/> and look at <paramref name="lookAt"/>; with no anchor, the fallback point.</summary>
    public void ChangeTrainCamera(Transform? anchor, Transform? lookAt)
    {
        // Without an anchor the limits and look-at point keep their previous values; just the
        // followed point and the glide speed change.
        if (anchor == null)
        {
            _followStatic = true;
            fHeightDamping = 2f;
            return;
        }
        _followStatic = false;
        _Target = anchor;
        target = lookAt;
        _targetStartPos = anchor.LocalPosition;
        // An anchor at local (1, 2) may be dragged within -1 to 3 sideways and 0 to 5 in height.
        xLowerLimit = _targetStartPos.X - 2f;
        xHigherLimit = _targetStartPos.X + 2f;
        yLowerLimit = 0f;
        yHigherLimit = _targetStartPos.Y + 3f;
    }

    public override void AfterUpdate()
    {
        var followed = _followStatic || _Target == null ? _StaticPos : _Target;
        float dt = GameTime.DeltaTime;
        if (target != null)
        {
            var to = target.Position - Transform.Position;
            // A direction of almost zero length gives no usable rotation, so the camera keeps its
            // present one.
            if (to.LengthSquared() > 1e-8f)
            {
                var look = MathX.LookRotation(to, Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathX.Clamp01(dt * rotationDamping));
            }
        }
        // With a damping of 3 and a frame of 0.02 s the camera covers 6% of the remaining
        // distance. The clamp stops a long frame from overshooting the anchor.
        if (followed != null)
            Transform.Position += (followed.Position - Transform.Position) * Math.Clamp(dt * fHeightDamping, 0f, 1f);
        if (TrainSelectionHandler.Instance is { mb_IsCameraRotationEnable: true } && GlobalVariables.mMenuState == eMENU_STATE.TrainSelection)
            HandleTouch();
    }

    void HandleTouch()
    {
        var input = Runtime.Current.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var at = new Vector3(touch.Position, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Began when !_bIsTouch:
                _bIsTouch = true;
                _startTouchPoint = at;
                break;
            // A move counts after an accepted Began, so a finger already down when dragging
            // becomes enabled has no effect until it touches again.
            case TouchPhase.Moved or TouchPhase.Stationary when _bIsTouch:
                _currentTouchPoint = at;
                DragStep();
                break;
            case TouchPhase.Ended or TouchPhase.Cancelled when _bIsTouch:
                _bIsTouch = false;
                _currentTouchPoint = at;
                DragStep();
                break;
        }
    }

    void DragStep()
    {
        // The start point is left unchanged on this return, so once a drag starts in or reaches
        // the margin, it stays inert until a new touch begins.
        if (_startTouchPoint.X < xTouchLowerPos || _startTouchPoint.X > xTouchHigherPos
            || _startTouchPoint.Y < yTouchLowerPos || _startTouchPoint.Y > yTouchHigherPos) return;
        // 100 pixels of movement shift the anchor by 2 units, and a growing touch Y lowers it.
        var d = (_currentTouchPoint - _startTouchPoint) / 50f;
        if (_Target != null)
        {
            var p = _Target.LocalPosition;
            p.X = Math.Clamp(p.X + d.X, xLowerLimit, xHigherLimit);
            p.Y = Math.Clamp(p.Y - d.Y, yLowerLimit, yHigherLimit);
            _targetStartPos = p;
            _Target.LocalPosition = p;
        }
        // Restarting from the current point makes each step add just the movement since the last
        // one.
        _startTouchPoint = _currentTouchPoint;
    }
}

/// <summary>A showroom train's camera anchor (placed in front of it) and the point on its engine the camera looks at.</summary>
public class SelectionTrainScript : Behaviour
{
    public Transform? TrainFrontViewCameraPos;
    public Transform? TrainEngineTarget;
    public Vector3 _startPos;

    public override void OnCreate()
    {
        // Recorded at creation, before a drag can move the anchor.
        if (TrainFrontViewCameraPos != null) _startPos = TrainFrontViewCameraPos.LocalPosition;
    }

    public void ResetToOriginalPos()
    {
        if (TrainFrontViewCameraPos != null) TrainFrontViewCameraPos.LocalPosition = _startPos;
    }

    /// <summary>Draws the train or puts it away: the showroom's stage holds the shown train alone.</summary>
    public void SetShown(bool shown)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.Enabled = shown;
    }
}

/// <summary>Turns the showroom's turntable about its vertical axis.</summary>
public class CenterBaseRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float f_RotationSpeed = 10f;

    public override void FrameUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y + GameTime.DeltaTime * f_RotationSpeed, e.Z);
    }
}
