/*
 * Runs a train along a test line and checks what the line's volumes and props do to it. Each test
 * first makes a fixture with LevelFixture.Driving(), then adds objects at chosen z positions,
 * steps time with Frames, Seconds or RunUntil, and asserts on the result. Content goes in before
 * the first step, because components check and prepare themselves as the level starts. The helpers
 * Signal and OtherTrain build the two props that several tests need. Game state, XP and the time
 * scale are static, so a test that changes one of them changes it for the whole running game.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Engine;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>Signals, other traffic, junction signs, scripted switches and fixed cameras along the line.</summary>
public class AlongTheTrackTests
{
    /// <summary>
    /// Keeps the signal's parts at hand so a test can watch the arm, the two lights and the enabled
    /// flags of both colliders. The controller itself sits on the alert volume's object.
    /// </summary>
    sealed record SignalRig(TrainSignalController Signal, SceneObject Arm, SceneObject Red, SceneObject Green, BoxCollider Exit, BoxCollider Alert);

    /// <summary>A signal whose alert volume is at z 20 and whose exit volume is at z 40.</summary>
    static SignalRig Signal(float redSeconds)
    {
        var post = new SceneObject("SignalPost");
        var arm = new SceneObject("Arm", post);
        var red = new SceneObject("RedEffect", post);
        var green = new SceneObject("GreenEffect", post);
        var exit = LevelFixture.Volume("SignalExit", 40f, 2f, eTRIGGER_STATE.TrainSignalAlertExit);
        var alert = LevelFixture.Volume("SignalAlert", 20f, 2f, eTRIGGER_STATE.TrainSignalAlert);
        var signal = alert.AddComponent<TrainSignalController>(s =>
        {
            s.mg_signalIndicator = arm;
            s.mCurrentSignal = e_TRAIN_SIGNAL.Green;
            s.mf_TargetTime = redSeconds;
            s.SignalEffect = new[] { red, green };
            // The controller holds the exit's collider because the exit lies on another object;
            // the tests see it disabled once the signal has cleared.
            s._trainAlertExitCollider = exit.GetComponent<BoxCollider>();
        });
        return new SignalRig(signal, arm, red, green, exit.GetComponent<BoxCollider>()!, alert.GetComponent<BoxCollider>()!);
    }

    /// <summary>
    /// Shifting by half a degree before and after the wrap keeps an arm resting near zero from
    /// reading as a full turn: 359.99 becomes 360.49, wraps to 0.49 and ends as -0.01, which rounds
    /// to 0 at two decimals. An arm at 90 still reads 90.
    /// </summary>
    static float ArmAngle(SignalRig s) => MathX.Wrap360(s.Arm.Transform.LocalEulerAngles.X + 0.5f) - 0.5f;

    [Fact]
    public void ASignalPassedAtRedCostsOneHundredXpOnceAndStillClearsLater()
    {
        var fx = LevelFixture.Driving();
        var s = Signal(redSeconds: 10f);
        // One frame lets the controller put the arm in its starting position; both lights stay
        // dark although the signal starts green.
        fx.Frames(1);
        Assert.Equal(90f, ArmAngle(s), 2); // green at the start
        Assert.False(s.Red.ActiveSelf || s.Green.ActiveSelf);
        // 60 is less than the 100 XP penalty, so the later check for 0 also proves that XP does
        // not go negative.
        GamePlayManager.mi_XPPoint = 60;

        fx.SetSpeed(8f);
        fx.RunUntil(() => s.Signal.mb_IsEnableUpdate, 300);
        Assert.False(s.Alert.Enabled); // fires once
        Assert.True(s.Red.ActiveSelf && !s.Green.ActiveSelf);
        // The arm swings rather than jumps, so the test allows just over half a second before
        // expecting it at 0.
        fx.Seconds(0.55f);
        Assert.Equal(0f, ArmAngle(s), 2);

        // The 10 second red time leaves the exit volume live when the train, which does not stop,
        // gets there.
        fx.RunUntil(() => fx.Gm.SignalsBroken > 0, 300);
        Assert.Equal(0, GamePlayManager.mi_XPPoint); // 60 − 100, floored
        Assert.Equal("Signal broke -100xp", fx.WarningText.Text);
        Assert.Equal(Color.Red, fx.WarningText.Color);
        // The train keeps rolling for another second, so a penalty repeated on later frames would
        // show up as a count above 1.
        fx.Seconds(1f);
        Assert.Equal(1, fx.Gm.SignalsBroken);

        // Running the red past does not cut the red time short: the signal stays active until its
        // clock ends, then turns green and disables the exit.
        fx.RunUntil(() => !s.Signal.mb_IsEnableUpdate, 900);
        Assert.Equal(e_TRAIN_SIGNAL.Green, s.Signal.mCurrentSignal);
        Assert.False(s.Exit.Enabled);
        Assert.True(s.Green.ActiveSelf && !s.Red.ActiveSelf);
        fx.Seconds(0.55f);
        Assert.Equal(90f, ArmAngle(s), 2);
        // The green light is only temporary; it has gone out by this point, while the signal
        // itself stays green.
        fx.Seconds(5f);
        Assert.False(s.Green.ActiveSelf);
    }

    [Fact]
    public void ATrainThatWaitsForTheSignalToClearPassesFreely()
    {
        var fx = LevelFixture.Driving();
        var s = Signal(redSeconds: 2f);
        fx.SetSpeed(8f);
        fx.RunUntil(() => s.Signal.mb_IsEnableUpdate, 300);
        // Stops the train as soon as the alert has fired, so it waits between the alert at z 20
        // and the exit at z 40.
        fx.SetSpeed(0f);
        fx.RunUntil(() => !s.Exit.Enabled, 300);
        Assert.Equal(e_TRAIN_SIGNAL.Green, s.Signal.mCurrentSignal);
        Assert.Equal(0f, s.Signal.mf_Timer);
        fx.SetSpeed(8f);
        // Drives to z 50, well past the exit at z 40, so that the count is read only after the
        // exit has been crossed.
        fx.RunUntil(() => fx.Part("Engine").Transform.Position.Z > 50f, 300);
        Assert.Equal(0, fx.Gm.SignalsBroken);
    }

    [Fact]
    public void TheRedClockStopsWhileTheGameIsPaused()
    {
        var fx = LevelFixture.Driving();
        var s = Signal(redSeconds: 1f);
        // Turns the signal red directly, so the test needs no moving train and measures the clock
        // alone.
        s.Signal.SetSignaltoRed();
        GameTime.TimeScale = 0f;
        // Two seconds is twice the red time. The signal would have cleared by now if its clock
        // ignored the time scale.
        fx.Seconds(2f);
        Assert.True(s.Signal.mb_IsEnableUpdate);
        GameTime.TimeScale = 1f;
        // The full second still has to run after the pause, with 0.1 seconds to spare.
        fx.Seconds(1.1f);
        Assert.False(s.Signal.mb_IsEnableUpdate);
    }

    static AIWayPointMovement OtherTrain(params Vector3[] points)
    {
        var route = new SceneObject("OtherRoute");
        var wps = points.Select((p, i) => { var w = new SceneObject("WP" + i, route); w.Transform.Position = p; return w.Transform; }).ToArray();
        var train = new SceneObject("OtherTrain");
        // Standing at x 30 keeps this train well to the side of the player's line. It does not
        // move until something sets mb_IsStart.
        train.Transform.Position = new Vector3(30f, 0f, 60f);
        return train.AddComponent<AIWayPointMovement>(m => { m._WayPoints = wps; m.mb_IsOrientToPath = true; });
    }

    [Fact]
    public void AnAiTrainStepsTowardItsWaypointAtItsSpeedAndAdvancesOneWaypointAFrame()
    {
        var fx = LevelFixture.Driving();
        // the first two waypoints lie within the arrival radius of where it stands
        var ai = OtherTrain(new Vector3(30.5f, 0f, 60f), new Vector3(30.8f, 0f, 60f), new Vector3(30f, 0f, 80f));
        fx.Frames(1, 0.02f);
        Assert.Equal(new Vector3(30f, 0f, 60f), ai.Transform.Position); // not started
        ai.mb_IsStart = true;
        fx.Frames(1, 0.02f);
        Assert.Equal(1, ai.waypointID);
        // 0.04 units in a 0.02 second frame is a speed of 2 units per second.
        Assert.Equal(0.04f, Vector3.Distance(new Vector3(30f, 0f, 60f), ai.Transform.Position), 4);
        // Both early waypoints are within reach from the start, so an index of 1 and then 2 shows
        // that only one is ticked off per frame.
        fx.Frames(1, 0.02f);
        Assert.Equal(2, ai.waypointID);
        // it faces the waypoint it heads for
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitZ) > 0.99f);

        GlobalVariables.mGameState = eGAME_STATE.Station;
        var held = ai.Transform.Position;
        // 30 frames of 0.02 seconds would carry the train 1.2 units if the Station state did not
        // hold it.
        fx.Frames(30, 0.02f);
        Assert.Equal(held, ai.Transform.Position);
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        // About 20 units remain, or 10 seconds at 2 units per second, so 20 seconds would expose
        // any overshoot of the last waypoint.
        fx.Seconds(20f);
        Assert.Equal(new Vector3(30f, 0f, 80f), ai.Transform.Position); // parked at the last one, not beyond
        Assert.Equal(2, ai.waypointID);
    }

    [Fact]
    public void TrafficVolumesStartTheirTrainOrTheirCarsAndOnlyWhileDriving()
    {
        var fx = LevelFixture.Driving();
        var ai = OtherTrain(new Vector3(30f, 0f, 60f), new Vector3(30f, 0f, 400f));
        var car = new SceneObject("Car");
        var mover = car.AddComponent<PathFollower>(p => { p.Points = new[] { new Vector3(-40f, 0f, 20f), new Vector3(40f, 0f, 20f) }; p.Speed = 10f; });
        // The car stands 10 units short of its first path point, so any start of its movement
        // shows in x.
        car.Transform.Position = new Vector3(-50f, 0f, 20f);
        LevelFixture.Volume("TrainStart", 10f, 2f, eTRIGGER_STATE.AITrainStart).AddComponent<TrainAIEnableOnTrigger>(t => t._TrainAIScript = ai);
        // A second volume for the same train checks that starting it again does not switch it off.
        LevelFixture.Volume("TrainStartAgain", 14f, 2f, eTRIGGER_STATE.AITrainStart).AddComponent<TrainAIEnableOnTrigger>(t => t._TrainAIScript = ai);
        LevelFixture.Volume("CarsStart", 12f, 2f, eTRIGGER_STATE.AICarStart).AddComponent<TrainAIEnableOnTrigger>(t => t._CarsAIScript = new[] { mover });
        // This volume names neither a train nor cars; driving through it must simply do nothing.
        LevelFixture.Volume("Nothing", 16f, 2f, eTRIGGER_STATE.AICarStart).AddComponent<TrainAIEnableOnTrigger>();
        // With the player's train still standing, no volume is entered and all traffic must stay
        // put.
        fx.Frames(30);
        Assert.False(ai.mb_IsStart || mover.IsMoving);

        fx.SetSpeed(10f);
        fx.RunUntil(() => ai.mb_IsStart && mover.IsMoving, 300);
        fx.RunUntil(() => fx.Part("Engine").Transform.Position.Z > 20f, 300);
        Assert.True(ai.mb_IsStart);
        float carX = car.Transform.Position.X;
        Assert.True(carX > -50f);

        GlobalVariables.mGameState = eGAME_STATE.Pause;
        fx.Seconds(1f);
        Assert.Equal(carX, car.Transform.Position.X);
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        // The car has at most 90 units to cover, from x -50 to x 40. That is 9 seconds at speed
        // 10, so 12 seconds are enough to finish.
        fx.Seconds(12f);
        Assert.True(mover.Finished);
        Assert.Equal(new Vector3(40f, 0f, 20f), car.Transform.Position);
    }

    /// <summary>
    /// The lit lamp's index follows the branch: None is 0, Left is 1 and Right is 2. The fake
    /// direction is Left throughout, so the last case would light lamp 1 instead of 2 if the sign
    /// followed the fake.
    /// </summary>
    [Theory]
    [InlineData(eDIRECTION_TO_CHANGE.None, false, 0)]
    [InlineData(eDIRECTION_TO_CHANGE.Left, false, 1)]
    [InlineData(eDIRECTION_TO_CHANGE.Right, true, 2)]  // a fake swipe does not change the sign
    public void AJunctionSignLightsAndBlinksTheLampOfItsBranch(eDIRECTION_TO_CHANGE branch, bool fake, int lit)
    {
        var fx = LevelFixture.Driving();
        var red = new Material("Red", Color.Red);
        var green = new Material("Green", Color.Green);
        var lamps = Enumerable.Range(0, 3).Select(i =>
        {
            var l = new SceneObject("Lamp" + i);
            // The lamps differ only in height and start at x 0, so the lit lamp's shift to -0.2 is
            // easy to tell apart.
            l.Transform.LocalPosition = new Vector3(0f, i, 0f);
            l.AddComponent<MeshRenderer>();
            return l.Transform;
        }).ToArray();
        var approach = LevelFixture.Volume("Approach", 200f, 2f, eTRIGGER_STATE.DirectionChangeEnable, t =>
        {
            t.mDirection = branch;
            t.mb_IsFakeDirectionAvalaiable = fake;
            t.mFakeDirection = eDIRECTION_TO_CHANGE.Left;
        });
        var sign = approach.AddComponent<TrackChangerIndicator>(s =>
        {
            s._PathIndicator = lamps;
            s._RedMaterial = new[] { red, red, red };
            s._GreenMaterial = new[] { green, green, green };
            s._color1 = Color.Green;
            s._color2 = Color.White;
        });
        fx.Frames(1);
        for (int k = 0; k < 3; k++)
        {
            var m = lamps[k].SceneObject.GetComponent<MeshRenderer>()!.Material!;
            Assert.Equal(k == lit ? "Green" : "Red", m.Name);
            Assert.Equal(k == lit ? -0.2f : 0f, lamps[k].LocalPosition.X);
        }
        var blinking = sign._MaterialForEnabled!;
        Assert.NotSame(green, blinking); // its own copy
        // The lamp changes colour every half second: white after the first, back to green after
        // the second. The shared green material must keep its colour, or every lamp using it would
        // blink too.
        fx.Seconds(0.5f);
        Assert.Equal(Color.White, blinking.Color);
        fx.Seconds(0.5f);
        Assert.Equal(Color.Green, blinking.Color);
        Assert.Equal(Color.Green, green.Color);
    }

    [Fact]
    public void ASignOnAnotherKindOfVolumeLightsNothing()
    {
        var fx = LevelFixture.Driving();
        var lamps = Enumerable.Range(0, 3).Select(i => new SceneObject("Lamp" + i).AddComponent<MeshRenderer>().Transform).ToArray();
        var red = new Material("Red", Color.Red);
        var sign = LevelFixture.Volume("NotAnApproach", 200f, 2f, eTRIGGER_STATE.DirectionChangeDisable).AddComponent<TrackChangerIndicator>(s =>
        {
            s._PathIndicator = lamps;
            s._RedMaterial = new[] { red, red, red };
            s._GreenMaterial = new[] { red, red, red };
        });
        // Long enough for two half-second colour changes, so a blink started by mistake would have
        // had time to run.
        fx.Seconds(1.2f);
        Assert.Null(sign._MaterialForEnabled);
        Assert.Equal(0, sign.colorTag);
    }

    [Fact]
    public void ASwipeAfterTheJunctionHasBeenPassedSwitchesNothing()
    {
        var fx = LevelFixture.Driving();
        LevelFixture.Volume("Approach", 40f, 2f, eTRIGGER_STATE.DirectionChangeEnable, t => t.mDirection = eDIRECTION_TO_CHANGE.Right);
        LevelFixture.Volume("PastJunction", 125f, 2f, eTRIGGER_STATE.DirectionChangeDisable, t => t.mDirection = eDIRECTION_TO_CHANGE.Right);
        fx.SetSpeed(20f);
        // Passes both the approach at z 40 and the closing volume at z 125 without any input,
        // which leaves no direction pending.
        fx.RunUntil(() => fx.Part("Engine").Transform.Position.Z > 130f, 600);
        Assert.Equal(eDIRECTION_TO_CHANGE.None, fx.Gm.mDirectionToChange);
        var right = new Vector2(760f, 60f);
        InputScript.Press(fx.Rt, right);
        fx.Frames(3);
        InputScript.Release(fx.Rt, right);
        Assert.Equal(0, fx.Gm.mi_DirectionChangeArrayVal);
        Assert.Equal(0, GamePlayManager.indCount);
        // A switch would have made the straight pieces unusable; all of them must still carry the
        // train.
        Assert.True(fx.StraightSet.All(p => p.IsUsable));
    }

    [Fact]
    public void AScriptedSwitchFiresForTheEngineOnly()
    {
        var fx = LevelFixture.Driving();
        var on = new SceneObject("SpurOn");
        on.SetActive(false);
        var off = new SceneObject("SpurOff");
        var volume = new SceneObject("Switcher");
        volume.Transform.Position = new Vector3(0f, 1.5f, -10f); // around the coach, behind the engine
        volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, 2f); });
        volume.AddComponent<PathEnabler_arj>(p => { p.EnablePaths = new[] { on }; p.DisablePaths = new[] { off }; });
        // The coach is inside the volume for these frames, so paths that stay unchanged show that
        // a coach does not set it off.
        fx.Frames(5);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        // Reversing brings the engine back into the volume that surrounds the coach.
        fx.SetSpeed(-8f);
        fx.RunUntil(() => on.ActiveSelf, 300);
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void AFixedCameraZoneHoldsTheBridgeViewUntilItsExit()
    {
        var fx = LevelFixture.Driving();
        // Picks the view that must come back at the end: the exit restores DriverView, not
        // whatever the zone was showing.
        fx.Gm.SetCameraBasedOnTag(1);
        LevelFixture.Volume("CameraIn", 20f, 2f, eTRIGGER_STATE.StaticCameraEntry).AddComponent<TrainStaticCamera>(c => c._staticCameraTransform = fx.BridgeView.Transform);
        LevelFixture.Volume("CameraOut", 40f, 2f, eTRIGGER_STATE.StaticCameraExit);
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.Gm.isStaticCamera, 300);
        Assert.Equal(e_CAMERA_MODE.BridgeView_1, GlobalVariables.mCameraMode);
        fx.Gm.OnChangeCameraButtonClick(); // the button does nothing meanwhile
        Assert.Equal(e_CAMERA_MODE.BridgeView_1, GlobalVariables.mCameraMode);
        // The camera object takes up the bridge position during frame updates, so its position is
        // checked only after two frames.
        fx.Frames(2);
        Assert.Equal(fx.BridgeView.Transform.Position, fx.Cam.Transform.Position);
        fx.RunUntil(() => !fx.Gm.isStaticCamera, 300);
        Assert.Equal(e_CAMERA_MODE.DriverView, GlobalVariables.mCameraMode);
    }

    [Theory]
    [InlineData(eTRIGGER_STATE.None)]
    [InlineData(eTRIGGER_STATE.SpeedLimiter)]
    [InlineData(eTRIGGER_STATE.DirectionChangeDisable)]
    [InlineData(eTRIGGER_STATE.TrainSignalAlertExit)]
    [InlineData(eTRIGGER_STATE.RightTrainStationTrigger)]
    [InlineData(eTRIGGER_STATE.StaticCameraExit)]
    public void LeavingAVolumeOfAnyKindButStationsAndHornZonesChangesNothing(eTRIGGER_STATE kind)
    {
        var fx = LevelFixture.Driving();
        // The limit is set for every kind, because a SpeedLimiter volume without one above 0 stops
        // the level as a content error.
        var volume = LevelFixture.Volume("Volume", 20f, 2f, kind, t => t.SpeedLimit = 60);
        var box = volume.GetComponent<BoxCollider>()!;
        fx.SetSpeed(6f); // too slow to earn driving XP meanwhile
        fx.RunUntil(() => fx.EngineHandler._TriggerScript?.SceneObject == volume, 300);
        // Snapshot taken just after entry, so effects of entering are already in it and only those
        // of leaving could make a difference.
        var entered = (fx.Train.m_iSpeedLimiterValue, fx.Gm.mDirectionToChange, fx.Gm.mb_IsStationLeftSide, GamePlayManager.mi_XPPoint, fx.Gm.SignalsBroken, GlobalVariables.mCameraMode);
        // Clearing the reference means the next wait can end only when the volume is reported
        // again, which happens on the way out.
        fx.EngineHandler._TriggerScript = null;
        fx.RunUntil(() => fx.EngineHandler._TriggerScript?.SceneObject == volume, 300); // the exit names it again
        Assert.True(fx.Part("Engine").Transform.Position.Z > 22f);
        // Tuples compare member by member, so a change in any one of the six values fails the
        // test.
        Assert.Equal(entered, (fx.Train.m_iSpeedLimiterValue, fx.Gm.mDirectionToChange, fx.Gm.mb_IsStationLeftSide, GamePlayManager.mi_XPPoint, fx.Gm.SignalsBroken, GlobalVariables.mCameraMode));
        Assert.True(volume.ActiveSelf && box.Enabled);
    }

    /// <summary>
    /// Each entry pairs a piece of the expected error text with an action that puts the matching
    /// faulty component on the object.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BrokenContent => new()
    {
        { "its OnTriggerFunctionalities", o => o.AddComponent<TriggerPropertiesForTrain>(t => t.mTriggerState = eTRIGGER_STATE.HornGateClose) },
        { "its TrainSignalController", o => o.AddComponent<TriggerPropertiesForTrain>(t => t.mTriggerState = eTRIGGER_STATE.TrainSignalAlert) },
        { "its TrainAIEnableOnTrigger", o => o.AddComponent<TriggerPropertiesForTrain>(t => t.mTriggerState = eTRIGGER_STATE.AICarStart) },
        { "speed limit above 0", o => o.AddComponent<TriggerPropertiesForTrain>(t => t.mTriggerState = eTRIGGER_STATE.SpeedLimiter) },
        { "has no waypoints", o => o.AddComponent<AIWayPointMovement>() },
        { "two light effects", o => o.AddComponent<TrainSignalController>(s => s.mg_signalIndicator = o) },
        { "three guide pieces", o =>
            {
                var a = new SceneObject("Straight", o);
                var b = new SceneObject("Branch", o);
                // The straight side gets its three pieces and the branch only one, so the branch
                // alone breaks the rule.
                for (int i = 0; i < 3; i++) new SceneObject("S" + i, a);
                new SceneObject("B0", b);
                o.AddComponent<TrackChangeHandler>(j => { j._CurrentTrack = a.Transform; j._NewTrack = b.Transform; });
            } },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void ContentThatCannotWorkStopsTheLevelAtItsStartNamingTheObject(string missing, Action<SceneObject> make)
    {
        var fx = LevelFixture.Driving();
        var o = new SceneObject("BrokenThing");
        o.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        // The faulty component is added outside the Throws check: adding it must succeed, and the
        // error must come from the first frame.
        make(o);
        var e = Assert.Throws<InvalidOperationException>(() => fx.Frames(1));
        Assert.Contains("level content error", e.Message);
        // The quoted object name lets whoever edits the level find the faulty object from the
        // message alone.
        Assert.Contains("\"BrokenThing\"", e.Message);
        Assert.Contains(missing, e.Message);
    }
}
