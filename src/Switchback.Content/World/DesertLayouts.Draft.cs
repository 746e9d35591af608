using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Game.State;

namespace Switchback.Content.World;

public static partial class DesertLayouts
{
    /// <summary>A line laid piece by piece, what stands along each piece placed as it is laid, so a layout reads as the
    /// route a driver meets. Stations, crossings, signals and bridges each lay the straight they need.</summary>
    sealed class Draft
    {
        readonly LevelPlan _record;
        readonly List<StationPlan> _stations = new();
        readonly List<LimitPlan> _limits = new();
        readonly List<CrossingPlan> _crossings = new();
        readonly List<RoadTrafficPlan> _traffic = new();
        readonly List<SignalPlan> _signals = new();
        readonly List<TrainCrossingPlan> _trains = new();
        readonly List<JunctionPlan> _junctions = new();
        readonly List<BridgePlan> _bridges = new();

        public TrackPath Path { get; }
        public float At => Path.Length;

        /// <summary>The start platform on the left of the first straight, the first board just past it.</summary>
        public Draft(int level, Vector3 origin, float yaw, string start, int firstLimit = 50)
        {
            _record = LevelPlans.Of(level);
            Path = new TrackPath(origin, yaw);
            _stations.Add(Platform(start, 30f, Left: true));
            Path.Straight(260f);
            _limits.Add(new LimitPlan(252f, firstLimit));
            _limit = firstLimit;
        }

        public Draft Straight(float length) { Path.Straight(length); return this; }
        public Draft Curve(float radius, float degrees) { Path.Curve(radius, degrees); return this; }
        /// <summary>A board raising the limit. Along a leg the limit only rises until the platform's approach: a
        /// brake application costs a train the drive it has built up, which the heavier trains take long to win
        /// back, so a good run brakes once a leg, for its stop (and at a red signal).</summary>
        public Draft Limit(int limit)
        {
            if (limit < _limit) throw new InvalidOperationException($"level {_record.Level}: a board of {limit} at {At:0} m lowers the limit of {_limit} mid-leg");
            return Board(limit);
        }

        Draft Board(int limit)
        {
            _limits.Add(new LimitPlan(At, limit));
            _limit = limit;
            return this;
        }

        int _limit;

        /// <summary>The line climbs (or, negative, descends) <paramref name="rise"/> over the next <paramref name="length"/>
        /// metres, whatever is laid there.</summary>
        public Draft Climb(float length, float rise) { Path.Grade(At, length, rise); return this; }

        /// <summary>A stop: a board of <paramref name="approach"/>, then <paramref name="slow"/> (the level's lowest limit
        /// above 25 unless given) short of the platform, the platform and a little straight past it.</summary>
        public Draft Stop(string name, bool left, int approach = 50, int slow = 0)
        {
            Board(approach);
            Straight(110f);
            Board(slow > 0 ? slow : Math.Max(30, _record.MinLimit));
            Straight(40f);
            _stations.Add(Platform(name, At, left));
            return Straight(LayoutPlan.PlatformLength + 20f);
        }

        /// <summary>A level crossing in the middle of a straight, its horn zone and gate before it; with
        /// <paramref name="traffic"/> cars set off toward it as the train nears.</summary>
        public Draft Crossing(bool traffic = true)
        {
            float s = At;
            if (traffic) _traffic.Add(new RoadTrafficPlan(_crossings.Count, s - 90f));
            _crossings.Add(new CrossingPlan(s + 180f, s + 40f, s + 110f));
            return Straight(280f);
        }

        /// <summary>A signal that drops to red for a goods train crossing the line on its own track just past it.</summary>
        public Draft Signal(float redSeconds = 18f)
        {
            float s = At;
            _signals.Add(new SignalPlan(s + 30f, s + 200f, redSeconds));
            // far enough off that a train running the red signal is across the crossing when the goods train comes
            _trains.Add(new TrainCrossingPlan(s + 250f, s + 33f, 12f, Wait: 172f));
            return Straight(480f);
        }

        /// <summary>A junction where the route curves off to the <paramref name="left"/> or right, a siding with a
        /// parked wagon straight on; a <paramref name="fake"/> approach asks for the swipe apart from its sign.</summary>
        public Draft Junction(bool left, float radius, float degrees, bool fake = false)
        {
            Straight(80f);
            var dir = left ? eDIRECTION_TO_CHANGE.Left : eDIRECTION_TO_CHANGE.Right;
            _junctions.Add(new JunctionPlan(At, dir, FakeDirection: fake, Swipe: fake ? dir : eDIRECTION_TO_CHANGE.None));
            return Curve(radius, left ? -degrees : degrees);
        }

        /// <summary>A truss bridge over a dry wash, on a straight of its own.</summary>
        public Draft Bridge()
        {
            float s = At;
            _bridges.Add(new BridgePlan(s + 60f, s + 130f));
            return Straight(190f);
        }

        /// <summary>The layout, the last straight run out to the planned route length.</summary>
        public LayoutPlan Done()
        {
            float rest = _record.RouteLength - At;
            if (rest < 30f) throw new InvalidOperationException($"level {_record.Level}: the line is {At:0} m of {_record.RouteLength}");
            Straight(rest);
            return new LayoutPlan
            {
                Record = _record,
                Path = Path,
                TrainFront = _stations[0].End - EngineClear,
                Stations = _stations.ToArray(),
                Limits = _limits.ToArray(),
                Crossings = _crossings.ToArray(),
                RoadTraffic = _traffic.ToArray(),
                Signals = _signals.ToArray(),
                TrainCrossings = _trains.ToArray(),
                Junctions = _junctions.ToArray(),
                Bridges = _bridges.ToArray(),
            };
        }
    }
}
