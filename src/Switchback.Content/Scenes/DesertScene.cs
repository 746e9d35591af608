using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>The desert: a low sun in a pale, hazy sky over sand, dunes and red mesas; adobe stations with shades of
/// poles and slats; dirt crossings with adobe posts; long straights.</summary>
public static class DesertScene
{
    public const string Name = "DesertTheme2";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "Desert",
        // a low, warm sun through dust: the haze closes in sooner than on the island
        Lighting = new SceneLighting(
            Sky: new Color(0.86f, 0.82f, 0.72f),
            Fog: new Color(0.90f, 0.80f, 0.64f), FogStart: 200f, FogEnd: 690f,
            SunDirection: new Vector3(0.72f, -0.34f, 0.48f), SunColor: new Color(1.00f, 0.84f, 0.62f),
            Ambient: new Color(0.50f, 0.44f, 0.40f)),
        Ground = new DesertGround(Mesas(), Fords()),
        Scenery = new DesertScenery(),
        Stations = new StationStyle
        {
            Platform = DesertModels.Platform,
            House = DesertModels.StationHouse,
            Canopy = DesertModels.Ramada,
            Bench = DesertModels.Bench,
            Lamp = DesertModels.Lamp,
            Bin = DesertModels.Olla,
            BackFence = DesertModels.Wall,
            Forecourt = Palette.PackedEarth,
            BoardFrame = Palette.Viga,
        },
        Crossings = new CrossingStyle
        {
            Road = Palette.DirtRoad,
            Deck = Palette.Latilla,
            BarrierPost = DesertModels.BarrierPost,
            BarrierArm = IslandModels.BarrierArm,
            Crossbuck = DesertModels.Crossbuck,
            WhistleBoard = IslandModels.WhistleBoard,
            BoardPost = IslandModels.BoardPost,
            BufferStop = DesertModels.BufferStop,
        },
        Layouts = DesertLayouts.All,
        // the levels spread over some hundred square kilometres: each bakes the land round its own line
        SceneryPerLevel = true,
        // the mesas and buttes stand far off across the open ground
        FarClip = 660f,
    };

    /// <summary>The mesas: a few standing free in the basin, and the long one level 7 climbs onto, laid along its line
    /// from partway up the climb to partway down the far side, so the line runs in cuts at both ends.</summary>
    static IEnumerable<DesertGround.Mesa> Mesas()
    {
        yield return new(new Vector2(250f, -120f), 140f, 32f);
        yield return new(new Vector2(-700f, -1050f), 200f, 28f);
        yield return new(new Vector2(1500f, -250f), 160f, 38f);
        yield return new(new Vector2(-1900f, 750f), 220f, 34f);
        yield return new(new Vector2(600f, 1550f), 180f, 42f);
        yield return new(new Vector2(2300f, 700f), 170f, 36f);
        yield return new(new Vector2(-1000f, -150f), 120f, 26f);
        var path = DesertLayouts.Level7().Path;
        for (float s = 1800f; s <= 3000f; s += 50f)
        {
            var p = path.At(s).Position;
            yield return new(new Vector2(p.X, p.Z), 150f + 50f * MathF.Sin(s * 0.011f), DesertLayouts.MesaRise + 3f);
        }
        foreach (var make in Later)
        {
            var plan = make();
            var line = plan.Path;
            float top = 0f;
            for (float s = 0f; s <= line.Length; s += 10f) top = MathF.Max(top, line.HeightAt(s));
            for (float s = 25f; s <= line.Length; s += 50f)
            {
                var p = line.At(s).Position;
                float h = line.HeightAt(s);
                // tablelands the climbs go up onto, entered through cuts
                if (h > top * 0.45f) yield return new(new Vector2(p.X, p.Z), 140f + 45f * MathF.Sin(s * 0.013f + plan.Level), top + 3f + 4f * MathF.Sin(s * 0.004f));
                // the canyon levels: walls of red rock either side of the line at the canyon floor
                else if (plan.Level is 13 or 37 && Canyon(plan, s))
                    yield return new(new Vector2(p.X, p.Z), 110f + 40f * MathF.Sin(s * 0.017f), 26f + 8f * MathF.Sin(s * 0.006f + plan.Level));
            }
        }
    }

    /// <summary>The layouts past the first two, whose climbs and canyons shape the ground.</summary>
    static IEnumerable<Func<LayoutPlan>> Later => DesertLayouts.All.Skip(2);

    /// <summary>Whether a stretch of a canyon level runs in its canyon: between the first stop and the last, clear of
    /// the stations, crossings and the goods lines, whose flat ground would otherwise cut slots in the walls.</summary>
    static bool Canyon(LayoutPlan plan, float s)
    {
        if (s < plan.Stations[1].Start || s > plan.Stations[^1].Start) return false;
        foreach (var st in plan.Stations) if (s > st.Start - 120f && s < st.End + 120f) return false;
        foreach (var c in plan.Crossings) if (MathF.Abs(s - c.At) < 200f) return false;
        foreach (var x in plan.TrainCrossings) if (MathF.Abs(s - x.At) < 300f) return false;
        foreach (var j in plan.Junctions) if (s > j.At - 80f && s < j.At + 260f) return false;
        return true;
    }

    /// <summary>A dry wash under every bridge of the later layouts, running across the line.</summary>
    static IEnumerable<DesertGround.Ford> Fords()
    {
        foreach (var make in Later)
        {
            var plan = make();
            foreach (var b in plan.Bridges)
            {
                var (p, yaw) = plan.Path.At((b.From + b.To) * 0.5f);
                float a = (yaw + 90f) * MathX.Deg2Rad;
                yield return new(new Vector2(p.X, p.Z), new Vector2(MathF.Sin(a), MathF.Cos(a)), 650f);
            }
        }
    }
}
