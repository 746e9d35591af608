using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Rigid bodies, colliders, triggers and ray casts, stepped at the fixed step.
/// Each step: trains on guide pieces advance, free bodies integrate, then overlaps are found (static colliders sit in a
/// uniform grid; only pairs with a rigid body on at least one side are tested) and their events are queued.
/// <see cref="DispatchEvents"/> then raises them on every behaviour of both sides' scene objects (a collider's body's
/// object too, when the body sits on a parent), disabled behaviours included so that a handler can wake itself:
/// triggers raise enter and exit once per collider pair; solid contacts where at least one side has a non-kinematic
/// body raise <see cref="Behaviour.OnCollision"/> when they begin (and each step while they last if
/// <see cref="ReportCollisionStay"/> is set). Bodies of one consist never touch each other.
/// An event is dropped when either collider was disabled or deactivated after it was found.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly Runtime _runtime;
    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    /// <summary>How close the ends of two guide pieces must be to join.</summary>
    public float GuideJoinTolerance = 0.1f;
    /// <summary>Also raise <see cref="Behaviour.OnCollision"/> (with <see cref="Collision.IsStay"/>) every step a contact lasts.</summary>
    public bool ReportCollisionStay;

    readonly List<Collider> _colliders = new();
    readonly List<RigidBody> _bodies = new();
    readonly List<GuidePiece> _pieces = new();
    readonly List<RailConsist> _consists = new();
    readonly List<RailTrain> _loneTrains = new();
    readonly List<Collider> _dynamic = new();
    readonly List<Collider> _candidates = new();
    readonly SpatialGrid _grid = new(8f);
    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<long> _ended = new();
    List<PendingEvent> _events = new(), _dispatching = new();
    readonly List<Vector3> _points = new();
    readonly List<Behaviour> _targets = new();
    int _step, _bodyStamp, _nextId, _queryStamp;

    internal int ColliderStamp, PieceEpoch;

    // An entry leaves the lists only when it is destroyed (which changes the hierarchy version) or another world
    // registers it; the lists are swept for such entries only after one of those.
    static int s_claims;
    int _sweptHierarchy = -1, _sweptClaims = -1;

    /// <summary>Colliders without a body currently in the broad phase.</summary>
    public int StaticColliderCount => _grid.Count;
    /// <summary>Live colliders on rigid bodies as of the last step.</summary>
    public int DynamicColliderCount => _dynamic.Count;
    /// <summary>Trigger and contact pairs currently touching.</summary>
    public int ContactPairCount => _pairs.Count;

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int EpochA, EpochB, Seen;
        public bool Trigger;
    }

    enum EventKind : byte { Enter, Exit, Collision }

    struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public int EpochA, EpochB;
        public RigidBody? BodyA, BodyB;
        public Vector3[] Points;
        public Vector3 Normal; // from B toward A
        public Vector3 VelocityA, VelocityB;
        public bool Stay;
    }

    // ---------- registration (idempotent; dead entries are dropped at the next step)

    internal void Register(Collider c)
    {
        if (c.World == this || c.SceneObject.IsTemplate) return;
        c.World = this;
        s_claims++;
        c.Id = _nextId++;
        _colliders.Add(c);
        ColliderStamp++;
    }

    internal void Register(RigidBody b)
    {
        if (b.World == this || b.SceneObject.IsTemplate) return;
        b.World = this;
        s_claims++;
        b.Id = _nextId++;
        _bodies.Add(b);
        _bodyStamp++;
        ColliderStamp++;
    }

    internal void Register(GuidePiece p)
    {
        if (p.World == this || p.SceneObject.IsTemplate) return;
        p.World = this;
        s_claims++;
        _pieces.Add(p);
        PieceEpoch++;
    }

    internal void Register(RailConsist r)
    {
        if (r.World == this || r.SceneObject.IsTemplate) return;
        r.World = this;
        s_claims++;
        _consists.Add(r);
    }

    // ---------- the step

    internal void Step(float dt)
    {
        _step++;
        bool sweep = _sweptHierarchy != Runtime.HierarchyVersion || _sweptClaims != s_claims;
        _sweptHierarchy = Runtime.HierarchyVersion;
        _sweptClaims = s_claims;
        if (sweep) RefreshBodies();
        RefreshColliders(sweep);
        if (sweep) RefreshPieces();
        StepTrains(dt);
        foreach (var b in _bodies)
        {
            if (b.Rail == null && b.SceneObject.ActiveInHierarchy)
            {
                if (b.Solid && !b.IsKinematic) { _solid.Add(b); continue; }
                b.IntegrateFree(dt, Gravity);
            }
            b.ClearForces();
        }
        StepSolids(dt);
        foreach (var b in _bodies) if (b.Solid) b.ClearForces();
        FindContacts();
    }

    void RefreshBodies()
    {
        int w = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Exists || b.World != this)
            {
                if (b.World == this) b.World = null;
                _bodyStamp++;
                ColliderStamp++;
                continue;
            }
            _bodies[w++] = b;
        }
        if (w < _bodies.Count) _bodies.RemoveRange(w, _bodies.Count - w);
    }

    void RefreshColliders(bool sweep)
    {
        _dynamic.Clear();
        int w = 0;
        int hierarchy = Runtime.HierarchyVersion;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (sweep && (!c.Exists || c.World != this))
            {
                _grid.Remove(c);
                if (c.World == this) c.World = null;
                ColliderStamp++;
                continue;
            }
            if (w != i) _colliders[w] = c;
            w++;
            if (!c.Enabled || !c.SceneObject.ActiveInHierarchy)
            {
                if (c.GridState != Collider.GridNone) _grid.Remove(c);
                continue;
            }
            // the owning body changes only with the hierarchy (a body added, removed or reparented) or the body list
            if (hierarchy != c.BodyVersion || c.BodyStamp != _bodyStamp)
            {
                c.Body = c.SceneObject.GetComponentInParent<RigidBody>();
                c.BodyVersion = hierarchy;
                c.BodyStamp = _bodyStamp;
            }
            if (c.Body != null)
            {
                if (c.GridState != Collider.GridNone) _grid.Remove(c);
                _dynamic.Add(c);
                continue;
            }
            bool moved = c.RefreshShape();
            if (c.GridState == Collider.GridNone || moved)
            {
                _grid.Remove(c);
                _grid.Insert(c);
            }
        }
        if (w < _colliders.Count) _colliders.RemoveRange(w, _colliders.Count - w);
    }

    void RefreshPieces()
    {
        int w = 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (!p.Exists || p.World != this) { if (p.World == this) p.World = null; PieceEpoch++; continue; }
            _pieces[w++] = p;
        }
        if (w < _pieces.Count) _pieces.RemoveRange(w, _pieces.Count - w);
    }

    void StepTrains(float dt)
    {
        int w = 0;
        for (int i = 0; i < _consists.Count; i++)
        {
            var r = _consists[i];
            if (!r.Exists || r.World != this)
            {
                r.Train?.Release();
                if (r.World == this) r.World = null;
                continue;
            }
            _consists[w++] = r;
            if (!r.SceneObject.ActiveInHierarchy || r.Derailed) continue;
            r.Train ??= new RailTrain(this, r);
            r.Train.Step(dt, _step, Gravity);
        }
        if (w < _consists.Count) _consists.RemoveRange(w, _consists.Count - w);

        // wheels outside any consist ride on their own when they stand on a guide piece
        foreach (var b in _bodies)
        {
            if (b.Rail != null || b.LoneRailTried || !b.SceneObject.ActiveInHierarchy) continue;
            if (b.GetComponent<RailWheel>() == null) continue;
            b.LoneRailTried = true;
            var train = new RailTrain(this, b);
            b.Rail = train;
            b.RailStamp = _step;
            if (train.Step(dt, _step, Gravity)) _loneTrains.Add(train);
            else if (b.Rail == train) b.Rail = null;
        }
        w = 0;
        for (int i = 0; i < _loneTrains.Count; i++)
        {
            var t = _loneTrains[i];
            if (t.Dead) continue;
            // a train placed this step has already moved
            if (t.Lone!.RailStamp != _step && !t.Step(dt, _step, Gravity)) continue;
            _loneTrains[w++] = t;
        }
        if (w < _loneTrains.Count) _loneTrains.RemoveRange(w, _loneTrains.Count - w);
    }

    // ---------- guide pieces

    /// <summary>The usable piece (other than <paramref name="from"/>) that continues the line at <paramref name="point"/>
    /// heading <paramref name="heading"/>: entering it there (for a train going forward) or leaving it there (for the
    /// piece that comes before, when backing).</summary>
    internal bool FindJoin(Vector3 point, Vector3 heading, GuidePiece from, bool entering, out GuidePiece piece, out int dir)
    {
        piece = null!; dir = 1;
        float best = 0.5f; // within 60°
        float tol2 = GuideJoinTolerance * GuideJoinTolerance;
        bool found = false;
        foreach (var p in _pieces)
        {
            if (p == from || !p.IsUsable || p.Length < 1e-4f) continue;
            if (Vector3.DistanceSquared(p.StartPoint, point) <= tol2)
            {
                // entering at the start runs start→end; leaving at the start ran end→start
                var t = entering ? p.StartTangent : -p.StartTangent;
                float d = Vector3.Dot(t, heading);
                if (d > best) { best = d; piece = p; dir = entering ? 1 : -1; found = true; }
            }
            if (Vector3.DistanceSquared(p.EndPoint, point) <= tol2)
            {
                var t = entering ? -p.EndTangent : p.EndTangent;
                float d = Vector3.Dot(t, heading);
                if (d > best) { best = d; piece = p; dir = entering ? -1 : 1; found = true; }
            }
        }
        return found;
    }

    internal bool NearestPiece(Vector3 point, float maxGap, out GuidePiece? piece, out float distance)
    {
        piece = null; distance = 0f;
        float best = maxGap;
        foreach (var p in _pieces)
        {
            if (!p.IsUsable) continue;
            float u = p.ClosestDistance(point, out _, out float gap);
            if (gap <= best) { best = gap; piece = p; distance = u; }
        }
        return piece != null;
    }

    // ---------- contacts

    static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    void FindContacts()
    {
        foreach (var d in _dynamic) d.RefreshShape();
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var a = _dynamic[i];
            _candidates.Clear();
            int stamp = ++_queryStamp;
            if (!_grid.Query(a.Shape.Min, a.Shape.Max, _candidates, stamp))
            {
                foreach (var c in _colliders)
                    if (c.GridState == Collider.GridCells) _candidates.Add(c);
            }
            _candidates.AddRange(_grid.Large);
            foreach (var s in _candidates)
                if (Geometry.BoundsOverlap(a.Shape, s.Shape)) Test(a, s);
            for (int j = i + 1; j < _dynamic.Count; j++)
            {
                var b = _dynamic[j];
                if (a.Body == b.Body) continue;
                if (a.Body!.Rail != null && a.Body.Rail == b.Body!.Rail) continue;
                if (Geometry.BoundsOverlap(a.Shape, b.Shape)) Test(a, b);
            }
        }

        _ended.Clear();
        foreach (var (key, p) in _pairs)
        {
            if (p.Seen == _step) continue;
            _ended.Add(key);
            if (p.Trigger && p.A.IsLive && p.B.IsLive && p.A.Epoch == p.EpochA && p.B.Epoch == p.EpochB)
                _events.Add(new PendingEvent { Kind = EventKind.Exit, A = p.A, B = p.B, EpochA = p.EpochA, EpochB = p.EpochB, BodyA = p.A.Body, BodyB = p.B.Body, Points = Array.Empty<Vector3>() });
        }
        foreach (var k in _ended) _pairs.Remove(k);
    }

    void Test(Collider a, Collider b)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        var ba = a.Body; var bb = b.Body;
        if (ba == null && bb == null) return;
        if (!trigger && (ba == null || ba.IsKinematic) && (bb == null || bb.IsKinematic)) return;
        if (a.Id > b.Id) (a, b) = (b, a);
        long key = Key(a.Id, b.Id);
        if (_pairs.TryGetValue(key, out var p) && p.EpochA == a.Epoch && p.EpochB == b.Epoch && p.Trigger == trigger)
        {
            if (!trigger && ReportCollisionStay)
            {
                if (!Geometry.Contact(a.Shape, b.Shape, _points, out var n)) return;
                p.Seen = _step;
                QueueCollision(a, b, n, stay: true);
            }
            else if (Geometry.Overlap(a.Shape, b.Shape)) p.Seen = _step;
            return;
        }
        Vector3 normal = default;
        if (trigger ? !Geometry.Overlap(a.Shape, b.Shape) : !Geometry.Contact(a.Shape, b.Shape, _points, out normal)) return;
        // a pair from before either side was switched off is forgotten without an exit
        p ??= new Pair();
        p.A = a; p.B = b; p.EpochA = a.Epoch; p.EpochB = b.Epoch; p.Trigger = trigger; p.Seen = _step;
        _pairs[key] = p;
        if (trigger)
            _events.Add(new PendingEvent { Kind = EventKind.Enter, A = a, B = b, EpochA = a.Epoch, EpochB = b.Epoch, BodyA = a.Body, BodyB = b.Body, Points = Array.Empty<Vector3>() });
        else
            QueueCollision(a, b, normal, stay: false);
    }

    void QueueCollision(Collider a, Collider b, Vector3 normal, bool stay)
    {
        _events.Add(new PendingEvent
        {
            Kind = EventKind.Collision, A = a, B = b, EpochA = a.Epoch, EpochB = b.Epoch, BodyA = a.Body, BodyB = b.Body,
            Points = _points.ToArray(), Normal = normal, Stay = stay,
            VelocityA = a.Body?.Velocity ?? Vector3.Zero, VelocityB = b.Body?.Velocity ?? Vector3.Zero,
        });
    }

    internal void DispatchEvents()
    {
        if (_events.Count == 0) return;
        (_events, _dispatching) = (_dispatching, _events);
        try
        {
            foreach (var e in _dispatching)
            {
                if (!e.A.IsLive || !e.B.IsLive || e.A.Epoch != e.EpochA || e.B.Epoch != e.EpochB) continue;
                var a = e.A; var b = e.B;
                switch (e.Kind)
                {
                    case EventKind.Enter:
                        Deliver(a, e.BodyA, x => x.OnTriggerEnter(b));
                        Deliver(b, e.BodyB, x => x.OnTriggerEnter(a));
                        break;
                    case EventKind.Exit:
                        Deliver(a, e.BodyA, x => x.OnTriggerExit(b));
                        Deliver(b, e.BodyB, x => x.OnTriggerExit(a));
                        break;
                    default:
                        var ca = new Collision
                        {
                            Collider = a, OtherCollider = b, RigidBody = e.BodyA, OtherRigidBody = e.BodyB, ContactPoints = e.Points,
                            Normal = e.Normal, RelativeVelocity = e.VelocityA - e.VelocityB, IsStay = e.Stay,
                        };
                        var cb = new Collision
                        {
                            Collider = b, OtherCollider = a, RigidBody = e.BodyB, OtherRigidBody = e.BodyA, ContactPoints = e.Points,
                            Normal = -e.Normal, RelativeVelocity = e.VelocityB - e.VelocityA, IsStay = e.Stay,
                        };
                        Deliver(a, e.BodyA, x => x.OnCollision(ca));
                        Deliver(b, e.BodyB, x => x.OnCollision(cb));
                        break;
                }
            }
        }
        finally { _dispatching.Clear(); }
    }

    void Deliver(Collider self, RigidBody? body, Action<Behaviour> call)
    {
        _targets.Clear();
        var own = self.SceneObject;
        Collect(own);
        if (body != null && body.Exists && body.SceneObject != own) Collect(body.SceneObject);
        var targets = _targets.ToArray();
        foreach (var t in targets)
            if (!t.Destroyed && t.IsAttached && t.SceneObject.ActiveInHierarchy) _runtime.Invoke(t, call);
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is Behaviour b && !b.Destroyed) _targets.Add(b);
    }

    // ---------- queries

    bool Eligible(Collider c, int layerMask, bool includeTriggers) =>
        c.IsLive && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    /// <summary>Nearest enabled collider hit by the ray within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.
    /// Triggers are skipped unless <paramref name="includeTriggers"/>; a collider the ray starts inside is not hit.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool includeTriggers = false)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return false;
        var dir = Vector3.Normalize(ray.Direction);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        bool any = false;
        float best = maxDistance;
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            c.RefreshShape();
            if (!Geometry.RayBounds(c.Shape.Min, c.Shape.Max, ray.Origin, inv, best)) continue;
            if (Geometry.Ray(c.Shape, ray.Origin, dir, best, out float t, out var n) && (!any || t < best))
            {
                any = true;
                best = t;
                hit = new RaycastHit(c, ray.Origin + dir * t, n, t);
            }
        }
        return any;
    }

    /// <summary>Every hit along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool includeTriggers = false)
    {
        if (ray.Direction.LengthSquared() < 1e-12f || !(maxDistance >= 0f)) return Array.Empty<RaycastHit>();
        var dir = Vector3.Normalize(ray.Direction);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            c.RefreshShape();
            if (!Geometry.RayBounds(c.Shape.Min, c.Shape.Max, ray.Origin, inv, maxDistance)) continue;
            if (Geometry.Ray(c.Shape, ray.Origin, dir, maxDistance, out float t, out var n))
                hits.Add(new RaycastHit(c, ray.Origin + dir * t, n, t));
        }
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits.ToArray();
    }

    /// <summary>Enabled colliders touching the sphere, in registration order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0, bool includeTriggers = false)
    {
        var probe = WorldShape.Sphere(center, MathF.Max(radius, 0f));
        var found = new List<Collider>();
        foreach (var c in _colliders)
        {
            if (!Eligible(c, layerMask, includeTriggers)) continue;
            c.RefreshShape();
            if (Geometry.Overlap(probe, c.Shape)) found.Add(c);
        }
        return found.ToArray();
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>A contact between two solid colliders, as seen from one of them: <see cref="Collider"/> is this side's
/// collider and <see cref="OtherCollider"/> the one it touched.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }
    /// <summary>This side's scene object (the one whose collider touched).</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The scene object of the collider touched.</summary>
    public SceneObject OtherSceneObject => OtherCollider.SceneObject;
    public RigidBody? RigidBody { get; init; }
    public RigidBody? OtherRigidBody { get; init; }
    /// <summary>Approximate world contact points (corners of one box inside the other, sphere surface points…), at least one.</summary>
    public IReadOnlyList<Vector3> ContactPoints { get; init; } = Array.Empty<Vector3>();
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>This side's velocity minus the other side's.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>False for the step the contact began; true for later steps (only with <see cref="PhysicsWorld.ReportCollisionStay"/>).</summary>
    public bool IsStay { get; init; }
}
