/*
 * Checks rigid-body motion by comparing a body's state after a few frames with values worked out
 * by hand. PhysicsKit loads a one-scene runtime, builds bodies with gravity and angular drag off
 * unless a test sets them, and steps frames of fixed length. A test typically builds its body in
 * the load callback, sets velocities or adds forces, runs frames and then compares. The arithmetic
 * counts one physics step per frame, so Run(n) stands for n steps. The inertia tests run no
 * frames, because the tensor is read straight after loading.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Scene set-up shared by the physics tests.</summary>
internal static class PhysicsKit
{
    public const float Dt = 0.02f;

    /// <summary>
    /// Runs build as the body of the scene. LoadNow has called it by the time it returns, so locals
    /// assigned inside build can be used right after Load.
    /// </summary>
    public static Runtime Load(Action build)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Physics", _ => build());
        rt.Scenes.LoadNow("Physics");
        return rt;
    }

    public static void Run(this Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
    }

    /// <summary>
    /// The bound is inclusive, so a tolerance of 0 demands an exact match. A NaN fails too, since
    /// comparing it with tol is false.
    /// </summary>
    public static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected} ± {tol}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected} ± {tol}, got {actual}");

    /// <summary>
    /// Angular drag is set to zero here so that spin stays constant between torques; tests that
    /// need damping set it themselves afterwards.
    /// </summary>
    public static RigidBody Body(string name, Vector3 position, float mass = 1f, bool gravity = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<RigidBody>(b => { b.Mass = mass; b.UseGravity = gravity; b.AngularDrag = 0f; });
    }

    public static GuidePiece Piece(string name, Vector3[] points, Vector3 position, float yaw = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var g = o.AddComponent<GuidePiece>(p => p.Points = points);
        // Called once Points and the pose are set, so the collider is fitted to the finished
        // piece.
        g.FitCollider();
        return g;
    }

    /// <summary>A wheel body with a fixed axle inertia and no drag, so known answers stay simple.</summary>
    public static RigidBody Wheel(string name, Vector3 position, float mass, float inertia, float radius = 0.5f, float maxSpin = 1000f)
    {
        var b = Body(name, position, mass);
        b.InertiaTensor = new Vector3(inertia);
        // The limit starts at 7 rad/s, as MaxAngularVelocityClampsTheSpin checks. Without raising
        // it, a fast wheel would be clipped and its expected spin would be wrong.
        b.MaxAngularVelocity = maxSpin;
        b.SceneObject.AddComponent<RailWheel>(w => w.Radius = radius);
        return b;
    }
}

/// <summary>Adds a torque about the body's local axes at every fixed step while <see cref="On"/>.</summary>
internal sealed class TorqueDriver : Behaviour
{
    public RigidBody[] Bodies = Array.Empty<RigidBody>();
    public Vector3 Torque;
    public bool On = true;
    /// <summary>
    /// Counts down only on steps where the torque is applied; a step with On false uses none up.
    /// The default is effectively no limit.
    /// </summary>
    public int StepsLeft = int.MaxValue;

    public override void PhysicsStep()
    {
        if (!On || StepsLeft <= 0) return;
        StepsLeft--;
        // Added anew at each step because a torque is cleared after the step it acts in.
        foreach (var b in Bodies) b.AddRelativeTorque(Torque);
    }
}

public class PhysicsBodyTests
{
    [Theory]
    [InlineData(0f, 10)]
    [InlineData(2f, 1)]
    [InlineData(2f, 25)]
    [InlineData(49f, 3)]
    public void DragScalesVelocityByOneMinusDragTimesStepEachStep(float drag, int steps)
    {
        RigidBody b = null!;
        var rt = PhysicsKit.Load(() => b = PhysicsKit.Body("Box", Vector3.Zero));
        b.Drag = drag;
        b.Velocity = new Vector3(3f, 0f, -4f);
        b.AngularDrag = drag;
        b.AngularVelocity = new Vector3(0f, 2f, 0f);
        rt.Run(steps);
        // With drag 2 the factor per step is 1 - 2·0.02 = 0.96, so 25 steps leave 0.96^25, about
        // 0.36, of the speed. Drag 49 leaves 0.02 per step, just short of a full stop, and drag 0
        // leaves the velocity alone.
        float k = MathF.Pow(1f - drag * PhysicsKit.Dt, steps);
        PhysicsKit.Near(new Vector3(3f, 0f, -4f) * k, b.Velocity);
        PhysicsKit.Near(new Vector3(0f, 2f, 0f) * k, b.AngularVelocity);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(400f)] // far past 1/Δt: the factor is clamped at 0, never reversed
    public void HighDragHoldsABodyStillEvenUnderGravityAndForces(float drag)
    {
        RigidBody b = null!;
        var rt = PhysicsKit.Load(() => b = PhysicsKit.Body("Box", new Vector3(1f, 2f, 3f), gravity: true));
        b.Drag = drag;
        b.Velocity = new Vector3(0f, 0f, 20f);
        b.AddForce(new Vector3(0f, 0f, 1000f));
        rt.Run(5);
        // Exact zero is expected although gravity and a force act in the first step, so drag must
        // scale the velocity after they are added. The unchanged position likewise needs the move
        // to use the damped velocity. Drag 50 gives a factor of exactly 1 - 50·0.02 = 0, while 400
        // would give -7 without the clamp.
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Transform.Position);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(50f)]
    public void MaxAngularVelocityClampsTheSpin(float max)
    {
        RigidBody b = null!;
        var rt = PhysicsKit.Load(() => b = PhysicsKit.Body("Spinner", Vector3.Zero));
        // The row with 7 leaves the property untouched, so there it is the default limit that does
        // the clamping.
        if (max != 7f) b.MaxAngularVelocity = max;
        Assert.Equal(7f, new RigidBody().MaxAngularVelocity);
        b.InertiaTensor = Vector3.One;
        // Unclamped this would give 1e5·0.02/1 = 2000 rad/s about each of X and Y, far above both
        // limits.
        b.AddTorque(new Vector3(1e5f, 1e5f, 0f));
        rt.Run(1);
        PhysicsKit.Near(max, b.AngularVelocity.Length(), 1e-3f);
        PhysicsKit.Near(b.AngularVelocity.X, b.AngularVelocity.Y); // direction kept
    }

    sealed class TorqueInUpdate : Behaviour
    {
        public RigidBody Body = null!;
        public Vector3 LocalTorque;
        public bool Once = true;
        public override void FrameUpdate()
        {
            if (!Once) return;
            // Cleared before the torque is added, so later frames add nothing and the test can see
            // whether the engine drops the torque by itself.
            Once = false;
            Body.AddRelativeTorque(LocalTorque);
        }
    }

    [Fact]
    public void TorqueAddedInAFrameActsAtTheNextStepInTheBodyFrameAndIsThenCleared()
    {
        RigidBody b = null!;
        var rt = PhysicsKit.Load(() =>
        {
            b = PhysicsKit.Body("Wheel", Vector3.Zero);
            b.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            // Three different inertias show which axis was used: Y would give 0.05 rad/s and Z
            // 0.025 instead of 0.1. The 90° yaw likewise separates local X from world X.
            b.InertiaTensor = new Vector3(2f, 4f, 8f);
            b.SceneObject.AddComponent<TorqueInUpdate>(t => { t.Body = b; t.LocalTorque = new Vector3(10f, 0f, 0f); });
        });
        rt.Run(1); // the torque is added after this frame's step
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
        var axle = b.Transform.Right;
        rt.Run(1);
        // 10 N·m about local X with Ixx 2: 10·0.02/2 = 0.1 rad/s, about the body's X axis in world space
        PhysicsKit.Near(axle * 0.1f, b.AngularVelocity, 1e-4f);
        var after = b.AngularVelocity;
        rt.Run(3);
        // Three further steps must leave the spin as it was. A torque that was not cleared would
        // add another 0.1 rad/s in each.
        PhysicsKit.Near(after, b.AngularVelocity, 1e-5f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.05f)]          // 10·0.02/4
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10·0.02
    [InlineData(ForceMode.Impulse, 2.5f)]         // 10/4
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityAsDefined(ForceMode mode, float expected)
    {
        RigidBody b = null!;
        // A mass of 4 keeps the modes apart; with mass 1, Force would equal Acceleration and
        // Impulse would equal VelocityChange.
        var rt = PhysicsKit.Load(() => b = PhysicsKit.Body("Box", Vector3.Zero, mass: 4f));
        b.AddForce(new Vector3(10f, 0f, 0f), mode);
        rt.Run(1);
        PhysicsKit.Near(expected, b.Velocity.X);
        rt.Run(1);
        PhysicsKit.Near(expected, b.Velocity.X); // cleared after the step it acted in
    }

    [Fact]
    public void GravityAndConstraintsOnAFreeBody()
    {
        RigidBody falling = null!, locked = null!, kinematic = null!;
        var rt = PhysicsKit.Load(() =>
        {
            falling = PhysicsKit.Body("Falling", new Vector3(0f, 10f, 0f), gravity: true);
            locked = PhysicsKit.Body("Locked", new Vector3(5f, 10f, 0f), gravity: true);
            locked.Constraints = Constraints.FreezePositionY;
            locked.Velocity = new Vector3(1f, 0f, 0f);
            kinematic = PhysicsKit.Body("Kinematic", new Vector3(9f, 10f, 0f), gravity: true);
            kinematic.IsKinematic = true;
        });
        rt.Run(1);
        PhysicsKit.Near(-9.81f * 0.02f, falling.Velocity.Y);
        // The position moves by the velocity already updated in this step: -0.1962·0.02 =
        // -0.003924, giving 9.996076. Moving by the old velocity would leave the body at 10.
        PhysicsKit.Near(10f - 9.81f * 0.02f * 0.02f, falling.Transform.Position.Y);
        rt.Run(9);
        // Zero tolerance: a frozen axis may not drift at all. X stays free and covers ten steps of
        // 0.02, reaching 5.2.
        PhysicsKit.Near(10f, locked.Transform.Position.Y, 0f);
        PhysicsKit.Near(5f + 10 * 0.02f, locked.Transform.Position.X);
        Assert.Equal(new Vector3(9f, 10f, 0f), kinematic.Transform.Position);

        locked.Constraints = Constraints.None;
        rt.Run(1);
        Assert.True(locked.Transform.Position.Y < 10f);
    }

    [Fact]
    public void BodyAddedAtRunTimeMovesAndMassChangesTakeEffect()
    {
        SceneObject o = null!;
        var rt = PhysicsKit.Load(() => o = new SceneObject("Late"));
        rt.Run(2);
        // Added after the scene has run two frames, so the physics must pick up bodies that were
        // not there at load.
        var b = o.AddComponent<RigidBody>(x => x.UseGravity = false);
        b.AddForce(new Vector3(0f, 0f, 100f));
        rt.Run(1);
        PhysicsKit.Near(2f, b.Velocity.Z); // 100·0.02/1
        b.Mass = 4f;
        b.AddForce(new Vector3(0f, 0f, 100f));
        rt.Run(1);
        // The earlier 2 m/s is kept and the new mass applies only to the new force: 2 + 100·0.02/4
        // = 2.5.
        PhysicsKit.Near(2.5f, b.Velocity.Z);
        Assert.True(o.Transform.Position.Z > 0f);
    }

    [Theory]
    [InlineData(true, 1f, 0.4f, 0.4f, 0.4f)]                 // solid sphere of world radius 1 (0.5 scaled ×2): 2/5·m·r²
    [InlineData(false, 1f, 52f / 12f, 40f / 12f, 20f / 12f)] // box 2×4×6: m/12·(h² + d²)
    public void InertiaIsDerivedFromTheColliders(bool sphere, float mass, float ix, float iy, float iz)
    {
        RigidBody b = null!;
        PhysicsKit.Load(() =>
        {
            var o = new SceneObject("Shape");
            if (sphere)
            {
                o.Transform.LocalScale = new Vector3(2f);
                o.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
            }
            else o.AddComponent<BoxCollider>(s => s.Size = new Vector3(2f, 4f, 6f));
            b = o.AddComponent<RigidBody>(x => x.Mass = mass);
        });
        PhysicsKit.Near(new Vector3(ix, iy, iz), b.InertiaTensor, 1e-4f);
        // Changing the mass must rescale a tensor derived from colliders: the sphere goes from 0.4
        // to 1.2 on each axis.
        b.Mass = 3f * mass;
        PhysicsKit.Near(new Vector3(ix, iy, iz) * 3f, b.InertiaTensor, 1e-4f);
    }

    [Fact]
    public void InertiaOfAnOffsetColliderIncludesTheOffset()
    {
        RigidBody b = null!;
        PhysicsKit.Load(() =>
        {
            var o = new SceneObject("Body");
            var child = new SceneObject("Arm", o);
            child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            child.AddComponent<SphereCollider>(s => s.Radius = 1f);
            b = o.AddComponent<RigidBody>(x => x.Mass = 2f);
        });
        // 2/5·2·1 about its centre, + 2·2² about X and Z by the parallel axes
        PhysicsKit.Near(new Vector3(0.8f + 8f, 0.8f, 0.8f + 8f), b.InertiaTensor, 1e-4f);
    }
}
