using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

// What the demo driver reads from the HUD and the line ahead: boards, zones, signals, junctions and the next platform.
public sealed partial class Autopilot
{

    void Plan(GamePlayManager gm, TrainMovementScript train, Transform engine, float now)
    {
        _plannedAt = now;
        _planTraveled = _traveled;
        _plannedStation = gm.iStationNo;
        _constraints.Clear();
        _horns.Clear();
        _junctions.Clear();

        float v = MathF.Max(0f, MeasuredSpeed);
        float reach = MathF.Max(LookAheadMin, 2f * Brakes.Distance(MathF.Min(v + 5f, BrakeModel.MaxSpeed), 0f) + v * 4f + 40f);
        var consist = train.SceneObject.GetComponentInChildren<RailConsist>() ?? train.SceneObject.GetComponentInParent<RailConsist>();
        _track.Build(engine, consist, MathF.Min(reach, 3000f));

        float engineHalf = EngineHalfLength(engine);
        var scene = Runtime.Current.Scenes.ActiveScene;
        if (scene != _volumesScene)
        {
            // a walk over the whole scene is costly: once per scene (inactive volumes are kept and skipped)
            _volumes = SceneObject.FindComponents<TriggerPropertiesForTrain>(includeInactive: true);
            _volumesScene = scene;
        }
        var here = engine.Position;
        float near2 = (_track.Length + 30f) * (_track.Length + 30f);
        foreach (var t in _volumes)
        {
            if (!t.Exists || !t.SceneObject.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(t.Transform.Position, here) > near2) continue;
            var col = LiveCollider(t.SceneObject);
            if (col == null) continue;
            switch (t.mTriggerState)
            {
                case eTRIGGER_STATE.TrainSignalAlertExit:
                    // this volume is live while its signal shows red: wait short of it
                    if (!Careless && Along(col, engineHalf, out float se, out _) && se > -1f)
                        _constraints.Add(new Constraint(MathF.Max(0f, se - SignalMargin), 0.3f, false, Hold: true));
                    break;
                case eTRIGGER_STATE.SpeedLimiter:
                    if (Along(col, engineHalf, out float entry, out _))
                        _constraints.Add(new Constraint(entry, SpeedFor(TargetOf(t.SpeedLimit)), false, t.SpeedLimit));
                    break;
                case eTRIGGER_STATE.Horn:
                    if (!_sounded.Contains(col) && Along(col, engineHalf, out float he, out float hx))
                        _horns.Add(new Zone(col, he, hx, 0));
                    break;
                case eTRIGGER_STATE.DirectionChangeEnable:
                    if (Careless) break;
                    // the swipe this approach asks for
                    var asked = t.mb_IsFakeDirectionAvalaiable ? t.mFakeDirection : t.mDirection;
                    int dir = asked == eDIRECTION_TO_CHANGE.Left ? -1 : asked == eDIRECTION_TO_CHANGE.Right ? 1 : 0;
                    if (dir != 0 && _track.Project(col.Bounds.Center, 6f, out float jd))
                        _junctions.Add(new Zone(col, jd - 2f, jd + 2f, dir));
                    break;
            }
        }

        // the next platform
        var zone = gm.iStationNo < gm._StationTrigger.Length ? gm._StationTrigger[gm.iStationNo] : null;
        if (zone != null && zone.IsLive)
        {
            var c = zone.Bounds.Center;
            float mid;
            if (!_track.Project(c, 8f, out mid))
            {
                // off the track we can follow (a junction still to switch): go by the straight-line distance
                var toward = c - engine.Position;
                mid = Vector3.Dot(toward, engine.Forward) >= 0f ? toward.Length() : -toward.Length();
            }
            _stationMid = mid;
            if (zone != _stationZone) _reachScale = 1f;
            _stationReach = HalfLength(zone, _track.DirectionAt(mid)) + engineHalf;
            _stationZone = zone;
            _stationWasAhead = true;
            // the stop counts from below 1 world unit a second, so there is no need to plan down to nothing; a novice
            // plans no stop: it brakes when the stopping aid says so
            if (!DrivesByTheAid) _constraints.Add(new Constraint(mid, StopSpeed, true));
        }
        else
        {
            // the zone we were heading for went out without a stop: we ran through it
            if (_stationWasAhead && zone == _stationZone && zone != null && !zone.IsLive) MissedStation = true;
            _stationMid = float.NaN;
            _stationZone = zone;
        }

        if (_track.EndsAhead) _constraints.Add(new Constraint(_track.Length - engineHalf - 3f, StopSpeed, false));
    }

    bool Along(Collider col, float engineHalf, out float entry, out float exit)
    {
        entry = exit = 0f;
        if (!_track.Project(col.Bounds.Center, 6f, out float mid)) return false;
        float half = HalfLength(col, _track.DirectionAt(mid)) + engineHalf;
        entry = mid - half;
        exit = mid + half;
        return exit > 0f;
    }

    static Collider? LiveCollider(SceneObject o)
    {
        foreach (var c in o.GetComponents<Collider>())
            if (c.IsLive) return c;
        return null;
    }

    /// <summary>Half the extent of a volume along the track direction (of the turned box, not its world bounds).</summary>
    internal static float HalfLength(Collider c, Vector3 dir)
    {
        switch (c)
        {
            case BoxCollider box:
            {
                var h = box.WorldHalfExtents;
                var r = box.Transform.Rotation;
                return MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitX))) * h.X
                     + MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitY))) * h.Y
                     + MathF.Abs(Vector3.Dot(dir, MathX.Rotate(r, Vector3.UnitZ))) * h.Z;
            }
            case SphereCollider sphere:
                return sphere.WorldRadius;
            default:
            {
                var half = c.Bounds.Size * 0.5f;
                return MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y + MathF.Abs(dir.Z) * half.Z;
            }
        }
    }

    internal static float EngineHalfLength(Transform engine)
    {
        var col = engine.SceneObject.GetComponent<Collider>();
        return col != null && col.Exists ? HalfLength(col, engine.Forward) : 0f;
    }

    /// <summary>The speed in world units a second that shows as <paramref name="limit"/> on the HUD with room to
    /// spare on both sides (the HUD shows ⌊v²⌋ ÷ 5).</summary>
    public static float SpeedFor(float limit) => MathF.Sqrt(MathF.Max(0f, 5f * limit + 2.5f)) - 0.05f;

    /// <summary>Just under the speed at which the HUD shows more than <paramref name="limit"/>.</summary>
    public static float Highest(float limit) => limit <= 0f ? 0f : MathF.Sqrt(5f * limit + 4.5f);
}
