using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Content.World;

/// <summary>A platform beside the line, from <see cref="Start"/> to <see cref="End"/> metres along the route.</summary>
public sealed record StationPlan(string Name, float Start, float End, bool Left)
{
    /// <summary>A platform of the standard length from <paramref name="start"/> metres.</summary>
    public static StationPlan Platform(string name, float start, bool left) => new(name, start, start + LayoutPlan.PlatformLength, left);

    public float Length => End - Start;
    public float Middle => (Start + End) * 0.5f;
}

/// <summary>A speed-limit board at <see cref="At"/> metres.</summary>
public sealed record LimitPlan(float At, int Limit);

/// <summary>A level crossing at <see cref="At"/>: the horn zone runs from <see cref="HornFrom"/> up to the road,
/// and the barriers start to fall when the engine passes <see cref="GateAt"/>.</summary>
public sealed record CrossingPlan(float At, float HornFrom, float GateAt);

/// <summary>A tutorial volume at <see cref="At"/> metres: the lesson it shows when the engine reaches it.</summary>
public sealed record LessonPlan(float At, e_INSTRUCTION_TRIGGER Lesson);

/// <summary>A junction at <see cref="At"/> metres: the route turns off toward <see cref="Branch"/> there, while the
/// points are set at first for a siding straight on, <see cref="SidingLength"/> long, that ends at a buffer stop with
/// a wagon parked <see cref="WagonAt"/> along it (0: none). With <see cref="FakeDirection"/> the approach awaits
/// <see cref="Swipe"/> while its sign still shows the branch.</summary>
public sealed record JunctionPlan(float At, eDIRECTION_TO_CHANGE Branch, float SidingLength = 170f, float WagonAt = 115f,
    bool FakeDirection = false, eDIRECTION_TO_CHANGE Swipe = eDIRECTION_TO_CHANGE.None)
{
    /// <summary>The route's pieces the junction switches on: this long from the points.</summary>
    public const float BranchRun = 45f;
    /// <summary>The approach volume and its lamp sign stand this far before the points.</summary>
    public const float ApproachLead = 55f;
    /// <summary>Past the points the swipe is no longer awaited.</summary>
    public const float ClearAfter = 60f;
}

/// <summary>A line signal at <see cref="At"/>: it drops to red when the engine passes <see cref="AlertAt"/> and
/// clears after <see cref="RedSeconds"/>.</summary>
public sealed record SignalPlan(float AlertAt, float At, float RedSeconds);

/// <summary>Another train crossing the line at <see cref="At"/> on a track of its own, at right angles, waiting
/// <see cref="Wait"/> metres to the left until the engine passes <see cref="StartAt"/>; it runs at <see cref="Speed"/>.</summary>
public sealed record TrainCrossingPlan(float At, float StartAt, float Speed, float Wait = 140f);

/// <summary>Road cars at crossing <see cref="Crossing"/> (an index into the crossings), set off when the engine passes
/// <see cref="StartAt"/>.</summary>
public sealed record RoadTrafficPlan(int Crossing, float StartAt);

/// <summary>A bridge (the scene's style of bridge, a truss by default) over a stream, with a fixed camera that watches
/// the train cross.</summary>
public sealed record BridgePlan(float From, float To)
{
    /// <summary>The bridge spans a valley or river the ground style carves: no bed is laid under its span, so the
    /// ground there keeps its own relief, and no stream is painted under it.</summary>
    public bool OverValley { get; init; }

    /// <summary>True where the line at <paramref name="s"/> runs over the open span of a valley bridge (its abutments
    /// at either end keep their bed).</summary>
    public bool Spans(float s) => OverValley && s > From + Abutment && s < To - Abutment;

    /// <summary>Length of bed kept under each end of a valley bridge.</summary>
    public const float Abutment = 4f;
}

/// <summary>A tunnel from the portal at <see cref="From"/> to the one at <see cref="To"/> metres: the line runs under a
/// hill there, in a lamp-lit bore.</summary>
public sealed record TunnelPlan(float From, float To)
{
    public float Length => To - From;
}

/// <summary>The stream under a bridge: its middle, the way it runs (yaw), its half length and half width, its surface
/// and the height of its bed.</summary>
public readonly record struct Stream(Vector3 Centre, float Yaw, float HalfLength, float HalfWidth, float Surface, float Bed)
{
    /// <summary>True within <paramref name="margin"/> metres of the water.</summary>
    public bool Covers(float x, float z, float margin = 0f)
    {
        float a = Yaw * MathX.Deg2Rad;
        var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var d = new Vector2(x - Centre.X, z - Centre.Z);
        return MathF.Abs(Vector2.Dot(d, along)) <= HalfLength + margin && MathF.Abs(d.X * along.Y - d.Y * along.X) <= HalfWidth + margin;
    }
}

/// <summary>Everything that makes one level's layout, by distance along its route. Stations[0] is where the
/// train starts; the level's stops are the stations after it.</summary>
public sealed class LayoutPlan
{
    /// <summary>How far into a platform the stop zone begins: an engine just inside the zone has the longest
    /// train (about 133 m) behind it still at the platform.</summary>
    public const float TrainAllowance = 136f;
    /// <summary>The zone ends this far before the platform end: an engine whose tail is still in the zone keeps its
    /// nose near the platform.</summary>
    public const float ZoneEndMargin = 12f;
    /// <summary>Platform length that fits the longest train with a zone of some 60 m to stop in.</summary>
    public const float PlatformLength = 210f;
    /// <summary>The train's front stands this far short of the start platform's end: its engine's nose just inside.</summary>
    public const float EngineClear = 14f;

    /// <summary>The level as planned: its record and what its line must hold.</summary>
    public required LevelPlan Record { get; init; }
    public int Level => Record.Level;
    public required TrackPath Path { get; init; }
    /// <summary>Where the front of the train stands at the start.</summary>
    public required float TrainFront { get; init; }
    public required StationPlan[] Stations { get; init; }
    public required LimitPlan[] Limits { get; init; }
    public required CrossingPlan[] Crossings { get; init; }
    /// <summary>Tutorial volumes of the layout's own; most levels have none. See <see cref="TaughtLessons"/> for all
    /// the lessons the layout teaches.</summary>
    public LessonPlan[] Lessons { get; init; } = Array.Empty<LessonPlan>();

    /// <summary>A junction's lesson stands this far past its approach volume: the swipe is awaited from there, so the
    /// swipe the lesson shows (it may be made while the lesson is on the screen) switches the points.</summary>
    public const float JunctionLessonPastApproach = 6f;
    /// <summary>A signal's lesson stands this far past the point that turns the signal red, with the red signal ahead.</summary>
    public const float SignalLessonPastAlert = 8f;

    /// <summary>Every lesson the layout teaches: its own, and the lessons a line feature brings where the plan first
    /// has it. The first level of the plan with a junction teaches the swipe at its first junction, the first with a
    /// signal the signal at its first signal; whichever level that is, so a plan that moves a feature earlier moves
    /// its lesson with it.</summary>
    public IEnumerable<LessonPlan> TaughtLessons()
    {
        foreach (var l in Lessons) yield return l;
        if (Junctions.Length > 0 && FirstPlannedWith(f => f.Junctions > 0) == Level)
        {
            var j = Junctions[0];
            var asked = j.FakeDirection ? j.Swipe : j.Branch;
            var lesson = asked == eDIRECTION_TO_CHANGE.Right ? e_INSTRUCTION_TRIGGER.ChangeDirectionRight_Trigger : e_INSTRUCTION_TRIGGER.ChangeDirectionLeft_Trigger;
            yield return new LessonPlan(j.At - JunctionPlan.ApproachLead + JunctionLessonPastApproach, lesson);
        }
        if (Signals.Length > 0 && FirstPlannedWith(f => f.Signals > 0) == Level)
            yield return new LessonPlan(Signals[0].AlertAt + SignalLessonPastAlert, e_INSTRUCTION_TRIGGER.AITrainSignalTrigger);
    }

    /// <summary>The first level of the plan whose features match, or 0.</summary>
    static int FirstPlannedWith(Func<LevelFeatures, bool> has) => LevelPlans.All.FirstOrDefault(p => has(p.Features))?.Level ?? 0;
    /// <summary>Junctions in the order the route meets them.</summary>
    public JunctionPlan[] Junctions { get; init; } = Array.Empty<JunctionPlan>();
    public SignalPlan[] Signals { get; init; } = Array.Empty<SignalPlan>();
    public TrainCrossingPlan[] TrainCrossings { get; init; } = Array.Empty<TrainCrossingPlan>();
    public RoadTrafficPlan[] RoadTraffic { get; init; } = Array.Empty<RoadTrafficPlan>();
    public BridgePlan[] Bridges { get; init; } = Array.Empty<BridgePlan>();
    public TunnelPlan[] Tunnels { get; init; } = Array.Empty<TunnelPlan>();

    /// <summary>True when <paramref name="s"/> metres along the route lies inside a tunnel.</summary>
    public bool InTunnel(float s)
    {
        foreach (var t in Tunnels)
            if (s >= t.From && s <= t.To) return true;
        return false;
    }

    public int[] LegTimes => Record.LegTimes;
    public int MaxRewards => Record.MaxRewards;
    public int MaxXp => Record.MaxXp;

    public int Stops => Stations.Length - 1;
    public string RootName => "Level" + Level;

    /// <summary>Stop zone of a station, in metres along the route.</summary>
    public static (float From, float To) Zone(StationPlan s) => (s.Start + TrainAllowance, s.End - ZoneEndMargin);

    /// <summary>How far a bridge's stream runs either side of the line, how far below the rails its surface lies and how
    /// deep its channel is cut.</summary>
    public const float StreamHalfLength = 230f, StreamDrop = 1.1f, StreamDepth = 2.6f;

    /// <summary>The stream under bridge <paramref name="b"/> of <paramref name="path"/>, across the line.</summary>
    public static Stream StreamOf(TrackPath path, BridgePlan b)
    {
        var (mid, yaw) = path.At((b.From + b.To) * 0.5f);
        float halfWidth = (b.To - b.From) * 0.3f;
        // a line that winds back past the bridge is not cut by its stream: the stream stops short of it
        float half = StreamHalfLength;
        var across = new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0f, -MathF.Sin(yaw * MathX.Deg2Rad));
        for (float s = 0f; s <= path.Length; s += 5f)
        {
            if (s > b.From - 60f && s < b.To + 60f) continue;
            var d = path.At(s).Position - mid;
            float along = MathF.Abs(Vector3.Dot(d, across)), aside = MathF.Abs(d.X * across.Z - d.Z * across.X);
            if (aside < halfWidth + 40f) half = MathF.Min(half, MathF.Max(60f, along - 45f));
        }
        return new Stream(mid, yaw + 90f, half, halfWidth, mid.Y - StreamDrop, mid.Y - StreamDepth);
    }

    /// <summary>The streams under the layout's bridges.</summary>
    public IEnumerable<Stream> Streams() => Bridges.Where(b => !b.OverValley).Select(b => StreamOf(Path, b));

    /// <summary>Spots that must stay level ground for the track, stations and roads (centre and half width), and the
    /// beds of the streams under the bridges, which the line leaves open.</summary>
    public IEnumerable<(Vector3 Point, float Radius)> FlatGround()
    {
        for (float s = 0; s <= Path.Length; s += 4f)
        {
            // the bridge spans its stream: no bed under it
            if (Bridges.Any(b => s > b.From + 4f && s < b.To - 4f)) continue;
            yield return (Path.At(s).Position, 9f);
        }
        foreach (var st in Streams())
        {
            float a = st.Yaw * MathX.Deg2Rad;
            var along = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            for (float d = -st.HalfLength; d <= st.HalfLength; d += 4f) yield return ((st.Centre + along * d) with { Y = st.Bed }, st.HalfWidth - 3f);
        }
        foreach (var st in Stations)
            for (float s = st.Start - 10f; s <= st.End + 10f; s += 5f)
                yield return (Path.Offset(s, st.Left ? -12f : 12f), 16f);
        foreach (var c in Crossings)
            for (float d = -RoadHalfLength; d <= RoadHalfLength; d += 4f)
                yield return (Path.Offset(c.At, d), 7f);
        // the tour views stand over the start, where the line is level
        float startY = Path.At(TrainFront).Position.Y;
        foreach (var (_, at, _) in TourViews()) yield return (at with { Y = startY }, 14f);
        foreach (var j in Junctions)
        {
            var siding = Siding(j);
            for (float s = 0; s <= siding.Length; s += 4f) yield return (siding.At(s).Position, 9f);
        }
        foreach (var x in TrainCrossings)
        {
            var line = CrossingLine(x);
            for (float s = 0; s <= line.Length; s += 4f) yield return (line.At(s).Position, 9f);
        }
    }

    /// <summary>The siding of a junction: straight on from the points.</summary>
    public TrackPath Siding(JunctionPlan j)
    {
        var (p, yaw) = Path.At(j.At);
        return new TrackPath(p, yaw).Straight(j.SidingLength);
    }

    /// <summary>The other train's line: from left to right across the route, at right angles.</summary>
    public TrackPath CrossingLine(TrainCrossingPlan x)
    {
        var (_, yaw) = Path.At(x.At);
        return new TrackPath(Path.Offset(x.At, -(x.Wait + 40f)), yaw + 90f).Straight(x.Wait + 260f);
    }

    /// <summary>The opening tour: the start station from above, the train from the side, the line ahead.</summary>
    public IEnumerable<(string Name, Vector3 At, Vector3 LookAt)> TourViews()
    {
        var st = Stations[0];
        float away = st.Left ? 1f : -1f; // the side without the platform
        float s = TrainFront;
        yield return ("Pos1", Path.Offset(s + 48f, away * 30f, 15f), Path.Offset(st.Middle + 10f, -away * 5f, 1.5f));
        yield return ("Pos2", Path.Offset(s - 28f, away * 12f, 2.4f), Path.Offset(s - 9f, 0f, 2.2f));
        // over the engine's roof, down the line
        yield return ("Pos3", Path.Offset(s - 4f, away * 4.6f, 7.2f), Path.At(s + 150f).Position + Vector3.UnitY * 2f);
    }

    /// <summary>Spots no tree may stand on: the tour views and the first stretch of their sight lines.</summary>
    public IEnumerable<(Vector3 Point, float Radius)> KeepClear()
    {
        foreach (var (_, at, look) in TourViews())
        {
            var dir = look - at;
            float len = MathF.Min(90f, dir.Length());
            dir = Vector3.Normalize(dir);
            for (float d = 0; d <= len; d += 6f) yield return (at + dir * d, 7f + d * 0.12f);
        }
    }

    /// <summary>Half the length of a crossing road on either side of the line.</summary>
    public const float RoadHalfLength = 90f;
}

/// <summary>The per-level arrays of the level controller, kept on the layout root. Only the active layout
/// is created, so only its values reach the controller, before the controller starts.</summary>
public sealed class LevelLayout : Behaviour
{
    public GamePlayManager? Manager;
    public Collider[] StationTriggers = Array.Empty<Collider>();
    public SceneObject[] RoadBlockers = Array.Empty<SceneObject>();
    public StationCharacters[] Characters = Array.Empty<StationCharacters>();
    public TrackChangeHandler[] Junctions = Array.Empty<TrackChangeHandler>();

    public override void OnCreate()
    {
        if (Manager == null) return;
        Manager._StationTrigger = StationTriggers;
        Manager._StationRoadBlocker = RoadBlockers;
        Manager._StationCharacters = Characters;
        Manager._scrTrackChangeHandlerInOrder = Junctions;
    }
}
