/*
 * Starts and moves the traffic that shares a level with the player. A trigger volume calls
 * OnTriggerToEnableAIMovement, which either sets mb_IsStart on its train or, if it has no train,
 * starts its path-following vehicles. From then on the train's FrameUpdate steps it towards the
 * current waypoint, but only while the shared game state is GamePlay, so leaving that state halts
 * it where it stands.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>Another train, moved kinematically along its waypoints at a steady speed once started, and only while
/// the level is being driven.</summary>
public class AIWayPointMovement : Behaviour
{
    public bool mb_IsStart;
    public bool mb_IsOrientToPath;
    public Transform[] _WayPoints = Array.Empty<Transform>();
    public float mf_Speed = 2f;
    public float _fWayPointRadius = 1f;
    public int waypointID;
    public Transform? _transform;

    public override void BeforeFirstFrame()
    {
        if (_WayPoints == null || _WayPoints.Length == 0 || Array.Exists(_WayPoints, w => w == null))
            throw new InvalidOperationException($"level content error: AI train \"{Name}\" has no waypoints");
        waypointID = 0;
        _transform = Transform;
    }

    public override void FrameUpdate()
    {
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay || !mb_IsStart || _transform == null || _WayPoints.Length == 0) return;
        var pos = _transform.Position;
        // Coming within the radius is enough to turn to the next waypoint, at most one per frame.
        // The index stops at the last entry, so the train comes to rest there.
        if (Vector3.Distance(pos, _WayPoints[waypointID].Position) <= _fWayPointRadius)
            waypointID = Math.Min(waypointID + 1, _WayPoints.Length - 1);
        var target = _WayPoints[waypointID].Position;
        var to0 = target - pos;
        float d = to0.Length(), step = mf_Speed * GameTime.DeltaTime;
        // never past the waypoint
        _transform.Position = d <= step || d < 1e-9f ? target : pos + to0 / d * step;
        if (mb_IsOrientToPath)
        {
            var to = target - _transform.Position;
            // On the target there is no direction to normalize, so the last rotation stays.
            if (to.LengthSquared() > 1e-8f) _transform.Rotation = MathX.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
    }
}

/// <summary>A traffic-start volume's payload: starts its AI train, or else its road vehicles.</summary>
public class TrainAIEnableOnTrigger : Behaviour
{
    public AIWayPointMovement? _TrainAIScript;
    public PathFollower[] _CarsAIScript = Array.Empty<PathFollower>();

    public override void BeforeFirstFrame()
    {
        if (_TrainAIScript == null && (_CarsAIScript == null || _CarsAIScript.Length == 0))
            Log.Warn($"traffic volume \"{Name}\" starts nothing");
    }

    public void OnTriggerToEnableAIMovement()
    {
        // An assigned train wins: vehicles listed beside it are not started.
        if (_TrainAIScript != null) { _TrainAIScript.mb_IsStart = true; return; }
        foreach (var car in _CarsAIScript)
            car?.StartMoving(static () => GlobalVariables.mGameState == eGAME_STATE.GamePlay);
    }
}
