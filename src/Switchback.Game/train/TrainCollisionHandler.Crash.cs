using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

// The crash: a coach that hits an obstacle while the level is driven frees the coaches, throws up dust and sparks
// where it hit, turns the obstacle into a heavy free body, marks the spot for the crash camera and fails the level.
public partial class TrainCollisionHandler
{
    public override void OnCollision(Collision collision)
    {
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        var other = collision.OtherSceneObject;
        if (other.Tag != _sObstacleTag) return;
        TrainMovementScript.Instance?.OnCollisionDisableLimits();
        var points = collision.ContactPoints;
        foreach (var p in points) CreateParticleOnCollision(p);
        var body = other.GetComponent<RigidBody>() ?? other.AddComponent<RigidBody>();
        body.Mass = 500f;
        // it is pushed and knocked over from now on
        body.Solid = true;
        body.IsKinematic = false;
        var marker = new SceneObject("LevelFailedCameraView");
        marker.Transform.Position = points.Count > 0 ? points[0] : Transform.Position;
        // the crash camera sits behind the marker's heading: turned to face back past this coach's side, it swings
        // round from the chase view to the front quarter, where the engine, what it hit and the coaches piling up
        // behind are all in view, and its orbit carries on toward the front
        marker.Transform.Rotation = MathX.Euler(0f, Transform.EulerAngles.Y - CrashViewTurn, 0f);
        marker.Transform.SetParent(Transform, worldPositionStays: true);
        lFailCall();
    }

    /// <summary>Degrees from this coach's heading to the crash marker's: the crash view looks along the marker.</summary>
    public const float CrashViewTurn = 135f;

    public void CreateParticleOnCollision(Vector3 pos)
    {
        if (_Particle == null) return;
        var effect = SceneObject.Instantiate(_Particle, pos, Quaternion.Identity);
        effect.Transform.SetParent(Transform, worldPositionStays: true);
    }

    public void lFailCall()
    {
        GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
        var gm = GamePlayManager.Instance;
        if (gm == null) return;
        gm.mb_isCrashed = true;
        gm.OnLevelFailed();
    }
}
