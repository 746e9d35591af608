/*
 * Drives the level camera from start to crash. Start-up puts the game in InitialDelay and gathers
 * the tour views; while that state lasts, AfterUpdate hands each frame to Tour, which ends by
 * starting play and choosing the chase view. From then on SetTargetForCameraToFollow, or
 * SetCameraToStatic for the driver and bridge views, picks the target and its damping, and
 * AfterUpdate moves the camera by GlobalVariables.mCameraMode. Touches only change rotationOffSet
 * and height, which the smoothing step then turns into a position. A caller that changes the mode
 * must therefore also have the target set, or the camera keeps following the old one.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Camera;

/// <summary>The level camera: the opening tour, then a view per camera mode (chase, cab, station, full train, bridge, crash orbit).</summary>
public class CameraSmoothFollowWithRotation : Behaviour
{
    /// <summary>
    /// Set in OnCreate and cleared on destruction only if it still points here, so a camera that
    /// has since registered itself is not wiped out.
    /// </summary>
    public static CameraSmoothFollowWithRotation? Instance;

    public List<Transform>? _arrInitialViewList;
    public int totalInitalViews = 3;
    public float mf_TimerForCameraChange;
    public float mf_TargetTimerForCameraChange = 1f;
    public int _icurrentInitialCamera;
    public Transform? _tDriverView, _tFreeHandView, _tBridgeView1, _tTrainFullView;
    public Transform? _tLevelFailedView;
    public Transform? target;
    public float distance, height;
    public Vector3 rotationOffSet;
    public float rotationDamping, heightDamping;
    public float XTouchSwipeLowerLimit, XTouchSwipeHighrLimit, YTouchSwipeLowerLimit, YTouchSwipeHigherLimit;
    public TouchPhase _touchPhaseInScreen;
    public bool _bIsTouch;
    public Vector3 _touchPosInScreen;
    public bool isSingleTouch;
    public Vector3 mv_InitialPos;
    public float xDiff, yDiff, xOffset, yOffset;
    public float mf_FreeHandResponse = 0.1f;
    public Vector3 _startTouchPoint, _currentTouchPoint;
    public float limitOnDirection = 20f;
    public Vector3 transformEulerAngles;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        // Stopped here because AfterUpdate, which steps the slow motion, no longer runs for a
        // destroyed camera.
        _slowMotion.Stop();
        if (Instance == this) Instance = null;
    }

    /// <summary>The crash's first moments in slow motion, where frames are drawn.</summary>
    readonly CrashSlowMotion _slowMotion = new();
    public bool InSlowMotion => _slowMotion.Running;

    public override void BeforeFirstFrame()
    {
        // The reset must come before the next call: it sets the view list to null, and
        // SetLayerClippingDistanceOnStart fills it again.
        OnStartResetCameraValues();
        SetLayerClippingDistanceOnStart();
        var s = Runtime.Current.Screen;
        float w = s.Width, h = s.Height;
        // The swipe zone leaves out the screen's edges. On a 1920 by 1080 screen it spans x from
        // 192 to about 1707 and y from 135 to 972. It is worked out once, from the screen size at
        // start.
        XTouchSwipeLowerLimit = w / 10f;
        XTouchSwipeHighrLimit = w - w / 9f;
        YTouchSwipeLowerLimit = h * 0.125f;
        YTouchSwipeHigherLimit = h - h / 10f;
        GlobalVariables.mCameraMode = e_CAMERA_MODE.InitialView;
        Schedule(nameof(FindObjectsAtStartForPsotions), 0.1f);
        // The mode is InitialView here, which has no case in the switch, so the target stays as it
        // was until the tour ends.
        SetTargetForCameraToFollow();
    }

    public void OnStartResetCameraValues()
    {
        GlobalVariables.mGameState = eGAME_STATE.InitialDelay;
        mf_TimerForCameraChange = 0f;
        _icurrentInitialCamera = 0;
        _arrInitialViewList = null;
    }

    /// <summary>
    /// Also builds the tour: it collects Pos1, Pos2 and so on up to totalInitalViews, in the order
    /// they will be shown. A missing view throws, which ends BeforeFirstFrame before the swipe
    /// limits and camera mode are set.
    /// </summary>
    public void SetLayerClippingDistanceOnStart()
    {
        _arrInitialViewList = new List<Transform>();
        for (int k = 1; k <= totalInitalViews; k++)
        {
            var view = SceneObject.Find("Pos" + k)
                ?? throw new InvalidOperationException($"level content error: no tour view \"Pos{k}\"");
            _arrInitialViewList.Add(view.Transform);
        }
        var distances = new float[32];
        for (int layer = 8; layer <= 11; layer++) distances[layer] = 200f;
        if (GetComponent<Engine.Camera>() is { } cam) cam.LayerCullDistances = distances;
    }

    /// <summary>
    /// Called by name 0.1 seconds after start. Until then the list of bores is empty, so KeepInside
    /// is given no tunnels. View points not found here are left null and looked up again by Point
    /// when a mode needs them.
    /// </summary>
    public void FindObjectsAtStartForPsotions()
    {
        _tDriverView = SceneObject.Find("DriverView")?.Transform;
        _tFreeHandView = SceneObject.Find("FreeHandDriverView")?.Transform;
        _tBridgeView1 = SceneObject.Find("BridgeView_1")?.Transform;
        _tTrainFullView = SceneObject.Find("TrainFullView")?.Transform;
        _bores = SceneObject.FindComponents<TunnelBore>();
    }

    /// <summary>The level's tunnels, which the views behind and above the train keep inside.</summary>
    List<TunnelBore> _bores = new();

    /// <summary>
    /// Looks the object up by name only while the cache is null, so a failed search is repeated at
    /// the next call and a successful one is kept.
    /// </summary>
    Transform? Point(string name, ref Transform? cache)
    {
        cache ??= SceneObject.Find(name)?.Transform;
        return cache;
    }

    /// <summary>
    /// Sets up the view for the current mode. Modes without a case, BridgeView_1 among them, leave
    /// target and damping untouched; the bridge is set up in SetCameraToStatic.
    /// </summary>
    public void SetTargetForCameraToFollow()
    {
        switch (GlobalVariables.mCameraMode)
        {
            case e_CAMERA_MODE.FreeHandView:
                target = Point("FreeHandDriverView", ref _tFreeHandView);
                distance = 10f; height = 3.5f; rotationOffSet = new Vector3(0, 10, 0); rotationDamping = 3f; heightDamping = 2f;
                break;
            case e_CAMERA_MODE.DriverView:
                SetDriverView();
                break;
            case e_CAMERA_MODE.StationView:
                bool left = GamePlayManager.Instance?.mb_IsStationLeftSide ?? true;
                target = SceneObject.Find(left ? "StationViewLeft" : "StationViewRight")?.Transform;
                distance = 10f; height = 5f;
                break;
            case e_CAMERA_MODE.CrashView:
                // The marker's presence tells a crash from another failure: without it the orbit
                // circles the chase point at normal speed.
                var marker = SceneObject.Find("LevelFailedCameraView");
                if (marker != null) _tLevelFailedView = marker.Transform;
                target = marker != null ? marker.Transform : Point("FreeHandDriverView", ref _tFreeHandView);
                distance = 5f; height = 5f; rotationOffSet = Vector3.Zero; rotationDamping = 1f; heightDamping = 2f;
                // a crash (not a time-out) is worth watching as it happens
                if (marker != null) _slowMotion.Start();
                break;
            case e_CAMERA_MODE.TrainFullView:
                target = Point("TrainFullView", ref _tTrainFullView);
                rotationOffSet = Vector3.Zero;
                break;
        }
    }

    /// <summary>
    /// Jumps straight to the view point, so the smoothing does not start with a sweep from the
    /// previous view. The distance of 1 keeps the camera off the point it looks at, which LookAt
    /// needs to have a direction.
    /// </summary>
    void SetDriverView()
    {
        target = Point("DriverView", ref _tDriverView);
        distance = 1f; height = 0f; rotationOffSet = Vector3.Zero; rotationDamping = 100f; heightDamping = 100f;
        if (target != null) Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    public void SetCameraToStatic(Transform? _targetTransform, e_CAMERA_MODE _cameraMode)
    {
        GlobalVariables.mCameraMode = _cameraMode;
        if (_cameraMode == e_CAMERA_MODE.DriverView) SetDriverView();
        else if (_cameraMode == e_CAMERA_MODE.BridgeView_1)
        {
            target = Point("BridgeView_1", ref _tBridgeView1);
            rotationOffSet = Vector3.Zero; rotationDamping = 1f; heightDamping = 3f;
        }
    }

    public override void AfterUpdate()
    {
        // Stepped before the early returns and with unscaled time, so its progress depends neither
        // on the slowed clock nor on having a target.
        _slowMotion.Step(GameTime.UnscaledDeltaTime);
        if (GlobalVariables.mGameState == eGAME_STATE.InitialDelay && _arrInitialViewList != null)
        {
            Tour();
            return;
        }
        if (target == null) return;
        CheckForTouch();
        switch (GlobalVariables.mCameraMode)
        {
            case e_CAMERA_MODE.FreeHandView:
                OnFreeHandModeTouch();
                UpdateCameraPositionOnLateUpdateForDriverView();
                break;
            case e_CAMERA_MODE.DriverView:
                if (_bIsTouch) OnDriverModeTouch(_touchPhaseInScreen, _touchPosInScreen);
                else rotationOffSet = Vector3.Zero;
                UpdateCameraPositionOnLateUpdateForDriverView();
                break;
            case e_CAMERA_MODE.StationView:
            case e_CAMERA_MODE.TrainFullView:
                Transform.SetPositionAndRotation(target.Position, target.Rotation);
                break;
            case e_CAMERA_MODE.CrashView:
                // Moves the wanted yaw by a quarter of a degree each frame, 1440 frames to a full
                // turn; the damped yaw trails behind it, which makes the orbit.
                rotationOffSet.Y += 0.25f;
                UpdateCameraPositionOnLateUpdateForDriverView();
                break;
            case e_CAMERA_MODE.BridgeView_1:
                Transform.Position = target.Position;
                Transform.Rotation = MathX.Slerp(Transform.Rotation, target.Rotation, GameTime.DeltaTime * rotationDamping);
                break;
        }
    }

    /// <summary>
    /// Shows each view until the timer reaches its limit. With three views and a limit of 1 second,
    /// the first two last 1 second each; on reaching the last, the limit grows to 1.5 and the
    /// train's door closes, so play starts after about 3.5 seconds.
    /// </summary>
    void Tour()
    {
        var views = _arrInitialViewList!;
        mf_TimerForCameraChange += GameTime.DeltaTime;
        if (_icurrentInitialCamera < views.Count)
            Transform.SetPositionAndRotation(views[_icurrentInitialCamera].Position, views[_icurrentInitialCamera].Rotation);
        if (mf_TimerForCameraChange < mf_TargetTimerForCameraChange) return;
        mf_TimerForCameraChange = 0f;
        _icurrentInitialCamera++;
        if (_icurrentInitialCamera == views.Count - 1)
        {
            mf_TargetTimerForCameraChange *= 1.5f;
            TrainMovementScript.Instance?.CloseDoor();
        }
        else if (_icurrentInitialCamera > views.Count - 1)
        {
            GamePlayManager.Instance?.StartGamePlayAfterInitialCameraPos();
            GlobalVariables.mCameraMode = e_CAMERA_MODE.FreeHandView;
            SetTargetForCameraToFollow();
        }
    }

    /// <summary>
    /// Eases yaw and height separately, then places the camera at distance behind the target on
    /// that yaw. With heightDamping 2 and a 0.02 second frame, 4% of the gap closes: a camera at
    /// height 2 that wants 5.5 moves to 2.14. Needs a non-null target, which AfterUpdate checks
    /// first.
    /// </summary>
    public void UpdateCameraPositionOnLateUpdateForDriverView()
    {
        var t = target!;
        float wantedYaw = t.EulerAngles.Y - rotationOffSet.Y;
        float wantedHeight = t.Position.Y + height;
        transformEulerAngles = Transform.EulerAngles;
        float newHeight = MathX.Lerp(Transform.Position.Y, wantedHeight, heightDamping * GameTime.DeltaTime);
        float newYaw = MathX.LerpAngle(transformEulerAngles.Y, wantedYaw, rotationDamping * GameTime.DeltaTime);
        var pos = t.Position + MathX.Rotate(MathX.Euler(0, newYaw, 0), new Vector3(0, 0, -distance));
        // Replaces the height after the rotation, so distance is measured along the ground only.
        pos.Y = newHeight;
        // in a tunnel the view stays in the bore rather than inside the rock
        Transform.Position = TunnelBore.KeepInside(_bores, pos);
        // Comes last because the tunnel limit may have moved the camera, and the aim must be taken
        // from where it ends up.
        Transform.LookAt(t.Position);
    }

    /// <summary>
    /// Reduces the first finger to began, moved or ended for the driver view. A resting finger
    /// counts as moved and a cancelled one as ended. Release clears _bIsTouch, and AfterUpdate then
    /// zeroes the offset, turning the view back ahead.
    /// </summary>
    public void CheckForTouch()
    {
        var touches = Runtime.Current.Input.Touches;
        if (touches.Count == 0) return;
        var f = touches[0];
        var pos = new Vector3(f.Position, 0);
        if (f.Phase == TouchPhase.Began && !_bIsTouch)
        {
            _bIsTouch = true; _touchPhaseInScreen = TouchPhase.Began; _touchPosInScreen = pos;
        }
        else if (f.Phase is TouchPhase.Ended or TouchPhase.Cancelled && _bIsTouch)
        {
            _bIsTouch = false; _touchPhaseInScreen = TouchPhase.Ended; _touchPosInScreen = pos;
        }
        else if (f.Phase is TouchPhase.Moved or TouchPhase.Stationary && _bIsTouch)
        {
            _touchPhaseInScreen = TouchPhase.Moved; _touchPosInScreen = pos;
        }
    }

    bool InZone(Vector3 p) => p.X > XTouchSwipeLowerLimit && p.X < XTouchSwipeHighrLimit && p.Y > YTouchSwipeLowerLimit && p.Y < YTouchSwipeHigherLimit;

    /// <summary>
    /// A drag must begin inside the zone and off the HUD, but may then leave the zone. A second
    /// finger ends it, and the finger left behind does not resume it; a new touch has to begin.
    /// </summary>
    public void OnFreeHandModeTouch()
    {
        var touches = Runtime.Current.Input.Touches;
        if (touches.Count == 1)
        {
            var f = touches[0];
            var p = new Vector3(f.Position, 0);
            // a touch that began on a HUD control (throttle, brake, buttons) drives that control, not the camera
            if (f.Phase == TouchPhase.Began && InZone(p) && !Runtime.Current.Ui.IsPointerOverUi(f.Id))
            {
                mv_InitialPos = p;
                isSingleTouch = true;
                Drag(p);
            }
            else if (f.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            {
                isSingleTouch = false;
                Decay();
            }
            else if (isSingleTouch) Drag(p);
            else Decay();
        }
        else
        {
            isSingleTouch = false;
            Decay();
        }
    }

    /// <summary>
    /// Takes the movement since the last frame, not since the touch began. A still finger leaves
    /// the old offsets in place, so they fade as they do after release.
    /// </summary>
    void Drag(Vector3 p)
    {
        xDiff = p.X - mv_InitialPos.X;
        yDiff = p.Y - mv_InitialPos.Y;
        mv_InitialPos = p;
        if (MathF.Abs(xDiff) > 0.001f) xOffset = xDiff * mf_FreeHandResponse;
        if (MathF.Abs(yDiff) > 0.001f) yOffset = yDiff * mf_FreeHandResponse;
        Decay();
    }

    /// <summary>
    /// Runs once a frame in the chase view, touched or not, and gives the coasting. A 20 pixel move
    /// sets xOffset to 2, which turns the view 1.8 degrees, then 1.62, and about 18 in all if
    /// nothing follows. Height stays between 3.5 and 10.
    /// </summary>
    void Decay()
    {
        xOffset *= 0.9f;
        yOffset *= 0.9f;
        rotationOffSet.Y -= xOffset;
        height -= yOffset;
        rotationOffSet.X = 0f;
        height = MathX.Clamp(height, 3.5f, 10f);
    }

    public void OnDriverModeTouch(TouchPhase _phase, Vector3 _touchPos)
    {
        switch (_phase)
        {
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                rotationOffSet = _startTouchPoint = _currentTouchPoint = Vector3.Zero;
                break;
            case TouchPhase.Began:
                rotationOffSet = Vector3.Zero;
                _startTouchPoint = _touchPos;
                break;
            case TouchPhase.Moved:
                if (_touchPos.X < XTouchSwipeLowerLimit || _touchPos.X > XTouchSwipeHighrLimit ||
                    _touchPos.Y < YTouchSwipeLowerLimit || _touchPos.Y > YTouchSwipeHigherLimit) return;
                _currentTouchPoint = _touchPos;
                rotationOffSet.X = (_touchPos.X - _startTouchPoint.X) / 10f;
                // Ten pixels from the starting point make one degree, up to limitOnDirection: 150
                // pixels give 15 degrees, 300 give 20. Outside the swipe zone the last offset is
                // held.
                rotationOffSet.Y = MathX.Clamp((_touchPos.X - _startTouchPoint.X) / 10f, -limitOnDirection, limitOnDirection);
                rotationOffSet.Z = _touchPos.Z - _startTouchPoint.Z;
                break;
        }
    }
}
