using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Switchback.Engine;

// Solid bodies: free bodies whose contacts are resolved by a rigid-body solver. The rest of the world (guide pieces,
// static colliders, bodies on rails or moved by code) stays as it is; what a solid body comes near is mirrored into
// the solver as an unmoving or kinematic body, so the two meet only there. The solver world belongs to the scene it
// was made in and is dropped with it.
public sealed partial class PhysicsWorld
{
    /// <summary>Height of a ground plane that solid bodies rest on (none when null).</summary>
    public float? SolidGround;

    World? _solver;
    Scene? _solverScene;
    JBody? _ground;
    float _groundAt;
    readonly List<RigidBody> _solid = new();
    readonly Dictionary<RigidBody, JBody> _solidBodies = new();
    readonly Dictionary<Collider, (JBody Body, int Version)> _mirrors = new();
    readonly List<Collider> _near = new();

    /// <summary>Solid bodies the solver moved at the last step.</summary>
    public int SolidBodyCount => _solidBodies.Count;

    const float MirrorReach = 3f;

    void StepSolids(float dt)
    {
        var scene = _runtime.Scenes.ActiveScene;
        if (_solver != null && _solverScene != scene) DropSolver();
        if (_solid.Count == 0 && _solver == null) return;

        _solver ??= NewSolver(scene);
        Ground();
        // bodies that stopped being solid leave the solver
        List<RigidBody>? gone = null;
        foreach (var (b, jb) in _solidBodies)
            if (!_solid.Contains(b)) (gone ??= new()).Add(b);
        if (gone != null)
            foreach (var b in gone) { _solver.Remove(_solidBodies[b]); _solidBodies.Remove(b); }

        foreach (var b in _solid)
        {
            if (!_solidBodies.TryGetValue(b, out var jb)) _solidBodies[b] = jb = MakeSolid(b);
            Push(b, jb, dt);
            MirrorNear(b);
        }
        SyncMirrors();
        _solver.Step(dt, multiThread: false);
        foreach (var b in _solid) Pull(b, _solidBodies[b]);
        _solid.Clear();
    }

    World NewSolver(Scene scene)
    {
        _solverScene = scene;
        var w = new World { Gravity = J(Gravity), SolverIterations = (8, 4), SubstepCount = 2 };
        return w;
    }

    void DropSolver()
    {
        _solver?.Dispose();
        _solver = null;
        _ground = null;
        _solidBodies.Clear();
        _mirrors.Clear();
    }

    void Ground()
    {
        if (SolidGround is not float h)
        {
            if (_ground != null) { _solver!.Remove(_ground); _ground = null; }
            return;
        }
        if (_ground != null && _groundAt == h) return;
        if (_ground != null) _solver!.Remove(_ground);
        _ground = _solver!.CreateRigidBody();
        _ground.AddShape(new BoxShape(4000f, 10f, 4000f));
        _ground.Position = new JVector(0f, h - 5f, 0f);
        _ground.MotionType = MotionType.Static;
        _ground.Friction = 0.8f;
        _groundAt = h;
    }

    JBody MakeSolid(RigidBody b)
    {
        var jb = _solver!.CreateRigidBody();
        var t = b.Transform;
        var pos = t.Position;
        var inv = Quaternion.Inverse(t.Rotation);
        int shapes = 0;
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !c.IsLive || c.SceneObject.GetComponentInParent<RigidBody>() != b) continue;
            if (_mirrors.Remove(c, out var mirror)) _solver.Remove(mirror.Body);
            c.RefreshShape();
            var shape = Shape(c.Shape, pos, inv);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapes++;
        }
        if (shapes == 0) jb.AddShape(new SphereShape(0.25f), MassInertiaUpdateMode.Preserve);
        jb.SetMassInertia(b.Mass);
        jb.Position = J(pos);
        jb.Orientation = J(t.Rotation);
        jb.Velocity = J(b._velocity);
        jb.AngularVelocity = J(b._angularVelocity);
        jb.Friction = 0.6f;
        jb.AffectedByGravity = b.UseGravity;
        jb.Tag = b;
        return jb;
    }

    static RigidBodyShape Shape(in WorldShape s, Vector3 origin, Quaternion inv)
    {
        var centre = MathX.Rotate(inv, s.Center - origin);
        if (s.Kind == ShapeKind.Sphere) return new TransformedShape(new SphereShape(MathF.Max(s.Radius, 0.01f)), J(centre));
        var half = Vector3.Max(s.Half, new Vector3(0.01f));
        var box = new BoxShape(J(half * 2f));
        var rot = JMatrix.CreateFromQuaternion(J(Quaternion.Normalize(inv * s.Rotation)));
        var c = J(centre);
        return new TransformedShape(box, in c, in rot);
    }

    void Push(RigidBody b, JBody jb, float dt)
    {
        float m = b.Mass;
        var v = b._velocity + (b._force / m + b._accel) * dt + b._impulse / m + b._velChange;
        v *= MathX.Clamp01(1f - b.Drag * dt);
        var w = b._angularVelocity * MathX.Clamp01(1f - b.AngularDrag * dt);
        jb.Velocity = J(v);
        jb.AngularVelocity = J(w);
        jb.AffectedByGravity = b.UseGravity;
        if (MathF.Abs(jb.Mass - m) > 1e-3f * m) jb.SetMassInertia(m);
    }

    static void Pull(RigidBody b, JBody jb)
    {
        var pos = V(jb.Position);
        var rot = Quaternion.Normalize(Q(jb.Orientation));
        b.Transform.SetPositionAndRotation(pos, rot);
        b._velocity = V(jb.Velocity);
        var w = V(jb.AngularVelocity);
        float wl = w.Length();
        if (wl > b.MaxAngularVelocity && wl > 0f) { w *= MathF.Max(b.MaxAngularVelocity, 0f) / wl; jb.AngularVelocity = J(w); }
        b._angularVelocity = w;
    }

    /// <summary>Mirrors the solid colliders near <paramref name="b"/> that the solver does not know yet.</summary>
    void MirrorNear(RigidBody b)
    {
        _near.Clear();
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var c in _dynamic)
            if (c.Body == b) { lo = Vector3.Min(lo, c.Shape.Min); hi = Vector3.Max(hi, c.Shape.Max); }
        if (lo.X > hi.X) { lo = hi = b.Transform.Position; }
        lo -= new Vector3(MirrorReach); hi += new Vector3(MirrorReach);
        if (!_grid.Query(lo, hi, _near, ++_queryStamp))
            foreach (var c in _colliders)
                if (c.GridState == Collider.GridCells) _near.Add(c);
        _near.AddRange(_grid.Large);
        foreach (var c in _dynamic)
            if (c.Body != null && !c.Body.Solid && c.Body != b) _near.Add(c);
        foreach (var c in _near)
        {
            if (c.IsTrigger || !c.IsLive || _mirrors.ContainsKey(c)) continue;
            if (c.Body is { Solid: true }) continue;
            c.RefreshShape();
            if (!Geometry.BoundsOverlap(c.Shape, WorldShapeBounds(lo, hi))) continue;
            var jb = _solver!.CreateRigidBody();
            jb.AddShape(Shape(c.Shape, c.Shape.Center, Quaternion.Inverse(c.Shape.Rotation)), MassInertiaUpdateMode.Preserve);
            jb.Position = J(c.Shape.Center);
            jb.Orientation = J(c.Shape.Rotation);
            jb.MotionType = c.Body != null ? MotionType.Kinematic : MotionType.Static;
            jb.Friction = 0.6f;
            _mirrors[c] = (jb, c.ShapeVersion);
        }
    }

    static WorldShape WorldShapeBounds(Vector3 lo, Vector3 hi) => WorldShape.Box((lo + hi) * 0.5f, (hi - lo) * 0.5f, Quaternion.Identity);

    /// <summary>Mirrors follow their colliders (a kinematic one with the velocity it moved at) and go when they do.</summary>
    void SyncMirrors()
    {
        List<Collider>? gone = null;
        foreach (var (c, (jb, version)) in _mirrors)
        {
            if (!c.IsLive || c.Body is { Solid: true }) { (gone ??= new()).Add(c); continue; }
            c.RefreshShape();
            if (c.ShapeVersion == version && jb.MotionType == MotionType.Static) continue;
            var target = J(c.Shape.Center);
            if (jb.MotionType == MotionType.Kinematic) jb.Velocity = J(c.Body?.Velocity ?? Vector3.Zero);
            jb.Position = target;
            jb.Orientation = J(c.Shape.Rotation);
            _mirrors[c] = (jb, c.ShapeVersion);
        }
        if (gone != null)
            foreach (var c in gone) { _solver!.Remove(_mirrors[c].Body); _mirrors.Remove(c); }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
