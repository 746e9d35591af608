using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Game.State;

namespace Switchback.Content.World;

/// <summary>The level layouts of the green island, one function each. Routes are laid as straights and gentle
/// curves; stations, boards and crossings sit on straights, placed by distance from the start of the line.
/// The start platform is always on the left: the doors open there before any volume can say otherwise.</summary>
public static class GreenIlandLayouts
{
    /// <summary>The start platform of every layout, on the first straight; its name is the layout's own.</summary>
    static readonly StationPlan Start = new("Cove Halt", 30f, 30f + LayoutPlan.PlatformLength, Left: true);
    const float EngineClear = LayoutPlan.EngineClear;

    static StationPlan Platform(string name, float start, bool Left) => StationPlan.Platform(name, start, Left);

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[] { Level1, Level3, Level10 };

    /// <summary>The tutorial: a quiet line along the south shore, low limits, one crossing, two stops.</summary>
    public static LayoutPlan Level1()
    {
        var path = new TrackPath(new Vector3(1080f, 0f, -430f), 270f);
        path.Straight(260f);
        path.Curve(400f, -22f);
        float a = path.Length;
        path.Straight(300f);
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
            Record = LevelPlans.Of(1),
            Path = path,
            TrainFront = Start.End - EngineClear,
            Stations = new[]
            {
                Start,
                Platform("Meadow Cross", b + 40f, Left: false),
                Platform("Harbour View", d + 45f, Left: true),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 30), new LimitPlan(a - 40f, 50),
                new LimitPlan(b + 262f, 50), new LimitPlan(c + 20f, 60), new LimitPlan(d - 20f, 50), new LimitPlan(d + 60f, 30),
            },
            Crossings = new[] { new CrossingPlan(a + 200f, a + 40f, a + 110f) },
            // the horn is taught well into the horn zone, 80 m before the crossing: far enough on that a newcomer
            // slow with the throttle, brake and reverse lessons of the start has finished them (a lesson met while they
            // run waits for them), near enough that the horn is still sounded in the zone after it. The limit is taught
            // at the rise of the limit on the second leg
            Lessons = new[] { new LessonPlan(a + 120f, e_INSTRUCTION_TRIGGER.HornTrigger), new LessonPlan(c + 26f, e_INSTRUCTION_TRIGGER.SpeedTrigger) },
        };
    }

    /// <summary>Two long legs across the north of the island, limits of 50 to 80, a crossing on each leg;
    /// the first stop has its platform on the left, the second on the right.</summary>
    public static LayoutPlan Level3()
    {
        var path = new TrackPath(new Vector3(-1060f, 0f, 300f), 90f);
        path.Straight(260f);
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
        path.Straight(210f);
        path.Curve(300f, -33f);
        float e = path.Length;
        path.Straight(320f);

        return new LayoutPlan
        {
            Record = LevelPlans.Of(3),
            Path = path,
            TrainFront = Start.End - EngineClear,
            Stations = new[]
            {
                new StationPlan("Palm Bay", Start.Start, Start.End, Left: true),
                Platform("Green Hill", c + 45f, Left: true),
                Platform("Lighthouse", e + 25f, Left: false),
            },
            // limits only rise along a leg until the approach to the platform, so a good run brakes once a leg
            Limits = new[]
            {
                new LimitPlan(252f, 50), new LimitPlan(a + 20f, 60), new LimitPlan(b + 20f, 80), new LimitPlan(c + 20f, 50),
                new LimitPlan(c + 268f, 60), new LimitPlan(d + 10f, 80), new LimitPlan(e + 10f, 50),
            },
            Crossings = new[]
            {
                new CrossingPlan(b + 300f, b + 110f, b + 180f),
                new CrossingPlan(d + 165f, d + 22f, d + 78f),
            },
        };
    }

    /// <summary>Across the middle of the island: a signal that holds the train while a goods train crosses ahead, a
    /// level crossing with road traffic, a junction to the left before the first stop and one to the right after a
    /// bridge, then a fast run to the far stop. A missed swipe leads onto a siding with a wagon parked on it.</summary>
    public static LayoutPlan Level10()
    {
        var path = new TrackPath(new Vector3(-1150f, 0f, -150f), 90f);
        path.Straight(260f);
        path.Curve(600f, 10f);
        float a = path.Length;
        path.Straight(520f);
        path.Curve(500f, -20f);
        float b = path.Length;
        path.Straight(160f);
        float j1 = path.Length;
        path.Curve(320f, -24f);
        float c = path.Length;
        path.Straight(330f);
        path.Curve(400f, 24f);
        float d = path.Length;
        path.Straight(300f);
        float j2 = path.Length;
        path.Curve(320f, 26f);
        float e = path.Length;
        path.Straight(420f);
        path.Curve(500f, -20f);
        float f = path.Length;
        path.Straight(450f);
        path.Curve(400f, 15f);
        float g = path.Length;
        path.Straight(740f);

        return new LayoutPlan
        {
            Record = LevelPlans.Of(10),
            Path = path,
            TrainFront = Start.End - EngineClear,
            Stations = new[]
            {
                new StationPlan("Ridge Halt", Start.Start, Start.End, Left: true),
                Platform("Junction Town", c + 26f, Left: false),
                Platform("Eastern Quay", e + 33f, Left: false),
                Platform("Far Point", g + 350f, Left: true),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 30), new LimitPlan(a + 15f, 60), new LimitPlan(b - 30f, 50), new LimitPlan(c + 30f, 60),
                new LimitPlan(d - 120f, 60), new LimitPlan(j2 - 160f, 50), new LimitPlan(e + 20f, 50),
                new LimitPlan(e + 320f, 60), new LimitPlan(f + 40f, 80), new LimitPlan(g + 150f, 50),
            },
            Crossings = new[] { new CrossingPlan(a + 465f, a + 325f, a + 405f), new CrossingPlan(f + 260f, f + 120f, f + 200f) },
            Signals = new[] { new SignalPlan(a + 65f, a + 235f, 18f) },
            // far enough off that a train running the red signal is across the crossing when the goods train comes:
            // it is struck in its first coach, so the crash view orbits the coaches thrown off the line
            TrainCrossings = new[] { new TrainCrossingPlan(a + 285f, a + 68f, 12f, Wait: 172f) },
            RoadTraffic = new[] { new RoadTrafficPlan(0, a + 195f), new RoadTrafficPlan(1, f + 130f) },
            Junctions = new[]
            {
                new JunctionPlan(j1, eDIRECTION_TO_CHANGE.Left),
                // the sign shows the branch; the swipe asked for is given separately on this approach
                new JunctionPlan(j2, eDIRECTION_TO_CHANGE.Right, FakeDirection: true, Swipe: eDIRECTION_TO_CHANGE.Right),
            },
            Bridges = new[] { new BridgePlan(d + 80f, d + 150f) },
        };
    }
}
