using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.Progression;
using Switchback.Game.UI;
using static Switchback.Content.Ui.Entry;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>The showroom's words.</summary>
public static class TrainPageTexts
{
    public static readonly PageTexts Texts = new(new Dictionary<string, string>
    {
        ["choose_train"] = "Choose your train",
        ["power_type"] = "Type",
        ["gauge"] = "Gauge",
        ["power"] = "Power",
        ["play"] = "Play",
        ["buy"] = "Buy",
        ["watch_to_unlock"] = "Watch to unlock",
        ["free_coins"] = "+2500 free",
    });

    public static string T(string key) => Texts.T(key);
}

/// <summary>"TrainSelection": a roundhouse with the 20 trains on the tracks around a turning turntable, the camera at the
/// shown train's front, and the panel with the train's figures and the purchase controls.</summary>
public static class TrainSelectionScene
{
    /// <summary>How far from the turntable's centre the engines' noses stop, and the turntable's radius.</summary>
    public const float NoseRadius = 13.5f, TurntableRadius = 12f;
    /// <summary>The camera anchor from the nose: to the side, up and ahead (toward the turntable).</summary>
    public static readonly Vector3 AnchorFromNose = new(3.6f, 6.2f, 9.5f);

    public static void Build(Scene scene)
    {
        var rs = Runtime.Current.RenderSettings;
        var hallAir = SpriteFactory.Hex(0x1B2433);
        new SceneLighting(hallAir, hallAir, 60f, 140f, new Vector3(0.3f, -1f, 0.4f), new Color(1f, 0.95f, 0.86f), new Color(0.55f, 0.56f, 0.62f)).Apply(rs);
        rs.Sky = null; // a hall: its dark air, no sky

        var lit = new Material("Showroom", Color.White);
        var hall = new SceneObject("Showroom");
        MenuScene.AddStatic("Floor", hall, MeshFactory.Colored(MeshFactory.Cylinder(70f, 0.2f, 64), SpriteFactory.Hex(0x5E5A55)), lit, new Vector3(0, -0.2f, 0));
        MenuScene.AddStatic("Pit", hall, MeshFactory.Colored(MeshFactory.Cylinder(TurntableRadius + 0.4f, 0.1f, 48), SpriteFactory.Hex(0x2E2B29)), lit, new Vector3(0, -0.02f, 0));
        MenuScene.AddStatic("Wall", hall, MeshFactory.Colored(MeshFactory.Frustum(62f, 62f, 16f, 64, caps: false), SpriteFactory.Hex(0x7A4A38)), lit, new Vector3(0, 0, 0));
        var turntable = BuildTurntable(lit);

        var scripts = new SelectionTrainScript[TrainFactory.All.Length];
        var trains = new SceneObject("Trains");
        for (int i = 0; i < scripts.Length; i++) scripts[i] = PlaceTrain(trains, i, lit);

        var staticPos = new SceneObject("StaticCameraPos");
        staticPos.Transform.Position = new Vector3(0f, 9f, -4f);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var first = scripts[Math.Clamp(Game.State.GlobalVariables.i_CurrentTrainSelected, 0, scripts.Length - 1)];
        camera.Transform.Position = first.TrainFrontViewCameraPos!.Position + new Vector3(0, 6f, 0);
        camera.Transform.LookAt(first.TrainEngineTarget!.Position);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.NearClip = 0.3f; c.FarClip = 200f; c.BackgroundColor = rs.SkyColor; });
        var fade = MenuScene.BuildFade();
        var cameraScr = camera.AddComponent<TrainSelectionCamera>(c =>
        {
            c._StaticPos = staticPos.Transform;
            c.rotationDamping = 4f;
            c._FadeAnimation = fade;
        });

        MenuScene.BuildSound();
        var ui = BuildPanel();
        NoticeLayout.Celebration(new Vector2(0, 170));
        new SceneObject("TrainSelectionHandler").AddComponent<TrainSelectionHandler>(h =>
        {
            h._cameraScr = cameraScr;
            h._selectionTrainScrs = scripts;
            h._TrainSelectionUI = ui.Group;
            h._trainselectionpage = ui.Root;
            h.Train_name_txt = ui.Name; h.Train_pType_txt = ui.Type; h.Train_Guage_txt = ui.Gauge; h.Train_pOut_txt = ui.Power;
            h._tAvaliableCoinCount = ui.Coins; h._tAvaliableStarCount = ui.Stars;
            h.handANim = ui.Hand;
            h._gPlayButton = ui.Play; h._gBuyButton = ui.Buy; h._gBuyText = ui.BuyText; h._gPriceTag = ui.PriceTag;
            h._tTrainCost = ui.Cost; h._fconnect_btn = ui.Watch; h.freeCash_btn = ui.FreeCash;
        });
        _ = turntable;
    }

    /// <summary>The turning deck: a disc with a bridge of rails across it and a cabin at one end.</summary>
    static SceneObject BuildTurntable(Material lit)
    {
        var parts = new List<MeshPart>
        {
            new(MeshFactory.Cylinder(TurntableRadius, 0.25f, 48), Matrix4x4.Identity, SpriteFactory.Hex(0x5B4636)),
            new(MeshFactory.Cylinder(TurntableRadius * 0.985f, 0.27f, 48, caps: false), Matrix4x4.Identity, SpriteFactory.Hex(0xC9A13B)),
            new(MeshFactory.Box(new Vector3(3.2f, 0.3f, TurntableRadius * 2f)), MeshFactory.Place(new Vector3(0, 0.3f, 0)), SpriteFactory.Hex(0x3C3F44)),
            new(MeshFactory.Box(new Vector3(1.6f, 2.4f, 1.8f)), MeshFactory.Place(new Vector3(2.6f, 1.4f, TurntableRadius - 1.4f)), SpriteFactory.Hex(0xB8342A)),
            new(MeshFactory.Box(new Vector3(1.9f, 0.2f, 2.1f)), MeshFactory.Place(new Vector3(2.6f, 2.7f, TurntableRadius - 1.4f)), SpriteFactory.Hex(0x2B3440)),
        };
        foreach (float x in new[] { -0.72f, 0.72f })
            parts.Add(new(MeshFactory.Box(new Vector3(0.1f, 0.15f, TurntableRadius * 2f)), MeshFactory.Place(new Vector3(x, 0.52f, 0)), Palette.RailHead));
        for (float z = -TurntableRadius + 0.5f; z < TurntableRadius; z += 0.9f)
            parts.Add(new(MeshFactory.Box(new Vector3(2.4f, 0.08f, 0.22f)), MeshFactory.Place(new Vector3(0, 0.45f, z)), Palette.Sleeper));
        var deck = new SceneObject("Turntable");
        deck.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Merge(parts, "Turntable"); r.Material = lit; });
        deck.AddComponent<CenterBaseRotation>();
        return deck;
    }

    /// <summary>Train <paramref name="index"/> on its road, its nose toward the turntable, with its camera anchor and look-at point.</summary>
    static SelectionTrainScript PlaceTrain(SceneObject parent, int index, Material lit)
    {
        var figures = TrainFactory.All[index];
        float engineHalf = TrainLayout.For(figures.Family).EngineLength / 2f;
        float angle = index * 360f / TrainFactory.All.Length;
        var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0, MathF.Cos(angle * MathF.PI / 180f));
        var road = new SceneObject("Road" + (index + 1), parent);
        road.Transform.Position = dir * (NoseRadius + engineHalf);
        road.Transform.Rotation = MathX.LookRotation(-dir, Vector3.UnitY);
        // the road's rails run from the turntable's edge out to the wall
        var rails = new List<MeshPart>();
        float from = -engineHalf + 0.5f, length = 44f;
        rails.Add(new(MeshFactory.Box(new Vector3(2.8f, 0.12f, length)), MeshFactory.Place(new Vector3(0, -0.05f, from - length / 2)), Palette.Ballast));
        foreach (float x in new[] { -0.72f, 0.72f })
            rails.Add(new(MeshFactory.Box(new Vector3(0.1f, 0.15f, length)), MeshFactory.Place(new Vector3(x, 0.1f, from - length / 2)), Palette.RailHead));
        MenuScene.AddStatic("Rails", road, MeshFactory.Merge(rails, "Road" + (index + 1)), lit, Vector3.Zero);
        var train = TrainFactory.CreateDisplay(index, road);
        train.Transform.LocalPosition = new Vector3(0, TrackKit.RailTop, 0);
        var anchor = new SceneObject("TrainFrontViewCameraPos", train);
        anchor.Transform.LocalPosition = AnchorFromNose + new Vector3(0, 0, engineHalf);
        var look = new SceneObject("TrainEngineTarget", train);
        look.Transform.LocalPosition = new Vector3(0, 1.6f, engineHalf - 3.5f);
        return train.AddComponent<SelectionTrainScript>(s => { s.TrainFrontViewCameraPos = anchor.Transform; s.TrainEngineTarget = look.Transform; });
    }

    sealed record Panel(SceneObject Root, ButtonAnims Group, UiText Name, UiText Type, UiText Gauge, UiText Power, UiText Coins, UiText Stars,
        SceneObject Hand, SceneObject Play, SceneObject Buy, UiText BuyText, SceneObject PriceTag, UiText Cost, SceneObject Watch, SceneObject FreeCash);

    static Panel BuildPanel()
    {
        var (page, canvas) = Canvas("TrainSelectionPage", 5);
        var (stars, coins) = Header(page, "choose_train", TrainPageTexts.T("choose_train"), 42, 64, GameSprites.IconHome);
        Slide(IconButton(page, "Prev", GameSprites.IconBack, new Vector2(70, 40), 96, new Vector2(0, 0.5f)), Side.Left, 4, 0.2f);
        var next = IconButton(page, "Next", GameSprites.IconNext, new Vector2(-70, 40), 96, new Vector2(1, 0.5f));
        Slide(next, Side.Right, 4, 0.2f);
        var hand = Place(page, "HintHand", new Vector2(-110, -30), new Vector2(90, 90), new Vector2(1, 0.5f));
        Image(hand, GameSprites.Hand);
        hand.SetActive(false);

        // the train's figures, bottom left
        var info = Place(page, "InfoPanel", new Vector2(250, 130), new Vector2(440, 220), new Vector2(0, 0));
        Image(info, GameSprites.PanelDark);
        var name = Text(info, "TrainName", "", 36, new Vector2(0, 72), new Vector2(400, 50), Cream, bold: true);
        UiText Row(string key, float y)
        {
            Text(info, key, TrainPageTexts.T(key), 26, new Vector2(-90, y), new Vector2(180, 40), new Color(0.75f, 0.82f, 0.9f), TextAlign.MiddleLeft, key: key);
            return Text(info, key + "Value", "", 28, new Vector2(90, y), new Vector2(200, 40), Color.White, TextAlign.MiddleRight, bold: true);
        }
        var type = Row("power_type", 20);
        var gauge = Row("gauge", -25);
        var power = Row("power", -70);
        info.AddComponent<RightToLeftMirror>();
        Slide(info, Side.Left, 7, 0.1f);

        // what the shown train offers, bottom right
        var shop = Place(page, "PurchasePanel", new Vector2(-230, 120), new Vector2(400, 200), new Vector2(1, 0));
        var play = Place(shop, "Play", new Vector2(0, 10), new Vector2(300, 96));
        Image(play, GameSprites.ButtonPill, hits: true);
        play.AddComponent<Button>(b => b.Clicked = ClickEventManager.CheckGUIClick);
        Fill(play, "Shine");
        var playContent = Fill(play, "Content");
        Words.Localize(playContent.AddComponent<UiText>(t => { t.Text = TrainPageTexts.T("play"); t.FontSize = 40; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; }),
            "play", button: true);

        var tag = Place(shop, "PriceTag", new Vector2(0, 70), new Vector2(260, 56));
        Image(tag, GameSprites.PanelDark);
        Image(Place(tag, "Coin", new Vector2(-95, 0), new Vector2(40, 40)), GameSprites.Coin);
        var cost = Text(tag, "Cost", "", 30, new Vector2(20, 0), new Vector2(190, 44), Gold, bold: true);
        var buy = PillButton(shop, "Buy", TrainPageTexts.T("buy"), new Vector2(0, -10), new Vector2(260, 84), fontSize: 34, key: "buy");
        var buyText = buy.FindChild("Caption")!.GetComponent<UiText>()!;

        var watch = PillButton(shop, "WatchToUnlock", TrainPageTexts.T("watch_to_unlock"), new Vector2(0, 10), new Vector2(340, 90),
            click: (_, _) => TrainSelectionHandler.Instance?.watchtounlock(), fontSize: 30, key: "watch_to_unlock");
        Image(Place(watch, "Film", new Vector2(-190, 0), new Vector2(56, 56)), GameSprites.IconPlay);
        var free = PillButton(shop, "freeCash", TrainPageTexts.T("free_coins"), new Vector2(0, -80), new Vector2(240, 60), fontSize: 24, key: "free_coins");
        Slide(shop, Side.Right, 7, 0.15f);
        // the back action answers whatever is shown, so it lives on a canvas of its own
        BackAction(Canvas("BackAction", 0).Obj);
        canvas.Enabled = false;
        page.SetActive(false);
        return new Panel(page, page.AddComponent<ButtonAnims>(), name, type, gauge, power, coins, stars, hand, play, buy, buyText, tag, cost, watch, free);
    }

    static readonly Color Gold = SpriteFactory.Hex(0xFFD45A);
}
