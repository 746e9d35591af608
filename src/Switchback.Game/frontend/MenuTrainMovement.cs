using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Frontend;

/// <summary>The menu diorama's train: the player's drive law without brake, reverse or states. Each wheel eases the
/// drive toward its target and takes it as torque while the speed is under the cap.</summary>
/// <remarks>Run in the physics step: torque added every rendered frame would pile up between steps and push harder
/// the faster the machine draws.</remarks>
public class MenuTrainMovement : Behaviour
{
    public RigidBody[] _WheelRigidBodys = Array.Empty<RigidBody>();
    public int _iConstantForMoveVelocity;
    public float _fTrainMoveVelocity;
    public float currentMaxSpeed;
    public float m_fTrainSpeed;

    public override void PhysicsStep()
    {
        if (_WheelRigidBodys.Length == 0) return;
        m_fTrainSpeed = (int)_WheelRigidBodys[0].Velocity.LengthSquared() / 5;
        foreach (var wheel in _WheelRigidBodys)
        {
            _fTrainMoveVelocity = MathX.Lerp(_fTrainMoveVelocity, _iConstantForMoveVelocity, GameTime.DeltaTime * 0.01f);
            if (m_fTrainSpeed < currentMaxSpeed) wheel.AddRelativeTorque(new Vector3(_fTrainMoveVelocity, 0, 0));
        }
    }
}
