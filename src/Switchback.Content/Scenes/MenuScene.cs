using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.UI;
using static Switchback.Content.Ui.PageKit;

namespace Switchback.Content.Scenes;

/// <summary>"MenuScene": a lit diorama of a country line with a halt, trees and hills, seen by a camera that glides in,
/// under the menu's pages (menu, settings with credits, the exit question).</summary>
public static class MenuScene
{
    const float TrackLength = 240f;
    const float TrackStart = -60f;
    const float TrackX = 0f;
    const float HaltStart = 4f, HaltLength = 48f;

    /// <summary>Where the camera starts its glide, and the two viewpoints it settles on.</summary>
    public static readonly Vector3 GlideStart = new(-40f, 26f, -40f);
    public static readonly Vector3 MenuViewpoint = new(-15f, 6.5f, -9f);
    public static readonly Vector3 SettingsViewpoint = new(12f, 4.5f, 2f);

    public static void Build(Scene scene)
    {
        BuildDiorama();
        var rs = Runtime.Current.RenderSettings;

        var menuPos = new SceneObject("MenuCameraPos");
        menuPos.Transform.Position = MenuViewpoint;
        menuPos.Transform.LookAt(new Vector3(3f, 1.2f, 20f));
        var settingsPos = new SceneObject("SettingsCameraPos");
        settingsPos.Transform.Position = SettingsViewpoint;
        settingsPos.Transform.LookAt(new Vector3(-2f, 1.5f, 24f));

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
        var fade = BuildFade();
        var cameraScr = camera.AddComponent<MenuPageCamera>(m =>
        {
            m._MenuposTransform = menuPos.Transform;
            m._SettingsTransform = settingsPos.Transform;
            m._FadeAnimation = fade;
        });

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
            h._SoundSpr = new Sprite?[] { GameSprites.IconSoundOff, GameSprites.IconSoundOn };
            h._languageSet = pages.LanguageSet;
        });
    }

    /// <summary>A full-screen veil the camera lifts on entering and drops on leaving.</summary>
    static ButtonAnims BuildFade()
    {
        var (obj, _) = Canvas("FadeGroup", 30);
        var veil = Fill(obj, "Veil");
        Image(veil, GameSprites.White, new Color(0.02f, 0.03f, 0.05f, 0f));
        return obj.AddComponent<ButtonAnims>();
    }

    static void BuildDiorama()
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

        // the line and the halt are made with the level scenes' kit, baked the same way
        var line = new TrackPath(new Vector3(TrackX, 0, TrackStart)).Straight(TrackLength);
        var trackChunks = new MeshChunks();
        TrackKit.LayVisible(line, 0f, TrackLength, trackChunks);
        MeshChunks.Place(trackChunks.Merge("StartupTrack"), new SceneObject("Track", root), lit);

        var halt = new SceneObject("Halt", root);
        halt.Transform.Position = new Vector3(TrackX + StationKit.EdgeOffset, 0, HaltStart);
        var haltChunks = new MeshChunks();
        var haltLine = new TrackPath(new Vector3(-StationKit.EdgeOffset, 0, 0)).Straight(HaltLength);
        StationKit.Statics(haltLine, new StationPlan("Halt", 0f, HaltLength, Left: false), GreenIlandScene.Definition.Stations, haltChunks);
        MeshChunks.Place(haltChunks.Merge("StartupHalt"), halt, lit);

        var trees = new SceneObject("Trees", root);
        var rnd = new Random(7);
        int placed = 0;
        for (int attempt = 0; attempt < 400 && placed < 70; attempt++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 70f;
            float z = (float)rnd.NextDouble() * 140f - 30f;
            // keep the line, the halt and the camera's view of them clear
            if (MathF.Abs(x - TrackX) < 7f) continue;
            if (x > 0 && x < 22f && z > HaltStart - 6f && z < HaltStart + HaltLength + 6f) continue;
            if (x < -6f && x > -34f && z < 16f) continue;
            var mesh = (placed % 3) switch
            {
                0 => IslandModels.LeafyTree(placed % IslandModels.TreeVariants),
                _ => IslandModels.Pine(placed % IslandModels.TreeVariants),
            };
            AddStatic("Tree", trees, mesh, lit, new Vector3(x, GroundHeight(x, z) - 0.1f, z), (float)rnd.NextDouble() * 360f);
            placed++;
        }
        // a few hand-placed trees frame the foreground
        AddStatic("Tree", trees, IslandModels.Pine(1), lit, new Vector3(-9f, GroundHeight(-9f, 14f), 14f));
        AddStatic("Tree", trees, IslandModels.LeafyTree(2), lit, new Vector3(-8f, GroundHeight(-8f, -4f), -4f));
        AddStatic("Tree", trees, IslandModels.Pine(3), lit, new Vector3(26f, GroundHeight(26f, 30f), 30f));
        AddStatic("Tree", trees, IslandModels.LeafyTree(4), lit, new Vector3(-12f, GroundHeight(-12f, 40f), 40f));

        var rocks = new SceneObject("Rocks", root);
        for (int i = 0; i < 14; i++)
        {
            float x = (float)(rnd.NextDouble() * 2 - 1) * 50f;
            float z = (float)rnd.NextDouble() * 100f - 10f;
            if (MathF.Abs(x - TrackX) < 5f) continue;
            AddStatic("Rock", rocks, IslandModels.Rock(i % 8), lit, new Vector3(x, GroundHeight(x, z), z)).Transform.LocalScale = new Vector3(0.6f + (float)rnd.NextDouble() * 1.2f);
        }
    }

    static SceneObject AddStatic(string name, SceneObject parent, Mesh mesh, Material material, Vector3 position, float turnY = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (turnY != 0f) o.Transform.LocalEulerAngles = new Vector3(0, turnY, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });
        return o;
    }

    /// <summary>Flat near the line, rising into rolling hills further out.</summary>
    static float GroundHeight(float x, float z)
    {
        float away = MathF.Abs(x - TrackX);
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
