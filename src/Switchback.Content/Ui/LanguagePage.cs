using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.UI;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>The language control of the settings page: a globe button with the current language's name under it,
/// and the list of the twelve languages it opens, each named in its own language, with a tick on the selected one.
/// A pick puts every text of the menu in the new language at once.</summary>
public static class LanguagePage
{
    /// <summary>The entries' names for the languages, each in its own language, in the table's order.</summary>
    public static readonly string[] DisplayNames = languageSetup.Texts(
        "English", "Français", "Español", "Português", "Italiano", "Nederlands",
        "Русский", "Deutsch", "한국어", "日本語", "中文", "العربية");

    public const string OpenName = "Language", CloseName = "CloseLanguages";

    /// <summary>Builds the control on <paramref name="settings"/> and the list over <paramref name="page"/>; the
    /// list is hidden. <paramref name="hidden"/>: what the open list hides (entries 0 and 1).</summary>
    public static languagePanel Build(SceneObject page, SceneObject settings, SceneObject?[] hidden, ButtonAnims owner)
    {
        var open = IconButton(settings, OpenName, GameSprites.Circle, new Vector2(150, 50), 120, click: (_, _) => { });
        open.AddComponent<setLanguageImg>(i => i.imgName = LanguageSprites.Globe);
        var current = Text(settings, "CurrentLanguage", DisplayNames[0], 28, new Vector2(150, -35), new Vector2(240, 40), Color.White, key: "");

        var list = Place(page, "LanguageList", Vector2.Zero, new Vector2(940, 560));
        Image(list, GameSprites.PanelDark, hits: true);
        Text(list, "LanguageTitle", "Choose your language", 40, new Vector2(0, 220), new Vector2(820, 60), Cream, bold: true);
        var entries = new List<SceneObject>();
        for (int i = 0; i < DisplayNames.Length; i++)
        {
            int col = i % 3, row = i / 3;
            var entry = Place(list, "Lang" + i, new Vector2(-290 + 290 * col, 130 - 88 * row), new Vector2(270, 72));
            Image(entry, GameSprites.ButtonPill, hits: true);
            entry.AddComponent<Button>();
            // children: the highlight, the name, the tick (the panel finds the tick as child 2)
            Image(Fill(entry, "Highlight"), GameSprites.White, new Color(1, 1, 1, 0f));
            Text(entry, "Name", DisplayNames[i], 30, new Vector2(-14, 0), new Vector2(200, 56), Color.White, bold: true, key: "");
            var tick = Place(entry, "Tick", new Vector2(104, 0), new Vector2(46, 46));
            Image(tick, Resources.LoadSprite(LanguageSprites.Folder + LanguageSprites.Tick));
            tick.SetActive(false);
            entries.Add(entry);
        }
        var close = PillButton(list, CloseName, "Close", new Vector2(0, -230), new Vector2(240, 72), fontSize: 28);
        list.SetActive(false);

        var panel = page.AddComponent<languagePanel>(p =>
        {
            p.mainLanguage = current.SceneObject;
            p.languageObj = list;
            p.languageList = entries;
            p.enablepages = hidden;
            p.ownerPage = owner;
        });
        // a pick applies the new language to every text of the scene and the pages that outlive it
        panel.Picked = () => Words.Reapply(Runtime.Current.Scenes.ActiveScene.Roots.Concat(Runtime.Current.Scenes.PersistentScene.Roots).ToArray());
        open.GetComponent<Button>()!.Clicked = (_, _) =>
        {
            // a page that hid collapsed the list (its hide animation does that to the menu's language control)
            list.Transform.LocalScale = Vector3.One;
            panel.langSelectionScreen();
        };
        close.GetComponent<Button>()!.Clicked = (_, _) => panel.Closepage();
        foreach (var entry in entries) entry.GetComponent<Button>()!.Clicked = (_, o) => panel.selectLang(o);
        return panel;
    }
}
