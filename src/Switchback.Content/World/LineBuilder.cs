using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Game.State;

namespace Switchback.Content.World;

/// <summary>Writes a layout as the line is driven: pieces of line one after another, each carrying what stands on it
/// (a station, a crossing, a junction, a signal, a bridge, a tunnel, a climb), so a layout reads as its journey.
/// Distances come from the pieces; the last straight runs on to the planned route length.</summary>
public sealed class LineBuilder
{
    readonly LevelPlan _record;
    readonly TrackPath _path;
    readonly List<StationPlan> _stations = new();
    readonly List<LimitPlan> _limits = new();
    readonly List<CrossingPlan> _crossings = new();
    readonly List<RoadTrafficPlan> _traffic = new();
    readonly List<JunctionPlan> _junctions = new();
    readonly List<SignalPlan> _signals = new();
    readonly List<TrainCrossingPlan> _trains = new();
    readonly List<BridgePlan> _bridges = new();
    readonly List<TunnelPlan> _tunnels = new();
    readonly List<(float From, float Length, float Rise)> _grades = new();

    /// <summary>The line's start: a straight with the start platform on its left, named <paramref name="start"/>.</summary>
    public LineBuilder(int level, Vector3 origin, float yaw, string start)
    {
        _record = LevelPlans.Of(level);
        _path = new TrackPath(origin, yaw);
        _path.Straight(300f);
        _stations.Add(new StationPlan(start, 30f, 30f + LayoutPlan.PlatformLength, true));
        _limits.Add(new LimitPlan(252f, _record.MinLimit));
    }

    /// <summary>Metres laid so far.</summary>
    public float At => _path.Length;

    public LineBuilder Straight(float length) { _path.Straight(length); return this; }

    /// <summary>A curve; positive degrees turn right.</summary>
    public LineBuilder Curve(float radius, float degrees) { _path.Curve(radius, degrees); return this; }

    /// <summary>A speed-limit board <paramref name="ahead"/> metres on (negative: back along what is laid).</summary>
    public LineBuilder Limit(int limit, float ahead = 0f) { _limits.Add(new LimitPlan(At + ahead, limit)); return this; }

    /// <summary>A straight with a stop: <paramref name="lead"/> metres to its platform, the platform, and
    /// <paramref name="after"/> metres on. The approach limit stands 260 m before the platform.</summary>
    public LineBuilder Station(string name, bool left, int approach, float lead = 80f, float after = 70f)
    {
        float start = At + lead;
        EndDescent(start);
        _limits.Add(new LimitPlan(start - 260f, approach));
        _path.Straight(lead + LayoutPlan.PlatformLength + after);
        _stations.Add(StationPlan.Platform(name, start, left));
        return this;
    }

    /// <summary>A straight with a level crossing in its middle, its horn zone and barriers before it, and road cars
    /// set off as the train comes.</summary>
    public LineBuilder Crossing(float length = 320f, bool traffic = true)
    {
        float at = At + length * 0.5f;
        _path.Straight(length);
        _crossings.Add(new CrossingPlan(at, at - 150f, at - 75f));
        if (traffic) _traffic.Add(new RoadTrafficPlan(_crossings.Count - 1, at - 270f));
        return this;
    }

    /// <summary>A straight whose end is the points of a junction, then the turn onto the route's branch; the points are
    /// set at first for a siding straight on. <paramref name="fake"/>: the approach's sign still shows the branch while
    /// the swipe asked for is given apart.</summary>
    public LineBuilder Junction(eDIRECTION_TO_CHANGE branch, float radius = 320f, float degrees = 24f, bool fake = false, float approach = 170f)
    {
        _path.Straight(approach);
        _junctions.Add(fake ? new JunctionPlan(At, branch, FakeDirection: true, Swipe: branch) : new JunctionPlan(At, branch));
        _path.Curve(radius, branch == eDIRECTION_TO_CHANGE.Left ? -MathF.Abs(degrees) : MathF.Abs(degrees));
        return this;
    }

    /// <summary>A straight where a signal holds the train while a goods train crosses the line ahead.</summary>
    public LineBuilder Signal(float length = 470f, float red = 18f)
    {
        float s = At;
        _path.Straight(length);
        _signals.Add(new SignalPlan(s + 65f, s + 235f, red));
        _trains.Add(new TrainCrossingPlan(s + 285f, s + 68f, 12f, Wait: 172f));
        return this;
    }

    /// <summary>A straight with a bridge over a gorge in its middle, watched by a fixed camera.</summary>
    public LineBuilder Bridge(float length = 300f, float span = 80f)
    {
        float mid = At + length * 0.5f;
        _path.Straight(length);
        _bridges.Add(new BridgePlan(mid - span * 0.5f, mid + span * 0.5f));
        return this;
    }

    /// <summary>The pieces laid by <paramref name="inside"/> run through a tunnel.</summary>
    public LineBuilder Tunnel(Action<LineBuilder> inside)
    {
        float from = At;
        inside(this);
        _tunnels.Add(new TunnelPlan(from, At));
        // a run out of the portal before anything else stands by the line
        _path.Straight(PortalClear);
        return this;
    }

    /// <summary>Nothing but the line stands this close to a portal.</summary>
    const float PortalClear = 40f;

    /// <summary>The line climbs <paramref name="rise"/> metres (negative: descends) over the next <paramref name="length"/>.</summary>
    public LineBuilder Climb(float rise, float length)
    {
        _grades.Add((At, length, rise));
        return this;
    }

    /// <summary>The last climb is a pass: the line comes down from it again by the next station, so every platform
    /// stands on the valley floor, where another level's bed never passes under it. The climb and the descent share
    /// the way from the climb's foot to that station equally.</summary>
    public LineBuilder Descend()
    {
        _descent = true;
        return this;
    }

    bool _descent;

    void EndDescent(float platform)
    {
        if (!_descent) return;
        _descent = false;
        int k = _grades.FindLastIndex(g => g.Rise > 0f);
        var (from, _, rise) = _grades[k];
        float half = MathF.Max(1f, (platform - StationLevel - from) * 0.5f);
        _grades[k] = (from, half, rise);
        _grades.Add((from + half, half, -rise));
    }

    /// <summary>A descent ends this far before the platform it comes down to.</summary>
    const float StationLevel = 30f;

    /// <summary>The layout: the last straight runs on to the planned route length, at least 60 m past the last platform.</summary>
    public LayoutPlan Build()
    {
        float end = MathF.Max(_record.RouteLength, _stations[^1].End + 60f);
        if (end > At) _path.Straight(end - At);
        foreach (var (from, length, rise) in _grades) _path.Grade(from, length, rise);
        // a board asked for at or in a tunnel stands clear of it, before it or after as it is nearer
        var limits = _limits.Select(l =>
        {
            foreach (var t in _tunnels)
                if (l.At > t.From - PortalClear * 0.5f && l.At < t.To + PortalClear * 0.5f)
                    return l with { At = l.At - t.From < t.To - l.At ? t.From - PortalClear * 0.5f : t.To + PortalClear * 0.5f };
            return l;
        });
        return new LayoutPlan
        {
            Record = _record,
            Path = _path,
            TrainFront = _stations[0].End - LayoutPlan.EngineClear,
            Stations = _stations.ToArray(),
            Limits = limits.OrderBy(l => l.At).ToArray(),
            Crossings = _crossings.ToArray(),
            RoadTraffic = _traffic.ToArray(),
            Junctions = _junctions.ToArray(),
            Signals = _signals.ToArray(),
            TrainCrossings = _trains.ToArray(),
            Bridges = _bridges.ToArray(),
            Tunnels = _tunnels.ToArray(),
        };
    }
}
