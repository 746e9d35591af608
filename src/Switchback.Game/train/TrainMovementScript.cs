using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>Turns throttle, brake and direction into torque on the powered wheel bodies, owns the speed value,
/// holds the train outside driving states and reports a stop inside a station zone.
/// The drive step decides each frame (after all updates) what torque each wheel gets; the torque is then added at every
/// physics step until the next drive step, so a wheel is driven for as long as the decision holds, not once per frame
/// (torque added once per frame would pile up until the next step and drive harder the higher the frame rate).</summary>
public class TrainMovementScript : Behaviour
{
    public static TrainMovementScript? Instance;

    public RigidBody? _EngineRigidBody;
    public int m_iSpeedLimiterValue = 25;
    public float m_fTrainSpeed;
    public float _fTrainMoveVelocity;
    public int _iConstantForMoveVelocity;
    public RigidBody[] _WheelRigidBodys = Array.Empty<RigidBody>();
    public float _fMaxSpeedOfTrain;
    public Light[] _TrainLights = Array.Empty<Light>();
    public bool ISKinematic;
    public float fTrainMaximumTorque;
    public bool ISBreak;
    public float dragSpeed = 0.001f;
    public float currentMaxSpeed;
    public TrainCollisionHandler? _scrEngineColliderScript;
    public Doors[] _CompartmentDoors = Array.Empty<Doors>();
    public float _fDoorOpenXVal;
    public float _fDoorOpenZVal;
    public float doorOpenTimer = 0.5f;
    public SceneObject[] _LeftSideDoorPoints = Array.Empty<SceneObject>();
    public SceneObject[] _RightSideDoorPoints = Array.Empty<SceneObject>();
    public RigidBody[] _rigidBodiesToRemoveConsrtrain = Array.Empty<RigidBody>();

    // the local torque the last drive step gave each wheel body, added at every physics step
    Vector3[] _wheelTorque = Array.Empty<Vector3>();

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public override void BeforeFirstFrame()
    {
        Instance ??= this;
        SetLights(false);
        OpenDoor();
        ResetSpeedLimiterValues(10);
    }

    public void ResetSpeedLimiterValues(int SpeedLimit)
    {
        m_iSpeedLimiterValue = SpeedLimit;
        GamePlayManager.Instance?.SetSpeedLimit(SpeedLimit);
    }

    public void SetDataInStart() => ResetSpeedLimiterValues(10);

    public void SetLights(bool isVisible)
    {
        foreach (var l in _TrainLights) if (l != null) l.Enabled = isVisible;
    }

    public void OnCollisionDisableLimits()
    {
        if (_rigidBodiesToRemoveConsrtrain == null || _rigidBodiesToRemoveConsrtrain.Length == 0) return;
        foreach (var b in _rigidBodiesToRemoveConsrtrain) if (b != null) b.Constraints = Constraints.None;
        // the couplings go too: the coaches leave the rails as they are and tumble
        (GetComponent<RailConsist>() ?? GetComponentInChildren<RailConsist>())?.Derail();
        // as they snap, each coach's leading bogie drops off the rails and bites: the coach pitches over its front,
        // slews and rolls away from the one before it, the more the faster it ran
        for (int i = 0; i < _rigidBodiesToRemoveConsrtrain.Length; i++)
        {
            var b = _rigidBodiesToRemoveConsrtrain[i];
            if (b == null || !b.Solid) continue;
            float v = b.Velocity.Length(), side = i % 2 == 0 ? 1f : -1f;
            var t = b.Transform;
            b.AngularVelocity += t.Up * (side * SnapSlew * v) + t.Forward * (side * SnapRoll * v) + t.Right * (SnapPitch * v);
        }
    }

    /// <summary>Turn rates (rad/s per m/s of speed) a coach is given about its up, its length and its width (nose
    /// down) as the couplings snap.</summary>
    public float SnapSlew = 0.06f, SnapRoll = 0.09f, SnapPitch = 0.04f;

    /// <summary>⌊|v|²⌋ integer-divided by 5: 0 below |v|² = 5, 1 up to 10, and so on.</summary>
    public static float SpeedValueOf(Vector3 velocity) => (int)velocity.LengthSquared() / 5;

    public override void PhysicsStep()
    {
        for (int i = 0; i < _wheelTorque.Length && i < _WheelRigidBodys.Length; i++)
            if (_wheelTorque[i] != Vector3.Zero) _WheelRigidBodys[i]?.AddRelativeTorque(_wheelTorque[i], ForceMode.Force);
    }

    /// <summary>The torque wheel body <paramref name="index"/> gets from now until the next drive step.</summary>
    void Drive(int index, Vector3 torque) => _wheelTorque[index] = torque;

    /// <summary>How fast the forward drive value eases toward its torque, by the speed value: quick from a stand,
    /// slow while running, barely at all above 40.</summary>
    public static float ForwardDriveRate(float speed) => speed > 40 ? 0.0001f : speed < 5 ? 0.009f : 0.001f;

    public override void AfterUpdate()
    {
        if (_wheelTorque.Length != _WheelRigidBodys.Length) _wheelTorque = new Vector3[_WheelRigidBodys.Length];
        else Array.Clear(_wheelTorque);
        var state = GlobalVariables.mGameState;
        if (ISKinematic && state is eGAME_STATE.GamePlay or eGAME_STATE.Pause or eGAME_STATE.Instruction)
        {
            ISKinematic = false;
            if (_EngineRigidBody != null) _EngineRigidBody.Constraints = Constraints.FreezePositionY;
        }
        else if (!ISKinematic && state is eGAME_STATE.InitialDelay or eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed
                     or eGAME_STATE.Station or eGAME_STATE.ExitPopUp or eGAME_STATE.Rate)
        {
            ISKinematic = true;
            if (_EngineRigidBody != null) _EngineRigidBody.Constraints = Constraints.None;
        }

        if (state == eGAME_STATE.InitialDelay)
        {
            _fTrainMoveVelocity = 0f;
            for (int i = 0; i < _WheelRigidBodys.Length; i++) Drive(i, Vector3.Zero);
            return;
        }
        if (_WheelRigidBodys.Length == 0) return;
        m_fTrainSpeed = SpeedValueOf(_WheelRigidBodys[0].Velocity);
        UpdateWheelRigidBodies();
        CheckForStationStop();
    }

    public void RedefineMaximumLimitOfTrain()
    {
        float throttle = GamePlayManager.Instance?.f_DiffInSpeed ?? 0f;
        currentMaxSpeed = MathX.Clamp(_fMaxSpeedOfTrain * throttle, 0f, _fMaxSpeedOfTrain);
    }

    public void UpdateWheelRigidBodies()
    {
        if (_WheelRigidBodys.Length == 0 || GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        var gm = GamePlayManager.Instance;
        if (gm == null) return;
        RedefineMaximumLimitOfTrain();
        ISBreak = gm.mb_IsBreak;
        float throttle = gm.f_DiffInSpeed;
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < _WheelRigidBodys.Length; i++)
        {
            var wheel = _WheelRigidBodys[i];
            if (wheel == null) continue;
            if (ISBreak)
            {
                _fTrainMoveVelocity = -5f;
                Drive(i, new Vector3(-5f, 0, 0));
                continue;
            }
            int dir = LevelEnabler.TrainDirection;
            if (dir == 1)
            {
                fTrainMaximumTorque = throttle * _iConstantForMoveVelocity;
                dragSpeed = ForwardDriveRate(m_fTrainSpeed);
                _fTrainMoveVelocity = MathX.Lerp(_fTrainMoveVelocity, fTrainMaximumTorque, dragSpeed * dt);
                if (m_fTrainSpeed < currentMaxSpeed)
                {
                    Drive(i, new Vector3(_fTrainMoveVelocity * dir, 0, 0));
                }
            }
            else if (dir == -1)
            {
                fTrainMaximumTorque = _iConstantForMoveVelocity * 0.5f * throttle;
                if (m_fTrainSpeed > 1 && !LevelEnabler.ReverseDone) dragSpeed = 5f;
                else if (LevelEnabler.ReverseDone) dragSpeed = 10f;
                _fTrainMoveVelocity = MathX.Lerp(_fTrainMoveVelocity, fTrainMaximumTorque, dragSpeed * dt);
                bool apply = (m_fTrainSpeed < currentMaxSpeed && !LevelEnabler.ReverseDone) || (m_fTrainSpeed < 5 && LevelEnabler.ReverseDone);
                if (apply)
                {
                    Drive(i, new Vector3(_fTrainMoveVelocity * dir, 0, 0));
                }
            }
        }
    }

    public void CheckForStationStop()
    {
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay || m_fTrainSpeed > 0 || _scrEngineColliderScript == null) return;
        if (!_scrEngineColliderScript.mb_IsStationTriggered || _WheelRigidBodys.Length == 0) return;
        if (_WheelRigidBodys[0].Velocity.Length() > 1.0f) return;
        _scrEngineColliderScript.mb_IsStationTriggered = false;
        GamePlayManager.Instance?.OnStationStop();
        _scrEngineColliderScript.DisableCollider();
    }

    public void OpenDoor() => MoveDoors(open: true);
    public void CloseDoor() => MoveDoors(open: false);

    void MoveDoors(bool open)
    {
        bool left = GamePlayManager.Instance?.mb_IsStationLeftSide ?? true;
        float x = _fDoorOpenXVal, z = _fDoorOpenZVal;
        // opening slides the leaves out toward the platform and apart; closing reverses it
        float sx = (left ? -x : x) * (open ? 1 : -1);
        float sz = open ? z : -z;
        foreach (var d in _CompartmentDoors)
        {
            if (d == null) continue;
            var front = left ? d._DoorLF : d._DoorRF;
            var back = left ? d._DoorLB : d._DoorRB;
            if (front == null || back == null)
                throw new InvalidOperationException("train content error: a coach's door leaf is missing");
            var fp = front.Transform.LocalPosition;
            var bp = back.Transform.LocalPosition;
            Tween.MoveTo(front, new Vector3(fp.X + sx, fp.Y, fp.Z + sz), doorOpenTimer).Local().Ease(Ease.Linear);
            Tween.MoveTo(back, new Vector3(bp.X + sx, bp.Y, bp.Z - sz), doorOpenTimer).Local().Ease(Ease.Linear);
        }
    }
}

/// <summary>Braking drag on a wheel body.</summary>
public class TrainWheelsScript : Behaviour
{
    public bool IsLeftWheel;
    public float f_DragSpeed = 0.5f;
    RigidBody? _body;

    public override void BeforeFirstFrame()
    {
        _body = GetComponent<RigidBody>();
        if (_body != null) _body.MaxAngularVelocity = 50f;
    }

    public override void FrameUpdate()
    {
        _body ??= GetComponent<RigidBody>();
        if (_body == null) return;
        var gm = GamePlayManager.Instance;
        if (gm == null) { _body.Drag = 0.1f; return; }
        if (GlobalVariables.mGameState is eGAME_STATE.InitialDelay or eGAME_STATE.Station or eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed)
            _body.Drag = 50f;
        else if (gm.mb_IsBreak)
            _body.Drag = MathX.Lerp(_body.Drag, 3f, GameTime.DeltaTime * f_DragSpeed);
        else
            _body.Drag = 0f;
    }
}

/// <summary>Copies each physical wheel's spin onto its visual mesh.</summary>
public class TrainWheels : Behaviour
{
    public Transform[] _WheelColliders = Array.Empty<Transform>();
    public Transform[] _Wheels = Array.Empty<Transform>();

    // each mesh's own yaw and roll, taken before its first turn: read back from a mesh turned past 90° about its axle
    // they would come out as 180° (the same rotation spelt the other way) and flip the wheel
    Vector2[]? _own;

    public override void PhysicsStep()
    {
        if (_own == null || _own.Length != _Wheels.Length)
        {
            _own = new Vector2[_Wheels.Length];
            for (int i = 0; i < _Wheels.Length; i++)
                if (_Wheels[i] != null) { var e = MathX.ToEuler(_Wheels[i].LocalRotation); _own[i] = new Vector2(e.Y, e.Z); }
        }
        for (int i = 0; i < _WheelColliders.Length && i < _Wheels.Length; i++)
        {
            if (_WheelColliders[i] == null || _Wheels[i] == null) continue;
            _Wheels[i].LocalEulerAngles = new Vector3(AxleAngle(_WheelColliders[i].LocalRotation), _own[i].X, _own[i].Y);
        }
    }

    /// <summary>How far <paramref name="q"/> turns about its local X axis (the axle), in [0, 360). An Euler X angle only
    /// reads back within ±90° (past that the turn shows as yaw and roll of 180°), so a wheel copied by it would rock to and
    /// fro; the part of the rotation about the axle (its twist) runs the whole way round.</summary>
    public static float AxleAngle(Quaternion q)
    {
        if (q.X * q.X + q.W * q.W < 1e-12f) return 0f; // a half turn about an axis across the axle: no twist to speak of
        return MathX.Wrap360((float)(2.0 * Math.Atan2(q.X, q.W) * (180.0 / Math.PI)));
    }
}

/// <summary>The door leaves of one coach.</summary>
[Serializable]
public class Doors
{
    public SceneObject? _DoorLF, _DoorLB, _DoorRF, _DoorRB;
}
