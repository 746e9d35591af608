/*
 * Lays out the level selection page as a strip of buttons in the world with canvases on top. Build
 * runs once, in order: lighting, camera, strip, fade, canvases, and last the
 * LevelSelectionHandler, which receives references to what was made before it. Buttons, badges,
 * track and camera limits take their places from ButtonPosition, so a change of spacing moves them
 * together. BuildPageUi, BuildDetails and BuildUnlock return small records of the elements the
 * handler needs, with their words looked up in LevelPageTexts. Bob works on its own afterwards,
 * frame by frame, on the current-level marker.
 */
using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Content.Sprites;
using Switchback.Content.Sounds;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.UI;
using static Switchback.Content.Ui.Entry;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>A page's words, each under a lower-case key the language table can translate, kept in one place.</summary>
public sealed class PageTexts(IReadOnlyDictionary<string, string> english)
{
    /// <summary>
    /// The English words by key; the dictionary passed in is kept as it is, not copied.
    /// </summary>
    public IReadOnlyDictionary<string, string> English { get; } = english;
    /// <summary>
    /// A key that is not in the dictionary throws rather than giving back an empty text, so a
    /// misspelt key shows up as soon as the page is built.
    /// </summary>
    public string T(string key) => English[key];
}

/// <summary>The level page's words.</summary>
public static class LevelPageTexts
{
    /// <summary>
    /// The builders below pass these same keys on as the key of each text element, so renaming one
    /// means changing it here and at its calls.
    /// </summary>
    public static readonly PageTexts Texts = new(new Dictionary<string, string>
    {
        ["select_level"] = "Choose a level",
        ["level"] = "Level",
        ["stops"] = "Stops",
        ["time_limit"] = "Time",
        ["xp_for_stars"] = "XP for the stars",
        ["play"] = "Play",
        ["coming_soon"] = "Coming soon",
        ["close"] = "Close",
        ["level_locked"] = "Open the next levels",
        ["unlock_with_stars"] = "With stars",
        ["unlock_with_coins"] = "With coins",
        ["needed_and_held"] = "Needed\nYou have",
        ["use_stars"] = "Use stars",
        ["pay_coins"] = "Pay coins",
        ["not_now"] = "Not now",
    });

    public static string T(string key) => Texts.T(key);
}

/// <summary>"LevelSelection": the 50 level buttons on a strip in the scene, seen by an orthographic camera that scrolls
/// along it, under the page's counters, the details pop-up and the unlock pop-up.</summary>
public static class LevelSelectionScene
{
    /// <summary>Distance between neighbouring buttons along the strip, and their size.</summary>
    public const float Spacing = 1.95f, ButtonSize = 1.15f;
    /// <summary>How far in from either end of the strip the camera stops.</summary>
    public const float EndMargin = 4.8f;
    /// <summary>
    /// The strip stands at z 0 and the camera looks along +Z, so a smaller z is nearer the viewer.
    /// The small negative offsets on badges, stars and numbers put them in front of the button
    /// faces.
    /// </summary>
    const float CameraZ = -10f;

    /// <summary>Where the button of <paramref name="level"/> stands: along x, rising and falling gently.</summary>
    public static Vector3 ButtonPosition(int level) => new((level - 1) * Spacing, 1.0f + 0.9f * MathF.Sin((level - 1) * 0.75f), 0f);

    /// <summary>
    /// The order matters in places: the camera must be placed before the drag carrier copies its
    /// position, the fade must exist before the camera script takes it, and the handler needs the
    /// results of nearly all the steps before it.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The menu's diorama switches fog on and sets a bluish ambient through this same
        // Runtime.Current.RenderSettings; this scene sets no fog and a white ambient for itself.
        var rs = Runtime.Current.RenderSettings;
        rs.SkyColor = SpriteFactory.Hex(0x2C5D8F);
        rs.Fog = false;
        rs.Ambient = new Color(1f, 1f, 1f);

        var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Starts at the left scroll limit: button 1 is at x 0, so the camera begins at x 4.8. Its
        // y of 1 is the middle height of the strip, whose buttons swing between about 0.1 and 1.9.
        cameraObj.Transform.Position = new Vector3(ButtonPosition(1).X + EndMargin, 1f, CameraZ);
        cameraObj.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 4f;
            c.NearClip = 0.1f;
            c.FarClip = 60f;
            c.BackgroundColor = rs.SkyColor;
        });
        // the backdrop travels with the camera, far behind the strip
        var backdrop = Quad("Backdrop", cameraObj, new Material("StripBackdrop", Color.White) { Texture = ProgressionSprites.StripBackdrop, Unlit = true });
        // Local to the camera: 40 in front of z -10 is world z 30, behind the track at about 0.4
        // and still inside the far clip of 60.
        backdrop.Transform.LocalPosition = new Vector3(0f, 0f, 40f);
        backdrop.Transform.LocalScale = new Vector3(26f, 13f, 1f);

        var strip = new SceneObject("AllLevels");
        BuildLine(strip);
        // Slot n - 1 holds level n, in this array and in the plans: level 1 is at 0, level 50 at
        // 49. LevelPlans.All must have at least 50 entries or the loop below runs out of range.
        var buttons = new SceneObject[50];
        var plans = LevelPlans.All;
        for (int n = 1; n <= 50; n++) buttons[n - 1] = BuildButton(strip, n, plans[n - 1]);
        // Keyed by level number, not by position. The handler set-up further down reads 6, 11, 16
        // and so on up to 46, so IsGateLevel must accept those levels or the lookup throws; a new
        // gate level also needs a field there.
        var badges = new Dictionary<int, SceneObject>();
        foreach (int gate in Enumerable.Range(1, 50).Where(GlobalVariables.IsGateLevel))
        {
            var badge = Quad("Unlock" + gate, strip, Sprite(ProgressionSprites.LockBadge));
            // Upper right of the button and 0.3 nearer the camera. The badge hangs on the strip,
            // not on the button, so the button's scale of 1.15 does not stretch it.
            badge.Transform.Position = ButtonPosition(gate) + new Vector3(0.42f, 0.42f, -0.3f);
            badge.Transform.LocalScale = new Vector3(0.78f, 0.78f, 1f);
            // The size is in the quad's own units and shrinks with its scale to 0.78. The badge
            // overlaps the button's collider but lies in front of it, so a ray from the camera
            // meets the badge first where they overlap.
            badge.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 0.1f));
            badges[gate] = badge;
        }
        // a level this build cannot play yet keeps its face, stars and lock, with an hourglass on its corner
        foreach (int n in Enumerable.Range(1, 50).Where(n => !GameContent.IsBuilt(n)))
        {
            // Lower right, opposite the lock's corner, so a gate level can show both. It gets no
            // collider, which leaves the button underneath to take the touch.
            var soon = Quad("ComingSoon" + n, strip, Sprite(ProgressionSprites.ComingSoonBadge));
            soon.Transform.Position = ButtonPosition(n) + new Vector3(0.44f, -0.4f, -0.3f);
            soon.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        }
        // Not placed here: the handler gets it as _AnimationObj, and Bob adopts whatever position
        // it is given.
        var marker = Quad("CurrentLevelMarker", strip, Sprite(ProgressionSprites.Marker));
        marker.Transform.LocalScale = new Vector3(0.7f, 0.52f, 1f);
        marker.AddComponent<Bob>();

        var carrier = new SceneObject("DragCarrier");
        // Copies the camera's position, z included, so the dragged object and the camera begin at
        // the same point.
        carrier.Transform.Position = cameraObj.Transform.Position;
        var fade = MenuScene.BuildFade();
        var cameraScr = cameraObj.AddComponent<LevelSelectionCamera>(c =>
        {
            c.dragObj = carrier;
            // With buttons from x 0 to 49 * 1.95 = 95.55, the camera's limits are 4.8 and 90.75.
            c.LeftLimit = ButtonPosition(1).X + EndMargin;
            c.RightLimit = ButtonPosition(50).X - EndMargin;
            c._FadeAnimation = fade;
        });

        MenuScene.BuildSound();
        ProgressionSprites.WarmPictures();
        // The canvas numbers go up from the page to what covers it: back action 0, page 5, details
        // 10, locked notice 11, unlock 12, fade 30. Fit a new canvas into that order.
        var ui = BuildPageUi();
        var details = BuildDetails();
        var unlock = BuildUnlock();
        // what a locked level says when touched: low on the page, under the strip
        var notice = NoticeLayout.Card(Canvas("LevelNotice", 11).Obj, "LockedNotice", new Vector2(0, 84), new Vector2(820, 66), new Vector2(0.5f, 0f));
        NoticeLayout.Celebration(new Vector2(0, 150));

        new SceneObject("LevelSelectionHandler").AddComponent<LevelSelectionHandler>(h =>
        {
            h._LevelsButton = buttons;
            h._UnlockLevel6 = badges[6]; h._UnlockLevel11 = badges[11]; h._UnlockLevel16 = badges[16];
            h._UnlockLevel21 = badges[21]; h._UnlockLevel26 = badges[26]; h._UnlockLevel31 = badges[31];
            h._UnlockLevel36 = badges[36]; h._UnlockLevel41 = badges[41]; h._UnlockLevel46 = badges[46];
            h._LevelPageUI = ui.Group;
            h._LevelDetailsPopUp = details.Group;
            h._UnlockUsingStarsPopUp = unlock.Group;
            h.AllLevels_obj = strip;
            h._StarsCount = ui.Stars;
            h._CoinsText = ui.Coins;
            h._LevelNo = details.Title;
            h._StopsText = details.Stops;
            h._TimerText = details.Timer;
            h._XP1 = details.Xp[0]; h._XP2 = details.Xp[1]; h._XP3 = details.Xp[2];
            h._ThemeSelected = details.Picture;
            // Slot i must hold picture i, for the ten pictures 0 to 9.
            h._ThemeTextures = Enumerable.Range(0, 10).Select(i => (Sprite?)ProgressionSprites.Picture(i)).ToArray();
            h._StarReqText = unlock.Stars;
            h._CoinReqText = unlock.Coins;
            // The order counts: the unlocked face is at 0 and the locked one at 1. Buttons are
            // built with the locked face.
            h._sprites = new Sprite?[] { ProgressionSprites.UnlockedFace, ProgressionSprites.LockedFace };
            h._AnimationObj = marker;
            h._cameraScr = cameraScr;
            // These are level numbers counted from 1, not slots of the button array.
            h._PlayableLevels = GameContent.BuiltLevels.Select(b => b.Level).ToArray();
            h._PlayButton = details.Play;
            h._ComingSoon = details.ComingSoon;
            h._Notice = notice;
            // Kept in the order of TrainFactory.All, the same order the menu scene indexes with
            // GlobalVariables.i_CurrentTrainSelected.
            h._TrainTopSpeeds = Trains.TrainFactory.All.Select(t => t.MaxSpeed).ToArray();
            h._TrainTooSlowText = details.TooSlow;
            h._StarsWay = unlock.StarsWay;
            h._CoinsWay = unlock.CoinsWay;
            h._GateNotice = unlock.Notice;
        });
    }

    /// <summary>
    /// Makes a new material at each call; unlit and white, so the picture keeps its own colours
    /// whatever the light.
    /// </summary>
    static Material Sprite(Sprite sprite) => new(sprite.Name, Color.White) { Texture = sprite, Unlit = true };

    /// <summary>A unit quad facing the camera (which looks along +Z).</summary>
    static readonly Mesh FacingQuad = BuildQuad();

    /// <summary>
    /// One unit wide and high, so a quad's scale is its size. The corners run bottom left, top
    /// left, top right, bottom right, which makes both triangles clockwise as seen from the camera,
    /// with the normal pointing back at it.
    /// </summary>
    static Mesh BuildQuad()
    {
        var n = -Vector3.UnitZ;
        var v = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        var uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return new Mesh("FacingQuad", v, new[] { n, n, n, n }, new[] { 0, 1, 2, 0, 2, 3 }, uv);
    }

    /// <summary>A picture on a quad; anything drawn over other pictures is drawn back to front with them.</summary>
    static SceneObject Quad(string name, SceneObject? parent, Material material, bool blended = true)
    {
        // The caller sets place and size afterwards. A child also takes its parent's scale: a star
        // of 0.3 on a button of 1.15 comes out 0.345 wide.
        var o = new SceneObject(name, parent);
        // just under full opacity: drawn in the blended pass, so cut-out corners never hide what lies behind
        o.AddComponent<MeshRenderer>(r => { r.Mesh = FacingQuad; r.Material = material; if (blended) r.Tint = new Color(1f, 1f, 1f, 0.998f); });
        return o;
    }

    /// <summary>
    /// Builds a button in its locked look with its stars hidden, and stores the plan's figures on
    /// it, so that the page can read them from the button itself.
    /// </summary>
    static SceneObject BuildButton(SceneObject strip, int level, LevelPlan plan)
    {
        // each button has its own material: the page swaps its face between locked and unlocked
        var button = Quad("Level" + level, strip, new Material("LevelFace" + level, Color.White) { Texture = ProgressionSprites.LockedFace, Unlit = true });
        button.Transform.Position = ButtonPosition(level);
        button.Transform.LocalScale = new Vector3(ButtonSize, ButtonSize, 1f);
        button.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 0.1f));
        button.AddComponent<LevelDetailsInLevelSelection>(d =>
        {
            d.mi_StopsCount = plan.Stops;
            // The level's time is the sum of its legs: legs of 40, 50 and 60 would give 150.
            d.mi_TimerCountinSec = plan.LegTimes.Sum();
            d.mi_XPTotal = plan.MaxXp;
            d.mi_HighestLimit = plan.MaxLimit;
        });
        // The three stars of a button can share one material because they are hidden through their
        // renderers, not by changing the picture.
        var star = Sprite(GameSprites.StarFull);
        for (int s = 0; s < 3; s++)
        {
            var o = Quad("Star" + (s + 1), button, star);
            // Gives x -0.3, 0 and 0.3, with the middle star raised from 0.56 to 0.62. Depth -0.05
            // keeps the stars in front of the number at -0.03.
            o.Transform.LocalPosition = new Vector3((s - 1) * 0.3f, 0.56f + (s == 1 ? 0.06f : 0f), -0.05f);
            o.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            // Only the renderer is off; the object stays active, so turning the renderer on is
            // enough to show the star.
            o.GetComponent<MeshRenderer>()!.Enabled = false;
        }
        var number = Quad("Number", button, Sprite(ProgressionSprites.LevelNumber(level)));
        number.Transform.LocalPosition = new Vector3(0f, -0.02f, -0.03f);
        number.Transform.LocalScale = new Vector3(0.66f, 0.5f, 1f);
        return button;
    }

    /// <summary>A track from button to button, so the strip reads as one line to travel.</summary>
    static void BuildLine(SceneObject strip)
    {
        // Gathers 49 stretches of seven sleepers and two rails, 441 parts, and merges them into
        // one mesh. The stretches are straight lines between button centres, not the sine curve
        // itself.
        var parts = new List<MeshPart>();
        var sleeper = MeshFactory.Box(new Vector3(0.09f, 0.5f, 0.02f));
        var rail = MeshFactory.Box(new Vector3(1f, 0.05f, 0.02f));
        for (int n = 1; n < 50; n++)
        {
            var a = ButtonPosition(n); var b = ButtonPosition(n + 1);
            var d = b - a;
            // The angle is kept in degrees for MeshFactory.Place. From button 1 to 2 the step is
            // (1.95, 0.61), so the length is about 2.04 and the angle about 17.5.
            float len = d.Length(), angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            var mid = (a + b) / 2 + new Vector3(0, 0, 0.4f);
            // Sleepers stand at one eighth to seven eighths of the stretch; the ends are left out
            // because the buttons stand there. Their depth of 0.45 puts them behind the rails at
            // 0.4.
            for (int k = 1; k < 8; k++)
                parts.Add(new MeshPart(sleeper, MeshFactory.Place(a + d * (k / 8f) + new Vector3(0, 0, 0.45f), new Vector3(0, 0, angle)), SpriteFactory.Hex(0x6B4A2E)));
            foreach (float side in new[] { -0.17f, 0.17f })
            {
                // Steps sideways at right angles to the stretch. At angle 0 this is (0, 0.17) or
                // (0, -0.17), so the rails stay 0.34 apart on slopes too. The sine and cosine need
                // radians, hence the conversion back.
                var offset = new Vector3(-MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f), 0) * side;
                // The rail box is 1 long, so scaling x by the length makes it reach from button to
                // button.
                parts.Add(new MeshPart(rail, MeshFactory.Place(mid + offset, new Vector3(0, 0, angle), new Vector3(len, 1, 1)), SpriteFactory.Hex(0xC9CED6)));
            }
        }
        var line = new SceneObject("Line", strip);
        line.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Merge(parts, "LevelLine"); r.Material = new Material("LevelLine", Color.White) { Unlit = true }; r.IsStatic = true; });
    }

    /// <summary>
    /// These three records carry what the builders made back to Build. Group is the ButtonAnims on
    /// the canvas object, and the rest are elements whose text, picture or visibility the handler
    /// is given to control.
    /// </summary>
    sealed record PageUi(ButtonAnims Group, UiText Stars, UiText Coins);
    sealed record Details(ButtonAnims Group, UiText Title, UiText Stops, UiText Timer, UiText[] Xp, UiImage Picture, SceneObject Play, SceneObject ComingSoon, UiText TooSlow);
    sealed record Unlock(ButtonAnims Group, UiText Stars, UiText Coins, SceneObject StarsWay, SceneObject CoinsWay, TimedNotice Notice);

    static PageUi BuildPageUi()
    {
        var (page, canvas) = Canvas("LevelPageUI", 5);
        // The page, details and unlock canvases all start switched off, so nothing of them shows
        // until their group is brought up.
        canvas.Enabled = false;
        var (stars, coins) = Header(page, "select_level", LevelPageTexts.T("select_level"), 44, 70, GameSprites.IconBack);
        // the back action answers whatever is shown, so it lives on a canvas of its own
        BackAction(Canvas("BackAction", 0).Obj);
        // ButtonAnims goes on after the contents are in place, as in the other two builders and
        // MenuScene.BuildFade; keep new elements above it.
        return new PageUi(page.AddComponent<ButtonAnims>(), stars, coins);
    }

    /// <summary>
    /// Puts the panel to the right of the centre and adds no dimming layer, so the strip stays in
    /// view beside it.
    /// </summary>
    static Details BuildDetails()
    {
        var (page, canvas) = Canvas("LevelDetailsPopUp", 10);
        canvas.Enabled = false;
        var panel = Place(page, "DetailsPanel", new Vector2(300, -10), new Vector2(520, 660));
        Image(panel, GameSprites.Panel, hits: true);
        var title = Text(panel, "level", LevelPageTexts.T("level"), 44, new Vector2(0, 264), new Vector2(440, 56), Ink, bold: true, key: "level");
        var picObj = Place(panel, "ThemePicture", new Vector2(0, 126), new Vector2(380, 221));
        var picture = Image(picObj, ProgressionSprites.Picture(0));
        // under the picture: a level whose limits the chosen train cannot reach says so (filled in when shown)
        var tooSlow = Text(panel, "TrainTooSlow", "", 20, new Vector2(0, -3), new Vector2(480, 28), SpriteFactory.Hex(0xB8321F), bold: true);
        tooSlow.SceneObject.SetActive(false);
        // This row has no icon: withIcon is false, so the sprite passed in is not drawn.
        Row(panel, "stops", GameSprites.XpBadge, -42, out var stops, withIcon: false);
        Row(panel, "time_limit", GameSprites.ClockIcon, -84, out var timer);
        Text(panel, "xp_for_stars", LevelPageTexts.T("xp_for_stars"), 24, new Vector2(0, -124), new Vector2(440, 32), Ink, key: "xp_for_stars");
        var xp = new UiText[3];
        // Three cells at x -140, 0 and 140, for one, two and three stars; xp[k] is the figure for
        // k + 1 stars.
        for (int k = 0; k < 3; k++)
        {
            var cell = Place(panel, "XpTarget" + (k + 1), new Vector2(-140 + k * 140, -172), new Vector2(130, 60));
            // Centres the k + 1 stars in their cell: one star at 0, two at -12 and 12, three at
            // -24, 0 and 24.
            for (int s = 0; s <= k; s++)
                Image(Place(cell, "Star" + (s + 1), new Vector2((s - k / 2f) * 24, 14), new Vector2(24, 24)), GameSprites.StarFull);
            xp[k] = Text(cell, "Value", "", 26, new Vector2(0, -16), new Vector2(120, 34), Ink, bold: true);
        }
        PillButton(panel, "Close", LevelPageTexts.T("close"), new Vector2(-115, -252), new Vector2(200, 68), fontSize: 26, key: "close");
        // Play and the plate below share one spot, so only one of them should be active. Play
        // starts active and the plate inactive, and both go to the handler for switching.
        var play = PillButton(panel, "Play", LevelPageTexts.T("play"), new Vector2(115, -252), new Vector2(220, 74), fontSize: 32, key: "play");
        // where Play stands, for a level this build cannot play yet: a grey plate that is not a button
        var soon = Place(panel, "ComingSoon", new Vector2(115, -252), new Vector2(220, 74));
        Image(soon, ProgressionSprites.ComingSoonPlate);
        Image(Place(soon, "Hourglass", new Vector2(-78, 2), new Vector2(52, 52)), ProgressionSprites.ComingSoonBadge);
        Text(soon, "coming_soon", LevelPageTexts.T("coming_soon"), 24, new Vector2(24, 2), new Vector2(150, 56), Color.White, bold: true, key: "coming_soon");
        soon.SetActive(false);
        panel.AddComponent<RightToLeftMirror>();
        Pop(panel, time: 0.35f);
        return new Details(page.AddComponent<ButtonAnims>(), title, stops, timer, xp, picture, play, soon, tooSlow);
    }

    /// <summary>
    /// Adds one line to the details panel and hands back its empty value text. The key names the
    /// objects and finds the words. Measured from their centres, icon, label and value span -209 to
    /// -171, -170 to 50 and 60 to 220, inside a panel reaching 260 either way.
    /// </summary>
    static void Row(SceneObject panel, string key, Sprite icon, float y, out UiText value, bool withIcon = true)
    {
        if (withIcon) Image(Place(panel, key + "Icon", new Vector2(-190, y), new Vector2(38, 38)), icon);
        Text(panel, key, LevelPageTexts.T(key), 28, new Vector2(-60, y), new Vector2(220, 40), Ink, TextAlign.MiddleLeft, key: key);
        value = Text(panel, key + "Value", "", 30, new Vector2(140, y), new Vector2(160, 40), Ink, TextAlign.MiddleRight, bold: true);
    }

    static Unlock BuildUnlock()
    {
        var (page, canvas) = Canvas("UnlockUsingStarsPopUp", 12);
        canvas.Enabled = false;
        // Covers the whole screen and takes hits, so touches beside the panel do not reach the
        // page behind it.
        Image(Fill(page, "Dim"), GameSprites.White, Dim, hits: true);
        // a little taller than its contents: the bottom line says why a way cannot be taken
        var panel = Place(page, "UnlockPanel", new Vector2(0, -10), new Vector2(760, 520));
        Image(panel, GameSprites.Panel, hits: true);
        Image(Place(panel, "Badge", new Vector2(0, 205), new Vector2(110, 110)), ProgressionSprites.LockBadge);
        Text(panel, "level_locked", LevelPageTexts.T("level_locked"), 38, new Vector2(0, 125), new Vector2(680, 56), Ink, bold: true, key: "level_locked");
        (UiText, SceneObject) Column(string key, string button, string caption, Sprite icon, float x)
        {
            // Column builds one way of paying around its own x and uses the enclosing panel. At
            // -180 and 180 the 320-wide headings leave 40 between them and stay inside the
            // 760-wide panel.
            Text(panel, key, LevelPageTexts.T(key), 28, new Vector2(x, 70), new Vector2(320, 40), Ink, bold: true, key: key);
            Image(Place(panel, key + "Icon", new Vector2(x - 120, 5), new Vector2(48, 48)), icon);
            // The caption has two lines, needed above held; the figures beside it line up only if
            // they are written as two lines in the same order.
            Text(panel, key + "Captions", LevelPageTexts.T("needed_and_held"), 24, new Vector2(x - 30, 5), new Vector2(140, 80), Ink, TextAlign.MiddleLeft, key: "needed_and_held");
            var figures = Text(panel, key + "Figures", "", 26, new Vector2(x + 90, 5), new Vector2(140, 80), Ink, TextAlign.MiddleLeft, bold: true);
            var way = PillButton(panel, button, LevelPageTexts.T(caption), new Vector2(x, -78), new Vector2(250, 76), fontSize: 28, key: caption);
            return (figures, way);
        }
        // The second and third arguments differ on purpose: the first of them names the button
        // object, the other is the key of its words.
        var (stars, starsWay) = Column("unlock_with_stars", "UnlockUsingStars", "use_stars", GameSprites.StarFull, -180);
        var (coins, coinsWay) = Column("unlock_with_coins", "UnlockUsingCoins", "pay_coins", GameSprites.Coin, 180);
        PillButton(panel, "Cancel_star", LevelPageTexts.T("not_now"), new Vector2(0, -150), new Vector2(220, 60), fontSize: 24, key: "not_now");
        var why = NoticeLayout.Line(panel, "GateNotice", new Vector2(0, -207), new Vector2(680, 32), SpriteFactory.Hex(0xC8322A), 24);
        panel.AddComponent<RightToLeftMirror>();
        Pop(panel, time: 0.35f);
        return new Unlock(page.AddComponent<ButtonAnims>(), stars, coins, starsWay, coinsWay, why);
    }
}

/// <summary>Bobs its object gently up and down about where it was last put.</summary>
public sealed class Bob : Behaviour
{
    /// <summary>
    /// Amplitude is in world units. Speed is in radians per second, so at 4 a full bob takes about
    /// 1.6 seconds.
    /// </summary>
    public float Amplitude = 0.08f, Speed = 4f;
    /// <summary>
    /// The rest point and the offset last added to it. After each update the position equals _rest
    /// raised by _shown, which is how a move from outside is recognised.
    /// </summary>
    Vector3 _rest;
    float _shown;

    /// <summary>
    /// Works out whether something else moved the object since the last update, then writes the
    /// rest point plus a fresh offset. On the first run _rest is still zero, so a marker standing
    /// elsewhere is taken over as the rest point.
    /// </summary>
    public override void AfterUpdate()
    {
        // the page moves the marker by setting its position: take that as the new rest point
        var p = Transform.Position;
        // With rest 1.0 and offset 0.05, finding y at 1.05 means nobody moved it; finding 1.9
        // makes 1.9 the new rest. Y gets a tolerance because adding the offset rounds, while x is
        // written back unchanged and can be compared exactly.
        if (MathF.Abs(p.Y - (_rest.Y + _shown)) > 1e-4f || p.X != _rest.X) _rest = p;
        // Uses unscaled time, so the bobbing does not slow down or stop with the game's time
        // scale.
        _shown = Amplitude * MathF.Sin(GameTime.UnscaledTime * Speed);
        Transform.Position = _rest + new Vector3(0, _shown, 0);
    }
}
