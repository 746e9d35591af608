/*
 * Builds the menu scene's three pages (main menu, settings with credits and languages, exit
 * pop-up) and the Escape key's button, then hands the menu the parts it drives as a MenuPageRefs.
 * Each page builder makes its own canvas, fills it through PageKit and Entry, and leaves the
 * canvas disabled. Taps go to the click router unless a button is given its own handler here.
 * Those handlers reach pages and captions through the tapped button's place in the object tree, so
 * names and nesting matter. The graphics choice is kept in Prefs, read while building and again on
 * each tap.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.UI;
using static Switchback.Content.Ui.Entry;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>What the menu scene wires to <see cref="MenuPageHandler"/>.</summary>
public sealed class MenuPageRefs
{
    /// <summary>
    /// Required and init-only: an initializer that leaves one of these out does not compile, and
    /// none can be swapped after Build returns.
    /// </summary>
    public required ButtonAnims Menu { get; init; }
    public required ButtonAnims Settings { get; init; }
    public required ButtonAnims Exit { get; init; }
    public required UiImage SettingsBG { get; init; }
    public required UiImage CreditsBG { get; init; }
    public required UiImage SoundButton { get; init; }
    /// <summary>The language list (the menu's language control).</summary>
    public required SceneObject Languages { get; init; }
}

/// <summary>The main menu's pages on a 1280×720 reference. Each element says how it enters (<see cref="Entry"/>);
/// the pages themselves are shown and hidden by the menu.</summary>
public static class MenuPages
{
    public const int MenuSortOrder = 5;
    /// <summary>
    /// Above MenuSortOrder, so the pop-up and its dimmer cover the menu and settings pages, yet
    /// below the celebration (28) and the reminder card (95).
    /// </summary>
    public const int ExitSortOrder = 20;
    /// <summary>Opacity of the settings and credits backdrops while shown (the menu's fades end there).</summary>
    public const float BackdropAlpha = 0.5f;

    public static MenuPageRefs Build()
    {
        var menu = BuildMenuPage();
        var (settings, settingsBG, creditsBG, sound, languages) = BuildSettingsPage();
        var exit = BuildExitPopUp();
        // This canvas is not disabled like the pages' canvases, so the Escape button does not
        // depend on which page is showing.
        var (backObj, _) = Canvas("BackAction", 0);
        BackAction(backObj);
        return new MenuPageRefs
        {
            Menu = menu, Settings = settings, Exit = exit,
            SettingsBG = settingsBG, CreditsBG = creditsBG, SoundButton = sound, Languages = languages,
        };
    }

    /// <summary>
    /// Drops the button object and passes on only the name; with no handler instance the tap does
    /// nothing.
    /// </summary>
    static void ToHandler(string name, SceneObject _) => MenuPageHandler.Instance?.OnButtonClick(name);

    static ButtonAnims BuildMenuPage()
    {
        var (page, canvas) = Canvas("MenuPage", MenuSortOrder);
        canvas.Enabled = false;
        var title = Place(page, "TitleGroup", new Vector2(0, -100), new Vector2(900, 130), new Vector2(0.5f, 1f));
        Text(title, "TitleShadow", "Switchback", 96, new Vector2(4, -5), new Vector2(900, 120), new Color(0.10f, 0.16f, 0.24f, 0.45f), bold: true);
        Text(title, "Title", "Switchback", 96, Vector2.Zero, new Vector2(900, 120), Cream, bold: true);
        // Shadow and title are children of the group, so one slide moves both. Five units are 5 ×
        // 72 = 360 layout units: the group spans 35 to 165 below the top edge at rest, and starts
        // 195 to 325 above it, out of sight.
        Slide(title, Side.Top, 5, time: 0.7f);

        Slide(PillButton(page, "Play", "Play", new Vector2(0, -40), new Vector2(340, 100), fontSize: 40), Side.Bottom, 7, 0.2f, 0.6f);
        Slide(IconButton(page, "Settings", FrontSprites.IconSettings, new Vector2(-90, 80), 96, new Vector2(1, 0)), Side.Right, 4, 0.35f);
        // the click router drops "MoreGames", so this one talks to the menu itself
        Slide(PillButton(page, "MoreGames", "More games", new Vector2(180, 70), new Vector2(260, 70), new Vector2(0, 0), ToHandler, 26),
            Side.Left, 6, 0.35f);
        var quit = IconButton(page, "Quit", FrontSprites.IconClose, new Vector2(70, -70), 80, new Vector2(0, 1));
        // The same name BackAction binds to Escape, so the icon and the key ask for the same
        // action. Change both together.
        quit.GetComponent<Button>()!.ButtonName = "OrvaneBackButton";
        Slide(quit, Side.Left, 4, 0.45f);
        return page.AddComponent<ButtonAnims>();
    }

    static (ButtonAnims Page, UiImage SettingsBG, UiImage CreditsBG, UiImage Sound, SceneObject Languages) BuildSettingsPage()
    {
        var (page, canvas) = Canvas("SettingsPage", MenuSortOrder);
        canvas.Enabled = false;

        // the backdrops fade on their own (the menu tweens them); what sits on them keeps its opacity
        var settingsBG = Place(page, "SettingsBG", new Vector2(0, -10), new Vector2(760, 480));
        // Starts at zero alpha, so the panel is invisible until the menu fades it in; the image
        // itself is returned because the fade works on its colour.
        var settingsImg = Image(settingsBG, GameSprites.PanelDark, new Color(1, 1, 1, 0f));
        Text(settingsBG, "SettingsTitle", "Settings", 48, new Vector2(0, 180), new Vector2(600, 70), Cream, bold: true);
        var sound = IconButton(settingsBG, "Sounds", GameSprites.IconSoundOn, new Vector2(-150, 50), 120);
        Pop(sound, 0.1f);
        Text(settingsBG, "SoundsLabel", "Sound", 28, new Vector2(-150, -35), new Vector2(200, 40), Color.White);
        // the graphics quality: the standard one fits software GL's frame budget, the high one shades every lamp
        bool high = Prefs.GetInt(RenderSettings.QualityKey) == 1;
        // Only a stored 1 reads as high; other values show Standard. Captions and keys must match
        // those ToggleQuality sets.
        Pop(PillButton(settingsBG, "Graphics", high ? "High" : "Standard", new Vector2(0, 50), new Vector2(170, 70), click: ToggleQuality,
            fontSize: 24, key: high ? "high" : "standard"), 0.15f);
        Text(settingsBG, "GraphicsLabel", "Graphics", 28, new Vector2(0, -35), new Vector2(170, 40), Color.White);
        // ShowPlainPage compares against this exact lower-case name; another spelling would open
        // the privacy page.
        Pop(PillButton(settingsBG, "terms", "Terms", new Vector2(-150, -140), new Vector2(240, 70), click: ShowPlainPage, fontSize: 26), 0.2f);
        Pop(PillButton(settingsBG, "privacy", "Privacy", new Vector2(150, -140), new Vector2(240, 70), click: ShowPlainPage, fontSize: 26), 0.25f);

        var creditsBG = Place(page, "CreditsBG", new Vector2(0, 20), new Vector2(960, 500));
        var creditsImg = Image(creditsBG, GameSprites.PanelDark, new Color(1, 1, 1, 0f));
        var creditsText = Text(creditsBG, "CreditsText", Credits.Text(), 28, new Vector2(0, 0), new Vector2(880, 440), Color.White, TextAlign.MiddleLeft, key: "");
        // Passes the method, not its result, so the credits can be composed again later.
        Words.Compose(creditsText, Credits.Text);
        // Settings is the view that starts active; credits waits inactive on the same page.
        creditsBG.SetActive(false);

        // on both views: the credits toggle and the way back
        var credits = PillButton(page, "Credits", "Credits", new Vector2(0, 60), new Vector2(260, 76), new Vector2(0.5f, 0f));
        Slide(credits, Side.Bottom, 3, 0.15f);
        Slide(PillButton(page, "Menu", "Back", new Vector2(130, -70), new Vector2(220, 80), new Vector2(0, 1)), Side.Left, 5, 0.1f);

        // terms and privacy: plain pages over the settings, closed by a tap
        foreach (var (name, text, key) in new[] { ("TermsPage", Credits.Terms, Credits.TermsKey), ("PrivacyPage", Credits.Privacy, Credits.PrivacyKey) })
        {
            // Placed on the page itself, not on the settings backdrop, because ShowPlainPage looks
            // for it there by name.
            var plain = Place(page, name, Vector2.Zero, new Vector2(900, 520));
            Image(plain, GameSprites.PanelDark, hits: true);
            Text(plain, "Text", text, 24, new Vector2(0, 20), new Vector2(820, 420), Color.White, TextAlign.UpperLeft, key: key);
            PillButton(plain, "ClosePlainPage", "Close", new Vector2(0, -200), new Vector2(220, 70), click: ClosePlainPage, fontSize: 26);
            plain.SetActive(false);
        }
        // Made before the language page, which takes the group as an argument.
        var group = page.AddComponent<ButtonAnims>();
        var languages = LanguagePage.Build(page, settingsBG, new SceneObject?[] { settingsBG, credits }, group);
        return (group, settingsImg, creditsImg, sound.GetComponent<UiImage>()!, languages.languageObj!);
    }

    static void ShowPlainPage(string name, SceneObject button)
    {
        // Climbs from the button to the settings backdrop, then to the page that holds both plain
        // pages. Nesting the button deeper would break the lookup, and the tap would then do
        // nothing.
        var page = button.Parent?.Parent?.FindChild(name == "terms" ? "TermsPage" : "PrivacyPage");
        page?.SetActive(true);
    }

    /// <summary>
    /// The close button sits directly on its plain page, so its parent is what gets hidden.
    /// </summary>
    static void ClosePlainPage(string name, SceneObject button) => button.Parent?.SetActive(false);

    /// <summary>Switches the graphics quality, keeps it, and shows it on the button.</summary>
    static void ToggleQuality(string name, SceneObject button)
    {
        // The new value, not the current one: with 0 stored this is true, so 1 is saved, per-pixel
        // lights go on and the caption becomes High.
        bool high = Prefs.GetInt(RenderSettings.QualityKey) != 1;
        Prefs.SetInt(RenderSettings.QualityKey, high ? 1 : 0);
        RenderSettings.PerPixelLights = high;
        if (button.GetComponentInChildren<Switchback.Game.Localization.setLanguageText>() is { } words)
        {
            // the English words, until the table gives the player's language's
            if (words.txtRef != null) words.txtRef.Text = high ? "High" : "Standard";
            // Set before setTextA, which would otherwise work from the previous key.
            words.txtAttribute = high ? "high" : "standard";
            words.setTextA();
        }
    }

    static ButtonAnims BuildExitPopUp()
    {
        var (page, canvas) = Canvas("ExitPopUp", ExitSortOrder);
        var dim = Fill(page, "Dim");
        var dimImage = Image(dim, GameSprites.White, Dim, hits: true);
        // Only the image is off; its object stays active and goes to ButtonAnims below as the
        // black screen. While on, it takes hits across the whole canvas, keeping taps off the page
        // beneath.
        dimImage.Enabled = false;
        var panel = Place(page, "ExitPanel", Vector2.Zero, new Vector2(620, 260));
        Image(panel, GameSprites.Panel, hits: true);
        Text(panel, "ExitTitle", "Leaving so soon?", 40, new Vector2(0, 56), new Vector2(560, 60), Ink, bold: true);
        PillButton(panel, "PlayOn", "Play on", new Vector2(-140, -44), new Vector2(240, 84));
        PillButton(panel, "Exit", "Exit", new Vector2(140, -44), new Vector2(240, 84));
        // Pops the panel as a whole, carrying its title and both buttons; the dimmer is a sibling
        // and does not scale with it.
        Pop(panel);
        canvas.Enabled = false;
        return page.AddComponent<ButtonAnims>(a => { a.blackScreen = true; a._blackTexture = dim; });
    }
}
