using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.World;
using Switchback.Game.Frontend;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>The scene the app opens in: a small lit diorama of a country line with a halt,
/// trees and hills, under the game's title.</summary>
public static class StartupScene
{
    const float TrackLength = 240f;
    const float TrackStart = -60f;
    const float TrackX = 0f;
    const float HaltStart = 4f, HaltLength = 48f;

    public static void Build(Scene scene)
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

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(-15f, 6.5f, -9f);
        camera.Transform.LookAt(new Vector3(3f, 1.2f, 20f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 52f;
            c.NearClip = 0.3f;
            c.FarClip = 600f;
            c.BackgroundColor = rs.SkyColor;
        });

        BuildInterface();
    }

    static void BuildInterface()
    {
        var canvasObj = SceneObject.CreateUi("Canvas");
        canvasObj.AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(1280, 720));
        Stretch(canvasObj.RectTransform);

        // the title over a soft drop shadow, so it reads against sky and hills alike
        foreach (var (name, offset, colour) in new[]
        {
            ("TitleShadow", new Vector2(4, -5), new Color(0.10f, 0.16f, 0.24f, 0.45f)),
            ("Title", Vector2.Zero, new Color(1f, 0.98f, 0.92f)),
        })
        {
            var title = SceneObject.CreateUi(name, canvasObj);
            var tr = title.RectTransform;
            tr.AnchorMin = new Vector2(0.5f, 1f);
            tr.AnchorMax = new Vector2(0.5f, 1f);
            tr.Pivot = new Vector2(0.5f, 1f);
            tr.SizeDelta = new Vector2(900, 120);
            tr.AnchoredPosition = new Vector2(0, -48) + offset;
            title.AddComponent<UiText>(t =>
            {
                t.Text = "Switchback";
                t.FontSize = 96;
                t.Bold = true;
                t.Color = colour;
                t.Alignment = TextAlign.MiddleCenter;
            });
        }

        var band = SceneObject.CreateUi("StatusBand", canvasObj);
        var br = band.RectTransform;
        br.AnchorMin = new Vector2(0f, 0f);
        br.AnchorMax = new Vector2(1f, 0f);
        br.Pivot = new Vector2(0.5f, 0f);
        br.SizeDelta = new Vector2(0, 64);
        br.AnchoredPosition = new Vector2(0, 0);
        band.AddComponent<UiImage>(i => { i.Color = new Color(0.08f, 0.12f, 0.18f, 0.55f); i.RaycastTarget = false; });

        var status = SceneObject.CreateUi("Status", band);
        Stretch(status.RectTransform);
        var statusText = status.AddComponent<UiText>(t =>
        {
            t.Text = "Loading the railway…";
            t.FontSize = 28;
            t.Color = new Color(0.94f, 0.95f, 0.97f);
            t.Alignment = TextAlign.MiddleCenter;
        });
        BuildPlayMenu(statusText);
    }

    /// <summary>Every level that has a layout, with the scene it plays in, and a train choice, shown after the splash.</summary>
    static void BuildPlayMenu(UiText status)
    {
        var menuObj = SceneObject.CreateUi("PlayMenu");
        var canvas = menuObj.AddComponent<Canvas>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.SortOrder = 1; });
        Stretch(menuObj.RectTransform);
        var levels = GameContent.BuiltLevels;
        var menu = menuObj.AddComponent<StartupPlayMenu>(m =>
        {
            m._menuCanvas = canvas;
            m._statusText = status;
            m._levels = levels.Select(l => l.Level).ToArray();
            m._trainNames = TrainFactory.Specs.Select(s => s.Name).ToArray();
        });
        Action<string, SceneObject> click = (name, _) => menu.OnButtonClick(name);

        // two columns of level buttons over the train choice
        int rows = (levels.Count + 1) / 2;
        const float rowHeight = 84f, buttonWidth = 330f;
        float height = rows * rowHeight + 150f;
        var panel = SceneObject.CreateUi("Panel", menuObj);
        Place(panel.RectTransform, new Vector2(0, -30), new Vector2(2 * buttonWidth + 60f, height));
        panel.AddComponent<UiImage>(i => { i.Sprite = GameSprites.PanelDark; i.RaycastTarget = false; });
        for (int i = 0; i < levels.Count; i++)
        {
            var (level, scene) = levels[i];
            var at = new Vector2((i % 2 == 0 ? -1 : 1) * (buttonWidth / 2 + 8f), height / 2 - 60f - (i / 2) * rowHeight);
            PillButton(panel, "PlayLevel" + level, $"Level {level} · {scene.Title}", at, new Vector2(buttonWidth, 72f), click);
        }

        var label = SceneObject.CreateUi("TrainLabel", panel);
        float trainY = -height / 2 + 55f;
        Place(label.RectTransform, new Vector2(0, trainY), new Vector2(360, 56));
        menu._trainLabel = label.AddComponent<UiText>(t => { t.FontSize = 26; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; });
        IconButton(panel, "PreviousTrain", GameSprites.IconBack, new Vector2(-225, trainY), click);
        IconButton(panel, "NextTrain", GameSprites.IconNext, new Vector2(225, trainY), click);
    }

    static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }

    static void PillButton(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Action<string, SceneObject> click)
    {
        var o = SceneObject.CreateUi(name, parent);
        Place(o.RectTransform, at, size);
        o.AddComponent<UiImage>(i => i.Sprite = GameSprites.ButtonPill);
        o.AddComponent<Button>(b => b.Clicked = click);
        var text = SceneObject.CreateUi("Caption", o);
        Stretch(text.RectTransform);
        text.AddComponent<UiText>(t => { t.Text = caption; t.FontSize = 28; t.Bold = true; t.Color = Color.White; t.Alignment = TextAlign.MiddleCenter; });
    }

    static void IconButton(SceneObject parent, string name, Sprite icon, Vector2 at, Action<string, SceneObject> click)
    {
        var o = SceneObject.CreateUi(name, parent);
        Place(o.RectTransform, at, new Vector2(72, 72));
        o.AddComponent<UiImage>(i => i.Sprite = icon);
        o.AddComponent<Button>(b => b.Clicked = click);
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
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
