using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Game.State;

namespace Switchback.Content.World;

/// <summary>The level layouts of the day village. Every level runs on one line, a loop round the farmland laid as long
/// straights with gentle swerves and four wide corners, crossing the river on a stone arch bridge in the north and
/// another in the south. A level drives a stretch of it, one way round or the other, stopping at some of the village
/// halts along it; its crossings, signals and junctions stand at places of its own. Positions are given as distances
/// round the loop, clockwise from the south end of its west side.</summary>
public static class VillageLayouts
{
    /// <summary>The loop: a closed run of straights and curves, with what stands on it.</summary>
    public sealed class Loop
    {
        /// <summary>One piece of the loop: a straight (<see cref="Radius"/> 0) or a curve of <see cref="Degrees"/>.</summary>
        public readonly record struct Piece(float Radius, float Degrees, float Length, float Start)
        {
            public bool Curved => Radius > 0f;
            public float End => Start + Length;
        }

        readonly List<Piece> _pieces = new();
        readonly TrackPath _path;

        public float Length { get; private set; }
        public IReadOnlyList<Piece> Pieces => _pieces;

        public Loop(Vector3 origin, float yaw) => _path = new TrackPath(origin, yaw);

        Loop Add(float radius, float degrees, float length)
        {
            _pieces.Add(new Piece(radius, degrees, length, Length));
            if (radius > 0f) _path.Curve(radius, degrees);
            else _path.Straight(length);
            Length = _path.Length;
            return this;
        }

        public Loop Straight(float length) => Add(0f, 0f, length);
        public Loop Curve(float radius, float degrees) => Add(radius, degrees, MathF.Abs(degrees) * MathF.PI / 180f * radius);

        /// <summary>A swerve aside and back: two opposite curves, <paramref name="degrees"/> to the right first
        /// (negative: to the left), which moves the line across by 2 R (1 − cos d).</summary>
        public Loop Swerve(float radius, float degrees) => Curve(radius, degrees).Curve(radius, -degrees);

        /// <summary>Along-the-way length of a swerve.</summary>
        public static float SwerveReach(float radius, float degrees) => 2f * radius * MathF.Sin(degrees * MathF.PI / 180f);

        public float Wrap(float s) => ((s % Length) + Length) % Length;

        public (Vector3 Position, float Yaw) At(float s) => _path.At(Wrap(s));

        /// <summary>The line from <paramref name="from"/> round the loop for <paramref name="length"/> metres, clockwise
        /// or the other way.</summary>
        public TrackPath Window(float from, float length, bool clockwise)
        {
            from = Wrap(from);
            var (p, yaw) = _path.At(from);
            var path = new TrackPath(p, clockwise ? yaw : yaw + 180f);
            int i = PieceAt(from, clockwise);
            float left = length, at = from;
            while (left > 1e-3f)
            {
                var piece = _pieces[i];
                // the part of this piece still ahead of the train
                float part = clockwise ? piece.End - at : at - piece.Start;
                part = MathF.Min(part, left);
                if (part > 1e-4f)
                {
                    if (piece.Curved) path.Curve(piece.Radius, (clockwise ? 1f : -1f) * MathF.Sign(piece.Degrees) * part / piece.Radius * 180f / MathF.PI);
                    else path.Straight(part);
                }
                left -= part;
                i = clockwise ? (i + 1) % _pieces.Count : (i + _pieces.Count - 1) % _pieces.Count;
                at = clockwise ? _pieces[i].Start : _pieces[i].End;
            }
            return path;
        }

        /// <summary>The piece a train at <paramref name="s"/> is on or about to enter, going the given way.</summary>
        int PieceAt(float s, bool clockwise)
        {
            for (int i = 0; i < _pieces.Count; i++)
            {
                var p = _pieces[i];
                if (clockwise ? s >= p.Start && s < p.End : s > p.Start && s <= p.End) return i;
            }
            return clockwise ? 0 : _pieces.Count - 1;
        }

        /// <summary>The curve a train going the given way enters at <paramref name="s"/>, and the way it turns there.</summary>
        public eDIRECTION_TO_CHANGE TurnAt(float s, bool clockwise)
        {
            foreach (var p in _pieces)
            {
                if (!p.Curved) continue;
                float entry = clockwise ? p.Start : p.End;
                if (MathF.Abs(Wrap(entry - s + Length / 2) - Length / 2) > 0.5f) continue;
                bool right = (p.Degrees > 0) == clockwise;
                return right ? eDIRECTION_TO_CHANGE.Right : eDIRECTION_TO_CHANGE.Left;
            }
            throw new ArgumentException($"no curve begins at {s} m round the loop going {(clockwise ? "clockwise" : "anticlockwise")}");
        }

        /// <summary>True when the loop runs straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public bool StraightBetween(float from, float to)
        {
            from = Wrap(from); to = Wrap(to);
            foreach (var p in _pieces)
                if (!p.Curved && from >= p.Start - 0.01f && to <= p.End + 0.01f && from <= to) return true;
            return false;
        }
    }

    /// <summary>Radius of the loop's four corners.</summary>
    const float Corner = 450f;

    /// <summary>The loop round the farmland: its west side runs north at x = −2150, its north side east at z = 1550,
    /// its east side south at x = 2150 and its south side west at z = −1550, each with a swerve out or in and back.</summary>
    public static Loop Line { get; } = MakeLine();

    static Loop MakeLine()
    {
        var l = new Loop(new Vector3(-2150f, 0f, -1100f), 0f);
        float SideW = 2200f, SideN = 3400f;
        // west, heading north: out to the west and back
        l.Straight(500f).Swerve(700f, -15f).Straight(200f).Swerve(700f, 15f);
        l.Straight(SideW - 500f - 2f * Loop.SwerveReach(700f, 15f) - 200f);
        l.Curve(Corner, 90f);
        // north, heading east: in toward the fields and back, round the river's bend
        l.Straight(650f).Swerve(800f, 12f).Straight(900f).Swerve(800f, -12f);
        l.Straight(SideN - 650f - 2f * Loop.SwerveReach(800f, 12f) - 900f);
        l.Curve(Corner, 90f);
        // east, heading south
        l.Straight(300f).Swerve(700f, 10f).Straight(600f).Swerve(700f, -10f);
        l.Straight(SideW - 300f - 2f * Loop.SwerveReach(700f, 10f) - 600f);
        l.Curve(Corner, 90f);
        // south, heading west: out toward the wind farm and back
        l.Straight(500f).Swerve(800f, -12f).Straight(700f).Swerve(800f, 12f);
        l.Straight(SideN - 500f - 2f * Loop.SwerveReach(800f, 12f) - 700f);
        l.Curve(Corner, 90f);
        return l;
    }

    /// <summary>A halt on the loop: its platform's stretch, clockwise from <see cref="From"/>.</summary>
    public readonly record struct Halt(string Name, float From)
    {
        public float To => From + LayoutPlan.PlatformLength;
        public float Middle => From + LayoutPlan.PlatformLength / 2f;
    }

    /// <summary>The village halts round the loop, by letter.</summary>
    public static IReadOnlyDictionary<char, Halt> Halts { get; } = new Dictionary<char, Halt>
    {
        ['A'] = new("Ashby", 170f),
        ['B'] = new("Marsh End", 1480f),
        ['C'] = new("Wickham", 1940f),
        ['D'] = new("Ludford", 2990f),
        ['F'] = new("Millbrook", 4470f),
        ['G'] = new("Stretton", 5240f),
        ['H'] = new("Hayfield", 5900f),
        ['I'] = new("Oakley", 7070f),
        ['J'] = new("Cressing", 7640f),
        ['K'] = new("Bramley", 8520f),
        ['L'] = new("Fenwick", 8990f),
        ['M'] = new("Thornbury", 10150f),
        ['O'] = new("Riverside", 11250f),
        ['P'] = new("Longmead", 11880f),
        ['Q'] = new("Elmstead", 12460f),
        ['R'] = new("Little Haven", 13080f),
    };

    /// <summary>The halt with the church and the green, where the village stands round the line.</summary>
    public const char ChurchHalt = 'G';

    /// <summary>The stone arch bridges over the river, clockwise from their first abutment.</summary>
    public static readonly (float From, float To)[] RiverBridges = { (4240f, 4360f), (11080f, 11200f) };

    /// <summary>How a level's limits are set. Limits only rise along a leg, so a good run brakes once a leg, for the
    /// platform: each leg begins under <see cref="Leave"/> (the first under <see cref="Start"/>, from the board just
    /// past the start platform) and rises to <see cref="Run"/>, or to <see cref="Mid"/> where it is too short to make
    /// use of that.</summary>
    sealed record Limits(int Start, int Leave, int Mid, int Run);

    /// <summary>One level on the loop: which way it runs, the halt it starts at and the halts it stops at, where round
    /// the loop its level crossings and junctions (at the curve a train enters there) lie, and the legs (0: the first,
    /// from the start) that begin at a signal, which holds the train while another crosses the line ahead.</summary>
    sealed record Design(int Level, bool Clockwise, char Start, string Stops, float[] Crossings, (float At, bool Fake)[] Junctions, int[] Signals, Limits Limits);

    /// <summary>The ten levels, in level order.</summary>
    static readonly Design[] Designs =
    {
        new(11, true, 'B', "DFG", Crossings: [1870f, 4020f], Junctions: [(2208.3f, false), (4800.3f, true)], Signals: [1],
            new Limits(Start: 30, Leave: 50, Mid: 80, Run: 80)),
        new(16, false, 'Q', "OLJ", Crossings: [12280f, 8460f], Junctions: [(10603.8f, false), (9936.3f, true)], Signals: [1],
            new Limits(Start: 25, Leave: 50, Mid: 60, Run: 80)),
        new(21, true, 'I', "KMOR", Crossings: [10020f, 12880f], Junctions: [(9229.4f, false), (10603.8f, true)], Signals: [0, 3],
            new Limits(Start: 30, Leave: 50, Mid: 60, Run: 80)),
        new(26, false, 'J', "HFCA", Crossings: [6230f, 3380f, 455f], Junctions: [(7027f, false), (3900.3f, false), (2915.2f, true)], Signals: [1, 3],
            new Limits(Start: 50, Leave: 50, Mid: 80, Run: 100)),
        new(31, true, 'D', "GILO", Crossings: [3380f, 8880f, 10020f], Junctions: [(3565.2f, false), (6320.1f, false), (10436.3f, true)], Signals: [1, 2],
            new Limits(Start: 50, Leave: 50, Mid: 80, Run: 100)),
        new(36, false, 'P', "MKIGD", Crossings: [10900f, 8060f, 6230f], Junctions: [(10603.8f, false), (8415.6f, false), (7571.3f, false), (3900.3f, true)],
            Signals: [1, 3, 4], new Limits(Start: 25, Leave: 50, Mid: 80, Run: 100)),
        new(39, true, 'B', "DFHKO", Crossings: [1870f, 4020f, 8060f, 10900f], Junctions: [(2208.3f, false), (6320.1f, false), (8171.3f, false), (10436.3f, true)],
            Signals: [1, 2, 4], new Limits(Start: 50, Leave: 50, Mid: 100, Run: 130)),
        new(41, false, 'R', "OLJGD", Crossings: [12280f, 10020f, 6230f, 3380f], Junctions: [(11806.5f, false), (8293.5f, false), (7027f, false), (3900.3f, true)],
            Signals: [1, 2, 3], new Limits(Start: 50, Leave: 50, Mid: 100, Run: 130)),
        new(46, true, 'R', "CFILO", Crossings: [966f, 3380f, 8880f, 10020f], Junctions: [(1066.5f, false), (3565.2f, false), (6320.1f, false), (8171.3f, false), (10436.3f, true)],
            Signals: [1, 2, 3, 4], new Limits(Start: 50, Leave: 50, Mid: 100, Run: 130)),
        new(49, false, 'H', "DAPMI", Crossings: [4020f, 966f, 12880f, 8880f], Junctions: [(5135.4f, false), (1433f, false), (10771.4f, false), (10603.8f, false), (8415.6f, true)],
            Signals: [1, 2, 3, 4], new Limits(Start: 50, Leave: 50, Mid: 100, Run: 130)),
    };

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = Designs.Select(d => (Func<LayoutPlan>)(() => Build(d))).ToArray();

    /// <summary>The layout of <paramref name="level"/>, made afresh.</summary>
    public static LayoutPlan Level(int level) => Build(Designs.Single(d => d.Level == level));

    /// <summary>Distances round the loop of the level's start, and whether it runs clockwise.</summary>
    public static (float From, bool Clockwise) WindowOf(int level)
    {
        var d = Designs.Single(x => x.Level == level);
        return (StartOf(d), d.Clockwise);
    }

    /// <summary>Where round the loop a level's line begins: the start platform lies from 30 m along it.</summary>
    static float StartOf(Design d)
    {
        var h = Halts[d.Start];
        return d.Clockwise ? h.From - 30f : h.To + 30f;
    }

    static LayoutPlan Build(Design d)
    {
        var record = LevelPlans.Of(d.Level);
        float from = StartOf(d);
        bool cw = d.Clockwise;
        float length = record.RouteLength;
        var path = Line.Window(from, length, cw);
        // distance along the level's line of a point round the loop
        float P(float ring) => cw ? Line.Wrap(ring - from) : Line.Wrap(from - ring);

        StationPlan Station(char halt, bool left)
        {
            var h = Halts[halt];
            float start = cw ? P(h.From) : P(h.To);
            return new StationPlan(h.Name, start, start + LayoutPlan.PlatformLength, left);
        }
        var stations = new List<StationPlan> { Station(d.Start, left: true) };
        for (int k = 0; k < d.Stops.Length; k++) stations.Add(Station(d.Stops[k], record.LeftPlatform(k)));

        var crossings = d.Crossings.Select(c => P(c)).OrderBy(c => c)
            .Select(at => new CrossingPlan(at, at - 150f, at - 80f)).ToArray();
        var junctions = d.Junctions.Select(j => (At: P(j.At), j.Fake, Turn: Line.TurnAt(j.At, cw))).OrderBy(j => j.At)
            .Select(j => new JunctionPlan(j.At, j.Turn, FakeDirection: j.Fake, Swipe: j.Fake ? j.Turn : eDIRECTION_TO_CHANGE.None)).ToArray();
        // a signal early in its leg, while the train is still under the leaving limit: it drops as the engine passes
        // 190 m past the platform, and the other train, waiting 172 m off, crosses 50 m past the signal
        var ai = d.Signals.Select(leg => (leg == 0 ? stations[0].End : stations[leg].End) + SignalLead + SignalReach + 50f).ToArray();
        var signals = ai.Select(x => new SignalPlan(x - 50f - SignalReach, x - 50f, SignalRed)).ToArray();
        var others = ai.Select(x => new TrainCrossingPlan(x, x - 50f - SignalReach + 3f, 12f, Wait: OtherWait)).ToArray();
        var bridges = RiverBridges.Select(b => cw ? (From: P(b.From), To: P(b.To)) : (From: P(b.To), To: P(b.From)))
            .Where(b => b.To > b.From && b.To < length).OrderBy(b => b.From)
            .Select(b => new BridgePlan(b.From, b.To) { OverValley = true }).ToArray();

        var plan = new LayoutPlan
        {
            Record = record,
            Path = path,
            TrainFront = stations[0].End - LayoutPlan.EngineClear,
            Stations = stations.ToArray(),
            Limits = LimitsFor(d, stations, signals),
            Crossings = crossings,
            Junctions = junctions,
            Signals = signals,
            TrainCrossings = others,
            // the cars and tractors set off as the engine is 270 m short of the road
            RoadTraffic = crossings.Select((c, i) => new RoadTrafficPlan(i, c.At - 270f)).ToArray(),
            Bridges = bridges,
        };
        return plan;
    }

    /// <summary>From a platform's end to where its leg's signal drops, from there to the signal, and how long it stays
    /// red: a train leaving under 50 halts short of it, and the other train is across before it clears.</summary>
    const float SignalLead = 190f, SignalReach = 280f, SignalRed = 24f;

    /// <summary>How far off the other train waits: it crosses some 14 s after the signal drops and is clear of the line
    /// before it clears.</summary>
    const float OtherWait = 172f;

    /// <summary>The running limit is raised only this far before a platform at the least: a train that had to brake
    /// from it any sooner would lose more than it gained.</summary>
    const float RunReach = 500f;

    /// <summary>The speed boards: each leg begins under its leaving limit just past the platform and rises past its
    /// signal (or 300 m on) to the running limit, or to the middle one on the first leg and where a leg is short;
    /// nothing lowers a limit before the next platform.</summary>
    static LimitPlan[] LimitsFor(Design d, List<StationPlan> stations, SignalPlan[] signals)
    {
        var l = d.Limits;
        var boards = new List<LimitPlan>();
        void Board(float at, int limit)
        {
            if (boards.Count > 0 && boards[^1].Limit == limit) return;
            boards.Add(new LimitPlan(at, limit));
        }
        for (int k = 0; k + 1 < stations.Count; k++)
        {
            float from = k == 0 ? FirstBoard : stations[k].End + 12f, to = stations[k + 1].Start;
            Board(from, k == 0 ? l.Start : l.Leave);
            float rise = from + 300f;
            foreach (var s in signals)
                if (s.At > from && s.At < to) rise = MathF.Max(rise, s.At + 170f);
            // straight up to the running limit where the leg is long enough to make use of it, else to the middle one;
            // the first leg, before a driver knows the train's brakes, keeps to the middle one
            if (k > 0 && rise < to - RunReach) Board(rise, l.Run);
            else if (rise < to - 400f) Board(rise, l.Mid);
        }
        return boards.ToArray();
    }

    /// <summary>The first board stands just past the start platform.</summary>
    const float FirstBoard = 252f;
}
