using System.Numerics;
using Switchback.Content.Sounds;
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
        ["top_speed"] = "Top speed",
        ["acceleration"] = "Acceleration",
    });

    public static string T(string key) => Texts.T(key);
}

/// <summary>"TrainSelection": a roundhouse round a turning, lit turntable; the shown train stands whole on the road in
/// front of the camera, the others are put away, and the panel with the train's figures and the purchase controls
/// stands beside it on the left.</summary>
public static class TrainSelectionScene
{
    /// <summary>How far from the turntable's centre the engines' noses stop, and the turntable's radius.</summary>
    public const float NoseRadius = 13.5f, TurntableRadius = 12f;
    /// <summary>How far the roundhouse reaches: room for the longest train behind the turntable.</summary>
    public const float HallRadius = 165f, RoadLength = 150f;
    /// <summary>Where on the screen the shown train is framed (fractions of its width and height from the bottom
    /// left): right of the panel, below the header, clear of the arrows.</summary>
    public static readonly (float X0, float X1, float Y0, float Y1) TrainFrame = (0.47f, 0.9f, 0.13f, 0.8f);
    /// <summary>The camera's view of the shown train: turned this far from looking straight down the train from its
    /// nose, and tilted down this far (degrees); the showroom camera's field of view, on a 16:9 screen.</summary>
    public const float ViewYaw = 36f, ViewPitch = 13f, FieldOfView = 50f, Aspect = 16f / 9f;

    public static void Build(Scene scene)
    {
        var rs = Runtime.Current.RenderSettings;
        var hallAir = SpriteFactory.Hex(0x1B2433);
        new SceneLighting(hallAir, hallAir, 60f, 140f, new Vector3(0.3f, -1f, 0.4f), new Color(1f, 0.95f, 0.86f), new Color(0.55f, 0.56f, 0.62f)).Apply(rs);
        rs.Sky = null; // a hall: its dark air, no sky

        var lit = new Material("Showroom", Color.White);
        var hall = new SceneObject("Showroom");
        MenuScene.AddStatic("Floor", hall, MeshFactory.Colored(MeshFactory.Cylinder(HallRadius + 5f, 0.2f, 64), SpriteFactory.Hex(0x5E5A55)), lit, new Vector3(0, -0.2f, 0));
        MenuScene.AddStatic("Pit", hall, MeshFactory.Colored(MeshFactory.Cylinder(TurntableRadius + 0.4f, 0.1f, 48), SpriteFactory.Hex(0x2E2B29)), lit, new Vector3(0, -0.02f, 0));
        MenuScene.AddStatic("Wall", hall, MeshFactory.Colored(MeshFactory.Frustum(HallRadius, HallRadius, 24f, 64, caps: false), SpriteFactory.Hex(0x7A4A38)), lit, new Vector3(0, 0, 0));
        var turntable = BuildTurntable(lit);

        // the roads round the turntable; the one ahead of the camera is the stage, where the shown train stands
        var roads = new SceneObject("Roads");
        SceneObject stage = null!;
        for (int i = 0; i < TrainFactory.All.Length; i++)
        {
            var road = Road(roads, i, lit);
            if (i == 0) stage = road;
        }
        var scripts = new SelectionTrainScript[TrainFactory.All.Length];
        for (int i = 0; i < scripts.Length; i++) scripts[i] = PlaceTrain(stage, i);
        var stageScr = BuildStage(stage);

        var staticPos = new SceneObject("StaticCameraPos");
        staticPos.Transform.Position = new Vector3(0f, 9f, -4f);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var first = scripts[Math.Clamp(Game.State.GlobalVariables.i_CurrentTrainSelected, 0, scripts.Length - 1)];
        camera.Transform.Position = first.TrainFrontViewCameraPos!.Position + new Vector3(0, 6f, 0);
        camera.Transform.LookAt(first.TrainEngineTarget!.Position);
        camera.AddComponent<Camera>(c => { c.FieldOfView = FieldOfView; c.NearClip = 0.3f; c.FarClip = 2.5f * HallRadius; c.BackgroundColor = rs.SkyColor; });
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
            h._TopSpeedBar = ui.TopSpeedBar; h._PickUpBar = ui.PickUpBar; h._TopSpeedValue = ui.TopSpeed;
            // the bars read the trains' own figures
            h.Train_topSpeed = TrainFactory.All.Select(t => t.MaxSpeed).ToArray();
            h.Train_to40 = TrainFactory.All.Select(t => t.SecondsTo40()).ToArray();
        });
        _ = turntable;
        _ = stageScr;
    }

    /// <summary>The light over the turntable and the shown train, and the confetti and the horn of a cheer.</summary>
    static ShowroomStage BuildStage(SceneObject stage)
    {
        var o = new SceneObject("Stage", stage);
        // over the turntable and the front of the train
        o.Transform.LocalPosition = new Vector3(0, 14f, 4f);
        var light = o.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Color(1f, 0.94f, 0.82f); l.Range = 70f; l.Intensity = 1.6f; });
        var confetti = new[] { SpriteFactory.Hex(0xE8453C), SpriteFactory.Hex(0xFFD45A), SpriteFactory.Hex(0x3FA3E8), SpriteFactory.Hex(0x5CCB6A) }
            .Select((colour, i) =>
            {
                var e = new SceneObject("Confetti" + (i + 1), o);
                e.Transform.LocalPosition = new Vector3(0, -6f, -12f - 6f * i);
                return e.AddComponent<ParticleEmitter>(p =>
                {
                    p.PlayOnStart = false; p.BurstCount = 70; p.Lifetime = 2.6f; p.LifetimeSpread = 0.6f; p.Speed = 7f; p.SpeedSpread = 3f;
                    p.SpreadAngle = 60f; p.Direction = Vector3.UnitY; p.Gravity = 1.1f; p.Drag = 0.9f; p.StartSize = 0.32f; p.EndSize = 0.26f;
                    p.Unlit = true; p.StartColor = colour; p.EndColor = colour with { A = 0f }; p.Seed = 31 + i;
                });
            }).ToArray();
        var cheer = o.AddComponent<AudioSource>();
        return o.AddComponent<ShowroomStage>(st =>
        {
            st._StageLight = light;
            st.LitIntensity = light.Intensity;
            st._Confetti = confetti;
            st._CheerSource = cheer;
            st._CheerClip = SoundBank.Shared.Horn;
        });
    }

    /// <summary>The turning deck: a disc with a bridge of rails across it and a cabin at one end.</summary>
    static SceneObject BuildTurntable(Material lit)
    {
        // All the parts are collected with their own placement and colour, then merged, so the
        // whole deck is one mesh with one renderer and turns as a single object.
        var parts = new List<MeshPart>
        {
            new(MeshFactory.Cylinder(TurntableRadius, 0.25f, 48), Matrix4x4.Identity, SpriteFactory.Hex(0x5B4636)),
            new(MeshFactory.Cylinder(TurntableRadius * 0.985f, 0.27f, 48, caps: false), Matrix4x4.Identity, SpriteFactory.Hex(0xC9A13B)),
            new(MeshFactory.Box(new Vector3(3.2f, 0.3f, TurntableRadius * 2f)), MeshFactory.Place(new Vector3(0, 0.3f, 0)), SpriteFactory.Hex(0x3C3F44)),
            new(MeshFactory.Box(new Vector3(1.6f, 2.4f, 1.8f)), MeshFactory.Place(new Vector3(2.6f, 1.4f, TurntableRadius - 1.4f)), SpriteFactory.Hex(0xB8342A)),
            new(MeshFactory.Box(new Vector3(1.9f, 0.2f, 2.1f)), MeshFactory.Place(new Vector3(2.6f, 2.7f, TurntableRadius - 1.4f)), SpriteFactory.Hex(0x2B3440)),
        };
        // Rails lie 0.72 to each side of the centre line. PlaceTrain uses the same offsets for the
        // roads, so change both together or the bridge and the roads no longer line up.
        foreach (float x in new[] { -0.72f, 0.72f })
            parts.Add(new(MeshFactory.Box(new Vector3(0.1f, 0.15f, TurntableRadius * 2f)), MeshFactory.Place(new Vector3(x, 0.52f, 0)), Palette.RailHead));
        // Sleepers start half a unit inside one end and repeat every 0.9, which gives 27 of them
        // from -11.5 to about 11.9.
        for (float z = -TurntableRadius + 0.5f; z < TurntableRadius; z += 0.9f)
            parts.Add(new(MeshFactory.Box(new Vector3(2.4f, 0.08f, 0.22f)), MeshFactory.Place(new Vector3(0, 0.45f, z)), Palette.Sleeper));
        var deck = new SceneObject("Turntable");
        deck.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Merge(parts, "Turntable"); r.Material = lit; });
        deck.AddComponent<CenterBaseRotation>();
        return deck;
    }

    /// <summary>Road <paramref name="index"/> round the turntable: rails from the turntable's edge out to the wall. The
    /// road's origin is where a train's nose stops; it faces the turntable.</summary>
    static SceneObject Road(SceneObject parent, int index, Material lit)
    {
        float angle = index * 360f / TrainFactory.All.Length;
        var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0, MathF.Cos(angle * MathF.PI / 180f));
        var road = new SceneObject("Road" + (index + 1), parent);
        road.Transform.Position = dir * NoseRadius;
        road.Transform.Rotation = MathX.LookRotation(-dir, Vector3.UnitY);
        var rails = new List<MeshPart>();
        float from = 0.5f;
        rails.Add(new(MeshFactory.Box(new Vector3(2.8f, 0.12f, RoadLength)), MeshFactory.Place(new Vector3(0, -0.05f, from - RoadLength / 2)), Palette.Ballast));
        foreach (float x in new[] { -0.72f, 0.72f })
            rails.Add(new(MeshFactory.Box(new Vector3(0.1f, 0.15f, RoadLength)), MeshFactory.Place(new Vector3(x, 0.1f, from - RoadLength / 2)), Palette.RailHead));
        MenuScene.AddStatic("Rails", road, MeshFactory.Merge(rails, "Road" + (index + 1)), lit, Vector3.Zero);
        return road;
    }

    /// <summary>Train <paramref name="index"/>, whole, on the stage road, its nose toward the turntable, with its camera
    /// anchor and look-at point framing it (see <see cref="FrameTrain"/>).</summary>
    static SelectionTrainScript PlaceTrain(SceneObject stage, int index)
    {
        var figures = TrainFactory.All[index];
        float engineHalf = TrainLayout.For(figures.Family).EngineLength / 2f;
        var train = TrainFactory.CreateDisplay(index, stage);
        train.Transform.LocalPosition = new Vector3(0, TrackKit.RailTop, -engineHalf);
        var (eye, look) = FrameTrain(train);
        var anchor = new SceneObject("TrainFrontViewCameraPos", train);
        anchor.Transform.LocalPosition = eye;
        var target = new SceneObject("TrainEngineTarget", train);
        target.Transform.LocalPosition = look;
        return train.AddComponent<SelectionTrainScript>(s => { s.TrainFrontViewCameraPos = anchor.Transform; s.TrainEngineTarget = target.Transform; });
    }

    /// <summary>The corners of everything drawn on <paramref name="train"/>, in its own space.</summary>
    public static List<Vector3> Corners(SceneObject train)
    {
        var corners = new List<Vector3>();
        foreach (var r in train.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            var (min, max) = r.Mesh.Bounds;
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                corners.Add(train.Transform.InverseTransformPoint(r.Transform.TransformPoint(p)));
            }
        }
        return corners;
    }

    /// <summary>The camera's place and a point it looks at, in <paramref name="train"/>'s space, from which the whole
    /// train, however long, fills <see cref="TrainFrame"/> of the screen: the view is fixed (<see cref="ViewYaw"/>,
    /// <see cref="ViewPitch"/>, from ahead of the nose on the train's left), and the place is found by stepping back and
    /// sideways until the train's corners just fit the frame.</summary>
    public static (Vector3 Eye, Vector3 Look) FrameTrain(SceneObject train)
    {
        var corners = Corners(train);
        float yaw = ViewYaw * MathX.Deg2Rad, pitch = ViewPitch * MathX.Deg2Rad;
        var f = Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)));
        var view = MathX.LookRotation(f, Vector3.UnitY);
        var right = MathX.Rotate(view, Vector3.UnitX);
        var up = MathX.Rotate(view, Vector3.UnitY);
        float ty = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad), tx = ty * Aspect;
        var (x0, x1, y0, y1) = (2f * TrainFrame.X0 - 1f, 2f * TrainFrame.X1 - 1f, 2f * TrainFrame.Y0 - 1f, 2f * TrainFrame.Y1 - 1f);
        var centre = corners.Aggregate(Vector3.Zero, (a, c) => a + c) / corners.Count;
        float length = corners.Max(c => c.Z) - corners.Min(c => c.Z);
        var eye = centre - f * length;
        for (int step = 0; step < 80; step++)
        {
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                var q = c - eye;
                float z = MathF.Max(0.5f, Vector3.Dot(q, f));
                float x = Vector3.Dot(q, right) / (z * tx), y = Vector3.Dot(q, up) / (z * ty);
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x); minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
            float depth = Vector3.Dot(centre - eye, f);
            // too big for the frame: step back; too small: step in; then slide to put it in the frame's middle
            float scale = MathF.Max((maxX - minX) / (x1 - x0), (maxY - minY) / (y1 - y0));
            eye -= f * (depth * (scale - 1f) * 0.5f);
            eye -= right * (((x0 + x1) - (minX + maxX)) * 0.5f * depth * tx * 0.6f);
            eye -= up * (((y0 + y1) - (minY + maxY)) * 0.5f * depth * ty * 0.6f);
        }
        return (eye, eye + f * Vector3.Dot(centre - eye, f));
    }

    sealed record Panel(SceneObject Root, ButtonAnims Group, UiText Name, UiText Type, UiText Gauge, UiText Power, UiText Coins, UiText Stars,
        SceneObject Hand, SceneObject Play, SceneObject Buy, UiText BuyText, SceneObject PriceTag, UiText Cost, SceneObject Watch, SceneObject FreeCash,
        UiImage TopSpeedBar, UiImage PickUpBar, UiText TopSpeed);

    static Panel BuildPanel()
    {
        var (page, canvas) = Canvas("TrainSelectionPage", 5);
        var (stars, coins) = Header(page, "choose_train", TrainPageTexts.T("choose_train"), 42, 64, GameSprites.IconHome);
        Slide(IconButton(page, "Prev", GameSprites.IconBack, new Vector2(70, 40), 96, new Vector2(0, 0.5f)), Side.Left, 4, 0.2f);
        var next = IconButton(page, "Next", GameSprites.IconArrowNext, new Vector2(-70, 40), 96, new Vector2(1, 0.5f));
        Slide(next, Side.Right, 4, 0.2f);
        var hand = Place(page, "HintHand", new Vector2(-110, -30), new Vector2(90, 90), new Vector2(1, 0.5f));
        Image(hand, GameSprites.Hand);
        hand.SetActive(false);

        // the train's figures, on the left beside the train
        var info = Place(page, "InfoPanel", new Vector2(PanelX, 418), new Vector2(440, 300), new Vector2(0, 0));
        Image(info, GameSprites.PanelDark);
        var name = Text(info, "TrainName", "", 36, new Vector2(0, 112), new Vector2(400, 50), Cream, bold: true);
        var labelColour = new Color(0.75f, 0.82f, 0.9f);
        void Label(string key, float y) =>
            Text(info, key, TrainPageTexts.T(key), 24, new Vector2(-105, y), new Vector2(200, 40), labelColour, TextAlign.MiddleLeft, key: key);
        UiText Row(string key, float y)
        {
            Label(key, y);
            return Text(info, key + "Value", "", 28, new Vector2(90, y), new Vector2(200, 40), Color.White, TextAlign.MiddleRight, bold: true);
        }
        UiImage Bar(string key, float y)
        {
            Label(key, y);
            var track = Place(info, key + "Bar", new Vector2(72, y), new Vector2(160, 18));
            Image(track, GameSprites.White, new Color(0.16f, 0.2f, 0.27f));
            var fill = Fill(track, "Fill");
            var image = Image(fill, GameSprites.White, Gold);
            image.Fill = FillMethod.Horizontal;
            return image;
        }
        var type = Row("power_type", 58);
        var gauge = Row("gauge", 16);
        var power = Row("power", -26);
        var topBar = Bar("top_speed", -72);
        var topValue = Text(info, "top_speedValue", "", 24, new Vector2(182, -72), new Vector2(56, 36), Color.White, TextAlign.MiddleRight, bold: true);
        var pickUpBar = Bar("acceleration", -114);
        info.AddComponent<RightToLeftMirror>();
        Slide(info, Side.Left, 7, 0.1f);

        // what the shown train offers, under its figures
        var shop = Place(page, "PurchasePanel", new Vector2(PanelX, 150), new Vector2(400, 200), new Vector2(0, 0));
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
        // the play mark sits inside the button, the words beside it
        Image(Place(watch, "Film", new Vector2(-130, 0), new Vector2(48, 48)), GameSprites.IconPlay);
        var watchCaption = watch.FindChild("Caption")!.RectTransform;
        watchCaption.AnchoredPosition = new Vector2(26, 0);
        watchCaption.SizeDelta = new Vector2(-60, 0);
        var free = PillButton(shop, "freeCash", TrainPageTexts.T("free_coins"), new Vector2(0, -80), new Vector2(240, 60), fontSize: 24, key: "free_coins");
        Slide(shop, Side.Left, 7, 0.15f);
        // the back action answers whatever is shown, so it lives on a canvas of its own
        BackAction(Canvas("BackAction", 0).Obj);
        canvas.Enabled = false;
        page.SetActive(false);
        return new Panel(page, page.AddComponent<ButtonAnims>(), name, type, gauge, power, coins, stars, hand, play, buy, buyText, tag, cost, watch, free,
            topBar, pickUpBar, topValue);
    }

    /// <summary>The middle of the panel column, in pixels from the left of the 1280-wide page.</summary>
    const float PanelX = 345f;

    static readonly Color Gold = SpriteFactory.Hex(0xFFD45A);
}
