/*
 * Drives a level's train through trigger volumes and checks what the engine's collision handler
 * makes of each kind, then what tutorial volumes and speed boards do. LevelFixture supplies the
 * level with the engine around z 0 and the coach behind it; a positive speed carries the train
 * towards higher z, a negative one back. The usual course is to place a volume, set a speed, run
 * until the volume has been met, and read the game manager or the static game state.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>How the engine's handler dispatches the volumes along the track.</summary>
public class TrainTriggerTests
{
    [Fact]
    public void OnlyTheEngineReactsToAVolume()
    {
        var fx = LevelFixture.Driving();
        // around the coach only (it runs from z −13.5 to −6.5; the engine from −3.5 to 3.5)
        LevelFixture.Volume("Limit60", -10f, 4f, eTRIGGER_STATE.SpeedLimiter, t => t.SpeedLimit = 60);
        // Ten frames with the coach inside leave the limit at 10, and the coach's own handler
        // holds no trigger script.
        fx.Frames(10);
        Assert.Equal(10, fx.Train.m_iSpeedLimiterValue);
        Assert.Null(fx.Part("Coach").GetComponent<TrainCollisionHandler>()!._TriggerScript);

        fx.SetSpeed(-8f); // rolling back, the engine passes it too
        // The engine's rear end, at z −3.5, has to roll back to the volume around −10 before the
        // limit goes from 10 to 60 and the speed text follows.
        fx.RunUntil(() => fx.Train.m_iSpeedLimiterValue == 60, 200);
        Assert.Equal("60", fx.MaxSpeedText.Text);
        Assert.Equal(eTRIGGER_STATE.SpeedLimiter, fx.EngineHandler._TriggerScript!.mTriggerState);
    }

    [Fact]
    public void AStationVolumeDrivenThroughIsUsedUpAndRaisesNothingLater()
    {
        var fx = LevelFixture.Driving();
        var zone = fx.StationZones[0];
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.EngineHandler.mb_IsStationTriggered, 600);
        // The handler holds the zone's collider while the engine is inside; leaving clears the
        // field and disables the zone.
        Assert.Same(zone, fx.EngineHandler._cCollider);
        fx.RunUntil(() => !fx.EngineHandler.mb_IsStationTriggered, 600);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.False(zone.Enabled);
        Assert.Null(fx.EngineHandler._cCollider);

        fx.SetSpeed(-8f);
        // 3 s at 8 m/s is about 24 m, enough to bring the engine back past the zone, which is
        // disabled and so raises nothing the second time.
        fx.Seconds(3f);
        Assert.True(fx.Part("Engine").Transform.Position.Z < 30f); // back before the zone
        Assert.False(fx.EngineHandler.mb_IsStationTriggered);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
    }

    [Fact]
    public void InsideAStationVolumeTheStopWaitsForSpeedValueZeroAndOneMetrePerSecond()
    {
        var fx = LevelFixture.Driving();
        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.EngineHandler.mb_IsStationTriggered, 600);
        fx.SetSpeed(1.5f); // speed value 0, but still above 1 m/s
        fx.Frames(20);
        // The speed value already reads 0 at 1.5 m/s, so it cannot decide the stop alone; the zone
        // stays pending until the real speed is under 1 m/s too.
        Assert.Equal(0f, fx.Train.m_fTrainSpeed);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        Assert.True(fx.EngineHandler.mb_IsStationTriggered);
        fx.SetSpeed(0.9f);
        fx.Frames(2);
        Assert.Equal(eGAME_STATE.Station, LevelFixture.State);
        Assert.False(fx.StationZones[0].Enabled);
    }

    [Theory]
    [InlineData(1, eDIRECTION_TO_CHANGE.None)]   // forward: the swipe is no longer awaited
    [InlineData(-1, eDIRECTION_TO_CHANGE.Left)]  // reversing: re-armed with the volume's branch
    [InlineData(0, eDIRECTION_TO_CHANGE.Right)]  // no direction: untouched
    public void ADisableVolumeClearsGoingForwardAndReArmsBackingUp(int direction, eDIRECTION_TO_CHANGE expected)
    {
        var fx = LevelFixture.Driving();
        var volume = LevelFixture.Volume("PastJunction", -25f, 2f, eTRIGGER_STATE.DirectionChangeDisable, t => t.mDirection = eDIRECTION_TO_CHANGE.Left);
        // Right differs from both None and Left, so the untouched case can be told from the two
        // that change the value.
        fx.Gm.ResetDirectionChangeValue(eDIRECTION_TO_CHANGE.Right);
        // This field decides, not the sign of the speed: the train rolls back at −8 in all three
        // cases, yet 1 still counts as forward.
        LevelEnabler.TrainDirection = direction;
        fx.SetSpeed(-8f);
        fx.RunUntil(() => fx.EngineHandler._TriggerScript?.SceneObject == volume, 300);
        Assert.Equal(expected, fx.Gm.mDirectionToChange);
    }

    /// <summary>
    /// Without the fake flag the volume's own direction is awaited even if a fake one is filled in,
    /// so the last row gives None and not Left; with the flag, the fake one takes its place.
    /// </summary>
    [Theory]
    [InlineData(eDIRECTION_TO_CHANGE.Right, false, eDIRECTION_TO_CHANGE.None, eDIRECTION_TO_CHANGE.Right)]
    [InlineData(eDIRECTION_TO_CHANGE.Right, true, eDIRECTION_TO_CHANGE.Left, eDIRECTION_TO_CHANGE.Left)]
    [InlineData(eDIRECTION_TO_CHANGE.None, false, eDIRECTION_TO_CHANGE.Left, eDIRECTION_TO_CHANGE.None)]
    public void AnApproachIsASphereThatAwaitsItsBranchOrItsFakeOne(
        eDIRECTION_TO_CHANGE direction, bool fake, eDIRECTION_TO_CHANGE fakeDirection, eDIRECTION_TO_CHANGE awaited)
    {
        var fx = LevelFixture.Driving();
        // Starts from a direction other than the awaited one, so a volume that did nothing would
        // fail: Left starts from Right, while Right and None start from Left.
        fx.Gm.ResetDirectionChangeValue(eDIRECTION_TO_CHANGE.Left == awaited ? eDIRECTION_TO_CHANGE.Right : eDIRECTION_TO_CHANGE.Left);
        var volume = LevelFixture.Volume("Approach", 20f, 6f, eTRIGGER_STATE.DirectionChangeEnable, t =>
        {
            t.mDirection = direction;
            t.mb_IsFakeDirectionAvalaiable = fake;
            t.mFakeDirection = fakeDirection;
        });
        // One frame lets the volume swap its box for a sphere trigger before the train is set
        // moving.
        fx.Frames(1);
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled);
        var sphere = volume.GetComponent<SphereCollider>()!;
        Assert.True(sphere.IsTrigger);
        Assert.Equal(1.5f, sphere.Radius);

        fx.SetSpeed(8f);
        fx.RunUntil(() => fx.EngineHandler._TriggerScript?.SceneObject == volume, 300);
        Assert.Equal(awaited, fx.Gm.mDirectionToChange);
    }

    [Fact]
    public void ACrossingClosesItsBarriersOnTheFirstPassOnly()
    {
        var fx = LevelFixture.Driving();
        var armA = new SceneObject("BarrierA");
        var armB = new SceneObject("BarrierB");
        armA.Transform.EulerAngles = new Vector3(80f, 30f, 0f);
        armB.Transform.EulerAngles = new Vector3(80f, 210f, 0f);
        var volume = LevelFixture.Volume("Crossing", 20f, 2f, eTRIGGER_STATE.HornGateClose);
        // The arms belong to this second component, which has a trigger state of its own. That
        // state turns to None on the first pass, so a later pass has no closing left to start.
        var crossing = volume.AddComponent<OnTriggerFunctionalities>(c =>
        {
            c.mTriggerState = eTRIGGER_STATE.HornGateClose;
            c._ArrayOfGameObjects = new[] { armA, armB };
        });
        fx.SetSpeed(8f);
        fx.RunUntil(() => crossing.mTriggerState == eTRIGGER_STATE.None, 300);
        // An arm goes from 80° to 0° in 1 s, so about 40° is left halfway; the range allows for
        // whole frames.
        fx.Seconds(0.5f);
        Assert.InRange(armA.Transform.EulerAngles.X, 30f, 50f); // linear over 1 s
        fx.Seconds(0.55f);
        foreach (var (arm, yaw) in new[] { (armA, 30f), (armB, 210f) })
        {
            var e = arm.Transform.EulerAngles;
            // A closed arm may read as 0° or as just under 360°, so both are accepted. The yaw of
            // 30° or 210° must come through unchanged.
            Assert.True(MathF.Abs(e.X) < 0.01f || MathF.Abs(e.X - 360f) < 0.01f, $"{arm.Name} at {e}");
            Assert.Equal(yaw, e.Y, 2);
        }

        // Raised again by hand, because a second closing would not show on an arm already at 0°.
        armA.Transform.EulerAngles = new Vector3(80f, 30f, 0f);
        fx.SetSpeed(-8f);
        fx.RunUntil(() => fx.Part("Engine").Transform.Position.Z < 10f, 300);
        fx.Seconds(1.1f);
        Assert.Equal(80f, armA.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void PlatformSideVolumesSetTheSideOfTheNextStation()
    {
        var fx = LevelFixture.Driving();
        LevelFixture.Volume("RightSide", 10f, 2f, eTRIGGER_STATE.RightTrainStationTrigger);
        LevelFixture.Volume("LeftSide", 20f, 2f, eTRIGGER_STATE.LeftTrainStationTrigger);
        // The side must be left to begin with, or the first wait below would end at once without
        // the right-side volume being met.
        Assert.True(fx.Gm.mb_IsStationLeftSide);
        fx.SetSpeed(8f);
        fx.RunUntil(() => !fx.Gm.mb_IsStationLeftSide, 300);
        fx.RunUntil(() => fx.Gm.mb_IsStationLeftSide, 300);
    }

    /// <summary>
    /// The two direction kinds share one instruction and differ in the sub state; the other four
    /// have CameraFreeHandMode there.
    /// </summary>
    [Theory]
    [InlineData(e_INSTRUCTION_TRIGGER.SpeedTrigger, e_INSTRUCTION_STATE.SpeedLimit, e_INSTRUCTION_STATE.CameraFreeHandMode)]
    [InlineData(e_INSTRUCTION_TRIGGER.ChangeDirectionLeft_Trigger, e_INSTRUCTION_STATE.ChangeDirection, e_INSTRUCTION_STATE.ChangeDirection_Left)]
    [InlineData(e_INSTRUCTION_TRIGGER.ChangeDirectionRight_Trigger, e_INSTRUCTION_STATE.ChangeDirection, e_INSTRUCTION_STATE.ChangeDirection_Right)]
    [InlineData(e_INSTRUCTION_TRIGGER.HornTrigger, e_INSTRUCTION_STATE.Horn, e_INSTRUCTION_STATE.CameraFreeHandMode)]
    [InlineData(e_INSTRUCTION_TRIGGER.StationStopTrigger, e_INSTRUCTION_STATE.Break, e_INSTRUCTION_STATE.CameraFreeHandMode)]
    [InlineData(e_INSTRUCTION_TRIGGER.AITrainSignalTrigger, e_INSTRUCTION_STATE.Signals, e_INSTRUCTION_STATE.CameraFreeHandMode)]
    public void ATutorialVolumeShowsItsInstructionOnceAndHoldsTheGame(e_INSTRUCTION_TRIGGER kind, e_INSTRUCTION_STATE shown, e_INSTRUCTION_STATE sub)
    {
        var fx = LevelFixture.Driving(new LevelOptions { Level = 1 });
        fx.Gm.ChangeInstructionState(e_INSTRUCTION_STATE.NoInstruction);
        var volume = new SceneObject("Tutorial");
        volume.Transform.Position = new Vector3(0f, 1.5f, 0f); // around the engine
        var box = volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, 2f); });
        volume.AddComponent<InstructionTriggerScript>(i => i.mTriggerState = kind);
        // The engine already stands inside, so a single frame is enough. The box is then switched
        // off, which keeps the instruction from showing again.
        fx.Frames(1);

        Assert.False(box.Enabled);
        Assert.Equal(shown, GlobalVariables.mInsState);
        Assert.Equal(sub, GlobalVariables.mInsSubState);
        Assert.Equal(kind == e_INSTRUCTION_TRIGGER.SpeedTrigger ? e_INSTRUCTION_TRIGGER.SpeedTrigger : e_INSTRUCTION_TRIGGER.NoTrigger, GlobalVariables.mInsTrigger);
        Assert.True(fx.Gm.IsInstructionAvlaiable);
        // The change is first noted in ExitState; 0.25 s later Instruction is the current state
        // and time stands still.
        Assert.Equal(eGAME_STATE.Instruction, fx.Gm.ExitState);
        fx.Seconds(0.25f);
        Assert.Equal(eGAME_STATE.Instruction, LevelFixture.State);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void ATutorialVolumeWithoutATriggerDoesNothing()
    {
        var fx = LevelFixture.Driving();
        var volume = new SceneObject("Tutorial");
        volume.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var box = volume.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, 2f); });
        // The trigger kind is left at its default, and 20 frames with the engine inside do not use
        // the volume up.
        volume.AddComponent<InstructionTriggerScript>();
        fx.Frames(20);
        Assert.True(box.Enabled);
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
    }

    /// <summary>
    /// A listed limit picks the material at its own place, 25 the first and 180 the ninth. 45 is
    /// not listed and falls back to _tex, and a Horn volume keeps the material it had.
    /// </summary>
    [Theory]
    [InlineData(eTRIGGER_STATE.SpeedLimiter, 25, "board25")]
    [InlineData(eTRIGGER_STATE.SpeedLimiter, 180, "board180")]
    [InlineData(eTRIGGER_STATE.SpeedLimiter, 45, "scene")]
    [InlineData(eTRIGGER_STATE.Horn, 25, "original")]
    public void ASpeedBoardShowsTheMaterialOfItsLimit(eTRIGGER_STATE kind, int limit, string material)
    {
        var fx = LevelFixture.Driving();
        int[] limits = { 25, 30, 50, 60, 80, 100, 130, 150, 180 };
        var board = LevelFixture.Volume("Board", 200f, 2f, kind, t => t.SpeedLimit = limit);
        var renderer = board.AddComponent<MeshRenderer>(r => r.Material = new Material("original", Color.White));
        board.AddComponent<TriggerTextureChanges>(t =>
        {
            t._textueres = limits.Select(l => new Material("board" + l, Color.White)).ToArray();
            t._tex = new Material("scene", Color.Black);
        });
        // No contact is needed: the board stands at z 200, far ahead of the train, and has its
        // material after one frame.
        fx.Frames(1);
        Assert.Equal(material, renderer.Material!.Name);
    }
}
