using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Content.Sounds;
using Switchback.Game.Frontend;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>"MenuScene": a lit diorama of a country line with a halt, trees and hills, seen by a camera that glides in,
/// under the menu's pages (menu, settings with credits, the exit question).</summary>
public static class MenuScene
{
    const float LoopSouth = -40f, LoopNorth = 90f, LoopRadius = 32f;
    /// <summary>Where the train's front stands at the start, metres along the loop.</summary>
    const float TrainStart = 88f;
    /// <summary>Total drive torque of the diorama train, shared among its powered wheels, and its speed cap
    /// (speed value, about 9 m/s).</summary>
    const int DioramaTorque = 36000;
    const float DioramaSpeedCap = 16f;
    const float DioramaWheelDrag = 0.1f;
    const float HaltStart = 4f, HaltLength = 48f;

    /// <summary>Where the camera starts its glide, and the two viewpoints it settles on.</summary>
    public static readonly Vector3 GlideStart = new(-40f, 26f, -40f);
    public static readonly Vector3 MenuViewpoint = new(-15f, 6.5f, -9f);
    public static readonly Vector3 SettingsViewpoint = new(44f, 10f, -22f);

    public static void Build(Scene scene)
    {
        var train = BuildDiorama();
        var rs = Runtime.Current.RenderSettings;

        var menuPos = new SceneObject("MenuCameraPos");
        menuPos.Transform.Position = MenuViewpoint;
        menuPos.Transform.LookAt(MenuTarget);
        var settingsPos = new SceneObject("SettingsCameraPos");
        settingsPos.Transform.Position = SettingsViewpoint;
        settingsPos.Transform.LookAt(SettingsTarget);

        // made before the camera: the camera shows the group before the first frame, when its elements must be known
        var fade = BuildFade();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = GlideStart;
        camera.Transform.LookAt(new Vector3(0f, 0f, 30f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 52f;
            c.NearClip = 0.3f;
            c.FarClip = 600f;
            c.BackgroundColor = rs.SkyColor;
        });
        var cameraScr = camera.AddComponent<MenuPageCamera>(m =>
        {
            m._scr = train;
            m._MenuposTransform = menuPos.Transform;
            m._SettingsTransform = settingsPos.Transform;
            m._FadeAnimation = fade;
        });

        BuildSound();
        new SceneObject("RatePrompt").AddComponent<RatePrompt>();
        var pages = MenuPages.Build();
        new SceneObject("MenuPageHandler").AddComponent<MenuPageHandler>(h =>
        {
            h._cameraScr = cameraScr;
            h._MenuPage = pages.Menu;
            h._SettingsPage = pages.Settings;
            h._ExitPopUp = pages.Exit;
            h._SettingsBG = pages.SettingsBG;
            h._CreditsBG = pages.CreditsBG;
            h._SoundBtn = pages.SoundButton;
            h._languageSet = pages.Languages;
            // the stored setting 1 means the sound is off
            h._SoundSpr = new Sprite?[] { GameSprites.IconSoundOn, GameSprites.IconSoundOff };
        });
    }

    /// <summary>The menu's music and click.</summary>
    public static void BuildSound()
    {
        var bank = SoundBank.Shared;
        var o = new SceneObject("SoundController");
        var music = o.AddComponent<AudioSource>(s => { s.Clip = bank.Music; s.Loop = true; s.Volume = 0.35f; });
        var click = o.AddComponent<AudioSource>();
        o.AddComponent<SoundController>(c => { c._BGSource = music; c._ButtonSource = click; c._ButtonClick = bank.ClickA; });
    }

    /// <summary>A full-screen veil the camera lifts on entering and drops on leaving.</summary>
    internal static ButtonAnims BuildFade()
    {
        var (obj, _) = Canvas("FadeGroup", 30);
        var veil = Fill(obj, "Veil");
        // dark as the scene opens; showing the group clears it, hiding it brings the dark back
        Image(veil, GameSprites.White, new Color(0.02f, 0.03f, 0.05f, 1f));
        Entry.Fade(veil, shown: 0.001f, time: 0.8f);
        return obj.AddComponent<ButtonAnims>();
    }

    static MenuTrainMovement BuildDiorama()
    {
        var rs = Runtime.Current.RenderSettings;
        rs.SkyColor = new Color(0.55f, 0.74f, 0.93f);
        rs.FogColor = new Color(0.74f, 0.84f, 0.93f);
        rs.Fog = true;
        rs.FogStart = 70f;
        rs.FogEnd = 320f;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.7f, 0.45f));
        rs.SunColor = new Color(1.0f, 0.94f, 0.82f);
        rs.Ambient = new Color(0.40f, 0.44f, 0.52f);

        var lit = new Material("Diorama", Color.White);
        var root = new SceneObject("Diorama");

        var ground = new SceneObject("Ground", root);
        foreach (var tile in GroundTiles()) AddStatic("GroundTile", ground, tile, lit, Vector3.Zero);

        // the loop and the halt are made with the level scenes' kit, baked the same way
        var loop = Loop();
        var trackChunks = new MeshChunks();
        TrackKit.LayVisible(loop, 0f, loop.Length, trackChunks);
        var track = new SceneObject("Track", root);
        MeshChunks.Place(trackChunks.Merge("MenuTrack"), track, lit);
        TrackKit.LayGuides(loop, track, "LoopPiece");

        var halt = new SceneObject("Halt", root);
        halt.Transform.Position = new Vector3(StationKit.EdgeOffset, 0, HaltStart);
        var haltChunks = new MeshChunks();
        var haltLine = new TrackPath(new Vector3(-StationKit.EdgeOffset, 0, 0)).Straight(HaltLength);
        StationKit.Statics(haltLine, new StationPlan("Halt", 0f, HaltLength, Left: false), GreenIlandScene.Definition.Stations, haltChunks);
        MeshChunks.Place(haltChunks.Merge("MenuHalt"), halt, lit);

        var trees = new SceneObject("Trees", root);
        var rnd = new Random(7);
        int placed = 0;
        for (int attempt = 0; attempt < 900 && placed < 110; attempt++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 110f + 30f;
            float z = (float)rnd.NextDouble() * 200f - 60f;
            // keep the line, the halt and the camera's view of them clear
            if (FromLoop(x, z).Distance < 7f || InSight(x, z)) continue;
            if (x > 0 && x < 22f && z > HaltStart - 6f && z < HaltStart + HaltLength + 6f) continue;
            if (x < -4f && x > -40f && z < 20f && z > -40f) continue;
            var mesh = (placed % 3) switch
            {
                0 => IslandModels.LeafyTree(placed % IslandModels.TreeVariants),
                _ => IslandModels.Pine(placed % IslandModels.TreeVariants),
            };
            AddStatic("Tree", trees, mesh, lit, new Vector3(x, GroundHeight(x, z) - 0.1f, z), (float)rnd.NextDouble() * 360f);
            placed++;
        }
        // a few hand-placed trees frame the foreground
        AddStatic("Tree", trees, IslandModels.Pine(1), lit, new Vector3(-9f, GroundHeight(-9f, 24f), 24f));
        AddStatic("Tree", trees, IslandModels.LeafyTree(2), lit, new Vector3(-8f, GroundHeight(-8f, 40f), 40f));
        AddStatic("Tree", trees, IslandModels.Pine(3), lit, new Vector3(26f, GroundHeight(26f, 30f), 30f));
        AddStatic("Tree", trees, IslandModels.LeafyTree(4), lit, new Vector3(-12f, GroundHeight(-12f, 60f), 60f));

        var rocks = new SceneObject("Rocks", root);
        for (int i = 0; i < 18; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 70f + 30f;
            float z = (float)rnd.NextDouble() * 140f - 30f;
            if (FromLoop(x, z).Distance < 5f) continue;
            AddStatic("Rock", rocks, IslandModels.Rock(i % 8), lit, new Vector3(x, GroundHeight(x, z), z)).Transform.LocalScale = new Vector3(0.6f + (float)rnd.NextDouble() * 1.2f);
        }
        return BuildTrain(loop);
    }

    /// <summary>The diorama's line: along +Z past the halt, round to the right, back along the far side and round again.</summary>
    public static TrackPath Loop() => new TrackPath(new Vector3(0, 0, LoopSouth))
        .Straight(LoopNorth - LoopSouth).Curve(LoopRadius, 180f).Straight(LoopNorth - LoopSouth).Curve(LoopRadius, 180f);

    static readonly Vector3 MenuTarget = new(3f, 1.2f, 20f), SettingsTarget = new(8f, 1f, 40f);

    /// <summary>Close to the ground line between a viewpoint and what it looks at: kept clear of trees.</summary>
    static bool InSight(float x, float z)
    {
        var p = new Vector2(x, z);
        foreach (var (from, to) in new[] { (MenuViewpoint, MenuTarget), (SettingsViewpoint, SettingsTarget) })
        {
            var a = new Vector2(from.X, from.Z);
            var ab = new Vector2(to.X, to.Z) - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector2.Distance(p, a + ab * t) < 12f + 4f * t) return true;
        }
        return false;
    }

    /// <summary>Distance on the ground from the loop's centre line, and whether the point lies inside the loop.</summary>
    static (float Distance, bool Inside) FromLoop(float x, float z)
    {
        float cx = LoopRadius, width = 2 * LoopRadius;
        if (z >= LoopSouth && z <= LoopNorth)
        {
            bool inside = x > 0 && x < width;
            return (inside ? MathF.Min(x, width - x) : MathF.Min(MathF.Abs(x), MathF.Abs(x - width)), inside);
        }
        float cz = z > LoopNorth ? LoopNorth : LoopSouth;
        float d = MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) - LoopRadius;
        return (MathF.Abs(d), d < 0);
    }

    /// <summary>The chosen train waits at the halt and sets off round the loop once the camera is in place.</summary>
    static MenuTrainMovement BuildTrain(TrackPath loop)
    {
        int index = Math.Clamp(GlobalVariables.i_CurrentTrainSelected, 0, TrainFactory.All.Length - 1);
        var template = TrainFactory.CreateTemplate(index);
        var (at, yaw) = loop.At(TrainStart);
        var train = SceneObject.Instantiate(template, at + Vector3.UnitY * TrackKit.RailTop, MathX.Euler(0, yaw, 0));
        train.Name = "DioramaTrain";
        SceneObject.Destroy(template);
        // the level's drive and wheel brakes answer to a level's states; the diorama has its own drive and no brakes
        var drive = train.GetComponent<TrainMovementScript>()!;
        drive.Enabled = false;
        foreach (var brake in train.GetComponentsInChildren<TrainWheelsScript>(includeInactive: true))
        {
            brake.Enabled = false;
            if (brake.GetComponent<RigidBody>() is { } body) { body.Drag = DioramaWheelDrag; body.MaxAngularVelocity = 50f; }
        }
        var wheels = drive._WheelRigidBodys;
        var menuDrive = train.AddComponent<MenuTrainMovement>(m =>
        {
            m._WheelRigidBodys = wheels;
            m._iConstantForMoveVelocity = DioramaTorque / Math.Max(1, wheels.Length);
            m.currentMaxSpeed = DioramaSpeedCap;
        });
        menuDrive.Enabled = false;
        return menuDrive;
    }

    internal static SceneObject AddStatic(string name, SceneObject parent, Mesh mesh, Material material, Vector3 position, float turnY = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (turnY != 0f) o.Transform.LocalEulerAngles = new Vector3(0, turnY, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });
        return o;
    }

    /// <summary>Flat in and near the loop, rising into rolling hills further out.</summary>
    static float GroundHeight(float x, float z)
    {
        // inside the loop is all meadow
        var (d, inside) = FromLoop(x, z);
        float away = inside ? 0f : d;
        float rise = MathX.SmoothStep(0f, 1f, (away - 10f) / 40f);
        float hills = 6f + 5f * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.037f)
                    + 3f * MathF.Sin(z * 0.09f + x * 0.03f) + 2f * MathF.Cos(x * 0.13f - z * 0.07f);
        float far = MathX.SmoothStep(0f, 1f, (z - 120f) / 80f) * 18f;
        float dip = 0.25f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.4f);
        return rise * (hills + far) + (1f - rise) * dip - 0.05f;
    }

    static IEnumerable<Mesh> GroundTiles()
    {
        var rnd = new Random(3);
        const float tile = 60f;
        const int tiles = 8;
        for (int tz = 0; tz < tiles; tz++)
            for (int tx = 0; tx < tiles; tx++)
                yield return Ground.Tile((tx - tiles / 2) * tile, tz * tile - 60f, tile, tile, 12, GroundHeight, Shade, $"Ground{tx}_{tz}");

        Color Shade(Vector3 centre, Vector3 normal)
        {
            float steep = 1f - normal.Y;
            float t = (float)rnd.NextDouble();
            var grass = Color.Lerp(Palette.Grass, t < 0.5f ? Palette.GrassDry : Palette.GrassDark, t * 0.35f);
            if (centre.Y > 14f) grass = Color.Lerp(grass, Palette.GrassDark, MathX.Clamp01((centre.Y - 14f) / 10f));
            return Color.Lerp(grass, Palette.Earth, MathX.Clamp01(steep * 3f));
        }
    }
}
