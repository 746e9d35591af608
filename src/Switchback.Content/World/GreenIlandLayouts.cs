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

    /// <summary>A curve of <paramref name="length"/> metres turning <paramref name="degrees"/> (positive: right).</summary>
    static void Arc(TrackPath path, float length, float degrees) => path.Curve(length / (MathF.Abs(degrees) * MathF.PI / 180f), degrees);

    /// <summary>A level crossing at <paramref name="at"/>, its horn zone from 150 m before the road, the barriers
    /// falling from 80 m before it.</summary>
    static CrossingPlan Cross(float at) => new(at, at - 150f, at - 80f);

    /// <summary>A signal 170 m past <paramref name="alert"/> that holds the train while a goods train crosses 50 m
    /// beyond it, on a track of its own.</summary>
    static (SignalPlan Signal, TrainCrossingPlan Goods) Guarded(float alert, float wait = 172f) =>
        (new SignalPlan(alert, alert + 170f, 18f), new TrainCrossingPlan(alert + 220f, alert + 3f, 12f, Wait: wait));

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[] { Level1, Level3, Level6, Level10, Level14, Level17, Level23, Level30, Level33, Level44, Level45 };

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

    /// <summary>Two long legs up the west coast, the sea on the left: from the south-west bay round the western cape to
    /// the lighthouse on the north-west headland; limits of 50 to 80, a crossing on each leg; the first stop has its
    /// platform on the left, the second on the right.</summary>
    public static LayoutPlan Level3()
    {
        var path = new TrackPath(new Vector3(-330f, 0f, -880f), 268f);
        path.Straight(260f);
        Arc(path, 156.4f, 24f);
        float a = path.Length;
        path.Straight(230f);
        Arc(path, 192f, 40f);
        float b = path.Length;
        path.Straight(400f);
        Arc(path, 99.8f, 24f);
        float c = path.Length;
        path.Straight(290f);
        Arc(path, 146.6f, 24f);
        float d = path.Length;
        path.Straight(210f);
        Arc(path, 172.8f, 62f);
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

    /// <summary>One leg of a long tour: a run of straights and curves from one stop's platform to the next, with what
    /// it holds. Marks are metres from the leg's start.</summary>
    sealed class Tour
    {
        public readonly TrackPath Path;
        public readonly List<StationPlan> Stations = new();
        public readonly List<LimitPlan> Limits = new();
        public readonly List<CrossingPlan> Crossings = new();
        public readonly List<SignalPlan> Signals = new();
        public readonly List<TrainCrossingPlan> Goods = new();
        public readonly List<RoadTrafficPlan> Cars = new();
        public readonly List<JunctionPlan> Junctions = new();
        public readonly List<BridgePlan> Bridges = new();

        public Tour(Vector3 origin, float yaw) => Path = new TrackPath(origin, yaw);
        static float TrainFrontAt => Start.End - EngineClear;
        public float At => Path.Length;
        public Tour S(float length) { Path.Straight(length); return this; }
        public Tour C(float radius, float degrees) { Path.Curve(radius, degrees); return this; }
        public Tour Station(string name, float from, bool left) { Stations.Add(Platform(name, At + from, left)); return this; }
        public Tour Limit(float from, int limit) { Limits.Add(new LimitPlan(At + from, limit)); return this; }
        public Tour Crossing(float from, bool cars = true)
        {
            if (cars) Cars.Add(new RoadTrafficPlan(Crossings.Count, MathF.Max(TrainFrontAt + 20f, At + from - 360f)));
            Crossings.Add(Cross(At + from));
            return this;
        }
        public Tour Signal(float from, float wait = 172f) { var (s, g) = Guarded(At + from, wait); Signals.Add(s); Goods.Add(g); return this; }
        public Tour Junction(eDIRECTION_TO_CHANGE branch, bool fake = false) =>
            Add(() => Junctions.Add(new JunctionPlan(At, branch, FakeDirection: fake, Swipe: fake ? branch : eDIRECTION_TO_CHANGE.None)));
        public Tour Bridge(float from) { Bridges.Add(new BridgePlan(At + from, At + from + 70f)); return this; }
        Tour Add(Action a) { a(); return this; }

        public LayoutPlan Plan(int level) => new()
        {
            Record = LevelPlans.Of(level),
            Path = Path,
            TrainFront = Stations[0].End - EngineClear,
            Stations = Stations.ToArray(),
            Limits = Limits.OrderBy(l => l.At).ToArray(),
            Crossings = Crossings.ToArray(),
            Signals = Signals.ToArray(),
            TrainCrossings = Goods.ToArray(),
            RoadTraffic = Cars.ToArray(),
            Junctions = Junctions.ToArray(),
            Bridges = Bridges.ToArray(),
        };
    }


    /// <summary>A loop of straights joined by quarter turns of <paramref name="radius"/>, all one way (+1 right,
    /// −1 left). Each straight's features are placed by its action before the straight is laid (marks are metres from
    /// the straight's start); a straight whose <c>Points</c> is 1 ends at a junction whose branch is the turn after
    /// it, 2 at one whose sign and swipe are given apart.</summary>
    static void Loop(Tour t, float radius, int turn, params (float Length, Action<Tour>? Features, int Points)[] legs)
    {
        var branch = turn > 0 ? eDIRECTION_TO_CHANGE.Right : eDIRECTION_TO_CHANGE.Left;
        for (int i = 0; i < legs.Length; i++)
        {
            var (length, features, points) = legs[i];
            features?.Invoke(t);
            t.S(length);
            if (i == legs.Length - 1) break;
            if (points > 0) t.Junction(branch, fake: points == 2);
            t.C(radius, 90f * turn);
        }
    }

    const eDIRECTION_TO_CHANGE Left = eDIRECTION_TO_CHANGE.Left, Right = eDIRECTION_TO_CHANGE.Right;

    /// <summary>The north coast: east from the lagoon harbour along the shore, north over the strait on a bridge and
    /// back west along the hill country's south shore to the fishing town; two crossings with road traffic, limits of
    /// 30 to 80.</summary>
    public static LayoutPlan Level6()
    {
        var t = new Tour(new Vector3(-420f, 0f, 560f), 95f);
        t.Stations.Add(new StationPlan("Lagoon Quay", Start.Start, Start.End, Left: true));
        t.Limit(252f, 60).S(380f).C(600f, -10f);
        t.Limit(20f, 80).Crossing(230f).S(400f).C(450f, 12f).S(250f).C(500f, -6f);
        t.Station("Fisher Row", 60f, left: false).Limit(290f, 80).S(380f).C(400f, -62f);
        t.Limit(10f, 80).Bridge(8f).S(80f).C(250f, -122f);
        t.Crossing(200f).S(300f).C(600f, -14f);
        t.Limit(200f, 30).Station("Sandpiper", 250f, left: true).S(540f);
        return t.Plan(6);
    }

    /// <summary>The south coast: west along the shore from the eastern bay, a goods line crossing under a signal, a
    /// junction to the left down over the strait's bridge onto the southern downs, east along their north shore and,
    /// past a junction whose sign and swipe disagree, round onto their south shore.</summary>
    public static LayoutPlan Level14()
    {
        var t = new Tour(new Vector3(1330f, 0f, -640f), 250f);
        t.Stations.Add(new StationPlan("Sandy Bay", Start.Start, Start.End, Left: true));
        t.Limit(252f, 60).S(300f).C(600f, 20f);
        t.Limit(-120f, 60).Signal(60f).Limit(330f, 80).S(500f).C(600f, -10f);
        t.Station("Cliff End", 50f, left: true).Limit(280f, 30).S(400f).Junction(Left).C(350f, -80f);
        t.Limit(20f, 80).Bridge(110f).S(220f).C(300f, -90f);
        t.Limit(20f, 80).Crossing(250f).Station("Strait Side", 420f, left: true).S(850f).Junction(Right, fake: true).C(300f, 90f);
        t.Limit(20f, 80).Crossing(230f).S(250f).C(300f, 90f);
        t.Station("Downs Gate", 50f, left: false).S(420f);
        return t.Plan(14);
    }

    /// <summary>The south-western isle, round it anticlockwise: the village streets at 30, a junction at its western
    /// cape, a river bridge, a goods line under a signal along the south shore and a junction whose sign and swipe
    /// disagree at the eastern cape; limits of 30 to 80.</summary>
    public static LayoutPlan Level17()
    {
        var t = new Tour(new Vector3(-2150f, 0f, -2050f), 270f);
        t.Stations.Add(new StationPlan("Ferry Halt", Start.Start, Start.End, Left: true));
        Loop(t, 300f, -1,
            (2000f, x => x.Limit(252f, 50).Limit(400f, 80).Crossing(620f).Station("Market Street", 1000f, left: false).Limit(1400f, 30), 1),
            (400f, x => x.Limit(20f, 60).Bridge(150f), 0),
            (1600f, x => x.Limit(20f, 80).Signal(100f).Station("Mill Lane", 700f, left: true).Limit(1000f, 60).Crossing(1300f), 2),
            (400f, x => x.Limit(20f, 50).Station("West Sands", 100f, left: false), 0));
        return t.Plan(17);
    }

    /// <summary>The north-western isle, round it clockwise and into its middle: four stops, limits up to 100, a goods
    /// line under a signal on each of the middle legs, a junction at the western cape and one whose sign and swipe
    /// disagree, a bridge over a hill stream.</summary>
    public static LayoutPlan Level23()
    {
        var t = new Tour(new Vector3(-1850f, 0f, 1400f), 270f);
        t.Stations.Add(new StationPlan("Heron Point", Start.Start, Start.End, Left: true));
        Loop(t, 300f, 1,
            (1800f, x => x.Limit(252f, 60).Limit(350f, 100).Crossing(550f).Station("Wester Glen", 900f, left: true), 1),
            (450f, x => x.Limit(20f, 60).Bridge(150f), 0),
            (1500f, x => x.Limit(20f, 100).Signal(80f).Limit(350f, 100).Station("Northwatch", 800f, left: false), 2),
            (250f, x => x.Limit(20f, 30), 0),
            (1304f, x => x.Limit(20f, 60).Signal(40f, wait: 110f).Station("Cairn Hill", 300f, left: false).Limit(530f, 100).Crossing(800f).Station("Larch Bay", 1050f, left: false), 0));
        return t.Plan(23);
    }

    /// <summary>The north-eastern isle, round it clockwise and into its middle: four stops, two goods lines under
    /// signals, two stream bridges, three junctions (one whose sign and swipe disagree), three crossings; limits of
    /// 50 to 100.</summary>
    public static LayoutPlan Level30()
    {
        var t = new Tour(new Vector3(2350f, 0f, 650f), 0f);
        t.Stations.Add(new StationPlan("Eastholm", Start.Start, Start.End, Left: true));
        Loop(t, 300f, 1,
            (900f, x => x.Limit(252f, 60).Crossing(560f), 0),
            (1700f, x => x.Limit(20f, 80).Limit(300f, 100).Limit(450f, 60).Signal(470f).Limit(800f, 100).Station("Osprey Cove", 1350f, left: false), 1),
            (900f, x => x.Limit(20f, 60).Bridge(150f).Limit(260f, 100).Crossing(600f), 0),
            (1400f, x => x.Limit(20f, 100).Station("Fern Glen", 1050f, left: false), 2),
            (600f, x => x.Limit(20f, 50).Station("High Moor", 100f, left: true).Bridge(420f), 1),
            (1100f, x => x.Limit(20f, 80).Signal(60f).Crossing(500f).Limit(650f, 50).Station("Brackenside", 760f, left: true), 0));
        return t.Plan(30);
    }

    /// <summary>The south-eastern isle, round it anticlockwise and into its middle: four stops, three goods lines
    /// under signals, two river bridges, three junctions (one whose sign and swipe disagree), three crossings; limits
    /// of 50 to 100.</summary>
    public static LayoutPlan Level33()
    {
        var t = new Tour(new Vector3(1650f, 0f, -1300f), 180f);
        t.Stations.Add(new StationPlan("Westerdown", Start.Start, Start.End, Left: true));
        Loop(t, 300f, -1,
            (900f, x => x.Limit(252f, 60).Limit(320f, 100).Crossing(600f), 0),
            (1900f, x => x.Limit(20f, 100).Limit(400f, 60).Signal(420f).Limit(740f, 100).Station("Chalk Pit", 1500f, left: true), 1),
            (900f, x => x.Limit(20f, 60).Bridge(100f).Signal(250f).Limit(480f, 100), 0),
            (1600f, x => x.Limit(20f, 100).Crossing(500f).Station("Downs Cross", 1300f, left: false), 2),
            (600f, x => x.Limit(20f, 60).Bridge(120f).Station("Barrow Hill", 300f, left: false), 1),
            (1300f, x => x.Limit(20f, 80).Signal(60f).Limit(320f, 100).Crossing(500f).Limit(700f, 50).Station("Windmill End", 900f, left: true), 0));
        return t.Plan(33);
    }

    /// <summary>The grand tour of the hill country: five stops over twelve and a half kilometres round the hills
    /// clockwise and in through the glens, long fast straights up to 130, the glen villages down to 25; four goods
    /// lines under signals, five junctions (one whose sign and swipe disagree), two bridges, four crossings.</summary>
    public static LayoutPlan Level44()
    {
        var t = new Tour(new Vector3(-900f, 0f, 1530f), 0f);
        t.Stations.Add(new StationPlan("Thistle Halt", Start.Start, Start.End, Left: true));
        Loop(t, 300f, 1,
            (700f, x => x.Limit(252f, 60).Limit(320f, 80).Crossing(560f), 0),
            (2300f, x => x.Limit(20f, 130).Limit(800f, 60).Signal(820f).Limit(1200f, 130).Station("Kirkton", 1950f, left: false), 1),
            (700f, x => x.Limit(20f, 60).Bridge(120f).Limit(220f, 80).Signal(250f), 1),
            (2100f, x => x.Limit(20f, 130).Crossing(700f).Station("Glenmore", 1650f, left: true), 2),
            (400f, x => x.Limit(20f, 60).Bridge(80f).Crossing(380f), 0),
            (1500f, x => x.Limit(20f, 130).Limit(300f, 60).Signal(420f).Limit(700f, 130).Station("Braeside", 1050f, left: true), 1),
            (100f, x => x.Limit(20f, 60), 1),
            (1522f, x => x.Limit(20f, 80).Signal(60f).Limit(320f, 50).Station("Lochend", 400f, left: false).Limit(650f, 25).Crossing(790f).Station("Summit", 930f, left: false), 0));
        return t.Plan(44);
    }

    /// <summary>The grand tour of the western isle: five stops over twelve and a half kilometres round the isle
    /// anticlockwise and in to its harbour, up to 130 along the shores and 30 in the harbour streets; four goods lines
    /// under signals, five junctions (one whose sign and swipe disagree), two bridges, four crossings.</summary>
    public static LayoutPlan Level45()
    {
        var t = new Tour(new Vector3(-2150f, 0f, -950f), 0f);
        t.Stations.Add(new StationPlan("Gull Rock", Start.Start, Start.End, Left: true));
        Loop(t, 300f, -1,
            (800f, x => x.Limit(252f, 60).Limit(320f, 80).Crossing(600f), 0),
            (2000f, x => x.Limit(20f, 130).Limit(700f, 60).Signal(720f).Limit(1100f, 130).Station("Puffin Bay", 1650f, left: false), 1),
            (800f, x => x.Limit(20f, 60).Bridge(120f).Limit(220f, 80).Signal(250f), 1),
            (1700f, x => x.Limit(20f, 130).Crossing(650f).Station("Seal Point", 1300f, left: true), 2),
            (600f, x => x.Limit(20f, 60).Bridge(100f).Limit(200f, 80).Crossing(450f), 0),
            (1400f, x => x.Limit(20f, 130).Limit(300f, 60).Signal(420f).Limit(700f, 130).Station("Kelp Row", 1000f, left: false), 1),
            (100f, x => x.Limit(20f, 60), 1),
            (1802f, x => x.Limit(20f, 80).Signal(60f).Limit(320f, 50).Station("Old Harbour", 400f, left: true).Limit(650f, 30).Crossing(790f).Station("Beacon Hill", 930f, left: false), 0));
        return t.Plan(45);
    }
}
