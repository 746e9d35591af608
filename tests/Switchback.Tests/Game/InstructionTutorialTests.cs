/*
 * Plays a test level with the tutorial overlay on top and checks which lesson shows, when the game
 * pauses and when the level clock starts. Load builds the level, the overlay and any extra trigger
 * volumes before the first frame; StartDriving then ends the opening views, and the tests drive,
 * brake and tap OK. Two kinds of lesson are covered: the opening chain of level 1 (throttle,
 * brake, reverse), which does not pause the game, and those set off by volumes, which do. The
 * lesson state is static, so resets run around each test.
 */
using System.Numerics;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Engine;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The test level with the tutorial overlay added, played through touches.</summary>
public sealed class InstructionTutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one and Dispose
    /// after it, whether the test passed or not.
    /// </summary>
    public InstructionTutorialTests() => InstructionStage.ResetStatics();

    public void Dispose()
    {
        // Later users of the level fixture run without an overlay.
        InstructionStage.ResetStatics();
        LevelFixture.ResetStatics();
    }

    /// <summary>
    /// Reads the overlay afresh at each access, so a value taken after a tap or a frame is the
    /// current one. Scale follows the pulse and Tip the bob of the overlay's root object.
    /// </summary>
    sealed class Tutorial
    {
        public LevelFixture Fx = null!;
        public InstructionHandler H = null!;
        public SceneObject OkButton => H._insOkButton!.SceneObject;
        public bool OkShown => H._insOkButton!.Enabled;
        public bool PanelShown => H._insTexture!.Enabled;
        public string Text => H._insText!.Text;
        public float Scale => H.SceneObject.Transform.LocalScale.X;
        public Vector2 Tip => new(H.SceneObject.Transform.Position.X, H.SceneObject.Transform.Position.Y);
        /// <summary>
        /// Taps the middle of the button on the screen, so the touch has to find its way through
        /// the UI as a finger's would.
        /// </summary>
        public void TapOk() => InputScript.Tap(Fx.Rt, LevelFixture.CentreOf(OkButton));
    }

    /// <summary>The level loaded, the overlay (and <paramref name="more"/>) added before its first frame.</summary>
    static Tutorial Load(LevelOptions options, Action? more = null)
    {
        InstructionHandler.Instance = null;
        var fx = LevelFixture.Load(options);
        var h = InstructionOverlay.Build();
        // The fixture already routes every click to the level controller.
        h._insOkButton!.SceneObject.GetComponent<Button>()!.Clicked = null;
        more?.Invoke();
        return new Tutorial { Fx = fx, H = h };
    }

    /// <summary>A tutorial volume across the track at <paramref name="z"/>.</summary>
    static void Lesson(string name, float z, e_INSTRUCTION_TRIGGER kind)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 1.5f, z);
        // The box is 2 long on the track axis, so a volume at 10 reaches from 9 to 11; the tests'
        // driving distances rest on that.
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, 2f); });
        o.AddComponent<InstructionTriggerScript>(t => t.mTriggerState = kind);
    }

    [Fact]
    public void Level_one_teaches_throttle_brake_and_reverse_then_starts_the_clock()
    {
        var t = Load(new LevelOptions { Level = 1 });
        var fx = t.Fx;
        fx.Frames(1);
        Assert.False(t.PanelShown);                 // nothing shown during the opening views

        fx.StartDriving();
        // The chain runs Accelration, Break, Reverse, NoInstruction. The first two end by using
        // the control they teach, the third by OK, and that OK also starts the level clock.
        Assert.Equal(e_INSTRUCTION_STATE.Accelration, GlobalVariables.mInsState);
        Assert.Equal(t.H.Help7[0], t.Text);
        Assert.True(t.PanelShown);
        Assert.False(t.OkShown);
        Assert.Same(t.H._handTexture[0], t.H._insHandTexture!.Sprite);
        Assert.False(fx.Timer.isStartUpdate);
        // the opening lessons do not pause the game: a floating message rises over them as it would without
        fx.Gm.SetWarningText("250XP", Color.White, 0);
        fx.Frames(2);
        Assert.True(fx.Gm._WarningText!.Enabled);
        Assert.Equal("250XP", fx.Gm._WarningText.Text);

        // push the throttle up through the overlay
        var track = fx.Throttle.SceneObject.RectTransform.GetScreenRect();
        // Nine tenths of the track's height puts the throttle well up. How far it is pushed
        // matters: a value of 0.4 leaves this lesson showing in the creeping path below.
        InputScript.Drag(fx.Rt, track.Center, new Vector2(track.Center.X, track.Y + track.Height * 0.9f));
        Assert.True(fx.Throttle.Value > 0.5f);
        Assert.Equal(e_INSTRUCTION_STATE.Break, GlobalVariables.mInsState);
        Assert.Equal(t.H.Help8[0], t.Text);
        Assert.Same(t.H._handTexture[1], t.H._insHandTexture!.Sprite);
        Assert.False(t.OkShown);                    // completed by braking, not by OK

        fx.Press(fx.Brake);
        Assert.Equal(e_INSTRUCTION_STATE.Reverse, GlobalVariables.mInsState);
        Assert.True(fx.Gm.mb_IsBreak);
        fx.Release(fx.Brake);
        Assert.Equal(t.H.Help10[0], t.Text);
        Assert.True(t.OkShown);
        Assert.False(fx.Timer.isStartUpdate);

        t.TapOk();
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.False(fx.Gm.IsInstructionAvlaiable);
        Assert.False(t.PanelShown || t.OkShown);
        Assert.Equal("", t.Text);
        Assert.True(fx.Timer.isStartUpdate);
        float left = fx.Timer.mf_LevelCompleteTimer;
        fx.Seconds(1f);
        Assert.True(fx.Timer.mf_LevelCompleteTimer < left, "the level clock should run");
    }

    [Fact]
    public void Other_levels_start_without_an_instruction()
    {
        var t = Load(new LevelOptions { Level = 2 });
        t.Fx.StartDriving();
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.False(t.PanelShown || t.OkShown || t.H._transpTexture!.Enabled);
    }

    [Fact]
    public void A_horn_lesson_pauses_the_game_with_a_pulsing_hand_until_ok()
    {
        var t = Load(new LevelOptions(), () => Lesson("HornLesson", 10f, e_INSTRUCTION_TRIGGER.HornTrigger));
        var fx = t.Fx;
        fx.StartDriving();
        fx.Throttle.Value = 1f;
        // Full throttle carries the train into the volume, which begins at 9. The last argument
        // bounds the wait for a lesson that does not come.
        fx.RunUntil(() => GlobalVariables.mInsState == e_INSTRUCTION_STATE.Horn, 3000);
        Assert.Equal(t.H.Help9[0], t.Text);
        Assert.True(t.OkShown);

        // The lesson shows first and the pause follows, so the time scale is waited for
        // separately.
        fx.RunUntil(() => GameTime.TimeScale == 0f, 60);
        Assert.Equal(eGAME_STATE.Instruction, GlobalVariables.mGameState);
        float least = 1f;
        // The pulse has to run without game time, since the time scale is 0. The lowest of 40
        // frames is kept, because a single sample could fall where the overlay is near full size.
        for (int i = 0; i < 40; i++) { fx.Frames(1); least = MathF.Min(least, t.Scale); }
        Assert.True(least < 0.85f, $"the pulse stood still while paused (scale {least})");
        // the horn's XP message comes while the lesson pauses the game: it must not hang frozen over the panel
        var gpm = GamePlayManager.Instance!;
        gpm.SetWarningText("250XP", Color.White, 0);
        fx.Frames(5);
        Assert.False(gpm._WarningText!.Enabled);

        t.TapOk();
        // The held message appears with the tap itself, with no frame in between.
        Assert.True(gpm._WarningText.Enabled);
        Assert.Equal("250XP", gpm._WarningText.Text);
        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.False(t.PanelShown);
    }

    [Fact]
    public void A_speed_lesson_freezes_its_bob_while_paused_and_changes_later_limit_texts()
    {
        var t = Load(new LevelOptions(), () => Lesson("SpeedLesson", 10f, e_INSTRUCTION_TRIGGER.SpeedTrigger));
        var fx = t.Fx;
        fx.StartDriving();
        fx.Throttle.Value = 1f;
        fx.RunUntil(() => GlobalVariables.mInsState == e_INSTRUCTION_STATE.SpeedLimit, 3000);
        Assert.Equal(t.H.Help11[0], t.Text);

        fx.RunUntil(() => GameTime.TimeScale == 0f, 60);
        var tip = t.Tip;
        fx.Seconds(1f);
        // Exact equality over a second: this bob follows game time and stands still, where the
        // horn lesson's pulse goes on.
        Assert.Equal(tip, t.Tip);

        t.TapOk();
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        fx.Gm.ChangeInstructionState(e_INSTRUCTION_STATE.SpeedLimit);
        Assert.Equal(t.H.Help11[0], t.Text);
    }

    [Fact]
    public void A_station_lesson_shows_the_brake_instruction_without_ok_because_it_shows_before_the_pause()
    {
        var t = Load(new LevelOptions(), () => Lesson("StationLesson", 10f, e_INSTRUCTION_TRIGGER.StationStopTrigger));
        var fx = t.Fx;
        fx.StartDriving();
        fx.Throttle.Value = 1f;
        fx.RunUntil(() => GlobalVariables.mInsState == e_INSTRUCTION_STATE.Break, 3000);
        Assert.False(t.OkShown);
        fx.RunUntil(() => GameTime.TimeScale == 0f, 60);
        Assert.False(t.OkShown);
        // the brake, pressed and let go as a finger would, resumes the game from there
        var brake = fx.Rt.Ui.Press(HudNames.Brake);
        Assert.NotNull(brake);
        // Pressing alone must not resume the game; it stays paused until the release below, and
        // one frame later the state, lesson and time scale are back to normal.
        Assert.Equal(eGAME_STATE.Instruction, GlobalVariables.mGameState);
        brake!.Release();
        fx.Frames(1);
        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        Assert.Equal(e_INSTRUCTION_STATE.NoInstruction, GlobalVariables.mInsState);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    /// <summary>Ways a new player can go through level 1's opening lessons.</summary>
    public enum Path
    {
        /// <summary>Throttle, brake at once, OK; a volume later shows as usual.</summary>
        BrakesAtOnce,
        /// <summary>Drives through a horn volume before braking.</summary>
        HornVolumeBeforeBraking,
        /// <summary>Brakes, then rolls through a volume before tapping OK of the reverse lesson.</summary>
        VolumeBeforeReverseOk,
        /// <summary>Two volumes before braking: both lessons come, in order, after the opening ones.</summary>
        TwoVolumesBeforeBraking,
        /// <summary>Creeps on a low throttle into a volume while the throttle lesson still shows.</summary>
        CreepsIntoVolumeOnLowThrottle,
    }

    [Theory]
    [InlineData(Path.BrakesAtOnce)]
    [InlineData(Path.HornVolumeBeforeBraking)]
    [InlineData(Path.VolumeBeforeReverseOk)]
    [InlineData(Path.TwoVolumesBeforeBraking)]
    [InlineData(Path.CreepsIntoVolumeOnLowThrottle)]
    public void Every_path_through_the_opening_lessons_ends_in_a_level_with_the_clock_running(Path path)
    {
        var t = Load(new LevelOptions { Level = 1 }, () =>
        {
            // Along the track the horn volume spans 9 to 11, or 6 to 8 for the creeping path,
            // which must reach it on a low throttle. The speed volume spans 15 to 17 where both
            // are wanted early and lies at 60, out of the way, in the other paths.
            Lesson("HornLesson", path == Path.CreepsIntoVolumeOnLowThrottle ? 7f : 10f, e_INSTRUCTION_TRIGGER.HornTrigger);
            Lesson("SpeedLesson", path == Path.TwoVolumesBeforeBraking ? 16f : 60f, e_INSTRUCTION_TRIGGER.SpeedTrigger);
        });
        var fx = t.Fx;
        fx.StartDriving();
        var shown = new List<e_INSTRUCTION_STATE>();
        // Adds a state only when it differs from the last one noted, so however often it is polled
        // the list reads as the order of lessons. A state that came and went between two calls
        // would be lost, which is why the waits below call it too.
        void Note() { if (shown.Count == 0 || shown[^1] != GlobalVariables.mInsState) shown.Add(GlobalVariables.mInsState); }
        float EngineZ() => fx.Part("Engine").Transform.Position.Z;
        void TapBrake() { fx.Press(fx.Brake); fx.Frames(1); fx.Release(fx.Brake); fx.Frames(1); Note(); }
        Note();

        if (path == Path.CreepsIntoVolumeOnLowThrottle)
        {
            // Enough to move the train and too little to complete the throttle lesson. It starts
            // before 5 and rolls past 9, so it has crossed the volume from 6 to 8, and the
            // throttle lesson must still be showing.
            fx.Throttle.Value = 0.4f;
            float start = EngineZ();
            Assert.True(start < 5f, $"the engine starts at {start}");
            fx.RunUntil(() => { Note(); return EngineZ() > 9f; }, 6000);
            Assert.Equal(e_INSTRUCTION_STATE.Accelration, GlobalVariables.mInsState);
        }
        fx.Throttle.Value = 1f;
        fx.Frames(1);
        Note();
        Assert.Equal(e_INSTRUCTION_STATE.Break, GlobalVariables.mInsState);
        switch (path)
        {
            case Path.HornVolumeBeforeBraking:
            case Path.TwoVolumesBeforeBraking:
                // 18 and 12 lie just beyond the far ends, 17 and 11, of the last volume each path
                // must cross.
                float beyond = path == Path.TwoVolumesBeforeBraking ? 18f : 12f;
                fx.RunUntil(() => { Note(); return EngineZ() > beyond; }, 6000);
                Assert.Equal(e_INSTRUCTION_STATE.Break, GlobalVariables.mInsState);   // still the brake lesson
                Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
                TapBrake();
                break;
            case Path.VolumeBeforeReverseOk:
                // Brakes at 7, before the volume begins at 9, then rolls on past 11 with the
                // reverse lesson still up.
                fx.RunUntil(() => EngineZ() > 7f, 6000);
                TapBrake();
                fx.RunUntil(() => { Note(); return EngineZ() > 12f; }, 6000);
                Assert.Equal(e_INSTRUCTION_STATE.Reverse, GlobalVariables.mInsState);
                break;
            default:
                TapBrake();
                break;
        }
        Assert.Equal(e_INSTRUCTION_STATE.Reverse, GlobalVariables.mInsState);
        Assert.False(fx.Timer.isStartUpdate);
        t.TapOk();
        Note();
        // The clock starts with the reverse OK even when a held lesson comes up in the same tap.
        Assert.True(fx.Timer.isStartUpdate);
        fx.Throttle.Value = 1f;                             // and drives on

        // answer every lesson that follows with OK, as shown, until none is left
        for (int i = 0; i < 6 && (fx.Gm.IsInstructionAvlaiable || fx.Gm.mHeldLessons.Count > 0); i++)
        {
            // An OK is given only once the game is paused for the lesson. The loop's limit of 6
            // keeps a lesson that never clears from running the test forever.
            fx.RunUntil(() => GlobalVariables.mGameState == eGAME_STATE.Instruction, 600);
            Assert.True(t.OkShown);
            t.TapOk();
            Note();
        }
        // Nothing was held on this path, so the loop above had nothing to answer and the horn
        // volume is still ahead.
        if (path == Path.BrakesAtOnce)
        {
            fx.RunUntil(() => { Note(); return GlobalVariables.mGameState == eGAME_STATE.Instruction; }, 6000);
            t.TapOk();
            Note();
        }

        // a held lesson follows the OK before it in the same moment
        var expected = new List<e_INSTRUCTION_STATE> { e_INSTRUCTION_STATE.Accelration, e_INSTRUCTION_STATE.Break, e_INSTRUCTION_STATE.Reverse };
        // With two volumes the whole list is Accelration, Break, Reverse, Horn, SpeedLimit,
        // NoInstruction. Only BrakesAtOnce has NoInstruction in the middle as well, since its horn
        // lesson is met later on the track and not held.
        var after = path switch
        {
            Path.TwoVolumesBeforeBraking => new[] { e_INSTRUCTION_STATE.Horn, e_INSTRUCTION_STATE.SpeedLimit },
            Path.BrakesAtOnce => new[] { e_INSTRUCTION_STATE.NoInstruction, e_INSTRUCTION_STATE.Horn },
            _ => new[] { e_INSTRUCTION_STATE.Horn },
        };
        expected.AddRange(after);
        expected.Add(e_INSTRUCTION_STATE.NoInstruction);
        Assert.Equal(expected, shown);

        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Empty(fx.Gm.mHeldLessons);
        float left = fx.Timer.mf_LevelCompleteTimer;
        fx.Seconds(1f);
        Assert.True(fx.Timer.mf_LevelCompleteTimer < left, "the leg clock should count down");
        fx.Press(fx.Reverse);
        fx.Frames(1);
        fx.Release(fx.Reverse);
        Assert.Equal(-1, LevelEnabler.TrainDirection);     // the reverse button has come alive
    }

    [Fact]
    public void Without_an_overlay_the_controller_still_keeps_the_instruction()
    {
        var fx = LevelFixture.Load(new LevelOptions { Level = 1 });
        Assert.Null(InstructionHandler.Instance);
        fx.StartDriving();
        Assert.Equal(e_INSTRUCTION_STATE.Accelration, GlobalVariables.mInsState);
        // The controller keeps the lesson state itself, so a change must go through with no
        // overlay there to display it.
        fx.Gm.ChangeInstructionState(e_INSTRUCTION_STATE.Reverse);
        Assert.Equal(e_INSTRUCTION_STATE.Reverse, GlobalVariables.mInsState);
        Assert.True(fx.Gm.IsInstructionAvlaiable);
    }
}
