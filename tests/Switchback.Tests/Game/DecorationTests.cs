/*
 * Checks how screen adaptation moves, scales and turns objects for another aspect ratio, and how
 * the small decorative components animate. Each test hands NewRuntime a function that builds a
 * scene, runs frames of chosen lengths and compares transforms, colours or sprites with values
 * worked out by hand. UIResolutionSet keeps its multiplier and default flag in static fields that
 * adjustToScreen also depends on, so tests that rely on them set them before the scene loads.
 * Tests of paused behaviour set GameTime.TimeScale to 0 and keep running frames.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.UI;
using Xunit;

namespace Switchback.Tests.Game;

public class DecorationTests
{
    /// <summary>
    /// The build function runs inside LoadNow, so variables it assigns are filled once this
    /// returns, which is why tests declare them as null! and use them straight away. A second call
    /// in the same test resets the runtime and replaces the first scene.
    /// </summary>
    static Runtime NewRuntime(Action build, int width = 1280, int height = 720)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Scenes.Register("D", _ => build());
        rt.Scenes.LoadNow("D");
        return rt;
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each axis by itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    // ---------- screen adaptation

    static (UIResolutionSet Set, SceneObject Target) Resolution(float aspect, Vector2 design, TransformProperty property,
        Direction direction, float k, Vector3 start)
    {
        UIResolutionSet set = null!;
        SceneObject target = null!;
        // Both statics are cleared first, so a result left by an earlier test cannot pass for this
        // one's.
        UIResolutionSet.Multiplier = 0f;
        UIResolutionSet.isDefaultResolution = false;
        NewRuntime(() =>
        {
            // An orthographic size of 5 makes the view 10 units high, and the override fixes the
            // device ratio regardless of the runtime's screen.
            var cam = new SceneObject("UICamera").AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5f; c.AspectOverride = aspect; });
            target = new SceneObject("Target");
            // The start value goes into the one property under test; for a rotation it is read as
            // Euler angles in degrees.
            if (property == TransformProperty.POSITION) target.Transform.Position = start;
            else if (property == TransformProperty.SCALE) target.Transform.LocalScale = start;
            else target.Transform.LocalRotation = MathX.Euler(start);
            var record = new ObjectCustom { MainObject = target, transformPropery = property, direction = direction, Multiply = k };
            set = new SceneObject("Resolution").AddComponent<UIResolutionSet>(u => { u.UICamera = cam; u.DefaultRes = design; u.UIObjects.Add(record); });
        });
        // No frame is run: the set has done its work by the end of the scene load, and the callers
        // check the result at once.
        return (set, target);
    }

    [Fact]
    public void ADeviceOfTheDesignRatioMovesNothing()
    {
        // The factor k is 1 and the multiplier comes out as 1, so an applied record would give v ×
        // (1 - 1) = 0. The unchanged position therefore shows that records are skipped at the
        // design ratio.
        var (set, target) = Resolution(16f / 9f, new Vector2(1920, 1080), TransformProperty.POSITION, Direction.XYZ, 1f, new Vector3(3, 4, 5));
        Assert.True(UIResolutionSet.isDefaultResolution);
        Assert.Equal(1f, UIResolutionSet.Multiplier);
        Assert.Equal(new Vector3(3, 4, 5), target.Transform.Position);
        Assert.Equal(10f, set.screenHeight);
        // The width uses the rounded ratio, 10 × 1.778 = 17.78; with the exact 16:9 it would be
        // 17.778 and miss at three decimals.
        Assert.Equal(17.78f, set.screenWidth, 3);
    }

    // design 1280 × 720 (1.778) on a 2.0 device: v × (M − k) on the axes named, nothing else
    [Theory]
    [InlineData(TransformProperty.POSITION, Direction.X, 1f, 3f, 4f, 5f)]
    [InlineData(TransformProperty.POSITION, Direction.XZ, 0f, 3f, 4f, 5f)]
    [InlineData(TransformProperty.SCALE, Direction.Y, 0f, 2f, 2f, 2f)]
    [InlineData(TransformProperty.SCALE, Direction.XY, 1.124859f, 2f, 2f, 2f)]
    public void RecordsScaleTheirAxesByTheRatioLessTheirFactor(TransformProperty property, Direction direction, float k, float x, float y, float z)
    {
        var start = new Vector3(x, y, z);
        var (_, target) = Resolution(2f, new Vector2(1280, 720), property, direction, k, start);
        // The design ratio is rounded to 1.778 before the division, giving about 1.12486. In the
        // first row x becomes 3 × 0.12486 ≈ 0.375; in the last, k nearly equals the multiplier, so
        // x and y shrink to almost 0 while z stays 2.
        float m = 2f / 1.778f;
        Assert.Equal(m, UIResolutionSet.Multiplier, 5);
        Assert.False(UIResolutionSet.isDefaultResolution);
        // These flags spell out which axes each Direction covers; an axis that is not named must
        // keep its start value.
        bool X = direction is Direction.X or Direction.XY or Direction.XZ or Direction.XYZ;
        bool Y = direction is Direction.Y or Direction.XY or Direction.YZ or Direction.XYZ;
        bool Z = direction is Direction.Z or Direction.XZ or Direction.YZ or Direction.XYZ;
        var expected = new Vector3(X ? x * (m - k) : x, Y ? y * (m - k) : y, Z ? z * (m - k) : z);
        Near(expected, property == TransformProperty.POSITION ? target.Transform.Position : target.Transform.LocalScale);
    }

    [Fact]
    public void ASmallNegativeTiltIsCorrectedFromItsReadingNear360()
    {
        var (_, target) = Resolution(2f, new Vector2(1280, 720), TransformProperty.ROTATION, Direction.Z, 1f, new Vector3(0, 0, -2f));
        float m = 2f / 1.778f;
        // The tilt of -2 is read back as 358, so the result is 358 × 0.12486 ≈ 44.7 degrees.
        // Scaling the signed -2 would have given about -0.25.
        float expected = MathX.Wrap360(358f * (m - 1f));
        Assert.Equal(expected, target.Transform.LocalEulerAngles.Z, 1);
        Assert.True(expected > 40f); // far from the −2° it was
    }

    [Fact]
    public void WithoutAnOrthographicCameraTheMultiplierKeepsItsValue()
    {
        // A value no calculation here would produce, so finding it again shows that neither
        // component wrote to it.
        UIResolutionSet.Multiplier = 1.5f;
        NewRuntime(() =>
        {
            // Two ways to fail: R is given a camera that is not orthographic, R2 is given none and
            // the scene has no camera tagged MainCamera. Each leaves its own log message.
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            new SceneObject("R").AddComponent<UIResolutionSet>(u => u.UICamera = cam);
            new SceneObject("R2").AddComponent<UIResolutionSet>();
        });
        Assert.Equal(1.5f, UIResolutionSet.Multiplier);
        Assert.True(Log.Contains("It works for only OrthoGraphic Cameras"));
        Assert.True(Log.Contains("No Camera found with the tag MainCamera"));
    }

    [Theory]
    [InlineData(0f, false, true, 0f, 0f, 0f)]      // no resolution set has run yet: everything scaled goes to 0
    [InlineData(1.5f, true, false, 3f, 3f, 2f)]
    [InlineData(1.5f, false, true, 3f, 3f, 3f)]
    [InlineData(1.5f, false, false, 3f, 2f, 2f)]
    public void AdjustToScreenStretchesXAndTheChosenScale(float multiplier, bool shouldScale, bool scalexy, float x, float sx, float sy)
    {
        // Must be set before the scene loads, as no UIResolutionSet is present to compute it. With
        // 1.5, x moves from 2 to 3 in every case; ShouldScale stretches the x scale only, scalexy
        // both x and y, and with neither the scale stays 2.
        UIResolutionSet.Multiplier = multiplier;
        SceneObject o = null!;
        var rt = NewRuntime(() =>
        {
            o = new SceneObject("Strip");
            o.Transform.Position = new Vector3(2, 7, 1);
            o.Transform.LocalScale = new Vector3(2, 2, 2);
            o.AddComponent<adjustToScreen>(a => { a.ShouldScale = shouldScale; a.scalexy = scalexy; });
        });
        rt.Frame(0.02f);
        // Height 7, depth 1 and the z scale of 2 are the same in all rows, since the multiplier
        // does not reach them.
        Assert.Equal(new Vector3(x, 7, 1), o.Transform.Position);
        Assert.Equal(new Vector3(sx, sy, 2), o.Transform.LocalScale);
    }

    /// <summary>
    /// Worked through for the two ties: 1.5625 gives 1562.5 thousandths and goes down to 1562,
    /// while 1.6875 gives 1687.5 and goes up to 1688, the even neighbour each time.
    /// </summary>
    [Theory]
    // a tie in floating point (a sixteenth is exact) goes to the even digit, down or up
    [InlineData(1.5625f, 1.562f)]
    [InlineData(1.6875f, 1.688f)]
    // just off a tie, which a product taken in single precision would round onto it, and then to the even digit
    [InlineData(1.0035f, 1.003f)]
    [InlineData(1.0065f, 1.007f)]
    [InlineData(1.3333334f, 1.333f)]
    public void RatiosAreRoundedToTheNearestThousandth(float v, float rounded) =>
        Assert.Equal(rounded, UIResolutionSet.RoundToThousandth(v));

    // ---------- decorations

    [Fact]
    public void GlowingBlinksWhenTheSummedTimeReachesItsTargetAndDropsTheRest()
    {
        glowingA glow = null!;
        var rt = NewRuntime(() =>
        {
            var o = SceneObject.CreateUi("Lamp");
            o.AddComponent<UiImage>();
            glow = o.AddComponent<glowingA>(g => { g._color1 = Color.Red; g._color2 = Color.Green; });
        });
        var img = glow.GetComponent<UiImage>()!;
        rt.Frame(0.3f);
        // Only 0.3 of the 0.5 seconds have passed, so the image still has its own white and
        // neither of the two colours.
        Assert.Equal(Color.White, img.Color);
        rt.Frame(0.3f); // 0.6 ≥ 0.5: blink, and the 0.1 beyond is dropped
        Assert.Equal(Color.Green, img.Color);
        // This is the check that the surplus is dropped: a timer that carried it over would stand
        // at 0.1.
        Assert.Equal(0f, glow.f_timer);
        rt.Frame(0.25f);
        Assert.Equal(Color.Green, img.Color);
        // Two steps of 0.25 add up to exactly 0.5 in floating point, and reaching the target is
        // enough, so the colour changes back in this frame.
        rt.Frame(0.25f);
        Assert.Equal(Color.Red, img.Color);
    }

    [Fact]
    public void RotateComponentFixesItsStepFromTheFirstFrame()
    {
        rotateComponent slow = null!;
        var rt = NewRuntime(() => slow = new SceneObject("Coin").AddComponent<rotateComponent>(r => { r.yy = 90f; r.speed = 1f; }));
        rt.Frame(0.1f); // a long first frame: 9° a frame from now on
        rt.Frame(0.01f);
        rt.Frame(0.01f);
        // Three frames of 90 × 0.1 = 9 degrees make 27, although the last two were short. A
        // rotation scaled by each frame's own time would have reached only 10.8.
        Assert.Equal(27f, slow.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void RotateObjectWithoutDelayStartsAtOnceAndApproachesItsStepFasterAtLowFrameRates()
    {
        RotateObject fast = null!, slow = null!, late = null!;
        var rt = NewRuntime(() =>
        {
            fast = new SceneObject("A").AddComponent<RotateObject>(r => r.RotateOffset = new Vector3(0, 0, 10));
            late = new SceneObject("C").AddComponent<RotateObject>(r => { r.RotateOffset = new Vector3(0, 0, 10); r.m_delay = 1f; });
        });
        rt.Frame(0.2f);
        // In its first frame the step covers the share of the way to its target given by the frame
        // time: 10 × 0.2 = 2, and the object turns by that same amount.
        Assert.Equal(2f, fast.RotateMulti.Z, 3);
        Assert.Equal(2f, fast.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0f, late.Transform.LocalEulerAngles.Z);
        // Adds one second to the 0.2 already run, which takes the clock past the delay of the late
        // object.
        for (int i = 0; i < 4; i++) rt.Frame(0.25f);
        Assert.True(fast.RotateMulti.Z > 2f);
        Assert.True(late.running); // its deferred start came at 1 s
        // One more frame, because running only says that the delayed object has started, not that
        // it has turned.
        rt.Frame(0.02f);
        Assert.True(late.Transform.LocalEulerAngles.Z > 0f);

        var rt2 = NewRuntime(() => slow = new SceneObject("B").AddComponent<RotateObject>(r => r.RotateOffset = new Vector3(0, 0, 10)));
        rt2.Frame(1 / 60f);
        // At 60 frames a second the first step is 10/60 ≈ 0.17, against 2 after the 0.2 second
        // frame above, so long frames bring the step to its target in fewer frames.
        Assert.Equal(10f / 60f, slow.RotateMulti.Z, 3);
    }

    [Fact]
    public void BreathingButtonsPulsingScalesAndPingPongLoopForever()
    {
        SceneObject play = null!, star = null!, bounce = null!;
        var rt = NewRuntime(() =>
        {
            play = new SceneObject("Play");
            play.AddComponent<ButtonScaleAnim>();
            star = new SceneObject("Star");
            star.AddComponent<ScaleObj>(s => s._time = 0.5f);
            bounce = new SceneObject("Bounce");
            bounce.AddComponent<PingPong>();
        });
        var seen = new List<(float Play, float Star, float Bounce)>();
        // Two seconds are sampled frame by frame, since the extremes of a looping scale can fall
        // on any frame.
        for (int i = 0; i < 120; i++)
        {
            rt.Frame(1 / 60f);
            seen.Add((play.Transform.LocalScale.X, star.Transform.LocalScale.X, bounce.Transform.LocalScale.X));
        }
        Assert.Equal(1.1f, seen.Max(s => s.Play), 2);
        // The first second is skipped: the scale starts at 1, so a minimum taken from the
        // beginning would pass without any breathing back.
        Assert.Equal(1f, seen.Skip(60).Min(s => s.Play), 1);
        Assert.Equal(0.9f, seen.Min(s => s.Star), 1);
        Assert.Equal(1f, seen.Max(s => s.Star), 1);
        // 29 frames last about 0.48 seconds, just short of the half second it waits.
        Assert.Equal(1f, seen.Take(29).Max(s => s.Bounce)); // waits half a second
        Assert.Equal(1.3f, seen.Max(s => s.Bounce), 1);
        // Still tweening after two seconds, which an animation that ran once and stopped would not
        // be.
        Assert.True(Tween.IsTweening(play) && Tween.IsTweening(star) && Tween.IsTweening(bounce));
    }

    [Fact]
    public void TextureSequencesStepAndWrap()
    {
        TextureChangeAniamtion change = null!;
        UIAnimation anim = null!;
        var a = new Sprite("a", 1, 1); var b = new Sprite("b", 1, 1);
        var rt = NewRuntime(() =>
        {
            var o = SceneObject.CreateUi("Sign");
            o.AddComponent<UiImage>();
            change = o.AddComponent<TextureChangeAniamtion>(t => { t._textures = new[] { a, b }; t.mf_TargetTime = 0.5f; });
            var p = SceneObject.CreateUi("Loading");
            p.AddComponent<UiImage>();
            anim = p.AddComponent<UIAnimation>(u => { u._loading = new[] { a, b }; u.delay = 0.25f; u.loop = true; u.fromStart = true; });
        });
        rt.Frame(0.25f);
        var img = change.GetComponent<UiImage>()!;
        // The image was created without a sprite and keeps none until the first full 0.5 seconds
        // are over.
        Assert.Null(img.Sprite);
        rt.Frame(0.25f);
        // The first change shows the second texture: the index moves on before the sprite is set,
        // so a appears only after the wrap.
        Assert.Same(b, img.Sprite);
        rt.Frame(0.25f);
        rt.Frame(0.25f);
        Assert.Same(a, img.Sprite); // wrapped
        var seq = new List<string?>();
        // Only the presence of both sprites is checked, not the order or the frame in which each
        // one appears.
        for (int i = 0; i < 6; i++) { rt.Frame(0.25f); seq.Add(anim.GetComponent<UiImage>()!.Sprite?.Name); }
        Assert.Contains("a", seq);
        Assert.Contains("b", seq);
        // The test never assigned _target, so the component fell back to its own object.
        Assert.Same(anim.SceneObject, anim._target);
    }

    /// <summary>
    /// Width is 200 × percent / 100 with the percentage held between 0 and 100: 50 gives 100, 150
    /// is cut to 200 and -20 to 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(150f, 200f)]
    [InlineData(-20f, 0f)]
    public void TheProgressBarFillsItsShareOfTheFullRectangle(float percent, float width)
    {
        GUIProgressBar bar = null!;
        var rt = NewRuntime(() => bar = new SceneObject("Bar").AddComponent<GUIProgressBar>(g => g._TextureCompleteRect = new Rect(10, 20, 200, 30)));
        bar.mf_Percentage = percent;
        rt.Frame(0.02f);
        // The current rectangle starts at (0, 0), not at the (10, 20) of the full one, and only
        // its width follows the percentage.
        Assert.Equal(new Rect(0, 0, width, 30), bar._TextureCurrentRect);
    }

    [Fact]
    public void APressedControlShowsBiggerAndSpringsBackToItsRestingSize()
    {
        SceneObject horn = null!;
        var rt = NewRuntime(() =>
        {
            var canvas = SceneObject.CreateUi("C");
            canvas.AddComponent<Canvas>();
            horn = SceneObject.CreateUi("Horn", canvas);
            horn.RectTransform.SizeDelta = new Vector2(100, 100);
            horn.AddComponent<UiImage>();
            horn.AddComponent<UIButtonClickAnimation>(u => { u.makelarge = true; u.mv_ButtonScaleHorn = new Vector3(1.5f, 1.5f, 1f); });
        });
        rt.Frame(1 / 60f);
        // Read after a frame has run, so the press lands on the rectangle as laid out on the
        // screen.
        var centre = horn.RectTransform.GetScreenRect().Center;
        Engine.InputScript.Press(rt, centre);
        Assert.Equal(new Vector3(1.2f), horn.Transform.LocalScale);
        Engine.InputScript.Release(rt, centre);
        for (int i = 0; i < 30; i++) rt.Frame(1 / 60f);
        // The resting size is the configured mv_ButtonScaleHorn of 1.5, not the scale of 1 the
        // object had before the press.
        Near(new Vector3(1.5f, 1.5f, 1f), horn.Transform.LocalScale);
        // the horn lesson freezes the game: a press made then still springs back under the finger
        GameTime.TimeScale = 0f;
        Engine.InputScript.Press(rt, centre);
        Engine.InputScript.Release(rt, centre);
        for (int i = 0; i < 30; i++) rt.Frame(1 / 60f);
        // Time is set running again before the assertion, so a failed check does not leave the
        // static scale at 0 for other tests.
        GameTime.TimeScale = 1f;
        Near(new Vector3(1.5f, 1.5f, 1f), horn.Transform.LocalScale);
    }

    [Fact]
    public void A3DPropTakesThePressOnItsColliderAndComesBack()
    {
        SceneObject prop = null!;
        var rt = NewRuntime(() =>
        {
            var cam = new SceneObject("Cam");
            cam.AddComponent<Camera>();
            // The prop stands straight ahead of this camera at a distance of 10, so a press at the
            // screen centre (640, 360) falls on its 2 unit box.
            cam.Tag = "MainCamera";
            prop = new SceneObject("Prop");
            prop.Transform.Position = new Vector3(0, 0, 10);
            prop.AddComponent<BoxCollider>(b => b.Size = Vector3.One * 2f);
            prop.AddComponent<MeshRenderer>();
            prop.AddComponent<ClickButtonEffect>();
        });
        rt.Frame(1 / 60f);
        Engine.InputScript.Press(rt, new Vector2(640, 360));
        // Held for a tenth of a second, by which time the shrinking and the darkening must both
        // have begun; how far they get is left open.
        for (int i = 0; i < 6; i++) rt.Frame(1 / 60f);
        Assert.True(prop.Transform.LocalScale.X < 1f);
        Assert.True(prop.GetComponent<MeshRenderer>()!.Tint.R < 1f);
        Engine.InputScript.Release(rt, new Vector2(640, 360));
        // A second is allowed for the return, after which both the scale and the tint must be
        // back.
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60f);
        Near(Vector3.One, prop.Transform.LocalScale);
        Assert.Equal(Color.White, prop.GetComponent<MeshRenderer>()!.Tint);
    }

    [Fact]
    public void ABetweenSlidePlaysWhilePaused()
    {
        SceneObject toast = null!;
        var rt = NewRuntime(() =>
        {
            var canvas = SceneObject.CreateUi("C");
            canvas.AddComponent<Canvas>();
            toast = SceneObject.CreateUi("Toast", canvas);
            toast.RectTransform.AnchoredPosition = new Vector2(0, 100);
            toast.AddComponent<UIAnimationForBetween>(u => { u.yDir = true; u.up = true; u.addValue = 4; u.time = 0.5f; });
        });
        GameTime.TimeScale = 0f;
        // No game time passes in this frame, yet the slide runs. The resting height is 100, so a
        // position above 300 shows that the toast was first moved up and comes down from there.
        rt.Frame(1 / 60f);
        Assert.True(toast.RectTransform.AnchoredPosition.Y > 300f);
        // 40 frames last about 0.67 seconds, longer than the 0.5 of the slide, so the toast must
        // have arrived.
        for (int i = 0; i < 40; i++) rt.Frame(1 / 60f);
        Assert.Equal(100f, toast.RectTransform.AnchoredPosition.Y, 2);
        toast.GetComponent<UIAnimationForBetween>()!.ReverseAnimate();
        for (int i = 0; i < 40; i++) rt.Frame(1 / 60f);
        // Reversing does not lead back to where the slide began, above 300, but to 72 px over the
        // resting place.
        Assert.Equal(100f + 72f, toast.RectTransform.AnchoredPosition.Y, 2); // one world unit of a UI camera
    }
}
