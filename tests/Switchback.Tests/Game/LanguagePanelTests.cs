/*
 * Opens the real menu scene with a French device language and works the language panel through its
 * own methods. A pick through selectLang has to reach the setup, the stored preference, the ticks
 * and the captions of the menu together. The chosen language and the open flag are static and
 * outlive a scene, so the constructor builds everything afresh and Dispose resets both.
 */
using Switchback.Content;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The language list on the menu's settings page: its tick mark, its label of the current language, and a
/// pick that selects, stores and shows the new language at once.</summary>
public class LanguagePanelTests : IDisposable
{
    readonly Runtime _rt;
    readonly languageSetup _setup;
    readonly languagePanel _panel;

    public LanguagePanelTests()
    {
        GlobalVariables.ResetForTests();
        Log.Clear();
        // Makes an exception thrown in a component's hook fail the test.
        _rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(_rt);
        // Must come before EnsureSetup, which takes its start language from here.
        DeviceLanguage.Source = () => "French";
        _setup = Words.EnsureSetup();
        _rt.Scenes.LoadNow(SceneFlow.MenuScene);
        _panel = SceneObject.FindComponent<languagePanel>()!;
        _rt.Frame(1 / 60f);
    }

    public void Dispose()
    {
        languageSetup.ResetForTests();
        languagePanel.langListOpen = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The third child of each entry is its tick mark; the result follows the order of the list.
    /// </summary>
    bool[] Ticks() => _panel.languageList.Select(e => e.Children().ElementAt(2).ActiveSelf).ToArray();
    string Label => _panel.mainLanguage!.GetComponentInChildren<UiText>(includeInactive: true)!.Text;
    /// <summary>
    /// First throws if no button has that name, so a missing button fails the test by itself.
    /// </summary>
    static string Caption(string button) => SceneObject.FindComponents<Button>().First(b => b.SceneObject.Name == button)
        .SceneObject.GetComponentInChildren<UiText>(includeInactive: true)!.Text;

    [Fact]
    public void TheEntriesAreNamedByTheirLanguageAndTheStartLanguageIsTicked()
    {
        Assert.Equal(12, _panel.languageList.Count);
        Assert.Equal("ENGLISH", _panel.languageList[0].Name);
        Assert.Equal("ARABIC", _panel.languageList[11].Name);
        Assert.Equal("french", _setup.localLanguage);
        // before the first frame the comparison ignores case; opening the panel compares exactly and adds none
        Assert.Equal(new[] { false, true }, Ticks().Take(2));
        _panel.langSelectionScreen();
        Assert.True(languagePanel.langListOpen);
        // The start language is in lower case and matches no upper-case entry exactly, so the tick
        // set earlier has to survive the opening.
        Assert.Equal(1, Ticks().Count(t => t));
        Assert.True(Ticks()[1]);
        Assert.Equal("Français", Label);
        Assert.Equal(70, _panel.diffY);
    }

    [Fact]
    public void APickSelectsStoresAndShowsTheLanguageAndKeepsThePanelOpen()
    {
        _panel.langSelectionScreen();
        Assert.False(_panel.enablepages[0]!.ActiveSelf);
        int raised = 0;
        languageSetup.languageSetupEvent += () => raised++;
        _panel.selectLang(_panel.languageList[7]);
        Assert.Equal(7, languageSetup.CurrentlangIndex);
        // A pick stores the entry's own name, so the case changes from the device's "french" to
        // "GERMAN".
        Assert.Equal("GERMAN", Prefs.GetString(languageSetup.SelectedLanguageKey));
        Assert.Equal("GERMAN", _setup.localLanguage);
        Assert.Equal("Deutsch", Label);
        // Collects the indices of the ticked entries: a single 7 also proves that the tick at 1
        // has gone.
        Assert.Equal(new[] { 7 }, Ticks().Select((t, i) => (t, i)).Where(x => x.t).Select(x => x.i));
        Assert.True(_panel.languageObj!.ActiveSelf);
        Assert.Equal(1, raised);
        // the menu's texts follow at once
        Assert.Equal("Spielen", Caption("Play"));
        // the same language again rebuilds and notifies again
        _panel.selectLang(_panel.languageList[7]);
        Assert.Equal(2, raised);
        _panel.Closepage();
        Assert.False(languagePanel.langListOpen);
        Assert.True(_panel.enablepages[0]!.ActiveSelf && _panel.enablepages[1]!.ActiveSelf);
        Assert.False(_panel.languageObj!.ActiveSelf);
    }

    [Theory]
    [InlineData(9, "プレイ")]
    [InlineData(6, "Играть")]
    public void PagesBuiltAfterAPickUseTheNewLanguage(int language, string play)
    {
        _panel.selectLang(_panel.languageList[language]);
        // Rebuilds the menu, so its captions must come from the language kept outside the scene.
        _rt.Scenes.LoadNow(SceneFlow.MenuScene);
        Assert.Equal(play, Caption("Play"));
        _rt.Frame(1 / 60f);
        // _panel belongs to the scene that was replaced, so the new one is looked up.
        var panel = SceneObject.FindComponent<languagePanel>()!;
        // the stored name is upper case now: both comparisons find it
        panel.langSelectionScreen();
        Assert.True(panel.languageList[language].Children().ElementAt(2).ActiveSelf);
    }

    [Fact]
    public void ThePanelClosesWhenItsPageGoes()
    {
        _panel.langSelectionScreen();
        _panel.ownerPage!.ReverseAll();
        _rt.Frame(1 / 60f);
        // The page takes some frames to go. The loop stops once the list closes and gives up after
        // 120 frames, two seconds of game time.
        for (int i = 0; i < 120 && languagePanel.langListOpen; i++) _rt.Frame(1 / 60f);
        Assert.False(languagePanel.langListOpen);
        // Closing with the page must also bring back what opening the list had hidden.
        Assert.True(_panel.enablepages[0]!.ActiveSelf);
    }
}
