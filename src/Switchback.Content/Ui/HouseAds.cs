using System.Globalization;
using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Localization;
using Switchback.Game.Progression;

namespace Switchback.Content.Ui;

/// <summary>
/// The game's own advertisements, drawn for the local advertising service: full-screen cards that show a train of
/// the showroom or an environment of the levels, with a close button "CloseAd"; a rewarded clip of a train running
/// through the country with a progress bar and a skip button "SkipAd"; and a banner strip. Everything sits on
/// persistent canvases above every page.
/// </summary>
public sealed class HouseAds : IAdPresenter
{
    public const int SortOrder = 100;
    public const string CloseName = "CloseAd";
    public const string SkipName = "SkipAd";

    static readonly Color Ink = SpriteFactory.Hex(0x1C2128), Slate = SpriteFactory.Hex(0x5E6B79),
        Green = SpriteFactory.Hex(0x3C9E2E), Gold = SpriteFactory.Hex(0xFFBE1E);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>One advertisement's picture and words.</summary>
    public sealed record Creative(Func<string> Title, Func<string> Line, Func<string> Call, Func<Sprite> Picture);

    public IReadOnlyList<Creative> Creatives { get; }

    SceneObject? _screen, _banner;
    RectTransform? _clipTrain, _clipCloud1, _clipCloud2;
    UiImage? _clipFill;
    UiText? _clipCountdown;

    public HouseAds(IReadOnlyList<Creative>? creatives = null) => Creatives = creatives ?? MakeCreatives();

    /// <summary>Installs the local advertising service with these advertisements.</summary>
    public static LocalAdService Install(bool adsEnabled, Action<LocalAdService>? setup = null) =>
        LocalAdService.Create(new HouseAds(), adsEnabled, setup);

    /// <summary>A run that starts past the start-up scene (a level, a page) still needs the gateway the start-up
    /// scene would have made.</summary>
    public static AdManager EnsureGateway() =>
        AdManager.Instance ?? new SceneObject("AdManager").AddComponent<AdManager>();

    /// <summary>Trains of the showroom and environments of the levels, taken in turn. Their words are put together in
    /// the player's language each time one is shown.</summary>
    public static IReadOnlyList<Creative> MakeCreatives()
    {
        var trains = TrainFactory.All;
        var lands = new (AdSprites.Landscape Land, string Key, string Name, string Scene)[]
        {
            (AdSprites.Landscape.GreenIsland, "land_green_island", "Green Island", LevelThemes.VillageNightScene),
            (AdSprites.Landscape.Desert, "land_desert", "the Desert Line", LevelThemes.DesertScene),
            (AdSprites.Landscape.Snow, "land_snow", "the Snow Pass", LevelThemes.SnowScene),
            (AdSprites.Landscape.City, "land_city", "the City Loop", LevelThemes.CityScene),
            (AdSprites.Landscape.CountryDay, "land_country", "the Country Line", LevelThemes.VillageDayScene),
        };
        var list = new List<Creative>();
        int[] featured = { 4, 2, 7, 5, 9, 1 };
        for (int i = 0; i < Math.Max(featured.Length, lands.Length); i++)
        {
            var train = trains[Math.Min(featured[i % featured.Length], trains.Length - 1)];
            var land = lands[i % lands.Length];
            string speed = train.MaxSpeed.ToString(CultureInfo.InvariantCulture);
            list.Add(new Creative(() => Words.Format("ad_drive_the", "Drive the {0}", train.Name),
                () => Words.Format("ad_top_speed", "Top speed {0}. Waiting for you in the showroom.", speed),
                () => Words.Format("ad_open_showroom", "Open the showroom and take it out ›"), () => AdSprites.TrainPicture(train, land.Land)));
            int levels = LevelThemes.Tables.First(t => t.Scene == land.Scene).Levels.Length;
            list.Add(new Creative(
                () => Words.Format("ad_new_stations", "New stations on {0}", languageSetup.Unshaped(land.Key, land.Name)),
                () => Words.Format("ad_levels_of_stops", "{0} levels of stops, signals and junctions. Earn three stars on each.", levels),
                () => Words.Format("ad_pick_a_level", "Pick a level and set off ›"), () => AdSprites.LevelPicture(land.Land)));
        }
        return list;
    }

    // ---------- full-screen cards

    public void ShowCard(AdUnit unit, Action close)
    {
        var creative = Creatives[HouseAdRotation.NextCard(Creatives.Count)];
        var canvas = NewScreen("AdCard");
        Cover(canvas, new Color(0.04f, 0.06f, 0.1f, 0.82f));

        var card = Image(canvas, "Card", AdSprites.Card, Centre, new(0, -6), new(960, 580));
        Image(card, "Picture", creative.Picture(), new(0.5f, 1f), new(0, -190), new(900, 330), hits: false);
        string badgeText = unit == AdUnit.AppOpen ? Words.Format("ad_welcome_back", "Ad · welcome back") : Words.Format("ad", "Ad");
        var badge = Image(card, "Badge", GameSprites.PanelDark, new(0, 1), new(unit == AdUnit.AppOpen ? 150 : 82, -56),
            new(unit == AdUnit.AppOpen ? 230 : 66, 34), hits: false);
        PageKit.Text(badge, "Text", badgeText, 20, Vector2.Zero, new(220, 30), Color.White, bold: true, anchor: Centre, key: "");
        PageKit.Text(card, "Title", creative.Title(), 40, new(0, -132), new(880, 52), Ink, bold: true, anchor: Centre, key: "");
        PageKit.Text(card, "Line", creative.Line(), 24, new(0, -182), new(880, 34), Slate, anchor: Centre, key: "");
        PageKit.Text(card, "Call", creative.Call(), 26, new(0, -228), new(880, 34), Green, bold: true, anchor: Centre, key: "");

        var x = Image(card, CloseName, AdSprites.Close, new(1, 1), new(-4, -4), new(84, 84));
        Button(x, close);
    }

    // ---------- the rewarded clip

    public void ShowClip(float seconds, Action skip)
    {
        var creative = TrainFactory.All[HouseAdRotation.NextClipTrain(TrainFactory.All.Length)];
        var canvas = NewScreen("AdClip");
        PageKit.Image(PageKit.Fill(canvas, "Backdrop"), AdSprites.ClipBackdrop, hits: true);

        _clipCloud1 = Image(canvas, "Cloud1", AdSprites.Cloud, new(0, 1), new(200, -150), new(256, 128)).RectTransform;
        _clipCloud2 = Image(canvas, "Cloud2", AdSprites.Cloud, new(0, 1), new(760, -170), new(200, 100)).RectTransform;
        // the backdrop's rail runs at 300 of its 360 rows from the top
        var train = Image(canvas, "Train", AdSprites.TrainSide(creative), new(0, 1f / 6f), new(-400, 0), new(640, 150));
        train.RectTransform.Pivot = new Vector2(0f, 10f / 150f);
        _clipTrain = train.RectTransform;

        var caption = Image(canvas, "Caption", AdSprites.Caption, new(0.5f, 1), new(0, -60), new(900, 80), hits: false);
        PageKit.Text(caption, "Title", Words.Format("ad_now_in_showroom", "The {0} · now in the showroom", creative.Name), 30, Vector2.Zero, new(860, 60), Color.White, bold: true, anchor: Centre, key: "");

        var track = Image(canvas, "ProgressTrack", AdSprites.Bar, new(0.5f, 0), new(0, 66), new(900, 26));
        track.GetComponent<UiImage>()!.Color = new Color(0.1f, 0.13f, 0.18f, 0.7f);
        var fill = Image(track, "ProgressFill", AdSprites.Bar, Centre, Vector2.Zero, new(900, 26));
        _clipFill = fill.GetComponent<UiImage>()!;
        _clipFill.Color = Gold;
        _clipFill.Fill = FillMethod.Horizontal;
        _clipFill.FillAmount = 0f;
        _clipCountdown = PageKit.Text(canvas, "Countdown", "", 24, new(0, 28), new(900, 32), Color.White, bold: true, anchor: new(0.5f, 0));

        var skipButton = Image(canvas, SkipName, AdSprites.Pill, new(1, 1), new(-120, -60), new(180, 68));
        PageKit.Text(skipButton, "Label", "Skip ›", 26, new(0, 3), new(170, 40), Color.White, bold: true, anchor: Centre, key: "skip");
        Button(skipButton, skip);
        UpdateClip(0f, seconds);
    }

    public void UpdateClip(float elapsed, float seconds)
    {
        float t = seconds > 0 ? Math.Clamp(elapsed / seconds, 0f, 1f) : 1f;
        if (_clipFill != null) _clipFill.FillAmount = t;
        if (_clipCountdown != null)
        {
            int left = (int)MathF.Ceiling(MathF.Max(0f, seconds - elapsed));
            _clipCountdown.Text = Words.Format("ad_reward_in", "Reward in {0} s", left);
        }
        // the train runs in from the left and out to the right; clouds drift the other way
        if (_clipTrain != null) _clipTrain.AnchoredPosition = new Vector2(-420 + t * 1700, MathF.Sin(elapsed * 18f) * 0.8f);
        if (_clipCloud1 != null) _clipCloud1.AnchoredPosition = new Vector2(260 - t * 120, -150);
        if (_clipCloud2 != null) _clipCloud2.AnchoredPosition = new Vector2(820 - t * 80, -190);
    }

    public void HideFullScreen()
    {
        Remove(_screen);
        _screen = null;
        _clipTrain = _clipCloud1 = _clipCloud2 = null;
        _clipFill = null;
        _clipCountdown = null;
    }

    // ---------- banner

    public void ShowBanner()
    {
        HideBanner();
        _banner = RootCanvas("AdBanner", SortOrder - 1, modal: false);
        var strip = Image(_banner, "Strip", GameSprites.PanelDark, new(0.5f, 0), new(0, 50), new(760, 92));
        Image(strip, "Picture", AdSprites.TrainSide(TrainFactory.All[0]), new(0, 0.5f), new(150, 0), new(256, 60));
        PageKit.Text(strip, "Line", "Switchback · 20 trains, 50 levels", 26, new(500, 12), new(460, 34), Color.White, TextAlign.MiddleLeft, bold: true, anchor: new(0, 0.5f), key: "banner_line");
        PageKit.Text(strip, "Small", "Ad · drive them all", 18, new(500, -20), new(460, 26), new Color(1, 1, 1, 0.7f), TextAlign.MiddleLeft, anchor: new(0, 0.5f), key: "banner_small");
    }

    public void HideBanner()
    {
        Remove(_banner);
        _banner = null;
    }

    // ---------- building blocks

    /// <summary>Off the screen and out of reach at once; the objects go at the end of the frame.</summary>
    static void Remove(SceneObject? canvas)
    {
        if (canvas == null) return;
        if (canvas.GetComponent<Canvas>() is { } c) c.Enabled = false;
        SceneObject.Destroy(canvas);
    }

    SceneObject NewScreen(string name)
    {
        HideFullScreen();
        _screen = RootCanvas(name, SortOrder, modal: true);
        return _screen;
    }

    static SceneObject RootCanvas(string name, int sortOrder, bool modal)
    {
        var (o, canvas) = PageKit.Canvas(name, sortOrder);
        canvas.Modal = modal;
        o.MakePersistent();
        return o;
    }

    /// <summary>A full-screen image that takes every touch, so nothing under the advertisement answers.</summary>
    static void Cover(SceneObject canvas, Color colour) =>
        PageKit.Image(PageKit.Fill(canvas, "Cover"), GameSprites.White, colour, hits: true);

    static void Button(SceneObject o, Action action) =>
        o.AddComponent<Engine.Button>(b => b.Clicked = (_, _) => action());

    /// <summary>A picture; it takes touches (so nothing under it answers) unless <paramref name="hits"/> is false.</summary>
    static SceneObject Image(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 at, Vector2 size, bool hits = true)
    {
        var o = PageKit.Place(parent, name, at, size, anchor);
        PageKit.Image(o, sprite, hits: hits);
        return o;
    }
}
