using System.Numerics;

namespace Switchback.Content.World;

/// <summary>The level layouts of the green island, one function each. Routes are laid as straights and gentle
/// curves; stations, boards and crossings sit on straights, placed by distance from the start of the line.
/// The start platform is always on the left: the doors open there before any volume can say otherwise.</summary>
public static class GreenIlandLayouts
{
    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[] { Level1, Level3 };

    /// <summary>The tutorial: a quiet line along the south shore, low limits, one crossing, two stops.</summary>
    public static LayoutPlan Level1()
    {
        var path = new TrackPath(new Vector3(1080f, 0f, -430f), 270f);
        path.Straight(260f);
        path.Curve(400f, -22f);
        float a = path.Length;
        path.Straight(380f);
        path.Curve(400f, 22f);
        float b = path.Length;
        path.Straight(300f);
        path.Curve(350f, 30f);
        float c = path.Length;
        path.Straight(300f);
        path.Curve(350f, -30f);
        float d = path.Length;
        path.Straight(320f);

        return new LayoutPlan
        {
            Level = 1,
            Path = path,
            TrainFront = 212f,
            Stations = new[]
            {
                new StationPlan("Cove Halt", 50f, 220f, Left: true),
                new StationPlan("Meadow Cross", b + 60f, b + 230f, Left: false),
                new StationPlan("Harbour View", d + 60f, d + 230f, Left: true),
            },
            Limits = new[]
            {
                new LimitPlan(236f, 30), new LimitPlan(a - 40f, 50), new LimitPlan(a + 190f, 30), new LimitPlan(a + 285f, 50),
                new LimitPlan(b + 10f, 30), new LimitPlan(b + 250f, 50), new LimitPlan(c + 20f, 60),
                new LimitPlan(d - 20f, 50), new LimitPlan(d + 30f, 30),
            },
            Crossings = new[] { new CrossingPlan(a + 260f, a + 70f, a + 150f) },
            LegTimes = new[] { 120, 135 },
            MaxRewards = 500,
            MaxXp = 660,
        };
    }

    /// <summary>Two long legs across the north of the island, limits of 50 to 80, a crossing on each leg;
    /// the first stop has its platform on the left, the second on the right.</summary>
    public static LayoutPlan Level3()
    {
        var path = new TrackPath(new Vector3(-1060f, 0f, 300f), 90f);
        path.Straight(250f);
        path.Curve(320f, 28f);
        float a = path.Length;
        path.Straight(230f);
        path.Curve(220f, -50f);
        float b = path.Length;
        path.Straight(400f);
        path.Curve(260f, 22f);
        float c = path.Length;
        path.Straight(290f);
        path.Curve(240f, 35f);
        float d = path.Length;
        path.Straight(260f);
        path.Curve(300f, -33f);
        float e = path.Length;
        path.Straight(320f);

        return new LayoutPlan
        {
            Level = 3,
            Path = path,
            TrainFront = 212f,
            Stations = new[]
            {
                new StationPlan("Palm Bay", 50f, 220f, Left: true),
                new StationPlan("Green Hill", c + 70f, c + 240f, Left: true),
                new StationPlan("Lighthouse", e + 60f, e + 230f, Left: false),
            },
            Limits = new[]
            {
                new LimitPlan(236f, 50), new LimitPlan(a + 20f, 80), new LimitPlan(a + 200f, 60), new LimitPlan(b + 20f, 80),
                new LimitPlan(b + 150f, 60), new LimitPlan(b + 330f, 80), new LimitPlan(c - 30f, 50),
                new LimitPlan(c + 260f, 60), new LimitPlan(d + 10f, 80), new LimitPlan(d + 225f, 60),
                new LimitPlan(e - 20f, 50), new LimitPlan(e + 40f, 30),
            },
            Crossings = new[]
            {
                new CrossingPlan(b + 300f, b + 110f, b + 180f),
                new CrossingPlan(d + 200f, d + 30f, d + 95f),
            },
            LegTimes = new[] { 145, 100 },
            MaxRewards = 700,
            MaxXp = 640,
        };
    }
}
