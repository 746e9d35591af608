using System.Numerics;
using Switchback.Content.Levels;

namespace Switchback.Content.World;

/// <summary>The level layouts of the desert: long straights across the sand with gentle curves between them. Stations,
/// boards and crossings sit on level straights, placed by distance from the start of the line; the start platform is
/// on the left.</summary>
public static class DesertLayouts
{
    const float EngineClear = LayoutPlan.EngineClear;

    static StationPlan Platform(string name, float start, bool Left) => StationPlan.Platform(name, start, Left);

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[] { Level2, Level7 };

    /// <summary>The second lesson: a flat line along the dry wash in the south, two stops (one each side), low limits,
    /// one crossing.</summary>
    public static LayoutPlan Level2()
    {
        var path = new TrackPath(new Vector3(-1300f, 0f, -600f), 90f);
        path.Straight(600f);
        path.Curve(700f, -12f);
        float a = path.Length;
        path.Straight(520f);
        path.Curve(600f, 20f);
        float b = path.Length;
        path.Straight(820f);

        var start = Platform("Dust Creek", 30f, Left: true);
        return new LayoutPlan
        {
            Record = LevelPlans.Of(2),
            Path = path,
            TrainFront = start.End - EngineClear,
            Stations = new[]
            {
                start,
                Platform("Cactus Flats", a + 150f, Left: false),
                Platform("Red Mesa", b + 470f, Left: true),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 50), new LimitPlan(490f, 60), new LimitPlan(a + 70f, 50),
                new LimitPlan(a + 380f, 60), new LimitPlan(b + 380f, 30),
            },
            Crossings = new[] { new CrossingPlan(470f, 310f, 380f) },
        };
    }

    /// <summary>Three stops across the north: out over the flats, up a long climb through a cut onto the mesa for the
    /// second stop, and down the far side to the third; limits from 30 to 80, a crossing on each of the first two legs.</summary>
    public static LayoutPlan Level7()
    {
        var path = new TrackPath(new Vector3(-1400f, 0f, 300f), 90f);
        path.Straight(500f);
        path.Curve(600f, 15f);
        float a = path.Length;
        path.Straight(380f);
        path.Curve(500f, -35f);
        float b = path.Length;
        path.Straight(650f);
        path.Curve(450f, -40f);
        float c = path.Length;
        path.Straight(420f);
        path.Curve(400f, 50f);
        float d = path.Length;
        path.Straight(640f);
        // up onto the mesa, whose top station stands level, then down into the basin beyond
        path.Grade(b + 98f, 800f, MesaRise);
        path.Grade(c + 454f, 640f, -MesaRise);

        var start = Platform("Sandy Gulch", 30f, Left: true);
        return new LayoutPlan
        {
            Record = LevelPlans.Of(7),
            Path = path,
            TrainFront = start.End - EngineClear,
            Stations = new[]
            {
                start,
                Platform("Coyote Wells", a + 43f, Left: false),
                Platform("Mesa Top", c + 14f, Left: true),
                Platform("Sundown", d + 365f, Left: false),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 50), new LimitPlan(470f, 60), new LimitPlan(a + 273f, 60),
                new LimitPlan(b + 60f, 80), new LimitPlan(c - 110f, 50), new LimitPlan(c + 240f, 60),
                new LimitPlan(c + 440f, 80), new LimitPlan(d + 220f, 50), new LimitPlan(d + 340f, 30),
            },
            Crossings = new[]
            {
                new CrossingPlan(450f, 300f, 370f),
                new CrossingPlan(b + 38f, b - 92f, b - 42f),
            },
        };
    }

    /// <summary>How far the line climbs onto the mesa.</summary>
    public const float MesaRise = 18f;
}
