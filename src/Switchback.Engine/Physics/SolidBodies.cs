using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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

    /// <summary>The ground as drawn, which solid bodies rest on: the parts of it near a solid body are given to the
    /// solver as it comes near them (none when null).</summary>
    public HeightField? SolidTerrain;

    World? _solver;
    Scene? _solverScene;
    JBody? _ground;
    float _groundAt;
    readonly List<RigidBody> _solid = new();
    readonly Dictionary<RigidBody, JBody> _solidBodies = new();
    readonly Dictionary<Collider, (JBody Body, int Version)> _mirrors = new();
    readonly List<Collider> _near = new();
    readonly Dictionary<(int, int), JBody> _terrain = new();
    HeightField? _terrainOf;

    /// <summary>Solid bodies the solver moved at the last step.</summary>
    public int SolidBodyCount => _solidBodies.Count;

    const float MirrorReach = 3f;
    /// <summary>Squares of the terrain's grid along each side of one of the solver's terrain pieces.</summary>
    const int TerrainPiece = 4;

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
            var (lo, hi) = Reach(b);
            MirrorNear(b, lo, hi);
            TerrainNear(lo, hi);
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
        // bodies slide over the terrain's triangles without catching on the edges between them
        w.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        return w;
    }

    void DropSolver()
    {
        _solver?.Dispose();
        _solver = null;
        _ground = null;
        _solidBodies.Clear();
        _mirrors.Clear();
        _terrain.Clear();
        _terrainOf = null;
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
        var colliders = new List<Collider>();
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || !c.IsLive || c.SceneObject.GetComponentInParent<RigidBody>() != b) continue;
            if (_mirrors.Remove(c, out var mirror)) _solver.Remove(mirror.Body);
            c.RefreshShape();
            colliders.Add(c);
        }
        // the solver turns a body about its centre of mass: the middle of its colliders, the mass shared by volume
        // (a coach's origin lies at rail level, under its body, and turned about that it could never roll over)
        var centre = pos;
        float volume = 0f;
        foreach (var c in colliders) volume += c.Volume();
        if (volume > 1e-9f)
        {
            centre = Vector3.Zero;
            foreach (var c in colliders) centre += c.Shape.Center * (c.Volume() / volume);
        }
        b._solidCentre = MathX.Rotate(inv, centre - pos);
        foreach (var c in colliders) jb.AddShape(Shape(c.Shape, centre, inv), MassInertiaUpdateMode.Preserve);
        if (colliders.Count == 0) jb.AddShape(new SphereShape(0.25f), MassInertiaUpdateMode.Preserve);
        jb.SetMassInertia(b.Mass);
        jb.Position = J(centre);
        jb.Orientation = J(t.Rotation);
        jb.Velocity = J(b._velocity + Vector3.Cross(b._angularVelocity, centre - pos));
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
        // the body's velocity is that of its origin; the solver's, that of its centre of mass
        jb.Velocity = J(v + Vector3.Cross(w, MathX.Rotate(b.Transform.Rotation, b._solidCentre)));
        jb.AngularVelocity = J(w);
        jb.AffectedByGravity = b.UseGravity;
        if (MathF.Abs(jb.Mass - m) > 1e-3f * m) jb.SetMassInertia(m);
        // only a body still standing on its wheels digs them in
        if (b._wheels != null && MathX.Rotate(b.Transform.Rotation, Vector3.UnitY).Y > MathF.Cos(BiteTilt * MathX.Deg2Rad))
            foreach (var wheel in b._wheels) Bite(jb, wheel, dt);
    }

    /// <summary>How far above its radius a derailed wheel's axle may be from the ground and still dig in: about the
    /// height of the rails and their bed, so a body that has tipped or reared lifts its wheels clear.</summary>
    public float BiteReach = 0.7f;
    /// <summary>Degrees a derailed body may lean or pitch and still stand on its wheels.</summary>
    public float BiteTilt = 6f;

    /// <summary>A wheel left on a derailed body that touches the ground digs in: its drag brakes the body where the
    /// wheel is, against the way that point slides, so a body still on its wheels is stopped and thrown over them
    /// while one that has tipped off them slides on.</summary>
    void Bite(JBody jb, RigidBody wheel, float dt)
    {
        if (!wheel.Exists || wheel.Drag <= 0f) return;
        var at = wheel.Transform.Position;
        float radius = wheel.GetComponent<RailWheel>()?.Radius ?? 0.5f;
        float? ground = SolidTerrain?.Height(at.X, at.Z) ?? SolidGround;
        if (ground is not float g || at.Y - g > radius + BiteReach) return;
        var slide = V(jb.Velocity) + Vector3.Cross(V(jb.AngularVelocity), at - V(jb.Position));
        slide.Y = 0f;
        if (slide.LengthSquared() < 1e-6f) return;
        jb.ApplyImpulse(J(-slide * (wheel.Mass * MathX.Clamp01(wheel.Drag * dt))), J(at));
    }

    static void Pull(RigidBody b, JBody jb)
    {
        var rot = Quaternion.Normalize(Q(jb.Orientation));
        var fromCentre = -MathX.Rotate(rot, b._solidCentre);
        b.Transform.SetPositionAndRotation(V(jb.Position) + fromCentre, rot);
        var w = V(jb.AngularVelocity);
        float wl = w.Length();
        if (wl > b.MaxAngularVelocity && wl > 0f) { w *= MathF.Max(b.MaxAngularVelocity, 0f) / wl; jb.AngularVelocity = J(w); }
        b._velocity = V(jb.Velocity) + Vector3.Cross(w, fromCentre);
        b._angularVelocity = w;
    }

    /// <summary>The box around <paramref name="b"/>'s colliders, widened by what it may reach before the next step.</summary>
    (Vector3 Lo, Vector3 Hi) Reach(RigidBody b)
    {
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var c in _dynamic)
            if (c.Body == b) { lo = Vector3.Min(lo, c.Shape.Min); hi = Vector3.Max(hi, c.Shape.Max); }
        if (lo.X > hi.X) { lo = hi = b.Transform.Position; }
        return (lo - new Vector3(MirrorReach), hi + new Vector3(MirrorReach));
    }

    /// <summary>Gives the solver the pieces of the terrain under the box from <paramref name="lo"/> to <paramref name="hi"/>
    /// that it does not have yet; they stay until the scene goes.</summary>
    void TerrainNear(Vector3 lo, Vector3 hi)
    {
        var field = SolidTerrain;
        if (field != _terrainOf)
        {
            foreach (var piece in _terrain.Values) _solver!.Remove(piece);
            _terrain.Clear();
            _terrainOf = field;
        }
        if (field == null) return;
        float size = field.Spacing * TerrainPiece;
        int pieces = (field.CountX - 2) / TerrainPiece, rows = (field.CountZ - 2) / TerrainPiece;
        int x0 = Math.Clamp((int)MathF.Floor((lo.X - field.MinX) / size), 0, pieces), x1 = Math.Clamp((int)MathF.Floor((hi.X - field.MinX) / size), 0, pieces);
        int z0 = Math.Clamp((int)MathF.Floor((lo.Z - field.MinZ) / size), 0, rows), z1 = Math.Clamp((int)MathF.Floor((hi.Z - field.MinZ) / size), 0, rows);
        for (int pz = z0; pz <= z1; pz++)
            for (int px = x0; px <= x1; px++)
                if (!_terrain.ContainsKey((px, pz))) _terrain[(px, pz)] = TerrainPieceBody(field, px, pz);
    }

    JBody TerrainPieceBody(HeightField field, int px, int pz)
    {
        int i1 = Math.Min((px + 1) * TerrainPiece, field.CountX - 1), k1 = Math.Min((pz + 1) * TerrainPiece, field.CountZ - 1);
        var triangles = new List<JTriangle>();
        Span<Vector3> six = stackalloc Vector3[6];
        for (int k = pz * TerrainPiece; k < k1; k++)
            for (int i = px * TerrainPiece; i < i1; i++)
            {
                field.Triangles(i, k, six);
                triangles.Add(new JTriangle(J(six[0]), J(six[1]), J(six[2])));
                triangles.Add(new JTriangle(J(six[3]), J(six[4]), J(six[5])));
            }
        var body = _solver!.CreateRigidBody();
        body.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(triangles.ToArray(), ignoreDegenerated: true)), MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = 0.8f;
        return body;
    }

    /// <summary>Mirrors the solid colliders near <paramref name="b"/> (within <paramref name="lo"/> to <paramref name="hi"/>)
    /// that the solver does not know yet.</summary>
    void MirrorNear(RigidBody b, Vector3 lo, Vector3 hi)
    {
        _near.Clear();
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
