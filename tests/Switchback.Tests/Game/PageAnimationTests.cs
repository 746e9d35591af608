/*
 * Checks how MoveUIBase elements slide, fade and pop, and how a ButtonAnims page plays them
 * together. A test builds its scene through NewRuntime, usually runs one frame so that elements
 * take up their waiting places, then shows the page with CallAllAnims or Show and hides it with
 * ReverseAll or Hide. CallAllAnims and ReverseAll only play the elements, while Show and Hide also
 * govern the canvas and its input. Time passes only through Run and Frame, so positions can be
 * checked part way through a movement. Runtime, GameTime.TimeScale and ButtonAnims.MenuLanguageSet
 * are static and outlive a test unless they are put back.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.UI;
using Xunit;

namespace Switchback.Tests.Game;

public class PageAnimationTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated steps add up without rounding error:
    /// four make exactly the 0.5 s most movements here take.
    /// </summary>
    const float Step = 0.125f;

    /// <summary>
    /// The build callback runs inside LoadNow, so variables it assigns in a test are filled by the
    /// time this returns.
    /// </summary>
    static Runtime NewRuntime(Action build)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        // The field is static and one test sets it. Left alone, it would hand another test's
        // object to the pages built here.
        ButtonAnims.MenuLanguageSet = null;
        rt.Scenes.Register("Page", _ => build());
        rt.Scenes.LoadNow("Page");
        return rt;
    }

    static void Run(Runtime rt, float seconds)
    {
        // Rounds to whole steps: 0.25 s gives 2 frames and 1.375 s gives 11. A time that is not a
        // multiple of Step would be changed silently.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) rt.Frame(Step);
    }

    /// <summary>A page canvas with a panel; elements go under the panel.</summary>
    static SceneObject Page(string name, out ButtonAnims group, Action<ButtonAnims>? configure = null)
    {
        var canvas = SceneObject.CreateUi(name);
        canvas.AddComponent<Canvas>();
        group = configure == null ? canvas.AddComponent<ButtonAnims>() : canvas.AddComponent(configure);
        return canvas;
    }

    /// <summary>Layout units in a world unit of a page element: an orthographic UI camera of size 5 spans the 720
    /// reference lines with 10 units.</summary>
    const float Unit = 72f;

    /// <summary>A page element at <paramref name="at"/> world units.</summary>
    static SceneObject Element(SceneObject parent, string name, Vector2 at, Action<MoveUIBase> configure, bool text = false)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform.SizeDelta = new Vector2(40, 40);
        // The position must be set before the MoveUIBase is added below, because the element takes
        // the place it has at creation as its home.
        o.RectTransform.AnchoredPosition = at * Unit;
        // This colour differs from the _textColor used in the fade test, so that test can tell
        // which of the two the element applies.
        if (text) o.AddComponent<UiText>(t => { t.Text = name; t.Color = new Color(0.2f, 0.4f, 0.6f, 1f); });
        else o.AddComponent<UiImage>();
        o.AddComponent(configure);
        return o;
    }

    /// <summary>Where an element is, in world units.</summary>
    static Vector2 At(SceneObject o) => o.RectTransform.AnchoredPosition / Unit;

    /// <summary>
    /// Allows a thousandth of a world unit, which is 0.072 layout units, for rounding in the
    /// conversion and the easing.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    // a horizontal slide waits addValue away on its side, comes home on show and leaves by one unit only;
    // a vertical one likewise above or below
    [Theory]
    [InlineData(true, false, true, false, 3, -3f, 0f, -1f, 0f)]
    [InlineData(true, false, false, false, 3, 3f, 0f, 1f, 0f)]
    [InlineData(false, true, false, true, 200, 0f, 200f, 0f, 1f)]
    [InlineData(false, true, false, false, 0, 0f, -1f, 0f, -1f)] // addValue 0 waits one unit away
    public void SlidesWaitAwayComeHomeAndLeaveByOneUnit(bool xDir, bool yDir, bool left, bool up, int addValue,
        float waitX, float waitY, float exitX, float exitY)
    {
        SceneObject e = null!;
        ButtonAnims page = null!;
        var home = new Vector2(100, 50);
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            e = Element(p, "E", home, m => { m.xDir = xDir; m.yDir = yDir; m.left = left; m.up = up; m.addValue = addValue; m.time = 0.5f; });
        });
        // The first frame moves the element from home to its waiting place. With left and addValue
        // 3 that is X 97 for a home of 100.
        rt.Frame(Step);
        Near(home + new Vector2(waitX, waitY), At(e));

        page.CallAllAnims();
        Run(rt, 0.25f);
        Assert.NotEqual(home, At(e)); // on its way
        // Together with the quarter second above this makes 0.75 s, past the 0.5 s the movement
        // takes.
        Run(rt, 0.5f);
        Near(home, At(e));

        page.ReverseAll();
        Run(rt, 1f);
        // The exit is measured from home and does not use addValue: the element that waited at 97
        // leaves to 99, and the one that waited 200 above leaves to 1 above.
        Near(home + new Vector2(exitX, exitY), At(e));
    }

    [Fact]
    public void BothAxesSlideTowardTheYItHadWhenCreated()
    {
        SceneObject e = null!;
        ButtonAnims page = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            e = Element(p, "E", new Vector2(100, 50), m => { m.xDir = m.yDir = true; m.left = true; m.addValue = 10; m.time = 0.5f; });
        });
        rt.Frame(Step);
        // Both axes wait by the same addValue: 100 - 10 across, and 50 - 10 down because up is not
        // set.
        Near(new Vector2(90, 40), At(e));
        page.CallAllAnims();
        Run(rt, 1f);
        // With both axes on, the element's Y at creation is the target for X as well, so it ends
        // at 50 across and not at 100.
        Near(new Vector2(50, 50), At(e));
    }

    [Fact]
    public void AFadingElementFadesInWithoutSlidingAndAFadingTextIsInvisibleUntilShown()
    {
        SceneObject text = null!, picture = null!;
        ButtonAnims page = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            text = Element(p, "Title", new Vector2(0, 100), m =>
            {
                // xDir and addValue are set together with alphaFade to show that the fade wins:
                // the text is put 50 to the right and stays there through the whole test.
                m.alphaFade = m.IsText = true; m.xDir = true; m.addValue = 50; m.time = 0.5f; m.alphaVal = 0.8f;
                m._textColor = new Color(1f, 0.5f, 0f);
            }, text: true);
            picture = Element(p, "Backdrop", Vector2.Zero, m => { m.alphaFade = true; m.time = 0.5f; m.alphaVal = 0.6f; });
            // The image is made clear by hand, while the text starts opaque and has to be cleared
            // by its own element.
            picture.GetComponent<UiImage>()!.Color = new Color(0, 0, 0, 0f);
        });
        var label = text.GetComponent<UiText>()!;
        var image = picture.GetComponent<UiImage>()!;
        // Two seconds without a show call: waiting alone must not start the fade.
        Run(rt, 2f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), label.Color); // its own colour's tint, fully clear
        Near(new Vector2(50, 100), At(text));

        page.CallAllAnims();
        Run(rt, 0.25f);
        Assert.InRange(label.Color.A, 0.01f, 0.79f);
        Run(rt, 0.5f);
        // The fade ends at alphaVal and not at full opacity, and leaves red, green and blue at the
        // text's own tint.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f), label.Color);
        Assert.Equal(0.6f, image.Color.A, 5);
        Near(new Vector2(50, 100), At(text)); // a fade does not slide

        page.ReverseAll();
        Run(rt, 1f);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void PopsFromItsStartScaleAndMovesToItsPosition()
    {
        SceneObject pop = null!, mover = null!;
        ButtonAnims page = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            pop = Element(p, "Star", Vector2.Zero, m => { m.popup = true; m._val = 0.2f; m.time = 0.5f; m.delay = 0.25f; });
            // A plain object outside the page's hierarchy, so the page does not gather it and only
            // a direct call can start it.
            mover = new SceneObject("Coin");
            mover.AddComponent<MoveUIBase>(m => { m.moveToPos = true; m._pos = new Vector3(4, 5, 6); m.time = 0.5f; });
        });
        rt.Frame(Step);
        page.CallAllAnims();
        // a scale-from starts at its start scale at once, even while its delay runs
        Assert.Equal(new Vector3(0.2f, 0.2f, 1f), pop.Transform.LocalScale);
        // One second covers the 0.25 s delay and the 0.5 s pop.
        Run(rt, 1f);
        Assert.Equal(Vector3.One, pop.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, mover.Transform.Position); // not an element of the page

        // CallStart plays a single element without a page.
        mover.GetComponent<MoveUIBase>()!.CallStart();
        Run(rt, 1f);
        Assert.Equal(new Vector3(4, 5, 6), mover.Transform.Position);
    }

    [Fact]
    public void ThePageGathersItsActiveElementsInHierarchyOrderAndDimsBehindThem()
    {
        ButtonAnims page = null!;
        UiImage dim = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page, g => g.blackScreen = true);
            var backdrop = SceneObject.CreateUi("Backdrop", p);
            dim = backdrop.AddComponent<UiImage>(i => i.Enabled = false);
            // Assigned after the page exists because the backdrop is the page's own child and
            // cannot be made before it.
            page._blackTexture = backdrop;
            var panel = SceneObject.CreateUi("Panel", p);
            Element(panel, "B", Vector2.Zero, m => m.xDir = true);
            Element(p, "C", Vector2.Zero, m => m.yDir = true);
            var hidden = Element(panel, "Hidden", Vector2.Zero, m => m.xDir = true);
            hidden.SetActive(false);
            Element(panel, "A", Vector2.Zero, m => m.xDir = true);
        });
        rt.Frame(Step);
        // Order follows the hierarchy and not creation: both children of Panel come before C,
        // although C was made before A. The inactive element is left out.
        Assert.Equal(new[] { "B", "A", "C" }, page._buttons.Select(b => b.SceneObject.Name));

        page.CallAllAnims();
        Assert.True(dim.Enabled);
        Assert.Contains(Log.Lines, l => l.Text == "showanims");
        // The page's list still holds the destroyed element, so ReverseAll has to cope with an
        // entry that is no longer alive.
        SceneObject.Destroy(page._buttons[0].SceneObject); // gone before the page hides: skipped
        rt.Frame(Step);
        page.ReverseAll();
        Assert.False(dim.Enabled);
    }

    [Fact]
    public void APageShownOnStartPlaysBeforeTheFirstFrameAndADirectElementAtCreation()
    {
        SceneObject onStart = null!, direct = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out _, g => g.mb_IsOnStart = true);
            onStart = Element(p, "E", new Vector2(10, 0), m => { m.xDir = true; m.addValue = 100; m.time = 0.5f; });
            // This canvas has no ButtonAnims, so nothing but directPlay can bring its element
            // home.
            var other = SceneObject.CreateUi("Other");
            other.AddComponent<Canvas>();
            direct = Element(other, "D", new Vector2(0, 10), m => { m.yDir = true; m.addValue = 100; m.time = 0.5f; m.directPlay = true; });
        });
        Run(rt, 1f);
        // Both elements would still be 100 units away had they not played, since this test makes
        // no show call.
        Near(new Vector2(10, 0), At(onStart));
        Near(new Vector2(0, 10), At(direct));
    }

    [Fact]
    public void CallWithReverseLeavesAgainOneSecondAfterItsTime()
    {
        SceneObject e = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out _);
            e = Element(p, "Toast", new Vector2(0, 0), m => { m.yDir = true; m.up = true; m.addValue = 80; m.time = 0.5f; m.effectType = Ease.Linear; });
        });
        rt.Frame(Step);
        e.GetComponent<MoveUIBase>()!.CallWithReverse();
        // The element stays until its time plus one second, 0.5 + 1 = 1.5 s. Eleven steps stop one
        // step before that.
        Run(rt, 1.375f);
        Near(Vector2.Zero, At(e)); // home, and still there just before 1.5 s
        // Takes the total to 2.375 s, past the end of the exit at 1.5 + 0.5 = 2 s.
        Run(rt, 1f);
        Near(new Vector2(0, 1f), At(e));
    }

    [Fact]
    public void HidingAnyPageCollapsesTheMenusLanguageControl()
    {
        ButtonAnims page = null!;
        SceneObject language = null!;
        var rt = NewRuntime(() =>
        {
            Page("Page", out page);
            language = SceneObject.CreateUi("LanguageSet");
        });
        rt.Frame(Step);
        page.ReverseAll();
        // MenuLanguageSet is still null here: an object with the fitting name in the scene is not
        // enough, and the null must not throw.
        Assert.Equal(Vector3.One, language.Transform.LocalScale); // no menu loaded

        ButtonAnims.MenuLanguageSet = language;
        page.ReverseAll();
        // Collapsing sets X and Y to zero and keeps Z at one. The control is not part of the page;
        // it is reached only through the static field.
        Assert.Equal(new Vector3(0, 0, 1), language.Transform.LocalScale);

        // the menu has gone: its control is left alone, however the page's reference to it was left
        language.Transform.LocalScale = Vector3.One;
        SceneObject.Destroy(language);
        rt.Frame(Step);
        page.ReverseAll();
        Assert.Equal(Vector3.One, language.Transform.LocalScale);
    }

    // one unit of exit is a distance a player sees, and the page's next show slides in from there again
    [Fact]
    public void AnExitMovesAUnitOfTheScreenAndTheNextShowSlidesInAgain()
    {
        SceneObject e = null!;
        ButtonAnims page = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            e = Element(p, "E", Vector2.Zero, m => { m.xDir = true; m.left = true; m.addValue = 3; m.time = 0.5f; m.effectType = Ease.Linear; });
        });
        rt.Frame(Step);
        // Three world units of 72 layout units each: -216.
        Assert.Equal(-3 * Unit, e.RectTransform.AnchoredPosition.X, 3);
        page.CallAllAnims();
        Run(rt, 1f);
        page.ReverseAll();
        Run(rt, 1f);
        Assert.Equal(-Unit, e.RectTransform.AnchoredPosition.X, 3);

        page.CallAllAnims();
        Run(rt, 0.25f);
        // The second show starts where the exit ended, at -72, so half of a linear slide gives
        // -36. Starting from the first waiting place would give -108 and fall outside the range.
        Assert.InRange(e.RectTransform.AnchoredPosition.X, -Unit * 0.75f, -Unit * 0.25f); // half way home
        Run(rt, 0.5f);
        Near(Vector2.Zero, At(e));
    }

    // a page that hides keeps its canvas on while its elements leave, taking no touch, and turns it off after them
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // shown again before its exit ends: it stays
    public void HidingLetsTheExitsFinishBeforeTheCanvasGoesOff(bool showAgain)
    {
        ButtonAnims page = null!;
        Canvas canvas = null!;
        SceneObject e = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            canvas = p.GetComponent<Canvas>()!;
            // The revdelay holds the exit back for 0.25 s, which makes this the last element to
            // finish.
            e = Element(p, "OK", Vector2.Zero, m => { m.yDir = true; m.addValue = 2; m.time = 0.5f; m.revdelay = 0.25f; });
            e.AddComponent<Button>();
            Element(p, "Dim", Vector2.Zero, m => { m.alphaFade = true; m.time = 0.5f; });
        });
        rt.Frame(Step);
        page.Show();
        Run(rt, 1f);
        Assert.True(rt.Ui.Click("OK"));
        Assert.NotNull(rt.Ui.HitTest(e.RectTransform.GetScreenRect().Center));
        // The page's exit lasts as long as its slowest element: 0.25 + 0.5 = 0.75 s here, against
        // 0.5 s for the fading one.
        Assert.Equal(0.75f, page.ExitSeconds, 4);

        page.Hide();
        Assert.True(canvas.Enabled);
        Assert.False(page.IsVisible);
        Assert.False(rt.Ui.Click("OK"));                // leaving: no longer answers
        Assert.Null(rt.Ui.HitTest(e.RectTransform.GetScreenRect().Center));
        // Half a second is 0.25 s of delay and 0.25 s of movement, so the element is on its way
        // and the canvas has to be on.
        Run(rt, 0.5f);
        Assert.True(canvas.Enabled);
        Assert.True(At(e).Y < -0.1f);                     // on its way out, and drawn
        if (showAgain) page.Show();
        // One second after Hide the 0.75 s exit is over, so the canvas is off unless the page was
        // shown again. That second show must also cancel the pending switch-off.
        Run(rt, 0.5f);
        Assert.Equal(showAgain, canvas.Enabled);
        // Input is given back in both cases, so a hidden page is ready for its next show. After a
        // plain hide the button stays silent because the canvas is off.
        Assert.True(canvas.Interactable);
        Assert.Equal(showAgain, rt.Ui.Click("OK"));
    }

    [Fact]
    public void APageHiddenWhileTheGameStandsStillGoesOffAtOnce()
    {
        ButtonAnims page = null!;
        var rt = NewRuntime(() =>
        {
            var p = Page("Page", out page);
            Element(p, "E", Vector2.Zero, m => { m.xDir = true; m.time = 0.5f; });
        });
        rt.Frame(Step);
        page.Show();
        Run(rt, 1f);
        GameTime.TimeScale = 0f;
        try
        {
            // With the time scale at zero an exit would never end and the canvas would stay on, so
            // Hide turns it off at once. No frame is run before the check.
            page.Hide();                                   // its exit could not play
            Assert.False(page.GetComponent<Canvas>()!.Enabled);
        }
        finally { GameTime.TimeScale = 1f; }
    }
}
