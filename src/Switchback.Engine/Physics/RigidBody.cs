using System.Numerics;

namespace Switchback.Engine;

/// <summary>How an added force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (N) or torque (N·m): changes velocity by amount·Δt ÷ mass (or inertia) at the next step.</summary>
    Force,
    /// <summary>Continuous acceleration: changes velocity by amount·Δt, whatever the mass.</summary>
    Acceleration,
    /// <summary>Instant impulse: changes velocity by amount ÷ mass (or inertia) at the next step.</summary>
    Impulse,
    /// <summary>Instant change of velocity by the amount, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a free body may not move along or turn about (world axes).</summary>
[Flags]
public enum Constraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step. Forces and torques added during a frame act at the next step and are then
/// cleared. Each step: velocity += forces; then drag scales it by clamp(1 − drag·Δt, 0, 1) (angular drag the same on
/// spin) and the spin is clamped to <see cref="MaxAngularVelocity"/>.
/// A body listed in a <see cref="RailConsist"/>, or carrying a <see cref="RailWheel"/> and standing on a guide piece,
/// rides the rails: its pose comes from the track, its <see cref="Velocity"/> is the train's velocity along its heading and
/// <see cref="Constraints"/> do not apply to it (it stays on the rails even when they are cleared).
/// Other free bodies integrate gravity, forces and velocity only; their contacts are reported, not resolved, unless
/// they are <see cref="Solid"/>.
/// </summary>
public sealed class RigidBody : Component, IEngineComponent
{
    float _mass = 1f;
    /// <summary>Mass in kg; may be changed at any time.</summary>
    public float Mass { get => _mass; set => _mass = MathF.Max(value, 1e-7f); }
    public float Drag;
    public float AngularDrag = 0.05f;
    /// <summary>Largest spin in rad/s. For a rail wheel it caps the train's speed at this × the wheel's radius.</summary>
    public float MaxAngularVelocity = 7f;
    public Constraints Constraints = Constraints.None;
    /// <summary>A kinematic body is not moved by the step (nor is a train with a kinematic body in it).</summary>
    public bool IsKinematic;
    public bool UseGravity = true;
    /// <summary>Off the rails, a solid body is moved by the rigid-body solver: it collides with solid colliders, the
    /// ground and other solid bodies, tumbles and comes to rest. Forces, drag and the spin cap still apply; constraints
    /// do not.</summary>
    public bool Solid;

    internal Vector3 _velocity, _angularVelocity;
    /// <summary>While solid: the centre of mass the solver turns it about, in its own frame.</summary>
    internal Vector3 _solidCentre;
    /// <summary>Wheel bodies left fixed to this body when its train was uncoupled.</summary>
    internal List<RigidBody>? _wheels;

    /// <summary>World velocity. On rails, setting it sets the train's speed to its component along this body's heading.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (Rail is { Placed: true }) Rail.SetSpeedFrom(this, value);
            else _velocity = value;
        }
    }

    /// <summary>World spin in rad/s. On a rail wheel, setting it sets the train's speed from the spin about the axle.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (Rail is { Placed: true } && GetComponent<RailWheel>() is { } w) Rail.SetSpeedFromSpin(this, w, value);
            else _angularVelocity = value;
        }
    }

    // ---- inertia

    Vector3 _inertia;
    bool _inertiaSet;
    float _inertiaMass = -1f;
    int _inertiaStamp = -1;

    /// <summary>Principal moments of inertia along the body's local axes (kg·m²). Derived from the body's colliders
    /// (mass shared by volume, offsets included) until set; <see cref="ResetInertiaTensor"/> derives it again.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (_inertiaSet) return _inertia;
            int stamp = (World ?? Runtime.Current.Physics).ColliderStamp;
            if (_inertiaMass != _mass || _inertiaStamp != stamp)
            {
                _inertia = DeriveInertia();
                _inertiaMass = _mass;
                _inertiaStamp = stamp;
            }
            return _inertia;
        }
        set { _inertia = Vector3.Max(value, new Vector3(1e-7f)); _inertiaSet = true; }
    }

    public void ResetInertiaTensor() { _inertiaSet = false; _inertiaMass = -1f; }

    Vector3 DeriveInertia()
    {
        var colliders = new List<Collider>();
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.SceneObject.GetComponentInParent<RigidBody>() == this) colliders.Add(c);
        if (colliders.Count == 0) return new Vector3(_mass / 6f); // a unit cube
        float total = 0f;
        foreach (var c in colliders) total += c.Volume();
        var t = Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var pos = t.Position;
        var sum = Vector3.Zero;
        foreach (var c in colliders)
        {
            float m = total > 1e-9f ? _mass * c.Volume() / total : _mass / colliders.Count;
            var unit = c.UnitInertia();
            var shape = c.Shape;
            var rel = inv * shape.Rotation;
            // the diagonal of R·I·Rᵀ, with R the collider's rotation in the body frame
            var rx = MathX.Rotate(rel, Vector3.UnitX); var ry = MathX.Rotate(rel, Vector3.UnitY); var rz = MathX.Rotate(rel, Vector3.UnitZ);
            var diag = new Vector3(
                rx.X * rx.X * unit.X + ry.X * ry.X * unit.Y + rz.X * rz.X * unit.Z,
                rx.Y * rx.Y * unit.X + ry.Y * ry.Y * unit.Y + rz.Y * rz.Y * unit.Z,
                rx.Z * rx.Z * unit.X + ry.Z * ry.Z * unit.Y + rz.Z * rz.Z * unit.Z);
            var d = MathX.Rotate(inv, shape.Center - pos);
            sum += m * diag + m * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        return Vector3.Max(sum, new Vector3(1e-7f));
    }

    // ---- forces, cleared after each step

    internal Vector3 _force, _accel, _impulse, _velChange;
    internal Vector3 _torque, _angAccel, _angImpulse, _angVelChange;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            default: _velChange += force; break;
        }
    }

    /// <summary>A force given in the body's local frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            default: _angVelChange += torque; break;
        }
    }

    /// <summary>A torque about the body's local axes (X is a rail wheel's axle).</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    internal void ClearForces()
    {
        _force = _accel = _impulse = _velChange = Vector3.Zero;
        _torque = _angAccel = _angImpulse = _angVelChange = Vector3.Zero;
    }

    // ---- rails

    internal RailTrain? Rail;
    internal int RailStamp;
    internal Vector3 RailForward = Vector3.UnitZ, RailRight = Vector3.UnitX;
    internal bool LoneRailTried;

    /// <summary>True while the body rides guide pieces.</summary>
    public bool IsOnRails => Rail is { Placed: true };

    /// <summary>The guide piece under this body while on rails.</summary>
    public GuidePiece? CurrentPiece => Rail is { Placed: true } ? Rail.PieceUnder(this) : null;

    // ---- world bookkeeping

    internal PhysicsWorld? World;
    internal int Id = -1;

    void IEngineComponent.OnAttachedActive() => Runtime.Current.Physics.Register(this);
    void IEngineComponent.OnActiveChanged(bool active) { if (active) Runtime.Current.Physics.Register(this); }

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Id = -1;
        Rail = null;
        LoneRailTried = false;
        _inertiaMass = -1f;
        ClearForces();
    }

    /// <summary>Gravity, forces, drag, spin clamp and constraints, then the pose. Contacts are not resolved.</summary>
    internal void IntegrateFree(float dt, Vector3 gravity)
    {
        if (IsKinematic) return;
        float m = _mass;
        var v = _velocity;
        if (UseGravity) v += gravity * dt;
        v += (_force / m + _accel) * dt + _impulse / m + _velChange;

        var w = _angularVelocity + _angAccel * dt + _angVelChange;
        var t = Transform;
        var rot = t.Rotation;
        if (_torque != Vector3.Zero || _angImpulse != Vector3.Zero)
        {
            var inv = Quaternion.Inverse(rot);
            var inertia = InertiaTensor;
            var local = (MathX.Rotate(inv, _torque) * dt + MathX.Rotate(inv, _angImpulse)) / inertia;
            w += MathX.Rotate(rot, local);
        }

        v *= MathX.Clamp01(1f - Drag * dt);
        w *= MathX.Clamp01(1f - AngularDrag * dt);
        float wl = w.Length();
        if (wl > MaxAngularVelocity) w *= MathF.Max(MaxAngularVelocity, 0f) / wl;

        var c = Constraints;
        if ((c & Constraints.FreezePositionX) != 0) v.X = 0;
        if ((c & Constraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & Constraints.FreezePositionZ) != 0) v.Z = 0;
        if ((c & Constraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & Constraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & Constraints.FreezeRotationZ) != 0) w.Z = 0;

        _velocity = v;
        _angularVelocity = w;
        if (v != Vector3.Zero) t.Position += v * dt;
        wl = w.Length();
        if (wl > 1e-9f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / wl, wl * dt) * rot);
    }
}
