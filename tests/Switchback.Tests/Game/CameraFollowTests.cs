/*
 * Checks the level camera by playing a small level frame by frame through LevelFixture and reading
 * the camera's pose, target and settings. Tests start either at the opening tour or, through
 * LevelFixture.Driving, with the tour already over. They then act by clicking HUD buttons, sending
 * pointer input, running the train into trigger volumes or calling the game manager. The view
 * index and fixed-camera flag live in the game manager and the mode in GlobalVariables, so the
 * asserts compare these with the camera. Damped views need some frames before their pose can be
 * compared.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Engine;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The level camera: opening tour, camera button, fixed-camera zones, touch look-around and the crash orbit.</summary>
public class CameraFollowTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares world position and rotation. A quaternion and its negative are the same rotation,
    /// hence the absolute value of the dot product; 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    static void SamePose(Transform expected, Transform actual)
    {
        Near(expected.Position, actual.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 0.9999f, $"rotation {actual.EulerAngles} vs {expected.EulerAngles}");
    }

    [Theory]
    // views → frames of 0.25 s until driving starts (1 s per view, the last 1.5 s), doors closed by the tour
    [InlineData(1, 4, false)]
    [InlineData(2, 10, true)]
    [InlineData(3, 14, true)]
    public void TheTourShowsEachViewForAPeriodTheLastOneAndAHalfAndClosesTheDoorsThere(int views, int frames, bool closes)
    {
        // A coarse step that divides the periods exactly: 1 s is 4 frames and 1.5 s is 6. Two
        // views therefore take 4 + 6 = 10 frames and three take 4 + 4 + 6 = 14.
        const float dt = 0.25f;
        var fx = LevelFixture.Load(new LevelOptions { TourViews = views, TourPeriod = 1f });
        var seen = new List<int>();
        int started = 0;
        // The limit of 20 lies above the longest case of 14. If driving never starts, started
        // stays 0 and the frame count assert fails.
        for (int f = 1; f <= 20 && started == 0; f++)
        {
            fx.Rt.Frame(dt);
            if (LevelFixture.State == eGAME_STATE.GamePlay) { started = f; break; }
            // Gives -1 when the camera stands at none of the tour views, so a camera caught
            // between views breaks the comparison with the expected list.
            int view = Array.FindIndex(fx.TourViews, v => Vector3.Distance(v.Position, fx.Cam.Transform.Position) < 1e-4f);
            seen.Add(view);
            Assert.Equal(e_CAMERA_MODE.InitialView, GlobalVariables.mCameraMode);
        }
        Assert.Equal(frames, started);
        var expected = new List<int>();
        // The longer last period applies when there is more than one view; a single view gets 4
        // frames, not 6.
        for (int v = 0; v < views; v++) expected.AddRange(Enumerable.Repeat(v, v == views - 1 && views > 1 ? 6 : 4));
        expected.RemoveAt(expected.Count - 1); // the frame that ends the tour starts driving
        Assert.Equal(expected, seen);
        Assert.Equal(e_CAMERA_MODE.FreeHandView, GlobalVariables.mCameraMode);
        Assert.Same(fx.Part("FreeHandDriverView").Transform, fx.Cam.target);

        // Gives the door leaves time to finish sliding before their position is read.
        fx.Seconds(1f, dt);
        var leaf = fx.Part("DoorLF1").Transform.LocalPosition;
        // The closed leaf rests at x -1, z 1; the open one stands 0.1 further out and 0.6 along.
        // With a single view the tour leaves the doors open.
        Near(closes ? new Vector3(-1f, 0f, 1f) : new Vector3(-1.1f, 0f, 1.6f), leaf);
    }

    [Fact]
    public void TheCameraButtonCyclesFreeHandDriverStationFullTrain()
    {
        var fx = LevelFixture.Driving();
        var cam = fx.Cam;
        // The chase view's settings, taken as the starting point: after the fourth click the
        // height must be back at 3.5.
        Assert.Equal((10f, 3.5f, 3f, 2f), (cam.distance, cam.height, cam.rotationDamping, cam.heightDamping));
        Assert.Equal(new Vector3(0f, 10f, 0f), cam.rotationOffSet);

        fx.Click("CameraButton");
        Assert.Equal((1, e_CAMERA_MODE.DriverView), (fx.Gm.iCameraCurrentView, GlobalVariables.mCameraMode));
        Assert.Same(fx.Part("DriverView").Transform, cam.target);
        Assert.Equal((1f, 0f, 100f, 100f), (cam.distance, cam.height, cam.rotationDamping, cam.heightDamping));
        SamePose(cam.target!, cam.Transform); // placed at once

        fx.Click("CameraButton");
        Assert.Equal(e_CAMERA_MODE.StationView, GlobalVariables.mCameraMode);
        Assert.Same(fx.Part("StationViewLeft").Transform, cam.target);
        Assert.Equal((10f, 5f), (cam.distance, cam.height));
        // The station and full train views are given a frame to reach their pose, while the cab
        // pose above is checked straight after the click.
        fx.Frames(1);
        SamePose(cam.target!, cam.Transform);

        fx.Click("CameraButton");
        Assert.Equal((3, e_CAMERA_MODE.TrainFullView), (fx.Gm.iCameraCurrentView, GlobalVariables.mCameraMode));
        Assert.Same(fx.Part("TrainFullView").Transform, cam.target);
        fx.Frames(1);
        SamePose(cam.target!, cam.Transform);

        // The index wraps from 3 to 0, so the fourth click returns to the chase view.
        fx.Click("CameraButton");
        Assert.Equal((0, e_CAMERA_MODE.FreeHandView), (fx.Gm.iCameraCurrentView, GlobalVariables.mCameraMode));
        Assert.Equal(3.5f, cam.height);
    }

    [Theory]
    [InlineData(true, "StationViewLeft")]
    [InlineData(false, "StationViewRight")]
    public void TheStationViewLooksFromThePlatformSide(bool left, string view)
    {
        var fx = LevelFixture.Driving();
        // The side has to be set before OnStationStop, which picks the view from it.
        fx.Gm.mb_IsStationLeftSide = left;
        fx.Gm.OnStationStop();
        Assert.Same(fx.Part(view).Transform, fx.Cam.target);
        fx.Frames(1);
        SamePose(fx.Part(view).Transform, fx.Cam.Transform);
    }

    [Fact]
    public void AFixedCameraZoneTakesOverAndGivesBackTheViewChosenBefore()
    {
        var fx = LevelFixture.Driving();
        // Choosing a view other than the first shows that the zone remembers the player's choice
        // rather than falling back to index 0.
        fx.Click("CameraButton"); // driver view
        var entry = LevelFixture.Volume("BridgeCamera", 15f, 2f, eTRIGGER_STATE.StaticCameraEntry);
        entry.AddComponent<TrainStaticCamera>(c => c._staticCameraTransform = fx.BridgeView.Transform);
        LevelFixture.Volume("BridgeCameraEnd", 28f, 2f, eTRIGGER_STATE.StaticCameraExit);
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.Gm.isStaticCamera, 300);

        Assert.Equal(e_CAMERA_MODE.BridgeView_1, GlobalVariables.mCameraMode);
        // The index of the view in use is kept here while the zone holds the camera, and is what
        // the exit volume restores.
        Assert.Equal(1, fx.Gm.cameraOldTag);
        Assert.Same(fx.BridgeView.Transform, fx.Cam.target);
        Assert.Equal((1f, 3f), (fx.Cam.rotationDamping, fx.Cam.heightDamping));
        // Inside the zone the button must change neither the view index nor the mode, or the wrong
        // view would come back at the exit.
        fx.Click("CameraButton");
        Assert.Equal(1, fx.Gm.iCameraCurrentView);
        Assert.Equal(e_CAMERA_MODE.BridgeView_1, GlobalVariables.mCameraMode);
        fx.Frames(1);
        Near(fx.BridgeView.Transform.Position, fx.Cam.Transform.Position);
        // Position is taken over at once, but rotation is damped. This records how close the
        // rotation is after one frame, and twenty frames later it has to be closer.
        var turned = Quaternion.Dot(fx.BridgeView.Transform.Rotation, fx.Cam.Transform.Rotation);
        fx.Frames(20);
        Assert.True(MathF.Abs(Quaternion.Dot(fx.BridgeView.Transform.Rotation, fx.Cam.Transform.Rotation)) > MathF.Abs(turned));

        fx.RunUntil(() => !fx.Gm.isStaticCamera, 300);
        Assert.Equal((1, e_CAMERA_MODE.DriverView), (fx.Gm.iCameraCurrentView, GlobalVariables.mCameraMode));
        Assert.Same(fx.Part("DriverView").Transform, fx.Cam.target);
        // Cycling resumes from the restored index, 1 to 2, as if the zone had not been there.
        fx.Click("CameraButton");
        Assert.Equal(e_CAMERA_MODE.StationView, GlobalVariables.mCameraMode);
    }

    [Fact]
    public void AFixedCameraZoneWithoutAViewUsesTheCab()
    {
        var fx = LevelFixture.Driving();
        var entry = LevelFixture.Volume("CabCamera", 15f, 2f, eTRIGGER_STATE.StaticCameraEntry);
        entry.AddComponent<TrainStaticCamera>();
        LevelFixture.Volume("PlainVolume", 10f, 2f, eTRIGGER_STATE.StaticCameraEntry); // no camera holder: ignored
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.Gm.isStaticCamera, 300);
        Assert.Equal(e_CAMERA_MODE.DriverView, GlobalVariables.mCameraMode);
        // The engine is already past 10 when the fixed camera starts, so the plain volume was
        // reached first and did not trigger it.
        Assert.True(fx.Part("Engine").Transform.Position.Z > 10f);
    }

    [Fact]
    public void TheCabLookAroundFollowsTheDragUpToTwentyDegreesAndRecentresOnRelease()
    {
        var fx = LevelFixture.Driving();
        // Tag 1 is the cab view, the same index one click on the camera button gives.
        fx.Gm.SetCameraBasedOnTag(1);
        var cam = fx.Cam;
        InputScript.Press(fx.Rt, new Vector2(500f, 360f));
        // The offset is 0.1 per pixel measured from the press point, so 100 px gives 10. At 800
        // the drag is 300 px: X follows to 30 while Y, the yaw, stops at 20.
        InputScript.MoveTo(fx.Rt, new Vector2(600f, 360f));
        Assert.Equal(new Vector3(10f, 10f, 0f), cam.rotationOffSet);
        InputScript.MoveTo(fx.Rt, new Vector2(800f, 360f));
        Assert.Equal(new Vector3(30f, 20f, 0f), cam.rotationOffSet);
        // The yaw offset is subtracted from the target's heading, so 20 degrees reads as 360 - 20
        // = 340.
        Assert.Equal(340f, cam.Transform.EulerAngles.Y, 1); // the cab's damping of 100 turns it at once

        // The touch zone ends at 1280 - 142.2 = 1137.8 px, so x = 1200 lies outside it and the
        // last offset stays.
        InputScript.MoveTo(fx.Rt, new Vector2(1200f, 360f)); // beyond the touch zone: ignored
        Assert.Equal(new Vector3(30f, 20f, 0f), cam.rotationOffSet);
        // Still measured from the press at 500: -300 px gives -30 and a yaw held at -20, whatever
        // the pointer did in between.
        InputScript.MoveTo(fx.Rt, new Vector2(200f, 360f));
        Assert.Equal(new Vector3(-30f, -20f, 0f), cam.rotationOffSet);

        InputScript.Release(fx.Rt, new Vector2(200f, 360f));
        fx.Frames(1);
        Assert.Equal(Vector3.Zero, cam.rotationOffSet);
    }

    [Fact]
    public void AFreeHandDragSwingsTheChaseCameraOnlyWhenItStartsInsideTheZoneAndOffTheHud()
    {
        var fx = LevelFixture.Driving();
        var cam = fx.Cam;
        Assert.Equal((128f, 1280f - 1280f / 9f, 90f, 648f),
            (cam.XTouchSwipeLowerLimit, cam.XTouchSwipeHighrLimit, cam.YTouchSwipeLowerLimit, cam.YTouchSwipeHigherLimit));

        // The start point decides: x = 60 is below the 128 px limit, so the drag stays without
        // effect even though it ends inside the zone.
        InputScript.Drag(fx.Rt, new Vector2(60f, 300f), new Vector2(400f, 300f)); // starts left of the zone
        fx.Frames(30);
        Assert.Equal(10f, cam.rotationOffSet.Y);
        InputScript.Drag(fx.Rt, new Vector2(640f, 560f), new Vector2(900f, 560f)); // starts on the camera button
        fx.Frames(30);
        Assert.Equal(10f, cam.rotationOffSet.Y);
        // The drag ended away from the button, so it did not count as a click either.
        Assert.Equal(0, fx.Gm.iCameraCurrentView);

        InputScript.Press(fx.Rt, new Vector2(400f, 300f));
        InputScript.MoveTo(fx.Rt, new Vector2(420f, 300f));
        // 20 px × 0.1, decayed once by 0.9
        Assert.Equal(10f - 1.8f, cam.rotationOffSet.Y, 4);
        InputScript.MoveTo(fx.Rt, new Vector2(420f, 330f)); // up 30 px: lowers the camera, but not below 3.5
        Assert.Equal(3.5f, cam.height);
        InputScript.Release(fx.Rt, new Vector2(420f, 330f));
        float atRelease = cam.rotationOffSet.Y;
        fx.Frames(5);
        Assert.True(cam.rotationOffSet.Y < atRelease); // it coasts out
        // At a decay of 0.9 per frame, 200 frames leave practically nothing of the swing, so ten
        // further frames must not move it by a visible amount.
        fx.Frames(200);
        float settled = cam.rotationOffSet.Y;
        fx.Frames(10);
        Assert.Equal(settled, cam.rotationOffSet.Y, 3);
    }

    [Fact]
    public void TheChaseCameraSitsBehindAndAboveTheTarget()
    {
        var fx = LevelFixture.Driving();
        // Height and rotation are damped, so the camera needs many frames to settle into the pose
        // computed below.
        fx.Frames(300);
        var target = fx.Cam.target!;
        // yaw offset 10: behind the target and swung 10° off its heading, 10 back, 3.5 up
        var offset = MathX.Rotate(MathX.Euler(0f, target.EulerAngles.Y - 10f, 0f), new Vector3(0f, 0f, -10f));
        // The horizontal part of the offset is 10 long, turned 10 degrees: about 9.85 back and
        // 1.74 sideways. Its height is replaced by the camera's own 3.5.
        Near(target.Position + new Vector3(offset.X, 3.5f, offset.Z), fx.Cam.Transform.Position, 0.01f);
        // Going forward from the camera by its distance to the target must land on the target,
        // which proves that the camera looks straight at it.
        Near(target.Position, fx.Cam.Transform.Position + fx.Cam.Transform.Forward * Vector3.Distance(target.Position, fx.Cam.Transform.Position), 0.01f);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(1 / 20f)]
    public void TheCrashViewCirclesTheCrashMarkerAQuarterDegreeEachFrame(float dt)
    {
        var fx = LevelFixture.Driving();
        // The marker has to exist before OnLevelFailed runs, because that call makes it the
        // camera's target.
        var marker = new SceneObject("LevelFailedCameraView", fx.Part("Coach"));
        marker.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        // what the crash handler does on an obstacle contact
        GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        fx.Gm.mb_isCrashed = true;
        fx.Gm.OnLevelFailed();

        var cam = fx.Cam;
        Assert.Same(marker.Transform, cam.target);
        Assert.Same(marker.Transform, cam._tLevelFailedView);
        Assert.Equal((5f, 5f, 1f, 2f), (cam.distance, cam.height, cam.rotationDamping, cam.heightDamping));
        Assert.Equal(Vector3.Zero, cam.rotationOffSet);
        // The turn goes by frames, not time: 12 frames at 0.25 degrees give 3, whether they last
        // 0.2 s or 0.6 s.
        fx.Frames(12, dt);
        Assert.Equal(3f, cam.rotationOffSet.Y, 4);
        Assert.Equal(0f, cam.rotationOffSet.X);
    }
}
