using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using static Switchback.Content.Ui.Entry;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Ui;

/// <summary>The advertising gateway of the start-up scene with what it shows: the welcome pop-up of the first start,
/// the welcome-back pop-up of later ones, the rate pop-up and the cover shown while the app moves on. The gateway
/// keeps them for the whole run.</summary>
public static class WelcomePopUps
{
    public const int SortOrder = 40;

    static void Call(Action<AdManager> action) { if (AdManager.Instance is { } ads) action(ads); }

    public static AdManager Build()
    {
        var (root, _) = Canvas("AdManager", SortOrder);

        var (welcome, welcomePanel) = PopUp(root, "Welcomepopup", "Welcome aboard!", "welcome_body",
            "Your first train is waiting at the platform.\nDrive it from station to station, keep to the limits and\nstop inside every platform. Good luck, driver!");
        // the button keeps its name; its caption says what it does (it grants nothing, it starts the game)
        PillButton(welcomePanel, "Claim", "Let's go!", new Vector2(0, -110), new Vector2(280, 90), click: (_, _) => Call(a => a.welcomeclaim()), key: "lets_go");

        var (back, backPanel) = PopUp(root, "Welcomebackpoup", "Welcome back, driver!", "welcome_back_body",
            "The line is clear and the passengers are waiting.\nWatch a short video for a grand welcome, or carry on.");
        PillButton(backPanel, "Continue", "Continue", new Vector2(-150, -110), new Vector2(260, 90), click: (_, _) => Call(a => a.welcomebackclaim()));
        PillButton(backPanel, "Video", "Video", new Vector2(150, -110), new Vector2(260, 90), click: (_, _) => Call(a => a.welcomebackvideo()));
        var close = IconButton(backPanel, "Close", FrontSprites.IconClose, new Vector2(300, 150), 76, click: (_, _) => Call(a => a.welcomebackclaim()));
        close.SetActive(false);

        var (ratePopUp, ratePanel) = PopUp(root, "Ratepopup", "Enjoying Switchback?", "rate_body",
            "If the ride was fun, tell others on the game's store page.\nIt takes a minute and helps a lot.");
        var rateClose = IconButton(ratePanel, "RateClose", FrontSprites.IconClose, new Vector2(300, 150), 76);
        rateClose.SetActive(false);
        var rateScr = ratePopUp.AddComponent<rate>(r => r.closebtn = rateClose);
        rateClose.GetComponent<Button>()!.Clicked = (_, _) => rateScr.callrateclose();
        PillButton(ratePanel, "RateNow", "Rate", new Vector2(0, -110), new Vector2(280, 90), click: (_, _) => rateScr.callRate());

        var cover = Fill(root, "loadingimage");
        Image(cover, GameSprites.White, SpriteFactory.Hex(0x14202E), hits: true);
        Text(cover, "LoadingLabel", "Loading…", 36, Vector2.Zero, new Vector2(600, 60), Cream, bold: true);
        cover.AddComponent<HandOverCover>();
        cover.SetActive(false);

        return root.AddComponent<AdManager>(a =>
        {
            a.Welcomepopup = welcome;
            a.Welcomebackpoup = back;
            a.closebtn = close;
            a.Ratepopup = ratePopUp;
            a.loadingimage = cover;
        });
    }

    /// <summary>A centred panel over a dimmed screen, with a title and a few lines; inactive until shown.</summary>
    static (SceneObject PopUp, SceneObject Panel) PopUp(SceneObject root, string name, string title, string bodyKey, string body)
    {
        var pop = Fill(root, name);
        Image(pop, GameSprites.White, Dim, hits: true);
        var panel = Place(pop, "Panel", new Vector2(0, 0), new Vector2(720, 400));
        Image(panel, GameSprites.Panel, hits: true);
        Pop(panel, time: 0.35f).directPlay = true;
        Text(panel, "Title", title, 44, new Vector2(0, 130), new Vector2(640, 64), Ink, bold: true);
        Text(panel, "Body", body, 24, new Vector2(0, 20), new Vector2(660, 140), Ink, key: bodyKey);
        // the buttons sit on the panel so that they pop with it
        pop.SetActive(false);
        return (pop, panel);
    }
}
