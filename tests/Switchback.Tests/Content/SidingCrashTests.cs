using System.Numerics;
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>Level 10 as built: a missed swipe leads onto a siding and into the wagon parked there.</summary>
public class SidingCrashTests : IDisposable
{
    public SidingCrashTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    [Fact]
    public void WithoutTheSwipeTheTrainRunsOntoTheSidingAndHitsTheParkedWagon()
    {
        var rt = Level10(careless: false);
        for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
        // nobody asks for the first junction's swipe
        SceneObject.Find("JunctionApproach0")!.SetActive(false);
        // At most 12000 frames, or 200 simulated seconds. If the train never fails, the loop
        // simply runs out and the state assertion below reports it.
        for (int i = 0; i < 60 * 200 && GlobalVariables.mGameState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);

        Assert.Equal(eGAME_STATE.LevelFailed, GlobalVariables.mGameState);
        Assert.True(GamePlayManager.Instance!.mb_isCrashed);
        var wagon = SceneObject.Find("ParkedWagon0")!;
        Assert.Equal(500f, wagon.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(0, GamePlayManager.Instance.SignalsBroken);
    }

    [Fact]
    public void ACarelessRunIsStruckByTheGoodsTrainAndTheCrashViewShowsTheCoachesThrownOffTheLine()
    {
        var rt = Level10(careless: true);
        for (int i = 0; i < 60 * 200 && GlobalVariables.mGameState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);
        Assert.True(GamePlayManager.Instance!.mb_isCrashed);

        var train = TrainMovementScript.Instance!;
        var coaches = train._rigidBodiesToRemoveConsrtrain;
        // ToArray reads the headings now, at the moment of failure. Left lazy, the query would
        // read them after the coaches had moved, and each turn would come out as zero.
        var headings = coaches.Select(c => c.Transform.Forward).ToArray();
        // the goods train runs into the first coach: the crash view orbits it, not the engine's nose
        var marker = SceneObject.Find("LevelFailedCameraView")!;
        Assert.Same(coaches[0].Transform, marker.Transform.Parent);
        // Another 1.5 simulated seconds let the coaches move before they are measured.
        for (int i = 0; i < 90; i++) rt.Frame(1 / 60f);

        Assert.Equal(e_CAMERA_MODE.CrashView, GlobalVariables.mCameraMode);
        var camera = Switchback.Engine.Camera.Main!;
        var screen = Runtime.Current.Screen;
        int shown = 0;
        for (int k = 0; k < coaches.Length; k++)
        {
            var c = coaches[k];
            Assert.False(c.IsOnRails);
            // Rounding can push the dot product just past 1, where Acos gives NaN and the
            // comparison with 30 would quietly be false; hence the clamp.
            float turned = MathF.Acos(Math.Clamp(Vector3.Dot(headings[k], c.Transform.Forward), -1f, 1f)) * MathX.Rad2Deg;
            // Tilt is measured from the world's vertical, not from the coach's pose at the crash.
            float tilt = MathF.Acos(Math.Clamp(c.Transform.Up.Y, -1f, 1f)) * MathX.Rad2Deg;
            bool tumbled = turned > 30f || tilt > 30f;
            var box = c.GetComponent<BoxCollider>()!;
            // The three low bits of n pick the sign on each axis, so n = 5 is the corner at +x,
            // -y, +z. One corner on screen is enough, and p.Z must be positive because a point
            // behind the camera can still project inside the screen bounds.
            bool inView = Enumerable.Range(0, 8).Any(n =>
            {
                var corner = box.Center + box.Size * 0.5f * new Vector3((n & 1) == 0 ? -1 : 1, (n & 2) == 0 ? -1 : 1, (n & 4) == 0 ? -1 : 1);
                var p = camera.WorldToScreenPoint(c.Transform.TransformPoint(corner));
                return p.Z > 0f && p.X >= 0f && p.X <= screen.Width && p.Y >= 0f && p.Y <= screen.Height;
            });
            if (tumbled && inView) shown++;
        }
        // Every coach must have left the rails, but only one has to be both tumbled and visible.
        Assert.True(shown >= 1, "no coach thrown off the line is in the crash view");
    }

    /// <summary>Where frames are drawn the crash plays in slow motion, so its failure pop-up opens later in real time;
    /// in game time it opens half a second after the impact either way, with the same title, and time runs normally
    /// again once the slow motion is over.</summary>
    [Theory]
    [InlineData(false, 0.45, 0.6)]
    [InlineData(true, 1.5, 2.6)]
    public void TheCrashIsShownInSlowMotionOnlyWhereItIsDrawnAndItsPopUpKeepsItsGameTime(bool drawn, double minReal, double maxReal)
    {
        var rt = Level10(careless: true, drawn);
        for (int i = 0; i < 60 * 200 && GlobalVariables.mGameState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);
        Assert.True(GamePlayManager.Instance!.mb_isCrashed);
        double crashedAt = rt.Clock.TimeAsDouble, crashedAtReal = rt.Clock.UnscaledTimeAsDouble;
        rt.Frame(1 / 60f);
        Assert.Equal(drawn ? CrashSlowMotion.SlowScale : 1f, GameTime.TimeScale, 3);

        var gm = GamePlayManager.Instance;
        for (int i = 0; i < 60 * 5 && gm.ExitState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);
        Assert.Equal(eGAME_STATE.LevelFailed, gm.ExitState);
        Assert.InRange(rt.Clock.TimeAsDouble - crashedAt, 0.5 - 1e-6, 0.5 + 1 / 60.0 + 1e-6);
        Assert.InRange(rt.Clock.UnscaledTimeAsDouble - crashedAtReal, minReal, maxReal);
        Assert.Equal("Crashed !", gm._LF_Title!.Text);

        for (int i = 0; i < 60 * 3; i++) rt.Frame(1 / 60f);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0.02f, rt.Clock.FixedDeltaTime);
        Assert.False(CameraSmoothFollowWithRotation.Instance!.InSlowMotion);
    }

    /// <summary>A retry pressed while the wreck still moves slowly takes the time scale back; the slow motion lets go.</summary>
    [Fact]
    public void ATimeScaleSetDuringTheSlowMotionWins()
    {
        var rt = Level10(careless: true, drawn: true);
        for (int i = 0; i < 60 * 200 && GlobalVariables.mGameState != eGAME_STATE.LevelFailed; i++) rt.Frame(1 / 60f);
        rt.Frame(1 / 60f);
        Assert.True(CameraSmoothFollowWithRotation.Instance!.InSlowMotion);
        GameTime.TimeScale = 0f;
        rt.Frame(1 / 60f);
        Assert.False(CameraSmoothFollowWithRotation.Instance.InSlowMotion);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.Equal(0.02f, rt.Clock.FixedDeltaTime);
    }

    /// <summary>Level 10 loaded with the demo driver at the controls.</summary>
    static Runtime Level10(bool careless, bool drawn = false)
    {
        var rt = Runtime.Reset(new RuntimeOptions { Drawn = drawn });
        GameContent.Register(rt);
        GlobalVariables.iCurrentLevel = 10;
        rt.Scenes.LoadNow(LevelThemesScene);
        new SceneObject("Autopilot").AddComponent<Autopilot>(a => a.Careless = careless);
        return rt;
    }

    /// <summary>
    /// The level number here must match the iCurrentLevel set in Level10.
    /// </summary>
    static string LevelThemesScene => Switchback.Game.Progression.LevelThemes.SceneForLevel(10);
}
