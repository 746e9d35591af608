/*
 * Tests the tutorial overlay on its own: which hand sprite, position, text and buttons belong to
 * each instruction, and how the hand is animated. InstructionStage builds the HUD and the overlay
 * in a bare scene; its Show() writes the shared game and instruction state and calls the handler,
 * which reads them back. The sub-state, the trigger and the language are also static inputs, and a
 * test sets them before calling Show(). Animation tests then advance a fixed number of frames and
 * compare the hand with positions worked out from its size on screen, with GameTime.TimeScale
 * telling game-time animations from those that run on while paused.
 */
using System.Numerics;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.UI;
using Switchback.Tests.Engine;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The level HUD with the tutorial overlay over it, and no level controller: tests set the shared
/// instruction values and ask the handler to show them, as the controller would.</summary>
public sealed class InstructionStage
{
    /// <summary>
    /// One frame at 60 per second; the expected animation values below depend on this step.
    /// </summary>
    public const float Dt = 1 / 60f;
    public Runtime Rt { get; }
    public LevelHudRefs Hud { get; }
    public InstructionHandler H { get; }

    InstructionStage(Runtime rt, LevelHudRefs hud, InstructionHandler h) { Rt = rt; Hud = hud; H = h; }

    /// <summary>
    /// Clears the static inputs and both instances. It runs before every load and after every test,
    /// so no state leaks into other test classes; language 0 is English.
    /// </summary>
    public static void ResetStatics()
    {
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
        InstructionHandler.Instance = null;
        languageSetup.CurrentlangIndex = 0;
    }

    /// <summary>
    /// Builds a stage for the given screen size. The size is set before the scene is built so that
    /// the layout is made for it, and the one frame at the end lets the new components start before
    /// a test uses them.
    /// </summary>
    public static InstructionStage Load(int width = 1280, int height = 720)
    {
        ResetStatics();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        LevelHudRefs? hud = null;
        InstructionHandler? handler = null;
        // LoadNow runs this builder before it returns, so both variables are set when the stage is
        // created. The HUD is built first because the overlay lies over it.
        rt.Scenes.Register("Tutorial", _ =>
        {
            hud = LevelHud.Build();
            handler = InstructionOverlay.Build();
        });
        rt.Scenes.LoadNow("Tutorial");
        rt.Frame(Dt);
        return new InstructionStage(rt, hud!, handler!);
    }

    /// <summary>
    /// Sets the game state and the instruction, then lets the handler apply them at once, without a
    /// frame. It leaves mInsSubState and mInsTrigger as they are, so a caller that depends on them
    /// must set them first.
    /// </summary>
    public void Show(e_INSTRUCTION_STATE state, eGAME_STATE game = eGAME_STATE.GamePlay)
    {
        GlobalVariables.mGameState = game;
        GlobalVariables.mInsState = state;
        H.ChangeInstructionState();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(Dt); }
    /// <summary>
    /// Rounds to whole frames: 0.25 s becomes 15 frames and 0.15 s becomes 9. Rounding keeps float
    /// error from losing a frame.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>
    /// The handler sits on the hand itself, so its own object is the one that is placed and
    /// animated.
    /// </summary>
    public SceneObject Hand => H.SceneObject;
    public RectTransform HandRect => Hand.RectTransform;
    /// <summary>The finger tip: the hand is placed by its pivot.</summary>
    public Vector2 Tip => new(HandRect.Position.X, HandRect.Position.Y);
    /// <summary>
    /// Only X is read; tests that need the whole scale compare the vector.
    /// </summary>
    public float Scale => Hand.Transform.LocalScale.X;
    public Sprite? HandSprite => H._insHandTexture!.Sprite;
    public string Text => H._insText!.Text;
    public bool OkShown => H._insOkButton!.Enabled;
    public bool PanelShown => H._insTexture!.Enabled;
    /// <summary>
    /// Reads the component's enabled flag, not whether the object is active.
    /// </summary>
    public bool CoverShown => H._transpTexture!.Enabled;
}

/// <summary>
/// Covers the handler in three steps: the table of what each instruction sets, the texts and
/// languages, and the animations.
/// </summary>
public sealed class InstructionHandlerTests : IDisposable
{
    public void Dispose() => InstructionStage.ResetStatics();

    /// <summary>
    /// Looks a state up by its exact enum name and throws if there is none, so a misspelt row
    /// breaks the table at once.
    /// </summary>
    static e_INSTRUCTION_STATE S(string n) => Enum.Parse<e_INSTRUCTION_STATE>(n);

    /// <summary>
    /// One expected outcome. Game, Sub and Trigger are inputs; the rest is what must be seen after
    /// Show(). Pos and Text are functions because the handler they read from does not exist until
    /// the stage has been loaded. AnchorOf is separate from State because an instruction may borrow
    /// the anchor of another one, as the signals row does.
    /// </summary>
    public sealed record Row(
        string Name,
        e_INSTRUCTION_STATE State,
        eGAME_STATE Game,
        e_INSTRUCTION_STATE? Sub,
        e_INSTRUCTION_TRIGGER Trigger,
        int? Sprite,                                   // null: the sprite is left as it was
        Func<InstructionHandler, Vector3>? Pos,        // null: left where it was
        e_INSTRUCTION_STATE AnchorOf,
        Func<InstructionHandler, string[]>? Text,      // null: left as it was
        bool Ok,
        bool Panel)
    {
        /// <summary>
        /// Gives the row a readable name in the test list.
        /// </summary>
        public override string ToString() => Name;
    }

    const eGAME_STATE Play = eGAME_STATE.GamePlay, Paused = eGAME_STATE.Instruction;
    const e_INSTRUCTION_TRIGGER NoTrig = e_INSTRUCTION_TRIGGER.NoTrigger, Speed = e_INSTRUCTION_TRIGGER.SpeedTrigger;

    /// <summary>
    /// Rows that differ only in Game, Sub or Trigger show what that input changes. Braking shows
    /// the OK button only when paused, the horn shows it in both cases, and the speed trigger swaps
    /// the limit text from Help4 to Help11. The last two rows pass a sub-state as the instruction:
    /// hand and text stay as they were, but the button and panel are switched on.
    /// </summary>
    public static TheoryData<Row> Table() => new()
    {
        new("none", S("NoInstruction"), Play, null, NoTrig, 0, h => h.NoInstructionPos, S("NoInstruction"), null, false, false),
        new("accelerate", S("Accelration"), Play, null, NoTrig, 0, h => h.AcclerationPos, S("Accelration"), h => h.Help7, false, true),
        new("accelerate paused", S("Accelration"), Paused, null, NoTrig, 0, h => h.AcclerationPos, S("Accelration"), h => h.Help7, false, true),
        new("brake driving", S("Break"), Play, null, NoTrig, 1, h => h.BreakPos, S("Break"), h => h.Help8, false, true),
        new("brake paused", S("Break"), Paused, null, NoTrig, 1, h => h.BreakPos, S("Break"), h => h.Help8, true, true),
        new("camera first", S("CameraButton"), Play, S("CameraFreeHandMode"), NoTrig, 0, h => h.CameraPos, S("CameraButton"), h => h.Help1, false, true),
        new("camera second", S("CameraButton"), Play, S("CameraDriverMode"), NoTrig, 0, h => h.CameraPos, S("CameraButton"), h => h.Help2, false, true),
        new("horn", S("Horn"), Play, null, NoTrig, 0, h => h.HornPos, S("Horn"), h => h.Help9, true, true),
        new("horn paused", S("Horn"), Paused, null, NoTrig, 0, h => h.HornPos, S("Horn"), h => h.Help9, true, true),
        new("speed", S("Speed"), Play, null, NoTrig, 0, h => h.SpeedIndicatorPos, S("Speed"), h => h.Help5, true, true),
        new("xp", S("XpPoints"), Play, null, NoTrig, 0, h => h.XPPointsPos, S("XpPoints"), h => h.Help6, true, true),
        new("time", S("TimeForLevels"), Play, null, NoTrig, 0, h => h.TimePos, S("TimeForLevels"), h => h.Help3, true, true),
        new("limit", S("SpeedLimit"), Play, null, NoTrig, 0, h => h.SpeedLimitPos, S("SpeedLimit"), h => h.Help4, true, true),
        new("limit after a speed volume", S("SpeedLimit"), Play, null, Speed, 0, h => h.SpeedLimitPos, S("SpeedLimit"), h => h.Help11, true, true),
        new("swipe left", S("ChangeDirection"), Play, S("ChangeDirection_Left"), NoTrig, 1, h => h.ChangeDirectionPos, S("ChangeDirection"), h => h.Help13, true, true),
        new("swipe right", S("ChangeDirection"), Play, S("ChangeDirection_Right"), NoTrig, 1, h => h.ChangeDirectionPos, S("ChangeDirection"), h => h.Help12, true, true),
        new("swipe, no side", S("ChangeDirection"), Play, S("CameraFreeHandMode"), NoTrig, 1, h => h.ChangeDirectionPos, S("ChangeDirection"), null, true, true),
        new("signals", S("Signals"), Play, null, NoTrig, null, h => h.NoInstructionPos, S("NoInstruction"), h => h.Help14, true, true),
        new("reverse", S("Reverse"), Play, null, NoTrig, 1, h => h.ReversePos, S("Reverse"), h => h.Help10, true, true),
        new("sub-state shown directly", S("CameraDriverMode"), Play, null, NoTrig, null, null, default, null, true, true),
        new("direction sub-state shown directly", S("ChangeDirection_Left"), Play, null, NoTrig, null, null, default, null, true, true),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_instruction_sets_the_hand_text_and_buttons(Row row)
    {
        // One stage serves both passes, so the second pass starts from whatever the first one left
        // behind.
        var o = InstructionStage.Load();
        var h = o.H;
        // From a pointing and from a pressing hand, so both "set" and "left as it was" show.
        foreach (var before in new[] { e_INSTRUCTION_STATE.Horn, e_INSTRUCTION_STATE.Reverse })
        {
            // Undoes the sub-state and trigger of the previous pass. A row without a Sub therefore
            // runs with CameraFreeHandMode.
            GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.CameraFreeHandMode;
            GlobalVariables.mInsTrigger = e_INSTRUCTION_TRIGGER.NoTrigger;
            o.Show(before);
            // These three values are the expected ones wherever the row has null. Horn and Reverse
            // differ in sprite, position and text, so a value that was really set could not match
            // both by chance.
            var spriteBefore = o.HandSprite;
            var posBefore = o.HandRect.AnchoredPosition;
            var textBefore = o.Text;

            if (row.Sub is { } sub) GlobalVariables.mInsSubState = sub;
            GlobalVariables.mInsTrigger = row.Trigger;
            o.Show(row.State, row.Game);

            // For the signals row the sprite must be 0 after Horn and 1 after Reverse, as the row
            // leaves it alone.
            Assert.Same(row.Sprite is { } i ? h._handTexture[i] : spriteBefore, o.HandSprite);
            if (row.Pos is { } pos)
            {
                var p = pos(h);
                Assert.Equal(new Vector2(p.X, p.Y), o.HandRect.AnchoredPosition);
                // The position is relative to its anchor, so both have to match for the hand to
                // land in the right place.
                Assert.Equal(h.PosAnchors[row.AnchorOf], o.HandRect.AnchorMin);
            }
            else Assert.Equal(posBefore, o.HandRect.AnchoredPosition);
            // Entry 0 is used because the stage starts in English. A null text means unchanged,
            // except for NoInstruction, which puts NoIns in its place.
            string expected = row.Text is { } text ? text(h)[0]
                : row.State == e_INSTRUCTION_STATE.NoInstruction ? h.NoIns : textBefore;
            Assert.Equal(expected, o.Text);
            Assert.Equal(row.Ok, o.OkShown);
            // The image and the Button component are switched together; an enabled Button behind a
            // hidden image could still be clicked.
            Assert.Equal(row.Ok, h._insOkButton!.SceneObject.GetComponent<Button>()!.Enabled);
            Assert.Equal(row.Panel, o.PanelShown);
            // The cover follows the panel in every row.
            Assert.Equal(row.Panel, o.CoverShown);
        }
    }

    [Fact]
    public void No_instruction_hides_panel_button_and_cover_but_leaves_hand_and_empty_text()
    {
        var o = InstructionStage.Load();
        o.Show(e_INSTRUCTION_STATE.Reverse);
        // All three are on beforehand, so the check below proves that they were switched off and
        // not merely absent.
        Assert.True(o.OkShown && o.PanelShown && o.CoverShown);

        o.Show(e_INSTRUCTION_STATE.NoInstruction);
        o.Frames(1);
        Assert.False(o.OkShown || o.PanelShown || o.CoverShown);
        Assert.Equal("", o.Text);
        // The draw list shows what would reach the screen, which goes further than the enabled
        // flags checked above.
        var drawn = o.Rt.Ui.CollectDrawList();
        Assert.Contains(drawn, d => d.Element == o.H._insHandTexture);
        Assert.Contains(drawn, d => d.Element == o.H._insText);
        Assert.DoesNotContain(drawn, d => d.Element == o.H._insTexture || d.Element == o.H._insOkButton || d.Element == o.H._transpTexture);
        // a hidden OK button answers no click, by touch or by name
        Assert.False(o.Rt.Ui.Click("InsOkButton"));
    }

    [Fact]
    public void A_speed_volume_once_passed_turns_every_later_limit_instruction_into_the_keep_an_eye_text()
    {
        var o = InstructionStage.Load();
        o.Show(e_INSTRUCTION_STATE.SpeedLimit);
        Assert.Equal(o.H.Help4[0], o.Text);
        // Set once and not touched again: both rounds below must still see it, so the handler may
        // not clear it after use.
        GlobalVariables.mInsTrigger = e_INSTRUCTION_TRIGGER.SpeedTrigger;
        for (int i = 0; i < 2; i++)
        {
            // Writes another text in between, so finding Help11 again proves that it was set anew.
            o.Show(e_INSTRUCTION_STATE.Accelration);
            o.Show(e_INSTRUCTION_STATE.SpeedLimit);
            Assert.Equal(o.H.Help11[0], o.Text);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(11)]
    public void The_text_is_the_entry_of_the_current_language(int language)
    {
        var o = InstructionStage.Load();
        // The language is read when an instruction is shown, so it can be changed after the
        // overlay has been built.
        languageSetup.CurrentlangIndex = language;
        GlobalVariables.mInsTrigger = e_INSTRUCTION_TRIGGER.SpeedTrigger;
        var cases = new (e_INSTRUCTION_STATE, string[])[]
        {
            (e_INSTRUCTION_STATE.Accelration, o.H.Help7), (e_INSTRUCTION_STATE.Break, o.H.Help8),
            (e_INSTRUCTION_STATE.SpeedLimit, o.H.Help11), (e_INSTRUCTION_STATE.Signals, o.H.Help14),
        };
        foreach (var (state, texts) in cases)
        {
            o.Show(state);
            Assert.Equal(texts[language], o.Text);
            // Guards against a silent fall back to English, which would otherwise pass if the
            // table held the English text twice.
            if (language != 0) Assert.NotEqual(texts[0], o.Text);
        }
    }

    [Fact]
    public void Language_eleven_shows_the_arabic_entry_ready_for_display()
    {
        var o = InstructionStage.Load();
        languageSetup.CurrentlangIndex = languageSetup.ArabicIndex;
        o.Show(e_INSTRUCTION_STATE.Horn);
        Assert.Equal(o.H.Help9[11], o.Text);
        // joined presentation forms, as the unshaping renderer needs them; not the plain letters
        Assert.Contains(o.Text, c => c >= '\uFE70' && c <= '\uFEFF');
        // The range of the plain letters. One of them in the text would mean that the entry was
        // only partly shaped.
        Assert.DoesNotContain(o.Text, c => c >= '\u0621' && c <= '\u064A');
    }

    [Fact]
    public void A_language_outside_the_table_falls_back_to_english()
    {
        var o = InstructionStage.Load();
        // The entries run from 0 to 11, so 12 is the first index outside the table.
        languageSetup.CurrentlangIndex = 12;
        o.Show(e_INSTRUCTION_STATE.Reverse);
        Assert.Equal(o.H.Help10[0], o.Text);
    }

    [Fact]
    public void Every_text_has_twelve_distinct_entries_in_the_right_scripts()
    {
        var h = InstructionStage.Load().H;
        var all = new[] { h.Help1, h.Help2, h.Help3, h.Help4, h.Help5, h.Help6, h.Help7, h.Help8, h.Help9, h.Help10, h.Help11, h.Help12, h.Help13, h.Help14 };
        // The English entries must differ from one another, which catches one text being copied
        // over another.
        Assert.Equal(14, all.Select(a => a[0]).Distinct().Count());
        foreach (var texts in all)
        {
            Assert.Equal(12, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            // Twelve different entries, so no language may be left filled with the text of
            // another.
            Assert.Equal(12, texts.Distinct().Count());
            // The position in the array is the language index, so these script checks catch
            // entries that have been put in the wrong order.
            Assert.Contains(texts[6], c => c >= '\u0400' && c <= '\u04FF');           // Russian
            Assert.Contains(texts[8], c => c >= '\uAC00' && c <= '\uD7A3');           // Korean
            Assert.Contains(texts[9], c => c >= '\u3040' && c <= '\u30FF');           // Japanese kana
            Assert.Contains(texts[10], c => c >= '\u4E00' && c <= '\u9FFF');          // Chinese
            Assert.Contains(texts[11], c => c >= '\uFE70' && c <= '\uFEFF');          // Arabic
        }
        Assert.Equal("", h.NoIns);
    }

    // ---------- animations

    [Fact]
    public void The_pulse_runs_while_the_game_is_paused()
    {
        var o = InstructionStage.Load();
        // Stopped before the instruction is shown, so the whole pulse has to run on unscaled time.
        GameTime.TimeScale = 0f;
        o.Show(e_INSTRUCTION_STATE.Break, eGAME_STATE.Instruction);
        var tip = o.Tip;
        o.Seconds(0.2f);
        Near(1f, o.Scale, 0.001f);                // still in its delay
        o.Seconds(0.3f);                             // delay 0.25 s and one 0.25 s leg
        // The tolerance allows for about one frame: a leg covers 0.2 of scale in 15 frames, on
        // average 0.013 per frame.
        Near(0.8f, o.Scale, 0.02f);
        o.Seconds(0.25f);                            // and back
        Near(1f, o.Scale, 0.02f);
        o.Seconds(0.25f);
        // A second cycle without another delay: the low point comes 0.5 s after the previous one.
        Near(0.8f, o.Scale, 0.02f);
        // The pulse changes the scale only; the finger tip stays put.
        Assert.Equal(tip, o.Tip);
    }

    [Theory]
    [InlineData(e_INSTRUCTION_STATE.Speed, 3.5f, 0.5f, 1280, 720)]
    [InlineData(e_INSTRUCTION_STATE.XpPoints, 3.5f, 1f, 1280, 720)]
    [InlineData(e_INSTRUCTION_STATE.TimeForLevels, 5f, 0.5f, 1280, 720)]
    [InlineData(e_INSTRUCTION_STATE.SpeedLimit, 3.5f, 1f, 1280, 720)]
    [InlineData(e_INSTRUCTION_STATE.Speed, 3.5f, 0.5f, 1920, 1080)]
    [InlineData(e_INSTRUCTION_STATE.TimeForLevels, 5f, 0.5f, 1920, 1080)]
    public void The_bob_goes_to_its_height_and_back_on_game_time(e_INSTRUCTION_STATE state, float heights, float seconds, int w, int h)
    {
        var o = InstructionStage.Load(w, h);
        o.Show(state);
        var start = o.Tip;
        // The goal is an absolute screen height given in hand heights, not an offset from the
        // start. Measuring the hand keeps this valid for both screen sizes.
        float target = heights * o.HandRect.GetScreenRect().Height;
        // If start and goal were close, the checks below would pass even without any movement.
        Assert.True(MathF.Abs(start.Y - target) > 20f, "the bob should travel");

        GameTime.TimeScale = 0f;
        // A full leg's worth of frames, so a bob running on unscaled time would have reached its
        // goal by now.
        o.Seconds(seconds);
        Assert.Equal(start, o.Tip);                  // paused, the bob stands still

        GameTime.TimeScale = 1f;
        o.Seconds(seconds / 2);
        // Halfway in distance at half the time, so the movement is even or at least symmetric
        // about its middle.
        Near((start.Y + target) / 2, o.Tip.Y, 2f);
        o.Seconds(seconds / 2);
        Near(target, o.Tip.Y, 2f);
        o.Seconds(seconds);
        Near(start.Y, o.Tip.Y, 2f);           // ping-pong: back where it started
        Near(start.X, o.Tip.X, 0.001f);
        Assert.Equal(1f, o.Scale);
    }

    [Fact]
    public void The_acceleration_hand_presses_then_pushes_up_to_200_on_game_time()
    {
        var o = InstructionStage.Load();
        o.Show(e_INSTRUCTION_STATE.Accelration);
        var start = o.Tip;

        GameTime.TimeScale = 0f;
        // Long enough for the press and part of the push, so either one running on unscaled time
        // would show.
        o.Seconds(1f);
        Assert.Equal(start, o.Tip);
        Assert.Equal(1f, o.Scale);

        GameTime.TimeScale = 1f;
        o.Seconds(0.4f);                             // press: delay 0.15 s, 0.25 s down
        Near(0.8f, o.Scale, 0.02f);
        // The push waits for the press to end at 0.4 s; until then the hand must not have risen.
        Near(start.Y, o.Tip.Y, 2f);          // the push starts now
        o.Seconds(1f);
        // The push takes 1 s to reach a screen height of 200, and the next second brings it back.
        Near(200f, o.Tip.Y, 2f);
        o.Seconds(1f);
        Near(start.Y, o.Tip.Y, 2f);
    }

    [Theory]
    [InlineData(e_INSTRUCTION_STATE.ChangeDirection_Left, 0f)]
    [InlineData(e_INSTRUCTION_STATE.ChangeDirection_Right, 2f)]
    public void The_swipe_slides_to_its_side_and_restarts_even_while_paused(e_INSTRUCTION_STATE side, float widths)
    {
        var o = InstructionStage.Load();
        // The side comes from the sub-state, which must be set before the instruction is shown.
        GlobalVariables.mInsSubState = side;
        GameTime.TimeScale = 0f;
        o.Show(e_INSTRUCTION_STATE.ChangeDirection, eGAME_STATE.Instruction);
        var start = o.Tip;
        // Left ends at X = 0 and right at twice the hand's width on screen.
        float target = widths * o.HandRect.GetScreenRect().Width;
        // the swipe starts between the two sides, so each one moves the hand its own way
        Assert.True(side == e_INSTRUCTION_STATE.ChangeDirection_Left ? target < start.X : target > start.X);

        o.Seconds(0.5f);
        Near((start.X + target) / 2, o.Tip.X, 2f);
        o.Seconds(0.75f);                            // restarted from the start a quarter second ago
        // 1.25 s in all with a run of 1 s: a restart puts the hand a quarter of the way along,
        // while a ping-pong would have it three quarters of the way.
        Near(start.X + (target - start.X) * 0.25f, o.Tip.X, 2f);
        Near(start.Y, o.Tip.Y, 0.001f);
    }

    [Fact]
    public void A_swipe_without_a_side_goes_where_the_last_one_went()
    {
        var o = InstructionStage.Load();
        // Measured before anything animates, so the hand has its full size.
        float right = 2f * o.HandRect.GetScreenRect().Width;
        GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.ChangeDirection_Right;
        o.Show(e_INSTRUCTION_STATE.ChangeDirection);
        // Neither left nor right, so the next swipe gets no side of its own.
        GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.CameraFreeHandMode;
        // Another instruction in between, which shows that the remembered side outlasts a change
        // of instruction.
        o.Show(e_INSTRUCTION_STATE.Accelration);
        o.Show(e_INSTRUCTION_STATE.ChangeDirection);
        var start = o.Tip;
        Assert.Equal(o.H.Help7[0], o.Text);         // no side, no new text
        o.Seconds(0.5f);
        // Half of the 1 s run towards the right-hand goal, the one set by the first swipe.
        Near((start.X + right) / 2, o.Tip.X, 2f);
    }

    [Theory]
    [InlineData(e_INSTRUCTION_STATE.Horn, e_INSTRUCTION_STATE.NoInstruction)]
    [InlineData(e_INSTRUCTION_STATE.Accelration, e_INSTRUCTION_STATE.Break)]
    [InlineData(e_INSTRUCTION_STATE.Speed, e_INSTRUCTION_STATE.Signals)]
    [InlineData(e_INSTRUCTION_STATE.Reverse, e_INSTRUCTION_STATE.CameraDriverMode)]
    public void Every_instruction_starts_from_a_still_full_size_hand(e_INSTRUCTION_STATE first, e_INSTRUCTION_STATE next)
    {
        var o = InstructionStage.Load();
        GlobalVariables.mInsSubState = e_INSTRUCTION_STATE.ChangeDirection_Left;
        o.Show(first);
        o.Seconds(0.6f);
        // Either the scale or the position must have changed; without that, the reset checked
        // below would prove nothing.
        Assert.True(o.Scale < 0.99f || o.HandRect.AnchoredPosition != PosOf(o.H, first), "the first instruction should animate");

        o.Show(next);
        // Checked before any frame runs, so the reset has to happen within Show() itself.
        Assert.Equal(Vector3.One, o.Hand.Transform.LocalScale);
        var placed = o.Tip;
        // Of the four followers only Break has an animation of its own; the others must leave the
        // hand without a tween.
        bool animates = next is e_INSTRUCTION_STATE.Break;
        Assert.Equal(animates, Tween.IsTweening(o.Hand));
        o.Seconds(1.2f);
        // This holds for Break as well, as its pulse does not move the hand.
        Assert.Equal(placed, o.Tip);                 // nothing left from the first one moves it
        if (!animates) Assert.Equal(Vector3.One, o.Hand.Transform.LocalScale);
    }

    /// <summary>
    /// The tolerance is inclusive, and the message gives both values, which a plain true/false
    /// check would not show.
    /// </summary>
    static void Near(float expected, float actual, float tolerance) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// Gives the resting place of the states used as the first instruction above. Any other state
    /// gets NoInstructionPos, so a new first state needs its own case here.
    /// </summary>
    static Vector2 PosOf(InstructionHandler h, e_INSTRUCTION_STATE s)
    {
        var p = s switch
        {
            e_INSTRUCTION_STATE.Horn => h.HornPos,
            e_INSTRUCTION_STATE.Accelration => h.AcclerationPos,
            e_INSTRUCTION_STATE.Speed => h.SpeedIndicatorPos,
            e_INSTRUCTION_STATE.Reverse => h.ReversePos,
            _ => h.NoInstructionPos,
        };
        // Only X and Y count for the anchored position; Z is dropped.
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Creation_finds_the_overlay_parts_by_name_and_sets_the_instance()
    {
        var o = InstructionStage.Load();
        var h = o.H;
        Assert.Same(h, InstructionHandler.Instance);
        // The names of these objects are part of the contract: renaming one in the overlay leaves
        // the handler's field pointing elsewhere or at nothing.
        Assert.Same(SceneObject.Find("InstructionText")!.GetComponent<UiText>(), h._insText);
        Assert.Same(SceneObject.Find("InsBG")!.GetComponent<UiImage>(), h._insTexture);
        Assert.Same(SceneObject.Find("InsOkButton")!.GetComponent<UiImage>(), h._insOkButton);
        // The hand image is not looked up by name; it is the image on the handler's own object.
        Assert.Same(h.GetComponent<UiImage>(), h._insHandTexture);
        Assert.Same(h.SceneObject.RectTransform, h._rectTransform);

        // a level scene that goes takes its overlay with it
        o.Rt.Scenes.Register("Empty", _ => { });
        o.Rt.Scenes.LoadNow("Empty");
        // A frame is run before the check, so the old overlay has had time to be removed and to
        // clear its static instance.
        o.Frames(1);
        Assert.Null(InstructionHandler.Instance);
    }
}
