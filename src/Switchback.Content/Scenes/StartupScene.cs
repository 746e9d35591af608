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

    /// <summary>A puff of white circles.</summary>
    static void Cloud(SceneObject parent, Vector2 at, float scale)
    {
        var cloud = Place(parent, "Cloud", at, new Vector2(260, 110) * scale);
        foreach (var (x, y, r) in new[] { (-70f, -10f, 45f), (-20f, 15f, 60f), (45f, 0f, 50f), (90f, -15f, 35f) })
            Image(Place(cloud, "Puff", new Vector2(x, y) * scale, new Vector2(2 * r, 2 * r) * scale), GameSprites.Circle, new Color(0.96f, 0.97f, 1f));
    }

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

        // the country stays behind the pop-ups; the title and the train are the splash image that goes
        var (backdrop, _) = Canvas("SplashBackdrop", 0);
        var sky = Fill(backdrop, "Sky");
        Image(sky, GameSprites.White, SpriteFactory.Hex(0x2E6FA8));
        foreach (var (x, y, scale) in new[] { (-420f, 250f, 1f), (330f, 290f, 0.8f), (560f, 180f, 0.6f), (-120f, 330f, 0.55f) })
            Cloud(backdrop, new Vector2(x, y), scale);
        foreach (var (x, w, h, colour) in new[] { (-380f, 900f, 300f, 0x4E9A45u), (420f, 1000f, 260f, 0x468F3Eu) })
        {
            var hill = Place(backdrop, "Hill", new Vector2(x, 180), new Vector2(w, h), new Vector2(0.5f, 0f));
            Image(hill, GameSprites.Circle, SpriteFactory.Hex(colour));
        }
        var ground = Place(backdrop, "Ground", new Vector2(0, 110), new Vector2(0, 220), new Vector2(0.5f, 0f));
        ground.RectTransform.AnchorMin = new Vector2(0, 0);
        ground.RectTransform.AnchorMax = new Vector2(1, 0);
        Image(ground, GameSprites.White, SpriteFactory.Hex(0x3F8A3A));

        var splash = Fill(backdrop, "Splash");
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
