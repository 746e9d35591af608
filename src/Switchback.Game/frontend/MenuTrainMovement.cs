using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Frontend;

/// <summary>The menu diorama's train: the player's drive law without brake, reverse or states. Each frame every wheel
/// eases the drive toward its target and, while the speed is under the cap, is given that torque.</summary>
/// <remarks>As with the player's train, the frame decides and the physics step applies: torque added once per frame
/// would pile up between steps and push harder the faster the machine draws.</remarks>
public class MenuTrainMovement : Behaviour
{
    public RigidBody[] _WheelRigidBodys = Array.Empty<RigidBody>();
    public int _iConstantForMoveVelocity;
    public float _fTrainMoveVelocity;
    public float currentMaxSpeed;
    public float m_fTrainSpeed;

    Vector3[] _wheelTorque = Array.Empty<Vector3>();

    public override void FrameUpdate()
    {
        if (_WheelRigidBodys.Length == 0) return;
        if (_wheelTorque.Length != _WheelRigidBodys.Length) _wheelTorque = new Vector3[_WheelRigidBodys.Length];
        m_fTrainSpeed = (int)_WheelRigidBodys[0].Velocity.LengthSquared() / 5;
        for (int i = 0; i < _WheelRigidBodys.Length; i++)
        {
            _fTrainMoveVelocity = MathX.Lerp(_fTrainMoveVelocity, _iConstantForMoveVelocity, GameTime.DeltaTime * 0.01f);
            _wheelTorque[i] = m_fTrainSpeed < currentMaxSpeed ? new Vector3(_fTrainMoveVelocity, 0, 0) : Vector3.Zero;
        }
    }

    public override void PhysicsStep()
    {
        for (int i = 0; i < _wheelTorque.Length && i < _WheelRigidBodys.Length; i++)
            if (_wheelTorque[i] != Vector3.Zero) _WheelRigidBodys[i]?.AddRelativeTorque(_wheelTorque[i]);
    }

    public override void OnDeactivate() => Array.Clear(_wheelTorque);
}
