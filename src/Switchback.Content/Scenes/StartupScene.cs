using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>The scene the app opens in (build position 0): the splash with the game's name and a train, then the
/// welcome pop-up, after which the app moves on to build position 1.</summary>
public static class StartupScene
{
    public static readonly Color Night = SpriteFactory.Hex(0x14202E);

    /// <summary>The reminders scheduled at every start, hours from then, in English and by their key in the language
    /// table (they are scheduled in the player's language).</summary>
    public static readonly (string Message, int Hours, string Key)[] Reminders =
    {
        ("Your train is waiting at the platform. Time for another run!", 24, "reminder_1"),
        ("The passengers are still waiting. Come and drive them home.", 72, "reminder_2"),
        ("New levels are ready on the line. All aboard!", 168, "reminder_3"),
    };

    public static void Build(Scene scene)
    {
        // first: everything built after it is in the player's language
        Words.EnsureSetup();
        Runtime.Current.RenderSettings.SkyColor = Night;
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = Night);

        var (splash, _) = Canvas("Splash", 0);
        Image(Fill(splash, "Sky"), GameSprites.White, SpriteFactory.Hex(0x2E6FA8));
        var ground = Place(splash, "Ground", new Vector2(0, 110), new Vector2(0, 220), new Vector2(0.5f, 0f));
        ground.RectTransform.AnchorMin = new Vector2(0, 0);
        ground.RectTransform.AnchorMax = new Vector2(1, 0);
        Image(ground, GameSprites.White, SpriteFactory.Hex(0x3F8A3A));
        foreach (var (name, offset, colour) in new[]
        {
            ("TitleShadow", new Vector2(5, -6), new Color(0.06f, 0.10f, 0.16f, 0.5f)),
            ("Title", Vector2.Zero, Cream),
        })
            Text(splash, name, "Switchback", 120, new Vector2(0, 170) + offset, new Vector2(1000, 150), colour, bold: true);
        Text(splash, "Tagline", "Drive the line. Make every stop.", 32, new Vector2(0, 75), new Vector2(900, 50), Cream);
        var train = Place(splash, "Train", new Vector2(0, 220), new Vector2(850, 280), new Vector2(0.5f, 0f));
        Image(train, FrontSprites.TrainSide);

        WelcomePopUps.Build();
        ExitOverlay.Build();
        new SceneObject("NotificationManager").AddComponent<NotificationManager>(n =>
        {
            n._gameName = "Switchback";
            n._notifications = Reminders.Select(r => (Notification?)new Notification { Message = languageSetup.Text(r.Key, r.Message), Delay = r.Hours }).ToArray();
        });
        new SceneObject("XMLMenu").AddComponent<XMLMenu>(m => m.splashimage = splash);
    }
}
