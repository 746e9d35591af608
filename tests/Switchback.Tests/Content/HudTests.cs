/*
 * Builds the level HUD in a fresh Runtime and checks it from the outside, through simulated
 * touches, key presses and frames. The constructor clears the static game state and points the
 * click router at a list; a test then calls Hud, which loads the HUD as a scene and runs one
 * frame, so layout and start-up are done before anything is measured. From there the tests find
 * objects by name, read their screen rectangles, and press, drag or tap at those places. Clicks
 * are checked in the recorded list, or, with a real level controller in the scene, by the game
 * state they change.
 */
using System.Numerics;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;
using Switchback.Tests.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>
/// xUnit makes a new instance for each test case, theory rows included, so the constructor and
/// Dispose bracket every case. What outlives an instance is static: the global variables, the
/// Instance fields and the dispatcher table. Any new static state a test touches has to be reset
/// here as well, or it leaks into the next case.
/// </summary>
public sealed class HudTests : IDisposable
{
    // Clicks land here: the router sends names to this page's dispatcher while it is the current page.
    const eCURRENT_SCENE CapturePage = eCURRENT_SCENE.Menu;
    /// <summary>
    /// Button names in the order the router delivered them. Comparing the whole list, not just its
    /// last entry, also catches a tap that clicks twice or reaches a second button.
    /// </summary>
    readonly List<string> _clicks = new();

    public HudTests()
    {
        // The reset comes first, because the current scene is set further down and must not be
        // overwritten by it.
        GlobalVariables.ResetForTests();
        // Singletons of earlier tests' scenes would receive this scene's button presses.
        GamePlayManager.Instance = null;
        SoundController.Instance = null;
        TrainMovementScript.Instance = null;
        CameraSmoothFollowWithRotation.Instance = null;
        GlobalVariables.mCurrentScene = CapturePage;
        // The list's own Add method serves as the dispatcher, so a routed click is recorded and
        // nothing else happens. The indexer replaces an entry already held for this page, where
        // Dictionary.Add would throw.
        ClickEventManager.PageDispatchers[CapturePage] = _clicks.Add;
    }

    public void Dispose()
    {
        // The table is static, so an entry left behind would keep this instance's list alive and
        // go on feeding it clicks from later tests.
        ClickEventManager.PageDispatchers.Remove(CapturePage);
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
    }

    /// <summary>
    /// Loads the HUD as the only registered scene and hands back the runtime with the references
    /// LevelHud.Build returned. The callback given as more runs inside the scene's build, after the
    /// HUD exists, so objects it adds belong to the same scene and are there before the first
    /// frame. Add objects that must see the HUD at start-up through it, not after this method
    /// returns.
    /// </summary>
    static Runtime Hud(out LevelHudRefs refs, int width = 1280, int height = 720, Action<LevelHudRefs>? more = null)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        // The size is set before the scene loads, so the canvas is laid out for the requested
        // window from its first frame.
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        LevelHudRefs? made = null;
        rt.Scenes.Register("HudLevel", _ =>
        {
            made = LevelHud.Build();
            more?.Invoke(made);
        });
        // Loading runs the registered callback, which fills made; the frame after it lets start-up
        // and layout run. The null-forgiving assignment to refs relies on that callback having run
        // by then.
        rt.Scenes.LoadNow("HudLevel");
        rt.Frame(InputScript.Dt);
        refs = made!;
        return rt;
    }

    /// <summary>
    /// Fails the test with the missing name instead of a null reference further on. Only active
    /// objects are found, so the pop-ups and their texts must stay active while hidden: they are
    /// hidden through their layer, not by deactivation.
    /// </summary>
    static SceneObject Obj(string name) => SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active \"{name}\"");

    static Rect ScreenRect(string name) => Obj(name).RectTransform.GetScreenRect();

    /// <summary>
    /// Gives the point to touch. Screen coordinates run upward in y, so a larger y is nearer the
    /// top of the window.
    /// </summary>
    static Vector2 CentreOf(string name) => ScreenRect(name).Center;

    /// <summary>Inside <paramref name="outer"/>, give or take layout rounding.</summary>
    static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.01f && r.Y >= outer.Y - 0.01f && r.XMax <= outer.XMax + 0.01f && r.YMax <= outer.YMax + 0.01f;

    // ---------- what the level controller looks up

    /// <summary>Every name the level controller's start-up looks up, with the component it takes from it.</summary>
    public static IEnumerable<object[]> Lookups() => new (string, Type)[]
    {
        ("Accelerometer", typeof(Slider)), ("DirectionChangeSlider", typeof(Slider)),
        ("WarningText", typeof(UiText)), ("SpeedText", typeof(UiText)), ("MaxSpeedText", typeof(UiText)),
        ("XPGained", typeof(UiText)), ("Sound", typeof(UiImage)), ("RateText", typeof(UiText)),
        ("LevelComplete", typeof(ButtonAnims)), ("LevelFailed", typeof(ButtonAnims)), ("PausePopUp", typeof(ButtonAnims)),
        ("GamePlayUICanvas", typeof(ButtonAnims)), ("ExitCanvas", typeof(ButtonAnims)), ("RateCanvas", typeof(ButtonAnims)),
        ("ShareCanvas", typeof(ButtonAnims)),
        ("Star1", typeof(UiImage)), ("Star2", typeof(UiImage)), ("Star3", typeof(UiImage)),
        ("LC_Star1", typeof(UiImage)), ("LC_Star2", typeof(UiImage)), ("LC_Star3", typeof(UiImage)),
        ("LC_XP1", typeof(UiText)), ("LC_XP2", typeof(UiText)), ("LC_XP3", typeof(UiText)),
        ("LC_XPEarned", typeof(UiText)), ("LC_RewardEarned", typeof(UiText)), ("LC_LevleNo", typeof(UiText)),
        ("LF_LevelNo", typeof(UiText)), ("LF_Title", typeof(UiText)), ("CurrentLevel", typeof(UiText)),
    }.Select(x => new object[] { x.Item1, x.Item2 });

    [Theory]
    [MemberData(nameof(Lookups))]
    public void EveryLookedUpNameIsOneActiveObjectWithItsComponent(string name, Type component)
    {
        var rt = Hud(out _);
        // Find is called directly rather than through Obj, as the lookup itself is under test
        // here. The component check accepts a derived type, since IsInstanceOfType is true for
        // subclasses too.
        var found = SceneObject.Find(name);
        Assert.NotNull(found);
        Assert.Contains(found!.Components, c => component.IsInstanceOfType(c));
        // A second object of the same name would make the lookup depend on build order.
        Assert.Single(rt.AllObjects(), o => o.Name == name);
        // Each of these groups is shown and hidden as a whole, so it needs a root canvas of its
        // own. Under a parent, hiding one group could be tied to the state of another.
        if (component == typeof(ButtonAnims))
        {
            var canvas = found.GetComponent<Canvas>();
            Assert.NotNull(canvas);
            Assert.True(canvas!.IsRootCanvas, $"{name} hides by its own canvas");
            Assert.Null(found.Parent);
        }
    }

    [Fact]
    public void TextsStartAsTheControllerExpectsToExtendThem()
    {
        // The controller appends to some of these texts: "Level" becomes "Level 2" once a
        // controller starts with level 2. Changing a starting text here therefore changes what the
        // player reads later.
        Hud(out _);
        foreach (var label in new[] { "CurrentLevel", "LF_LevelNo", "LC_LevleNo" })
            Assert.Equal("Level", Obj(label).GetComponent<UiText>()!.Text);
        Assert.Equal("0", Obj("XPGained").GetComponent<UiText>()!.Text);
        Assert.Equal("", Obj("RateText").GetComponent<UiText>()!.Text);
        Assert.Equal(Vector2.Zero, Obj("WarningText").RectTransform.AnchoredPosition);
        var warning = ScreenRect("WarningText").Center;
        // Half of the default 1280 width is 640, with one pixel of tolerance either way; 360 is
        // half of the 720 height.
        Assert.InRange(warning.X, 639, 641);
        Assert.InRange(warning.Y, 360, 600); // above the middle, below the top bar
    }

    /// <summary>
    /// The one test that runs a real GamePlayManager against the HUD. It follows a single session
    /// in order: start-up, horn, brake, pause, resume, exit question. Each step begins from the
    /// state the step before it left, so they cannot be reordered freely.
    /// </summary>
    [Fact]
    public void LevelControllerStartsAgainstTheHudAndDrivesIt()
    {
        GamePlayManager? gm = null;
        var rt = Hud(out var refs, more: r =>
        {
            // TrainPos, the level data and the train template stand ready before the controller is
            // added. The configuring callbacks fill in the fields the controller reads when it
            // starts, so they must be set there and not after loading.
            new SceneObject("TrainPos");
            new SceneObject("LevelData").AddComponent<LevelData>(d =>
            {
                d.mi_Level = 2;
                d.mi_NoOfStops = 1;
                // One stop and one time: 125 seconds is 2 minutes and 5 seconds, which the timer
                // must show as 02:05.
                d.mf_TimeInSec = new[] { 125 };
                d._iMaximumRewards = 100;
                d._iMaximumXPToGainForRewards = 150;
            });
            var train = SceneObject.CreateTemplate("Train1");
            gm = new SceneObject("Controller").AddComponent<GamePlayManager>(g =>
            {
                g._DiffTrains = new[] { train };
                g._SoundImgs = r.SoundSprites;
            });
        });

        Assert.All(refs.PopUps, p => Assert.False(p.IsVisible));
        Assert.True(refs.Hud.IsVisible);
        Assert.Equal("Level 2", Obj("CurrentLevel").GetComponent<UiText>()!.Text);
        Assert.Equal("02:05", Obj("LevelTimer").GetComponent<UiText>()!.Text);
        Assert.Same(refs.SoundSprites[0], gm!._SoundBtn!.Sprite);
        foreach (var star in new[] { gm._star1!, gm._star2!, gm._star3! })
            Assert.False(star.SceneObject.ActiveSelf, "no star is held at the start");

        // The horn sounded in a horn zone pays enough XP for all three stars.
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        // Opens the horn zone by hand, as no track trigger is in this scene. The press must come
        // after it to earn the XP that is checked once the horn is released.
        gm.OnResetHornBool(true);
        InputScript.Press(rt, CentreOf("Horn"));
        Assert.True(refs.Horn.isHornClick);
        InputScript.Release(rt, CentreOf("Horn"));
        Assert.Equal("250", Obj("XPGained").GetComponent<UiText>()!.Text);
        Assert.All(new[] { gm._star1!, gm._star2!, gm._star3! }, s => Assert.True(s.SceneObject.ActiveSelf));

        // The brake holds while pressed.
        InputScript.Press(rt, CentreOf("Brake"));
        Assert.True(gm.mb_IsBreak);
        InputScript.Release(rt, CentreOf("Brake"));
        Assert.False(gm.mb_IsBreak);

        // Pause, then resume, by touch through the level's own dispatcher.
        InputScript.Tap(rt, CentreOf("PauseButton"));
        Assert.True(refs.Pause.IsVisible);
        Assert.False(refs.Hud.IsVisible);
        // The canvases have already swapped when the tap ends; the game state is read only after
        // 60 more frames, leaving the pop-up time to come in before the game counts as paused.
        for (int i = 0; i < 60; i++) rt.Frame(InputScript.Dt);
        Assert.Equal(eGAME_STATE.Pause, GlobalVariables.mGameState);
        InputScript.Tap(rt, CentreOf("Resume"));
        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        Assert.True(refs.Hud.IsVisible);
        Assert.False(refs.Pause.IsVisible);

        // The back key opens the exit question over the driving HUD.
        InputScript.PressKey(rt, LevelHud.BackKey);
        Assert.True(refs.Exit.IsVisible);
        Assert.Equal(eGAME_STATE.ExitPopUp, GlobalVariables.mGameState);
    }

    // ---------- touches reach the click router

    public static IEnumerable<object[]> HudButtons() =>
        new[] { "PauseButton", "CameraButton", "Light", "Horn", "Brake", "Reverse" }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(HudButtons))]
    public void TappingAHudButtonSendsItsNameToTheRouter(string name)
    {
        var rt = Hud(out _);
        InputScript.Tap(rt, CentreOf(name));
        // The list must equal a single name, so a tap that also reached a neighbouring button, or
        // fired on both press and release, fails.
        Assert.Equal(new[] { name }, _clicks);
    }

    public static IEnumerable<object[]> PopUpButtons() => new[]
    {
        ("LevelComplete", "NextLevel"), ("LevelComplete", "Retry"), ("LevelComplete", "Home"),
        ("LevelFailed", "Retry"), ("LevelFailed", "Home"),
        ("PausePopUp", "Resume"), ("PausePopUp", "Retry"), ("PausePopUp", "Sound"), ("PausePopUp", "Home"),
        ("ExitCanvas", "PlayOn"), ("ExitCanvas", "Exit"),
        ("RateCanvas", "RateClose"), ("ShareCanvas", "Share"),
    }.Select(x => new object[] { x.Item1, x.Item2 });

    [Theory]
    [MemberData(nameof(PopUpButtons))]
    public void PopUpButtonsAnswerOnlyWhileTheirCanvasIsShown(string popUp, string button)
    {
        var rt = Hud(out _);
        // Retry and Home appear on several pop-ups, so the button is searched for below its own
        // canvas. A search by name over the whole scene could return another pop-up's button.
        var group = Obj(popUp).GetComponent<ButtonAnims>()!;
        var target = Obj(popUp).FindDescendant(button)!;
        // The position is taken once, before the canvas is shown, and used again after it is
        // hidden, so both taps land on the same spot.
        var at = target.RectTransform.GetScreenRect().Center;

        group.SetVisibleLayer();
        InputScript.Tap(rt, at);
        Assert.Equal(new[] { button }, _clicks);
        // The dim backdrop keeps touches off the HUD underneath.
        _clicks.Clear();
        InputScript.Tap(rt, CentreOf("PauseButton"));
        Assert.Empty(_clicks);

        // With the pop-up gone, a HUD control may lie under that same point and rightly answer the
        // tap. So the check is that this button's name is missing from the list, not that the list
        // is empty.
        group.SetInviisbleLayer();
        Assert.NotSame(target, rt.Ui.HitTest(at));
        InputScript.Tap(rt, at);
        Assert.DoesNotContain(button, _clicks);
        // Every pop-up is hidden again, so no button of that name is left to click.
        Assert.False(rt.Ui.Click(button));
    }

    [Fact]
    public void BackKeyClicksTheBackButtonWhetherOrNotTheHudIsShown()
    {
        // The back key is turned into a click on a named button, so it takes the same route as a
        // touch. The second half repeats it with the HUD hidden and a result pop-up shown, which
        // works only if the back button does not depend on the HUD's canvas being visible.
        var rt = Hud(out var refs);
        InputScript.PressKey(rt, "Escape");
        Assert.Equal(new[] { "OrvaneBackButton" }, _clicks);

        // Result pop-ups hide the HUD; the back key must still answer there.
        refs.Hud.SetInviisbleLayer();
        refs.LevelFailed.SetVisibleLayer();
        InputScript.PressKey(rt, "Escape");
        Assert.Equal(new[] { "OrvaneBackButton", "OrvaneBackButton" }, _clicks);

        // It has no picture and no area: no touch lands on it.
        Assert.Null(refs.BackButton.SceneObject.GetComponent<UiImage>());
        Assert.Equal(Vector2.Zero, refs.BackButton.SceneObject.RectTransform.Size);
    }

    // ---------- sliders

    [Fact]
    public void ThrottleFollowsAnUpwardDragAndStaysWhereLeft()
    {
        var rt = Hud(out var refs);
        var throttle = refs.Throttle;
        Assert.True(throttle.Vertical);
        Assert.Equal((0f, 1f, 0f), (throttle.MinValue, throttle.MaxValue, throttle.Value));

        // The track maps its height onto 0 to 1 from the bottom up: at value 0 the handle's centre
        // lies on the track's lower edge, and halfway up the value reads 0.5.
        var track = throttle.Track!.GetScreenRect();
        var handle = throttle.Handle!.GetScreenRect().Center;
        Assert.Equal(track.Y, handle.Y, 1);

        InputScript.Press(rt, handle);
        InputScript.MoveTo(rt, new Vector2(handle.X, track.YMax));
        Assert.Equal(1f, throttle.Value, 2);
        InputScript.MoveTo(rt, new Vector2(handle.X, track.Y + track.Height / 2));
        // The value is read after the release, so it shows that the throttle keeps its place; the
        // handle must stand where the value says.
        InputScript.Release(rt, new Vector2(handle.X, track.Y + track.Height / 2));
        Assert.Equal(0.5f, throttle.Value, 2);
        Assert.Equal(track.Y + track.Height / 2, throttle.Handle.GetScreenRect().Center.Y, 1);
    }

    [Fact]
    public void JunctionSliderReadsAPushWhileHeldAndSpringsBackOnRelease()
    {
        var rt = Hud(out var refs);
        var junction = refs.Junction;
        Assert.False(junction.Vertical);
        Assert.Equal((-1f, 1f, 0f), (junction.MinValue, junction.MaxValue, junction.Value));

        // The track's width covers 2 units, from -1 to 1, with 0 in the middle. A push of a
        // quarter of the width is 0.25 × 2 = 0.5, which is the value expected below.
        var track = junction.Track!.GetScreenRect();
        var handle = junction.Handle!.GetScreenRect().Center;
        Assert.Equal(track.Center.X, handle.X, 1);

        InputScript.Press(rt, handle);
        InputScript.MoveTo(rt, handle + new Vector2(track.Width / 4, 0));
        Assert.Equal(0.5f, junction.Value, 2);
        // Goes 40 pixels beyond the track's left end: the value must stop at -1 and the drag must
        // continue although the finger has left the slider.
        InputScript.MoveTo(rt, new Vector2(track.X - 40, handle.Y));
        Assert.Equal(-1f, junction.Value, 2);
        InputScript.Release(rt, new Vector2(track.X - 40, handle.Y));
        // Compared exactly, unlike the dragged values, since the release sets the value back to 0
        // instead of working it out from a position.
        Assert.Equal(0f, junction.Value);
        Assert.Equal(track.Center.X, junction.Handle.GetScreenRect().Center.X, 1);
    }

    [Fact]
    public void ReverseShowsItsMarkerAndSwapsItsPicture()
    {
        var rt = Hud(out var refs);
        // At the start the marker is off, the button shows the second of its two pictures and the
        // brake is not in reverse. The test switches the marker on itself, only to measure where
        // it sits on the dial.
        var marker = refs.Reverse.reverseIndication!;
        Assert.False(marker.ActiveSelf);
        Assert.Equal(2, refs.Reverse.ReverseButtons.Length);
        var image = refs.Reverse.SceneObject.GetComponent<UiImage>()!;
        Assert.Same(refs.Reverse.ReverseButtons[1], image.Sprite);
        Assert.NotSame(refs.Reverse.ReverseButtons[0], refs.Reverse.ReverseButtons[1]);
        Assert.False(refs.Brake.isReverse);

        // The marker sits on the speed dial, beside the number.
        var dial = ScreenRect("SpeedDial");
        marker.SetActive(true);
        Assert.True(dial.Contains(marker.RectTransform.GetScreenRect().Center));
        Assert.False(marker.RectTransform.GetScreenRect().Overlaps(ScreenRect("SpeedText")));
    }

    // ---------- speed dial

    /// <summary>Which way the dial's needle points on the screen (x right, y up), and the red zone's start and length.</summary>
    static (Vector2 Needle, Vector2 ZoneStart, float ZoneTurn) DialReading(Runtime rt)
    {
        // Directions come from the draw list because its corners are those actually painted, with
        // rotation applied. The way from an item's centre to the middle of its top edge is its own
        // "up": the needle's tip, and for the zone the angle at which its radial fill begins.
        var items = rt.Ui.CollectDrawList();
        Vector2 Up(string name)
        {
            // Single demands exactly one item of that name, so the red zone must stay in the draw
            // list even when its fill is zero, or the reading throws.
            var it = items.Single(i => i.Rect.SceneObject.Name == name);
            var centre = (it.BottomLeft + it.TopRight) / 2;
            return Vector2.Normalize((it.TopLeft + it.TopRight) / 2 - centre);
        }
        var zone = Obj("SpeedLimitZone").GetComponent<UiImage>()!;
        Assert.Equal(FillMethod.Radial360, zone.Fill);
        return (Up("SpeedNeedle"), Up("SpeedLimitZone"), zone.FillAmount * 360f);
    }

    [Fact]
    public void SpeedDialNeedleSweepsWithTheSpeedAndTheRedZoneRunsFromTheLimitToTheEndOfTheScale()
    {
        // The scale sweeps 270°, from -135° to 135° clockwise from straight up. A speed v on a
        // scale ending at 80 points to -135 + 270 × v / 80 degrees, so 20 gives -67.5° and 40
        // gives 0°. A speed of 120 is held at the end, 135°.
        var rt = Hud(out _);
        // a train whose top speed, 60, puts the end of the scale at 80
        var train = new SceneObject("Train").AddComponent<TrainMovementScript>(m => m._fMaxSpeedOfTrain = 60f);
        // The train is added after the scene has loaded, so the dial needs a frame to take up its
        // top speed.
        rt.Frame(InputScript.Dt);
        var dial = Obj("SpeedDial").GetComponent<SpeedDialNeedle>()!;
        Assert.Equal(80f, dial.FullScale);
        // a way on the screen, in degrees clockwise from straight up
        static Vector2 Clockwise(float deg) => new(MathF.Sin(deg * MathX.Deg2Rad), MathF.Cos(deg * MathX.Deg2Rad));
        var lowerLeft = Clockwise(-135f);
        var lowerRight = Clockwise(135f);
        // Runs 120 frames, so the gliding needle has come to rest before its direction is read.
        void Settle() { for (int i = 0; i < 120; i++) rt.Frame(InputScript.Dt); }

        // clockwise over the top: 0 at the lower left, half the scale straight up, the end (and beyond) at the lower right
        foreach (var (speed, way) in new[] { (0f, lowerLeft), (40f, Vector2.UnitY), (80f, lowerRight), (20f, Clockwise(-67.5f)), (120f, lowerRight) })
        {
            train.m_fTrainSpeed = speed;
            Settle();
            var needle = DialReading(rt).Needle;
            // Both vectors have length 1, so their dot product is the cosine of the angle between
            // them; above 0.999 means within about 2.6°.
            Assert.True(Vector2.Dot(needle, way) > 0.999f, $"at {speed} the needle points {needle}");
        }

        // the speed value moves in steps; the needle glides after it, as far in a second at any frame rate
        train.m_fTrainSpeed = 0f;
        Settle();
        train.m_fTrainSpeed = 80f;
        // Returns how far the needle moves in a quarter of a second, cut into frames of the given
        // length: 15 frames at 60 per second, 36 at 144. Both runs start from a needle settled at
        // 0 and must agree to two decimals, which a fixed step per frame would not do.
        float Glide(float frameTime)
        {
            float before = dial.Shown;
            for (int i = 0; i < (int)MathF.Round(0.25f / frameTime); i++) rt.Frame(frameTime);
            return dial.Shown - before;
        }
        float at60 = Glide(1f / 60f);
        Assert.InRange(at60, 0.5f, 0.95f);
        train.m_fTrainSpeed = 0f;
        Settle();
        train.m_fTrainSpeed = 80f;
        Assert.Equal(at60, Glide(1f / 144f), 2);

        // limit 40: the zone starts straight up and runs the second half of the scale, 135°
        train.ResetSpeedLimiterValues(40);
        rt.Frame(InputScript.Dt);
        var reading = DialReading(rt);
        Assert.True(Vector2.Dot(reading.ZoneStart, Vector2.UnitY) > 0.999f, $"the zone starts at {reading.ZoneStart}");
        Assert.Equal(135f, reading.ZoneTurn, 2);
        // limit 10: from an eighth of the way round
        train.ResetSpeedLimiterValues(10);
        rt.Frame(InputScript.Dt);
        // 10 of 80 is one eighth, so the zone covers the other seven eighths of 270°, that is
        // 236.25°.
        Assert.Equal(270f * 7 / 8, DialReading(rt).ZoneTurn, 2);
        // a limit past the end of the scale: no zone
        train.ResetSpeedLimiterValues(100);
        rt.Frame(InputScript.Dt);
        Assert.Equal(0f, DialReading(rt).ZoneTurn);
    }

    // ---------- layout

    public static IEnumerable<object[]> Screens() => new[]
    {
        new object[] { 1280, 720 }, new object[] { 1024, 768 }, new object[] { 1280, 1024 },
        new object[] { 2560, 1080 }, new object[] { 2340, 1080 }, new object[] { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void HudControlsFitOnScreenWithoutOverlapping(int width, int height)
    {
        var rt = Hud(out var refs, width, height);
        var hud = refs.Hud.SceneObject;
        var controls = hud.GetComponentsInChildren<Button>().Select(b => b.SceneObject)
            .Concat(hud.GetComponentsInChildren<Slider>().Select(s => s.SceneObject))
            .Select(o => (o.Name, Rect: o.RectTransform.GetScreenRect())).ToList();
        // Six buttons and two sliders. The count guards the checks below, which would pass without
        // testing anything if the search found no controls; a new HUD control has to raise it.
        Assert.Equal(8, controls.Count);
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in controls)
            Assert.True(Inside(r, screen), $"{name} {r} leaves {screen}");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].Rect.Overlaps(controls[j].Rect),
                    $"{controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect} at {width}×{height}");

        // The held controls are thumb-sized in reference pixels.
        float scale = hud.GetComponent<Canvas>()!.ScaleFactor;
        // Screen sizes are divided by the canvas scale to get reference pixels, so one limit holds
        // at each window size. At a scale of 1.5, for example, a control needs 144 screen pixels
        // on its shorter side.
        foreach (var name in new[] { "Accelerometer", "Brake", "Horn", "Reverse" })
        {
            var r = controls.Single(c => c.Name == name).Rect;
            Assert.True(MathF.Min(r.Width, r.Height) / scale >= 96f, $"{name} is {r.Width / scale}×{r.Height / scale}");
        }

        // The readouts sit clear of the controls.
        foreach (var readout in new[] { "SpeedDial", "SpeedLimitSign", "TimerPanel", "ScorePanel" })
        {
            var r = ScreenRect(readout);
            Assert.True(Inside(r, screen), $"{readout} {r} leaves the screen");
            foreach (var (name, c) in controls)
                Assert.False(r.Overlaps(c), $"{readout} {r} covers {name} {c} at {width}×{height}");
        }
        Assert.False(ScreenRect("TimerPanel").Overlaps(ScreenRect("ScorePanel")));
        foreach (var item in rt.Ui.CollectDrawList().Where(d => d.Canvas == hud.GetComponent<Canvas>()))
        {
            var r = item.ScreenRect;
            // the dial's needle and red zone paint inside their circle, however far they are turned
            if (item.Rect.SceneObject.Parent?.Name == "SpeedDial" && item.Image != null)
            {
                // A square turned by 45° has a bounding box about 1.41 times its side, although
                // the round picture in it reaches no further than before. The box is rebuilt from
                // the circle: its radius is half the length of the bottom edge, which rotation
                // does not change.
                var centre = (item.BottomLeft + item.TopRight) / 2;
                float radius = Vector2.Distance(item.BottomLeft, item.BottomRight) / 2;
                r = new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);
            }
            Assert.True(Inside(r, screen), $"{item.Rect.SceneObject.Name} {r} is off screen");
        }
    }

    /// <summary>The stopping aid and the over-the-limit warning hang in the top-left column: on the screen, clear of
    /// every control and read-out (the dial, the limit sign, the throttle among them), of each other, and of the middle
    /// of the view, where the line ahead runs up to the horizon, at every window shape. Their texts sit inside them.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void TheHudsAidsStayClearOfTheControlsTheDialAndTheLineAhead(int width, int height)
    {
        var rt = Hud(out var refs, width, height);
        var hud = refs.Hud.SceneObject;
        var screen = new Rect(0, 0, width, height);
        var taken = hud.GetComponentsInChildren<Button>().Select(b => b.SceneObject)
            .Concat(hud.GetComponentsInChildren<Slider>().Select(sl => sl.SceneObject))
            .Select(o => (o.Name, Rect: o.RectTransform.GetScreenRect()))
            .Concat(new[] { "SpeedDial", "SpeedLimitSign", "TimerPanel", "ScorePanel" }.Select(n => (n, ScreenRect(n))))
            .ToList();
        // The aid is measured by its host, which can be found while the panel inside it is
        // switched off. The panel and its brake cue are switched on further down, to check that
        // the texts fit even with the cue showing.
        var aid = ScreenRect("StoppingAidHost");
        var warning = ScreenRect(HudNames.OverLimit);
        foreach (var (name, r) in new[] { ("StoppingAid", aid), ("OverLimitWarning", warning) })
        {
            Assert.True(Inside(r, screen), $"{name} {r} leaves {screen}");
            foreach (var (other, o) in taken)
                Assert.False(r.Overlaps(o), $"{name} {r} covers {other} {o} at {width}×{height}");
            // the line ahead: the middle fifth of the view
            Assert.True(r.XMax <= width * 0.4f, $"{name} {r} reaches into the middle of the view at {width}×{height}");
        }
        Assert.False(aid.Overlaps(warning));
        var panel = hud.FindDescendant("StoppingAid")!;
        panel.SetActive(true);
        panel.FindDescendant("BrakeCue")!.SetActive(true);
        var inside = panel.RectTransform.GetScreenRect();
        foreach (var part in new[] { "AidLabel", "BrakeCue", "AidBar" })
            Assert.True(Inside(panel.FindDescendant(part)!.RectTransform.GetScreenRect(), inside), $"{part} leaves the aid");
        _ = rt;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void PopUpPanelsFitOnScreenAndTheirButtonsStaySeparate(int width, int height)
    {
        var rt = Hud(out var refs, width, height);
        foreach (var popUp in refs.PopUps)
        {
            // shown as the level shows it, measured once its elements have come in
            popUp.SetVisibleLayer();
            // Showing the canvas and starting its entrance are separate calls. The 90 frames that
            // follow make 1.5 seconds, enough for the elements to reach their final size before
            // they are measured.
            popUp.CallAllAnims();
            for (int i = 0; i < 90; i++) rt.Frame(1 / 60f);
            var panel = popUp.SceneObject.FindChild("Panel")!.RectTransform.GetScreenRect();
            Assert.True(Inside(panel, new Rect(0, 0, width, height)), $"{popUp.Name} panel {panel}");
            // The backdrop, the touch block and the panel itself are left out, since they are not
            // contents that have to fit within the panel.
            foreach (var item in rt.Ui.CollectDrawList().Where(d => d.Canvas.SceneObject == popUp.SceneObject && d.Rect.SceneObject.Name is not ("Backdrop" or "TouchBlock" or "Panel")))
            {
                var r = item.ScreenRect;
                Assert.True(Inside(r, panel), $"{popUp.Name}/{item.Rect.SceneObject.Name} {r} leaves its panel {panel}");
            }
            var buttons = popUp.SceneObject.GetComponentsInChildren<Button>().Select(b => b.SceneObject.RectTransform.GetScreenRect()).ToList();
            Assert.NotEmpty(buttons);
            for (int i = 0; i < buttons.Count; i++)
            {
                Assert.True(Inside(buttons[i], panel), $"{popUp.Name} button {buttons[i]} leaves its panel {panel}");
                for (int j = i + 1; j < buttons.Count; j++) Assert.False(buttons[i].Overlaps(buttons[j]), $"{popUp.Name} buttons overlap");
            }
            // the button captions read as one line, whatever the breathing button is doing
            for (int f = 0; f < 40; f++)
            {
                rt.Frame(1 / 60f);
                var baselines = popUp.SceneObject.GetComponentsInChildren<UiText>().Where(t => t.SceneObject.Name == "Caption")
                    .Select(t => t.SceneObject.RectTransform.GetScreenRect().Y).ToList();
                // The captions are compared with each other within one frame, over 40 frames, so a
                // moment when one button's scaling shifts its caption shows up. The count is
                // tested first because Max and Min throw on an empty list.
                Assert.True(baselines.Count > 0 && baselines.Max() - baselines.Min() < 0.5f, $"{popUp.Name} captions at {string.Join(", ", baselines)}");
            }
            // Shown over the HUD.
            Assert.True(popUp.SceneObject.GetComponent<Canvas>()!.SortOrder > refs.Hud.SceneObject.GetComponent<Canvas>()!.SortOrder);
        }
    }

    [Fact]
    public void PopUpsEnterOverADimmingBackdropAndHideItAgain()
    {
        var rt = Hud(out var refs);
        var pause = refs.Pause;
        var backdrop = pause.SceneObject.FindChild("Backdrop")!.GetComponent<UiImage>()!;
        var resume = pause.SceneObject.FindDescendant("Resume")!;
        Assert.False(backdrop.Enabled);
        pause.SetVisibleLayer();
        pause.CallAllAnims();
        // Nine frames catch the entrance midway: the backdrop is visible but below its final 0.62
        // opacity, and the button is still smaller than full size. A pop-up that jumped straight
        // to its end state would fail here.
        for (int i = 0; i < 9; i++) rt.Frame(InputScript.Dt);
        Assert.True(backdrop.Enabled);
        Assert.InRange(backdrop.Color.A, 0.01f, 0.61f); // on its way in
        Assert.True(resume.Transform.LocalScale.X < 1f);
        for (int i = 0; i < 45; i++) rt.Frame(InputScript.Dt); // 0.9 s: in before the pause freezes the game
        Assert.Equal(0.62f, backdrop.Color.A, 3);
        Assert.Equal(1f, resume.Transform.LocalScale.X, 3);
        Assert.Equal(1f, pause.SceneObject.FindChild("Panel")!.Transform.LocalScale.X, 3);

        pause.SetInviisbleLayer();
        pause.ReverseAll();
        // No frame is run after hiding, so the backdrop must be switched off by the calls
        // themselves and not by an animation that would need time to pass.
        Assert.False(backdrop.Enabled);
    }
}
