/*
 * Checks what the loading page shows and how it loads its target, reusing Flow to run the scene.
 * Pages opens the scene repeatedly within one Flow, so the static counters carry over from page to
 * page, and the tests compare the sequence of entries shown. Other tests build a LoadingPage
 * directly to read its texts, or follow the progress bar one frame at a time.
 */
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Xunit;
using static Switchback.Tests.Game.FrontendFlowTests;

namespace Switchback.Tests.Game;

/// <summary>The loading page: its facts in turn across the pages of one run, in English and Arabic, and its progress bar.</summary>
public class FrontendLoadingPageTests : IDisposable
{
    /// <summary>
    /// The language index is static and would otherwise carry over into the next test. xUnit calls
    /// this after each test case.
    /// </summary>
    public void Dispose() => languageSetup.CurrentlangIndex = 0;

    /// <summary>Which rotating entry (0–9, or 10 for the Arabic holder) each of <paramref name="pages"/> loading pages
    /// showed, -1 for a page without the fact panel; with the Arabic text shown on the holder.</summary>
    static List<(int Entry, string Arabic)> Pages(int pages, int language = 0)
    {
        // Created once, outside the loop: its constructor resets the page counters, and the
        // rotation only shows if they run on.
        var f = new Flow(null);
        languageSetup.CurrentlangIndex = language;
        var seen = new List<(int, string)>();
        for (int i = 0; i < pages; i++)
        {
            GlobalVariables.sSceneToBeLoaded = "";   // stay on the page
            f.Open(SceneFlow.LoadingScene, 1 / 60f);
            var page = SceneObject.FindComponent<LoadingPage>()!;
            Assert.Contains(page.Fact_text!.Text, page.Facts);   // drawn on every page, shown or not
            var panel = page.Fact_text.SceneObject.Parent!;
            if (!panel.ActiveSelf) { seen.Add((-1, "")); continue; }
            // Exactly one entry may be active, and its index is the result.
            var shown = Enumerable.Range(0, page.allFacts.Length).Where(k => page.allFacts[k].ActiveSelf).ToList();
            Assert.Single(shown);
            seen.Add((shown[0], page.allFacts[shown[0]].GetComponent<UiText>()!.Text));
        }
        return seen;
    }

    [Fact]
    public void EverySecondPageShowsTheNextRotatingFactAndTheTenthWrapsToTheFirst()
    {
        var pages = Pages(24);
        // Evaluated left to right: page 1 gives 0, page 19 gives 9, and page 21 gives 10 % 10, so
        // 0 again. Even pages have no panel.
        var expected = Enumerable.Range(0, 24).Select(i => i % 2 == 0 ? -1 : i / 2 % 10).ToList();
        Assert.Equal(expected, pages.Select(p => p.Entry));
        // Counts the pages without a panel too, whereas FactNum is the next entry due: after
        // twelve facts, the last being entry 1, it is 2.
        Assert.Equal(24, LoadingPage.factShowingtime);
        Assert.Equal(2, LoadingPage.FactNum);
    }

    [Fact]
    public void InArabicTheHolderShowsTheReshapedTextsZeroToSevenAndWrapsBeforeTheEighth()
    {
        // Twenty pages leave ten with a panel, enough to pass the wrap and see two entries repeat.
        var pages = Pages(20, languageSetup.ArabicIndex).Where(p => p.Entry != -1).ToList();
        Assert.All(pages, p => Assert.Equal(LoadingPage.ArabicHolder, p.Entry));
        var page = new LoadingPage();
        // Matches by text, so a separately built page can serve as the reference; a text it does
        // not hold would give -1.
        var order = pages.Select(p => Array.IndexOf(page.arbicfacts, p.Arabic)).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1 }, order);
        // reshaped once, when the page is made: joined forms, not the typed letters
        Assert.Equal(ArabicShaper.Reshape(LoadingPage.ArabicFactsInTypingOrder[2]), page.arbicfacts[2]);
        Assert.NotEqual(LoadingPage.ArabicFactsInTypingOrder[2], page.arbicfacts[2]);
        Assert.EndsWith("\0", LoadingPage.ArabicFactsInTypingOrder[1]);
    }

    [Fact]
    public void FactsAreTheThirteenEnglishFactsWithTypographicApostrophes()
    {
        var page = new LoadingPage();
        Assert.Equal(13, page.Facts.Length);
        Assert.Equal(9, page.arbicfacts.Length);
        Assert.All(page.Facts, f => Assert.DoesNotContain("'", f));
        Assert.Contains("\u2019", page.Facts[2]);
        Assert.StartsWith("Most train horns", page.Facts[10]);
    }

    [Fact]
    public void TheBarStaysEmptyForTwoSecondsThenFollowsTheLoadToTheTarget()
    {
        var f = new Flow(null);
        // Starts at a non-zero value, so the zero read below shows that the page resets it.
        Prefs.SetInt(LoadingPage.ISFromLoadingPageKey, 5);
        GlobalVariables.sSceneToBeLoaded = SceneFlow.TrainSelection;
        f.Open(SceneFlow.LoadingScene, 1 / 60f);
        var page = SceneObject.FindComponent<LoadingPage>()!;
        var bar = page._ProgressBarSlider!;
        Assert.Equal(0, Prefs.GetInt(LoadingPage.ISFromLoadingPageKey));
        // With the frame from Open this is just short of two seconds, and the load has not been
        // started yet.
        f.Run(1.95f);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Null(page._async);
        var fills = new List<float>();
        while (f.Scene == SceneFlow.LoadingScene)
        {
            f.Run(1 / 60f);
            // The last step may already have switched scenes, so the bar is read only while its
            // page is active.
            if (f.Scene == SceneFlow.LoadingScene) fills.Add(bar.FillAmount);
        }
        Assert.Equal(SceneFlow.TrainSelection, f.Scene);
        // A value in the middle range rules out a bar that jumps straight from empty to full.
        Assert.Contains(fills, v => v > 0.3f && v < 0.7f);
        Assert.Equal(fills.OrderBy(v => v), fills);   // never goes back
        Assert.Contains(Log.Lines, l => l.Text == "load scene : TrainSelection");
        Assert.Equal("TrainSelection", GlobalVariables.sSceneToBeLoaded);   // never cleared
    }
}
