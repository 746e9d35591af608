using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;

namespace Switchback.Game.Camera;

/// <summary>Modes of the touch camera; fixed in the scene.</summary>
public enum CAMERA_MODE { FreeHand = 0, DriverView = 1, StationView = 2, InitialView = 3, CrashView = 4, LevelCompleteView = 5 }

/// <summary>
/// A self-contained touch camera for a level scene. In its free mode one finger orbits the camera around a pivot
/// and two fingers pinch the field of view, both coasting to a stop; on the desktop the mouse wheel is the pinch.
/// In its fixed modes the camera sits on a view point. It shares nothing with the follow camera and reads no game
/// state.
/// </summary>
public class CameraTouchMovementControl : Behaviour
{
    public static CameraTouchMovementControl? Instance;

    /// <summary>The name of the input axis the desktop feeds the mouse wheel to (notches this frame).</summary>
    public const string WheelAxis = "MouseWheel";

    public CAMERA_MODE eCAMERAMODE = CAMERA_MODE.FreeHand;
    public Transform? _tFreeHandPos, _tDriverView, _tStationView;
    public Transform? target;

    public bool isSingleTouchEnabled, isMultiTouchEnabled;
    public Vector3 initialPos;
    public float xDiff, yDiff;
    public float xOffset, yOffset;
    public float response = 0.1f;
    public float yMinLimit = 10f, yMaxLimit = 80f;
    public float distance = 10f;
    public float fieldOfView;
    public float zoomMinimum = 25f, zoomMaximum = 75f;
    public float zoomResponse = 0.1f;
    public float diffInMag;
    public float touchLeftLimit, touchRightLimit;
    /// <summary>Screen pixels of pinch one wheel notch stands for.</summary>
    public float WheelPinchPixels = 40f;

    public Vector3 eulerAngle, CameraStartPos;
    public Quaternion CameraStartAngle;
    public Transform? parent;

    Engine.Camera? _camera;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame()
    {
        Instance = this;
        _camera = GetComponent<Engine.Camera>();
        diffInMag = 0f;
        fieldOfView = _camera?.FieldOfView ?? 60f;
        eulerAngle = Transform.EulerAngles;
        CameraStartPos = Transform.Position;
        CameraStartAngle = Transform.Rotation;
        parent = Transform.Parent;
        int w = Runtime.Current.Screen.Width;
        touchLeftLimit = w / 4;
        touchRightLimit = w - w / 4;
        target = _tFreeHandPos;
    }

    /// <summary>The HUD's camera button: puts the camera on the view point of its mode.</summary>
    public void OnChangeCameraButtonClick()
    {
        switch (eCAMERAMODE)
        {
            case CAMERA_MODE.DriverView: target = _tDriverView; break;
            case CAMERA_MODE.StationView: target = _tStationView; break;
            case CAMERA_MODE.FreeHand:
                target = _tFreeHandPos;
                if (target != null) Transform.SetPositionAndRotation(target.Position, target.Rotation);
                SetFieldOfView(60f);
                break;
        }
    }

    void SetFieldOfView(float degrees)
    {
        if (_camera != null) _camera.FieldOfView = degrees;
    }

    bool InBand(Touch t) =>
        t.Position.X > touchLeftLimit && t.Position.X < touchRightLimit
        // a finger that came down on a control works the control, not the view
        && !Runtime.Current.Ui.IsTouchOnUi(t.Id);

    public override void FrameUpdate()
    {
        if (eCAMERAMODE is CAMERA_MODE.DriverView or CAMERA_MODE.StationView)
        {
            if (target != null) Transform.SetPositionAndRotation(target.Position, target.Rotation);
            SetFieldOfView(60f);
            return;
        }
        var input = Runtime.Current.Input;
        ReadFingers(input);

        xOffset *= 0.95f;
        yOffset *= 0.9f;

        eulerAngle = Transform.EulerAngles;
        float pitch = Math.Clamp(MathX.DeltaAngle(0f, eulerAngle.X) - yOffset, yMinLimit, yMaxLimit);
        float yaw = eulerAngle.Y + xOffset;
        Transform.EulerAngles = new Vector3(pitch, yaw, eulerAngle.Z);
        if (target != null)
        {
            Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), Transform.Rotation);
            if (_tDriverView != null) Transform.LookAt(_tDriverView);
        }

        Pinch(input);
        diffInMag *= 0.9f;
        fieldOfView = Math.Clamp(fieldOfView + diffInMag, zoomMinimum, zoomMaximum);
        SetFieldOfView(fieldOfView);

        // moving the pivot by keyboard is a testing aid: W and S drive the throttle for a player
        if (GamePlayManager.DevKeysEnabled && target != null)
        {
            if (input.GetKey("W")) target.Position += new Vector3(0f, 0f, 0.1f);
            else if (input.GetKey("S")) target.Position -= new Vector3(0f, 0f, 0.1f);
        }
    }

    void ReadFingers(InputSystem input)
    {
        switch (input.TouchCount)
        {
            case 1:
            {
                var t = input.GetTouch(0);
                if (!InBand(t))
                {
                    isSingleTouchEnabled = false;
                    break;
                }
                if (t.Phase == TouchPhase.Began)
                {
                    initialPos = new Vector3(t.Position, 0f);
                    isSingleTouchEnabled = true;
                }
                if (t.IsFinished)
                {
                    isSingleTouchEnabled = false;
                    break;
                }
                if (!isSingleTouchEnabled) break;
                xDiff = t.Position.X - initialPos.X;
                yDiff = t.Position.Y - initialPos.Y;
                initialPos = new Vector3(t.Position, 0f);
                if (MathF.Abs(xDiff) > 0.01f) xOffset = xDiff * response;
                if (MathF.Abs(yDiff) > 0.01f) yOffset = yDiff * response;
                break;
            }
            case 2:
                isSingleTouchEnabled = false;
                isMultiTouchEnabled = InBand(input.GetTouch(0)) && InBand(input.GetTouch(1));
                break;
            default:
                isSingleTouchEnabled = false;
                isMultiTouchEnabled = false;
                break;
        }
    }

    void Pinch(InputSystem input)
    {
        if (isMultiTouchEnabled && input.TouchCount == 2 && !input.GetTouch(0).IsFinished && !input.GetTouch(1).IsFinished)
        {
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            float before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
            float now = Vector2.Distance(a.Position, b.Position);
            diffInMag = before - now;
            if (MathF.Abs(diffInMag) > 0.001f) diffInMag *= zoomResponse;
            return;
        }
        // the wheel stands for a pinch: turning it away from the player spreads the fingers (zooms in)
        float wheel = input.GetAxis(WheelAxis);
        if (wheel != 0f && input.TouchCount == 0) diffInMag = -wheel * WheelPinchPixels * zoomResponse;
    }
}
