using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.Train;
using Switchback.Game.UI;

namespace Switchback.Content.Ui;

/// <summary>What a level scene builder wires to the level controller after <see cref="LevelHud.Build"/>.</summary>
public sealed class LevelHudRefs
{
    /// <summary>The sound button's pictures: [sound on, sound off], for <c>GamePlayManager._SoundImgs</c>.</summary>
    public required Sprite[] SoundSprites { get; init; }

    public required ButtonAnims Hud { get; init; }
    public required ButtonAnims LevelComplete { get; init; }
    public required ButtonAnims LevelFailed { get; init; }
    public required ButtonAnims Pause { get; init; }
    public required ButtonAnims Exit { get; init; }
    public required ButtonAnims Rate { get; init; }
    public required ButtonAnims Share { get; init; }

    /// <summary>Every pop-up group (not the driving HUD).</summary>
    public IReadOnlyList<ButtonAnims> PopUps => new[] { LevelComplete, LevelFailed, Pause, Exit, Rate, Share };

    public required Slider Throttle { get; init; }
    public required Slider Junction { get; init; }
    public required TrainBreakScript Brake { get; init; }
    public required TrainBreakScript Reverse { get; init; }
    public required HornCheckScript Horn { get; init; }
    public required GameTimerHandler Timer { get; init; }
    /// <summary>The back key's target; it lives outside the HUD canvas so that it answers while the HUD is hidden.</summary>
    public required Button BackButton { get; init; }
}

/// <summary>The level scene's interface: the driving HUD and the level pop-ups, laid out on a 1280×720
/// reference. Corner groups are anchored to their corners, so the layout holds from 5:4 to ultrawide
/// (the narrowest canvas is about 1075 units wide at 5:4, the shortest about 624 high at 21:9).</summary>
public static partial class LevelHud
{
    public const string BackKey = "Escape";

    public const int HudSortOrder = 0;
    public const int PopUpSortOrder = 10;
    public const int SideSheetSortOrder = 12;
    /// <summary>The exit question is asked over the result pop-ups.</summary>
    public const int ExitSortOrder = 20;

    static readonly Color Ink = SpriteFactory.Hex(0x1C2128);
    static readonly Color Slate = SpriteFactory.Hex(0x4A5664);
    static readonly Color Dim = new(0.02f, 0.04f, 0.08f, 0.62f);
    static readonly Color TitleRed = SpriteFactory.Hex(0xD8362A);
    static readonly Color XpPurple = SpriteFactory.Hex(0x7C52D6);

    static readonly Vector2 TopLeft = new(0, 1), TopCentre = new(0.5f, 1), TopRight = new(1, 1);
    static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), Centre = new(0.5f, 0.5f);

    /// <summary>Creates every UI object of a level as roots of the active scene. Call from a scene builder.</summary>
    public static LevelHudRefs Build()
    {
        var hud = BuildDrivingHud(out var parts);

        var back = SceneObject.CreateUi(HudNames.Back);
        var backRect = back.RectTransform;
        backRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        backRect.SizeDelta = Vector2.Zero;
        var backButton = WireButton(back);
        Runtime.Current.Ui.BindKey(BackKey, HudNames.Back);

        var soundOn = GameSprites.IconSoundOn;
        var soundOff = GameSprites.IconSoundOff;

        return new LevelHudRefs
        {
            SoundSprites = new[] { soundOn, soundOff },
            Hud = hud,
            LevelComplete = BuildLevelComplete(),
            LevelFailed = BuildLevelFailed(),
            Pause = BuildPause(soundOn),
            Exit = BuildExit(),
            Rate = BuildNotice("RateCanvas", "Enjoying the ride?", "RateClose", "Later"),
            // The level controller answers "Share" by closing this sheet and going back to the result.
            Share = BuildNotice("ShareCanvas", "Share your run", "Share", "Back"),
            Throttle = parts.Throttle,
            Junction = parts.Junction,
            Brake = parts.Brake,
            Reverse = parts.Reverse,
            Horn = parts.Horn,
            Timer = parts.Timer,
            BackButton = backButton,
        };
    }

    readonly record struct HudParts(Slider Throttle, Slider Junction, TrainBreakScript Brake, TrainBreakScript Reverse,
        HornCheckScript Horn, GameTimerHandler Timer);

    // ---------- driving HUD

    static ButtonAnims BuildDrivingHud(out HudParts parts)
    {
        var canvas = RootCanvas(HudNames.Canvas, HudSortOrder, visible: true, out var group);

        // top left: pause, then the stars and XP
        IconButton(canvas, HudNames.Pause, GameSprites.IconPause, TopLeft, new(56, -60), 88);
        var score = Image(canvas, "ScorePanel", GameSprites.PanelDark, TopLeft, new(262, -60), new(312, 72));
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-126 + 50 * i, 0);
            Decor(score, $"Star{i + 1}Back", GameSprites.StarEmpty, Centre, at, new(48, 48));
            // Shown one by one as XP is earned; the level controller hides them at start.
            Decor(score, $"Star{i + 1}", GameSprites.StarFull, Centre, at, new(48, 48));
        }
        Decor(score, "XPBadge", GameSprites.XpBadge, Centre, new(26, 0), new(40, 40));
        Text(score, HudNames.Xp, "0", 30, Centre, new(102, 0), new(96, 56), Color.White, TextAlign.MiddleLeft, bold: true);

        // top centre: the leg's countdown
        var timerPanel = Image(canvas, "TimerPanel", GameSprites.PanelDark, TopCentre, new(0, -60), new(200, 72));
        Decor(timerPanel, "ClockIcon", GameSprites.ClockIcon, Centre, new(-66, 0), new(48, 48));
        var timerText = Text(timerPanel, "LevelTimer", "00:00", 36, Centre, new(22, 0), new(120, 60), Color.White, bold: true);
        var timer = timerText.AddComponent<GameTimerHandler>(t =>
        {
            t.BaseColor = Color.White;
            t.AlertColor = SpriteFactory.Hex(0xFF3B30);
        });

        // top right: camera and lights
        IconButton(canvas, HudNames.Camera, GameSprites.IconCamera, TopRight, new(-60, -60), 88);
        IconButton(canvas, HudNames.Light, GameSprites.IconLightOn, TopRight, new(-160, -60), 88);

        // bottom left: the held buttons and the junction slider
        var brakeObj = IconButton(canvas, HudNames.Brake, GameSprites.IconBrake, BottomLeft, new(96, 96), 136);
        var brake = brakeObj.AddComponent<TrainBreakScript>(b => b.isReverse = false);
        var hornObj = IconButton(canvas, HudNames.Horn, GameSprites.IconHorn, BottomLeft, new(240, 84), 112);
        var horn = hornObj.AddComponent<HornCheckScript>();
        // the held buttons swell under the finger and spring back when let go
        foreach (var held in new[] { brakeObj, hornObj }) held.AddComponent<UIButtonClickAnimation>(u => u.makelarge = true);
        var reverseObj = IconButton(canvas, HudNames.Reverse, GameSprites.IconForward, BottomLeft, new(96, 240), 104);
        var junction = JunctionSlider(canvas);

        // bottom right: throttle at the edge, speed dial and limit beside it
        var throttle = ThrottleSlider(canvas);
        var dial = Decor(canvas, "SpeedDial", GameSprites.SpeedDial, BottomRight, new(-280, 116), new(196, 196));
        var zone = Decor(dial, "SpeedLimitZone", GameSprites.SpeedLimitZone, Centre, Vector2.Zero, new(196, 196));
        var needle = Decor(dial, "SpeedNeedle", GameSprites.SpeedNeedle, Centre, Vector2.Zero, new(196, 196));
        dial.AddComponent<SpeedDialNeedle>(d => { d._Needle = needle.RectTransform; d._LimitZone = zone.GetComponent<UiImage>(); });
        // The number sits above the needle hub, the unit and the reverse marker below it.
        Text(dial, HudNames.Speed, "0", 60, Centre, new(0, 32), new(170, 68), Color.White, bold: true);
        Text(dial, "SpeedUnit", "km/h", 22, Centre, new(0, -20), new(100, 26), new Color(1, 1, 1, 0.8f));
        var marker = Decor(dial, "ReverseIndicator", GameSprites.ReverseMarker, Centre, new(0, -56), new(64, 32));
        marker.SetActive(false);
        var sign = Decor(canvas, "SpeedLimitSign", GameSprites.LimitSign, BottomRight, new(-280, 268), new(84, 84));
        Text(sign, HudNames.SpeedLimit, "", 32, Centre, Vector2.Zero, new(64, 48), Ink, bold: true);

        var reverse = reverseObj.AddComponent<TrainBreakScript>(b =>
        {
            b.isReverse = true;
            b.ReverseButtons = new[] { GameSprites.IconReverse, GameSprites.IconForward };
            b.reverseIndication = marker;
        });

        BuildStoppingAid(canvas);
        BuildOverLimit(canvas);

        // The floating message rests here (anchored position 0) and rises from it.
        Text(canvas, HudNames.Warning, "", 36, new(0.5f, 0.62f), Vector2.Zero, new(900, 64), Color.White, bold: true);
        Text(canvas, HudNames.Rate, "", 12, BottomLeft, new(4, 4), new(8, 8), Color.Clear);

        parts = new HudParts(throttle, junction, brake, reverse, horn, timer);
        return group;
    }

    static Slider ThrottleSlider(SceneObject canvas)
    {
        // The slider's own image is a dark backing that takes touches beside the track as well.
        var o = Image(canvas, HudNames.Throttle, GameSprites.PanelDark, BottomRight, new(-84, 208), new(128, 360));
        Decor(o, "Track", GameSprites.ThrottleTrack, Centre, Vector2.Zero, new(64, 328));
        // The handle's centre runs along this area, half a handle inside the backing's ends.
        var area = Stretch(o, "HandleArea", new(8, 44), new(-8, -44));
        var handle = SliderHandle(area, GameSprites.ThrottleHandle, vertical: true, thickness: 72);
        var slider = o.AddComponent<Slider>(s =>
        {
            s.MinValue = 0f;
            s.MaxValue = 1f;
            s.Direction = SliderDirection.BottomToTop;
            s.Handle = handle;
        });
        slider.Value = 0f;
        return slider;
    }

    static Slider JunctionSlider(SceneObject canvas)
    {
        var o = Image(canvas, HudNames.Junction, GameSprites.PanelDark, BottomLeft, new(500, 76), new(320, 96));
        Decor(o, "Track", GameSprites.JunctionTrack, Centre, Vector2.Zero, new(300, 76));
        var area = Stretch(o, "HandleArea", new(48, 4), new(-48, -4));
        var handle = SliderHandle(area, GameSprites.JunctionHandle, vertical: false, thickness: 88);
        var slider = o.AddComponent<Slider>(s =>
        {
            s.MinValue = -1f;
            s.MaxValue = 1f;
            s.Direction = SliderDirection.LeftToRight;
            s.Handle = handle;
        });
        slider.Value = 0f;
        // Springs back to the centre when let go.
        o.AddComponent<TrainDirectionChangeController>();
        return slider;
    }

    /// <summary>A handle spanning its area across the slider's axis; the slider moves its anchors along the axis.</summary>
    static RectTransform SliderHandle(SceneObject area, Sprite sprite, bool vertical, float thickness)
    {
        var o = SceneObject.CreateUi("Handle", area);
        var rt = o.RectTransform;
        if (vertical) { rt.SetAnchors(Vector2.Zero, new(1, 0)); rt.SizeDelta = new(0, thickness); }
        else { rt.SetAnchors(Vector2.Zero, new(0, 1)); rt.SizeDelta = new(thickness, 0); }
        rt.AnchoredPosition = Vector2.Zero;
        o.AddComponent<UiImage>(i => i.Sprite = sprite);
        return rt;
    }

    // ---------- building blocks

    static SceneObject RootCanvas(string name, int sortOrder, bool visible, out ButtonAnims group)
    {
        var o = SceneObject.CreateUi(name);
        o.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ReferenceResolution = new Vector2(1280, 720);
            c.MatchWidthOrHeight = 0.5f;
            c.Enabled = visible;
        });
        group = o.AddComponent<ButtonAnims>();
        return o;
    }

    static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    /// <summary>Fills the parent, inset by <paramref name="min"/> at the bottom-left and <paramref name="max"/> at the top-right (negative insets).</summary>
    static SceneObject Stretch(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.SizeDelta = max - min;
        rt.AnchoredPosition = (min + max) / 2f;
        return o;
    }

    static SceneObject Image(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = Place(parent, name, anchor, at, size);
        o.AddComponent<UiImage>(i => i.Sprite = sprite);
        return o;
    }

    /// <summary>A picture that lets touches through.</summary>
    static SceneObject Decor(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var o = Image(parent, name, sprite, anchor, at, size);
        o.GetComponent<UiImage>()!.RaycastTarget = false;
        return o;
    }

    /// <summary>A text in the player's language (see <see cref="Words"/>); <paramref name="key"/> "" for one the code fills in.</summary>
    static SceneObject Text(SceneObject parent, string name, string text, int size, Vector2 anchor, Vector2 at, Vector2 box,
        Color colour, TextAlign align = TextAlign.MiddleCenter, bool bold = false, string? key = null)
    {
        var o = Place(parent, name, anchor, at, box);
        Words.Localize(o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            t.Alignment = align;
            t.Bold = bold;
        }), key);
        return o;
    }

    static SceneObject IconButton(SceneObject parent, string name, Sprite icon, Vector2 anchor, Vector2 at, float size)
    {
        var o = Image(parent, name, icon, anchor, at, new(size, size));
        WireButton(o);
        return o;
    }

    /// <summary>Every button reports its name to the scene-wide click router.</summary>
    static Button WireButton(SceneObject o) =>
        o.AddComponent<Button>(b => b.Clicked = ClickEventManager.CheckGUIClick);
}
