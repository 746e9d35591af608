using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Localization;

/// <summary>The list of the twelve languages with a tick on the selected one, and the label elsewhere on the page
/// that names the current language. Picking an entry selects its language at once and stores the choice.</summary>
public class languagePanel : Behaviour
{
    /// <summary>The label of the current language (its first text element).</summary>
    public SceneObject? mainLanguage;
    /// <summary>The list itself, shown while the panel is open.</summary>
    public SceneObject? languageObj;
    /// <summary>One entry per language, in the table's order: a text with the language's own name below it, and
    /// the tick mark as its third child.</summary>
    public List<SceneObject> languageList = new();
    /// <summary>Entries 0 and 1 are hidden while the panel is open.</summary>
    public SceneObject?[] enablepages = Array.Empty<SceneObject?>();
    public float diffY;
    public static bool langListOpen;

    /// <summary>Called after a pick has selected the language (the scene applies its texts again).</summary>
    public Action? Picked;
    /// <summary>The page the panel opens on: the panel closes when that page goes.</summary>
    public UI.ButtonAnims? ownerPage;

    public override void OnCreate()
    {
        int i = languageSetup.CurrentlangIndex;
        if (i >= 0 && i < languageList.Count && LabelOf(mainLanguage) is { } label && LabelOf(languageList[i]) is { } name)
            label.Text = name.Text;
    }

    public override void BeforeFirstFrame() => createLangPanels();

    public override void FrameUpdate()
    {
        // left open under a page that has gone, it would keep that page's parts hidden when it comes back
        if (langListOpen && ownerPage != null && !ownerPage.IsVisible) Closepage();
    }

    public override void OnDestroyed() => langListOpen = false;

    public void createLangPanels()
    {
        diffY = 70;
        var setup = languageSetup.langObj;
        if (setup == null) return;
        for (int i = 0; i < setup.languagesList.Count && i < languageList.Count; i++)
        {
            languageList[i].Name = setup.languagesList[i].ToUpperInvariant();
            if (languageList[i].Name == setup.localLanguage.ToUpperInvariant()) Tick(i)?.SetActive(true);
        }
    }

    public void langSelectionScreen()
    {
        Page(0, false);
        Page(1, false);
        languageObj?.SetActive(true);
        var setup = languageSetup.langObj;
        if (setup != null)
            for (int i = 0; i < setup.languagesList.Count && i < languageList.Count; i++)
                if (languageList[i].Name == setup.localLanguage) Tick(i)?.SetActive(true);
        langListOpen = true;
    }

    public void Closepage()
    {
        languageObj?.SetActive(false);
        Page(0, true);
        Page(1, true);
        langListOpen = false;
    }

    public void selectLang(SceneObject langObj)
    {
        string picked = (LabelOf(langObj)?.Text ?? "").ToUpperInvariant();
        for (int i = 0; i < languageList.Count; i++)
        {
            var entry = languageList[i];
            var tick = Tick(i);
            if ((LabelOf(entry)?.Text ?? "").ToUpperInvariant() == picked)
            {
                if (tick != null)
                {
                    tick.SetActive(true);
                    Tween.Stop(tick);
                    Tween.ScaleFrom(tick, Axes.XY, new Vector3(0f, 0f, 1f), 0.3f);
                }
                if (LabelOf(mainLanguage) is { } label && LabelOf(entry) is { } name) label.Text = name.Text;
                var setup = languageSetup.langObj;
                setup?.setLanguage(entry.Name);
                Prefs.SetString(languageSetup.SelectedLanguageKey, entry.Name);
                if (setup != null) setup.localLanguage = entry.Name;
            }
            else tick?.SetActive(false);
        }
        Picked?.Invoke();
        langSelectionScreen();
    }

    SceneObject? Tick(int i) => languageList[i].Children().ElementAtOrDefault(2);

    void Page(int i, bool on)
    {
        if (i < enablepages.Length) enablepages[i]?.SetActive(on);
    }

    static UiText? LabelOf(SceneObject? o) => o?.GetComponentInChildren<UiText>(includeInactive: true);
}
