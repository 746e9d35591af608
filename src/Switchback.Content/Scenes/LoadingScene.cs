/*
 * Assembles the loading screen from code and leaves it in its starting state: the bar at zero, the
 * random fact empty and the tip lines switched off. Build makes the camera first, then the canvas
 * with its picture, bar and fact panel, and last a LoadingPage component that receives the text,
 * the entry array and the bar. Nothing here moves the bar or picks a fact; this code only supplies
 * the objects for that.
 */
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Frontend;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>"LoadingScene": a picture of a train, the progress bar and, on every second visit, a train fact.</summary>
public static class LoadingScene
{
    /// <summary>The rotating fact entries, shown in turn under the random fact.</summary>
    public static readonly string[] RotatingFacts =
    {
        "Tip: ease the throttle down before a speed board, not after it.",
        "Tip: sound the horn inside the horn zone before a level crossing for extra XP.",
        "Tip: stop with the whole train inside the station zone, or the doors stay shut.",
        "Tip: a red signal means another train is crossing. Wait for green.",
        "Tip: push the junction slider before you reach the points, not on them.",
        "Tip: keep above 10 and within the limit to earn XP while driving.",
        "Tip: three stars pay the most coins. Replay a level to better your best.",
        "Tip: gate levels open with the stars you hold, or with coins.",
        "Tip: every train drives differently. Heavy ones need a longer brake.",
        "Tip: the timer restarts at every station with the time of the next leg.",
    };

    /// <summary>The language table's key of rotating fact <paramref name="i"/>.</summary>
    public static string TipKey(int i) => $"tip_{i + 1}";

    public static void Build(Scene scene)
    {
        var rs = Runtime.Current.RenderSettings;
        // Set before the camera is made, because the camera's background colour is read back from
        // this setting.
        rs.SkyColor = SpriteFactory.Hex(0x14202E);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.BackgroundColor = rs.SkyColor);

        var (root, _) = Canvas("LoadingCanvas", 0);
        Image(Fill(root, "Background"), GameSprites.White, SpriteFactory.Hex(0x1B2A3B));

        var picture = Place(root, "Picture", new Vector2(0, 110), new Vector2(680, 224));
        Image(picture, FrontSprites.TrainSide);

        Text(root, "LoadingLabel", "Loading…", 34, new Vector2(0, -40), new Vector2(600, 50), Cream, bold: true);

        var track = Place(root, "ProgressBar", new Vector2(0, -92), new Vector2(720, 26));
        Image(track, GameSprites.White, new Color(1f, 1f, 1f, 0.16f));
        var fill = Fill(track, "Fill");
        var bar = Image(fill, GameSprites.White, SpriteFactory.Hex(0x55BF3B));
        bar.Fill = FillMethod.Horizontal;
        // Starts empty, so the bar shows no progress until its fill amount is raised.
        bar.FillAmount = 0f;

        // the panel: the random fact, then the rotating entries and the holder of the Arabic text
        var panel = Place(root, "FactPanel", new Vector2(0, -226), new Vector2(1100, 200));
        Image(panel, GameSprites.PanelDark, new Color(1f, 1f, 1f, 0.9f));
        var fact = Text(panel, "Fact_text", "", 24, new Vector2(0, 40), new Vector2(1020, 100), Color.White);
        // Sized so that ArabicHolder is the last index. The ten tips take slots 0 to 9, so
        // ArabicHolder must be at least 10: at 9 the Arabic line would replace the last tip, and
        // below that the loop would run out of range.
        var entries = new SceneObject[LoadingPage.ArabicHolder + 1];
        for (int i = 0; i < RotatingFacts.Length; i++)
        {
            // The key counts from one while the object name counts from zero: entry 0 is "Fact0"
            // with key "tip_1". Inserting a tip in the middle shifts the keys of those after it,
            // so the language table must shift too.
            var t = Text(panel, "Fact" + i, RotatingFacts[i], 22, new Vector2(0, -50), new Vector2(1020, 60), SpriteFactory.Hex(0xFFD45C), key: TipKey(i));
            entries[i] = t.SceneObject;
            // The entries share one position, so two active at once would overlap.
            t.SceneObject.SetActive(false);
        }
        // Has no key and no text, unlike the tips, so its words must be set on the object later.
        var arabic = Text(panel, "ArabicFact", "", 22, new Vector2(0, -50), new Vector2(1020, 70), SpriteFactory.Hex(0xFFD45C));
        arabic.SceneObject.SetActive(false);
        entries[LoadingPage.ArabicHolder] = arabic.SceneObject;

        var pageObj = new SceneObject("LoadingPage");
        pageObj.AddComponent<LoadingPage>(p =>
        {
            p.Fact_text = fact;
            p.allFacts = entries;
            p._ProgressBarSlider = bar;
            p.IsRestMenuAnimation = true;
        });
    }
}
