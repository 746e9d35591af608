using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.UI;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>What the menu scene wires to <see cref="MenuPageHandler"/>.</summary>
public sealed class MenuPageRefs
{
    public required ButtonAnims Menu { get; init; }
    public required ButtonAnims Settings { get; init; }
    public required ButtonAnims Exit { get; init; }
    public required UiImage SettingsBG { get; init; }
    public required UiImage CreditsBG { get; init; }
    public required UiImage SoundButton { get; init; }
    public SceneObject? LanguageSet { get; init; }
}

/// <summary>The main menu's pages on a 1280×720 reference.</summary>
public static class MenuPages
{
    public const int MenuSortOrder = 5;
    public const int ExitSortOrder = 20;

    public static MenuPageRefs Build()
    {
        var menu = BuildMenuPage();
        var (settings, settingsBG, creditsBG, sound) = BuildSettingsPage();
        var exit = BuildExitPopUp();
        var (backObj, _) = Canvas("BackAction", 0);
        BackAction(backObj);
        return new MenuPageRefs
        {
            Menu = menu, Settings = settings, Exit = exit,
            SettingsBG = settingsBG, CreditsBG = creditsBG, SoundButton = sound,
        };
    }

    static void ToHandler(string name, SceneObject _) => MenuPageHandler.Instance?.OnButtonClick(name);

    static ButtonAnims BuildMenuPage()
    {
        var (page, canvas) = Canvas("MenuPage", MenuSortOrder);
        canvas.Enabled = false;
        foreach (var (name, offset, colour) in new[]
        {
            ("TitleShadow", new Vector2(4, -5), new Color(0.10f, 0.16f, 0.24f, 0.45f)),
            ("Title", Vector2.Zero, Cream),
        })
            Text(page, name, "Switchback", 96, new Vector2(0, -100) + offset, new Vector2(900, 120), colour, bold: true, anchor: new Vector2(0.5f, 1f));

        PillButton(page, "Play", "Play", new Vector2(0, -40), new Vector2(340, 100), fontSize: 40);
        IconButton(page, "Settings", GameSprites.IconPause, new Vector2(-90, 80), 88, new Vector2(1, 0));
        // the click router drops "MoreGames", so this one talks to the menu itself
        PillButton(page, "MoreGames", "More games", new Vector2(180, 70), new Vector2(260, 70), new Vector2(0, 0), ToHandler, 26);
        var quit = IconButton(page, "Quit", GameSprites.IconBack, new Vector2(70, -70), 80, new Vector2(0, 1));
        quit.GetComponent<Button>()!.ButtonName = "OrvaneBackButton";
        return page.AddComponent<ButtonAnims>();
    }

    static (ButtonAnims Page, UiImage SettingsBG, UiImage CreditsBG, UiImage Sound) BuildSettingsPage()
    {
        var (page, canvas) = Canvas("SettingsPage", MenuSortOrder);
        canvas.Enabled = false;

        var settingsBG = Place(page, "SettingsBG", new Vector2(0, 0), new Vector2(760, 520));
        var settingsImg = Image(settingsBG, GameSprites.PanelDark, new Color(1, 1, 1, 0.5f));
        Text(settingsBG, "SettingsTitle", "Settings", 48, new Vector2(0, 200), new Vector2(600, 70), Cream, bold: true);
        var sound = IconButton(settingsBG, "Sounds", GameSprites.IconSoundOn, new Vector2(-150, 80), 110);
        Text(settingsBG, "SoundsLabel", "Sound", 28, new Vector2(-150, 0), new Vector2(200, 40), Color.White);
        PillButton(settingsBG, "Credits", "Credits", new Vector2(120, 80), new Vector2(260, 80));
        PillButton(settingsBG, "terms", "Terms", new Vector2(-150, -120), new Vector2(240, 70), click: ShowPlainPage, fontSize: 26);
        PillButton(settingsBG, "privacy", "Privacy", new Vector2(150, -120), new Vector2(240, 70), click: ShowPlainPage, fontSize: 26);

        var creditsBG = Place(page, "CreditsBG", new Vector2(0, 0), new Vector2(900, 540));
        var creditsImg = Image(creditsBG, GameSprites.PanelDark, new Color(1, 1, 1, 0f));
        Text(creditsBG, "CreditsText", Credits.Text(), 22, new Vector2(0, 10), new Vector2(820, 460), Color.White, TextAlign.UpperLeft);
        creditsBG.SetActive(false);

        PillButton(page, "Menu", "Back", new Vector2(130, -70), new Vector2(220, 80), new Vector2(0, 1));

        // terms and privacy: plain pages over the settings, closed by a tap
        foreach (var (name, text) in new[] { ("TermsPage", Credits.Terms), ("PrivacyPage", Credits.Privacy) })
        {
            var plain = Place(page, name, Vector2.Zero, new Vector2(900, 520));
            Image(plain, GameSprites.PanelDark, hits: true);
            Text(plain, "Text", text, 24, new Vector2(0, 20), new Vector2(820, 420), Color.White, TextAlign.UpperLeft);
            PillButton(plain, "ClosePlainPage", "Close", new Vector2(0, -200), new Vector2(220, 70), click: ClosePlainPage, fontSize: 26);
            plain.SetActive(false);
        }
        return (page.AddComponent<ButtonAnims>(), settingsImg, creditsImg, sound.GetComponent<UiImage>()!);
    }

    static void ShowPlainPage(string name, SceneObject button)
    {
        var page = button.Parent?.Parent?.FindChild(name == "terms" ? "TermsPage" : "PrivacyPage");
        page?.SetActive(true);
    }

    static void ClosePlainPage(string name, SceneObject button) => button.Parent?.SetActive(false);

    static ButtonAnims BuildExitPopUp()
    {
        var (page, canvas) = Canvas("ExitPopUp", ExitSortOrder);
        var panel = Place(page, "ExitPanel", Vector2.Zero, new Vector2(620, 320));
        Image(panel, GameSprites.Panel, hits: true);
        Text(panel, "ExitTitle", "Leaving so soon?", 40, new Vector2(0, 80), new Vector2(560, 60), Ink, bold: true);
        PillButton(panel, "PlayOn", "Play on", new Vector2(-140, -70), new Vector2(240, 84));
        PillButton(panel, "Exit", "Exit", new Vector2(140, -70), new Vector2(240, 84));
        canvas.Enabled = false;
        return page.AddComponent<ButtonAnims>();
    }
}
