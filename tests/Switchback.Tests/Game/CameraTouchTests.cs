/*
 * Drives the touch camera control with scripted pointers, wheel values and keys, one frame at a
 * time, and reads back its yaw, pitch, distance and field of view. xUnit makes a new instance for
 * each test, so the constructor builds a fresh runtime, a camera with the control on it, an orbit
 * pivot and a station view, then runs one frame before the test body starts. A test feeds input
 * first and runs a frame after it, because the effects are read only once a frame has passed. The
 * developer-key flag and the control's Instance are static and outlive a test, so they are set or
 * cleared explicitly.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Tests.Engine;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The touch camera: one-finger orbit with inertia, two-finger pinch zoom (the wheel on the desktop),
/// limits, and its fixed modes.</summary>
public sealed class CameraTouchTests : IDisposable
{
    /// <summary>
    /// A fixed step keeps the per-frame amounts checked below repeatable, and makes 60 frames one
    /// second.
    /// </summary>
    const float Dt = 1 / 60f;
    readonly Runtime _rt;
    readonly CameraTouchMovementControl _c;
    readonly Camera _cam;
    readonly Transform _pivot, _station;

    public CameraTouchTests()
    {
        GamePlayManager.DevKeysEnabled = false;       // a desktop run with --dev-keys leaves it on
        _rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        _rt.Scenes.Register("Level", _ => { });
        _rt.Scenes.LoadNow("Level");
        _pivot = new SceneObject("Pivot").Transform;
        _station = new SceneObject("StationView").Transform;
        // Placed and turned unlike the orbiting camera, so a match with this pose can only come
        // from the station mode.
        _station.Position = new Vector3(5, 3, -2);
        _station.EulerAngles = new Vector3(15, 40, 0);
        var o = new SceneObject("TouchCamera");
        o.Transform.Position = new Vector3(0, 5, -8);
        // From (0, 5, -8) the line to the origin slopes down by atan(5/8), about 32 degrees, which
        // lies inside the 10 to 80 degree pitch range.
        o.Transform.LookAt(Vector3.Zero);
        _cam = o.AddComponent<Camera>(c => c.FieldOfView = 50f);
        _c = o.AddComponent<CameraTouchMovementControl>(c =>
        {
            c._tFreeHandPos = _pivot;
            c._tDriverView = _pivot;     // the orbit looks at its own pivot
            c._tStationView = _station;
        });
        // The control gets one frame before the test body, which may read values such as
        // touchLeftLimit without running a frame first.
        _rt.Frame(Dt);
    }

    public void Dispose()
    {
        // The static reference would otherwise keep this test's control reachable in the next one.
        CameraTouchMovementControl.Instance = null;
        Runtime.Reset();
    }

    float Yaw => _c.Transform.EulerAngles.Y;
    /// <summary>
    /// Taken as a signed difference from 0, so an Euler X of 350 reads as -10 and not as a steep
    /// pitch.
    /// </summary>
    float Pitch => MathX.DeltaAngle(0, _c.Transform.EulerAngles.X);
    /// <summary>
    /// Halfway between the touch limits 320 and 960, so a finger placed here may turn the view.
    /// </summary>
    static readonly Vector2 Middle = new(640, 360);

    [Fact]
    public void A_twenty_pixel_drag_turns_the_yaw_by_one_point_nine_degrees_then_a_little_less_each_frame()
    {
        Assert.Equal(320, _c.touchLeftLimit);
        Assert.Equal(960, _c.touchRightLimit);
        float pitch = Pitch, height = _c.Transform.Position.Y - _pivot.Position.Y;
        InputScript.Press(_rt, Middle);
        float before = Yaw;
        InputScript.MoveTo(_rt, Middle + new Vector2(20, 0));
        // The 20 px count as 2, and the 0.95 damping already applies in the frame of the move: 2 ×
        // 0.95 = 1.9, which is also the turn in degrees.
        CoreKit.Near(2f * 0.95f, _c.xOffset, 1e-4f);
        CoreKit.Near(1.9f, MathX.DeltaAngle(before, Yaw), 0.05f);
        InputScript.Release(_rt, Middle + new Vector2(20, 0));
        float last = 1.9f;
        for (int i = 0; i < 5; i++)
        {
            float y0 = Yaw;
            _rt.Frame(Dt);
            float turned = MathX.DeltaAngle(y0, Yaw);
            // The lower bound demands that it still turns the same way; the upper bound is the
            // previous frame's turn, so the speed may not grow.
            Assert.InRange(turned, 0.0001f, last);   // it coasts, slowing
            last = turned;
        }
        // a sideways drag only turns: the camera keeps its pitch and its height over the pivot
        CoreKit.Near(pitch, Pitch, 1e-3f);
        CoreKit.Near(height, _c.Transform.Position.Y - _pivot.Position.Y, 1e-3f);
        CoreKit.Near(_c.distance, Vector3.Distance(_c.Transform.Position, _pivot.Position), 1e-3f);
    }

    [Theory]
    [InlineData(400f)]
    [InlineData(-400f)]
    public void The_pitch_never_leaves_ten_to_eighty_degrees(float dy)
    {
        // Twenty moves of 20 px each, checked after every one, so an overshoot lasting a single
        // frame is caught too.
        InputScript.Press(_rt, Middle);
        for (int i = 1; i <= 20; i++)
        {
            InputScript.MoveTo(_rt, Middle + new Vector2(0, dy * i / 20f));
            Assert.InRange(Pitch, 9.999f, 80.001f);
        }
        InputScript.Release(_rt, Middle + new Vector2(0, dy));
        // Inertia goes on after the release, so the limits must also hold through a second of
        // coasting.
        for (int i = 0; i < 60; i++) { _rt.Frame(Dt); Assert.InRange(Pitch, 9.999f, 80.001f); }
        // Both drags are long enough to end against a limit: a positive dy at 10 degrees, a
        // negative one at 80.
        CoreKit.Near(dy > 0 ? 10f : 80f, Pitch, 0.01f);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_and_pinching_zooms_out_within_the_limits()
    {
        Vector2 a = Middle - new Vector2(40, 0), b = Middle + new Vector2(40, 0);
        _rt.Input.FeedPointer(0, a, true);
        _rt.Input.FeedPointer(1, b, true);
        _rt.Frame(Dt);
        // Each finger moves 5 px outward a step, so the gap grows by 10 px a frame, from 80 px to
        // 380 px.
        for (int i = 1; i <= 30; i++)
        {
            _rt.Input.FeedPointer(0, a - new Vector2(i * 5, 0), true);
            _rt.Input.FeedPointer(1, b + new Vector2(i * 5, 0), true);
            _rt.Frame(Dt);
            Assert.InRange(_cam.FieldOfView, 25f, 75f);
        }
        // Exact equality works here because the value is held at the limit itself, not merely
        // close to it.
        Assert.Equal(25f, _cam.FieldOfView);
        for (int i = 29; i >= -7; i--)   // down to 10 px apart
        {
            _rt.Input.FeedPointer(0, a - new Vector2(i * 5, 0), true);
            _rt.Input.FeedPointer(1, b + new Vector2(i * 5, 0), true);
            _rt.Frame(Dt);
            Assert.InRange(_cam.FieldOfView, 25f, 75f);
        }
        // The way back starts at 25, so passing 45 shows that closing the fingers really widens
        // the view; reaching 75 is not required.
        Assert.True(_cam.FieldOfView > 45f, $"{_cam.FieldOfView}");
        Assert.False(_c.isSingleTouchEnabled);
    }

    [Fact]
    public void When_one_finger_of_a_pinch_lifts_the_pinch_stops_and_only_coasts()
    {
        Vector2 a = Middle - new Vector2(40, 0), b = Middle + new Vector2(40, 0);
        _rt.Input.FeedPointer(0, a, true);
        _rt.Input.FeedPointer(1, b, true);
        _rt.Frame(Dt);
        _rt.Input.FeedPointer(0, a - new Vector2(30, 0), true);
        _rt.Input.FeedPointer(1, b + new Vector2(30, 0), true);
        _rt.Frame(Dt);
        float speed = _c.diffInMag;
        // Spreading gives a negative speed, in line with a field of view that shrinks when zooming
        // in.
        Assert.True(speed < 0f);
        // finger 1 lifts while finger 0 moves far: nothing is read from the lifted finger
        _rt.Input.FeedPointer(1, b + new Vector2(30, 0), false);
        _rt.Input.FeedPointer(0, a - new Vector2(200, 0), true);
        _rt.Frame(Dt);
        // Finger 0 has jumped another 170 px to the left. Were the gap still measured, the speed
        // would change with it, but it only decays by the factor 0.9.
        CoreKit.Near(speed * 0.9f, _c.diffInMag, 1e-5f);
        _rt.Frame(Dt);                                  // one finger left: the flag waits, the pinch does not run
        CoreKit.Near(speed * 0.81f, _c.diffInMag, 1e-5f);
    }

    [Fact]
    public void The_mouse_wheel_is_the_pinch()
    {
        float fov = _cam.FieldOfView;
        _rt.Input.FeedAxis(CameraTouchMovementControl.WheelAxis, 1f);
        _rt.Frame(Dt);
        // The wheel acts for a single frame; the rest of the zoom, over 10 degrees in a second,
        // comes from coasting.
        _rt.Input.FeedAxis(CameraTouchMovementControl.WheelAxis, 0f);
        for (int i = 0; i < 60; i++) _rt.Frame(Dt);
        Assert.True(_cam.FieldOfView < fov - 10f, $"{_cam.FieldOfView}");   // away from the player zooms in
        _rt.Input.FeedAxis(CameraTouchMovementControl.WheelAxis, -3f);
        _rt.Frame(Dt);
        _rt.Input.FeedAxis(CameraTouchMovementControl.WheelAxis, 0f);
        for (int i = 0; i < 60; i++) _rt.Frame(Dt);
        // Three notches towards the player are enough to run into the upper limit, where the value
        // stops exactly.
        Assert.Equal(75f, _cam.FieldOfView);
    }

    [Fact]
    public void Fingers_outside_the_middle_band_or_on_a_control_do_not_turn_the_view()
    {
        var canvas = SceneObject.CreateUi("Hud");
        canvas.AddComponent<Canvas>();
        var button = SceneObject.CreateUi("Junction", canvas);
        button.RectTransform.SizeDelta = new Vector2(200, 100);
        button.AddComponent<UiImage>();
        button.AddComponent<Button>();
        float yaw = Yaw;
        // Stays at x = 100 to 300, left of the limit at 320 for its whole length.
        InputScript.Drag(_rt, new Vector2(100, 300), new Vector2(300, 300));      // left quarter
        // Ends at x = 790, off the 200 px wide button but inside the band, so it is the starting
        // point that rules the drag out.
        InputScript.Drag(_rt, Middle, Middle + new Vector2(150, 0));              // starts on the control in the middle
        for (int i = 0; i < 30; i++) _rt.Frame(Dt);
        CoreKit.Near(yaw, Yaw, 0.01f);
    }

    [Fact]
    public void In_a_fixed_mode_touches_do_nothing_and_the_field_of_view_is_sixty()
    {
        _c.eCAMERAMODE = CAMERA_MODE.StationView;
        _c.OnChangeCameraButtonClick();
        _rt.Frame(Dt);
        CoreKit.Near(_station.Position, _c.Transform.Position);
        InputScript.Drag(_rt, Middle, Middle + new Vector2(200, 80));
        // A foreign value is written on purpose: the next frame must put 60 back, so setting it
        // once at the mode change would not pass.
        _cam.FieldOfView = 30f;
        _rt.Frame(Dt);
        Assert.Equal(60f, _cam.FieldOfView);
        CoreKit.Near(_station.Position, _c.Transform.Position);
        CoreKit.SameRotation(_station.Rotation, _c.Transform.Rotation);
    }

    [Fact]
    public void A_level_scene_can_carry_the_rig_beside_its_follow_camera()
    {
        var pivot = new SceneObject("Pivot2").Transform;
        // Away from the fixture's own pivot, so a rig that orbited the wrong point would fail the
        // distance check.
        pivot.Position = new Vector3(10, 0, 40);
        var rig = Switchback.Content.World.TouchCameraRig.Build(pivot);
        _rt.Frame(Dt);
        InputScript.Drag(_rt, Middle, Middle + new Vector2(60, 0));
        CoreKit.Near(rig.distance, Vector3.Distance(rig.Transform.Position, pivot.Position), 1e-3f);
        Assert.True(rig.xOffset > 0f);
    }

    [Fact]
    public void Keys_move_the_pivot_only_with_the_developer_keys()
    {
        var z = _pivot.Position.Z;
        _rt.Input.FeedKey("W", true);
        _rt.Frame(Dt);
        Assert.Equal(z, _pivot.Position.Z);
        GamePlayManager.DevKeysEnabled = true;
        try
        {
            // W is still held from before, so the flag alone makes the difference: the same key
            // now moves the pivot by 0.1 in one frame.
            _rt.Frame(Dt);
            CoreKit.Near(z + 0.1f, _pivot.Position.Z);
        }
        finally { GamePlayManager.DevKeysEnabled = false; }
    }
}
