using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// Marks the rigid body on the same object as a rail wheel: it rolls on guide pieces without slipping, so torque about its
/// axle (local X) drives the train with force torque ÷ <see cref="Radius"/>, its spin is speed ÷ radius, and it adds
/// its axle inertia ÷ radius² to the train's mass. Its centre rides <see cref="Radius"/> above the guide line.
/// A wheel body not listed in a <see cref="RailConsist"/> forms a train of its own if, on its first step, a usable
/// guide piece lies within <see cref="SnapDistance"/> of its contact point; otherwise it stays a free body.
/// </summary>
public sealed class RailWheel : Component
{
    public float Radius = 0.5f;
    /// <summary>When set, the body's transform also turns about its axle as it rolls; otherwise its forward stays the track tangent.</summary>
    public bool SpinTransform;
    /// <summary>Spin of the wheel about its axle in degrees, [0, 360), advanced as it rolls (for visuals).</summary>
    public float SpinAngle { get; internal set; }
    public float SnapDistance = 2f;

    /// <summary>Lets a lone wheel look for a guide piece again at the next step.</summary>
    public void Rerail()
    {
        if (GetComponent<RigidBody>() is { } b) b.LoneRailTried = false;
    }
}

/// <summary>One body of a coupled train.</summary>
[Serializable]
public sealed class ConsistEntry
{
    public RigidBody? Body;
    /// <summary>Distance along the track behind the train's reference point (the lead body is usually 0).</summary>
    public float Distance;
    /// <summary>Offset from the guide line in the track frame (X right, Y up, Z along); a wheel's radius is added to Y.</summary>
    public Vector3 Offset;
    /// <summary>When above 0, the body is laid along the chord between track points this far apart (a coach on two bogies).</summary>
    public float Wheelbase;
}

/// <summary>
/// Couples bodies (coaches and their wheel bodies, front first) into one train on the guide pieces. The train keeps its
/// spacing and accelerates as one body: (Σ forces along each body's heading + Σ wheel torque about the axle ÷ radius +
/// gravity along the gradient) ÷ (Σ mass + Σ wheel axle inertia ÷ radius²). Each body's drag acts on its own share of the
/// momentum (a wheel's angular drag on its rotational share), and every wheel's max angular velocity caps the speed.
/// Bodies behind follow the pieces the front passed, including junction choices; the front chooses the enabled piece
/// at each end, and the train stops at a buffer end when there is none. Bodies stay on the rails whatever their
/// constraints; a kinematic body holds the whole train.
/// </summary>
public sealed class RailConsist : Component, IEngineComponent
{
    public List<ConsistEntry> Bodies = new();

    /// <summary>Where the front body starts; when unset it is snapped to the nearest usable piece within <see cref="SnapDistance"/>
    /// and faces the way along it nearest its own forward.</summary>
    public GuidePiece? StartPiece;
    public float StartDistance;
    /// <summary>The train starts facing the start of <see cref="StartPiece"/>.</summary>
    public bool StartReversed;
    public float SnapDistance = 10f;

    public ConsistEntry Add(RigidBody body, float distance, Vector3 offset = default, float wheelbase = 0f)
    {
        var e = new ConsistEntry { Body = body, Distance = distance, Offset = offset, Wheelbase = wheelbase };
        Bodies.Add(e);
        return e;
    }

    internal RailTrain? Train;

    /// <summary>Signed speed along the front body's heading (negative when backing).</summary>
    public float Speed
    {
        get => Train?.Speed ?? 0f;
        set => (Train ??= new RailTrain(World ?? Runtime.Current.Physics, this)).Speed = value;
    }

    public bool IsPlaced => Train is { Placed: true };
    /// <summary>True after the train ran into a buffer end, until it moves again.</summary>
    public bool AtBufferStop => Train?.AtBuffer ?? false;
    /// <summary>Mass plus wheel inertia ÷ radius², as of the last step.</summary>
    public float EffectiveMass => Train?.EffectiveMass ?? 0f;
    /// <summary>The piece under the front body.</summary>
    public GuidePiece? LeadPiece => Train is { Placed: true } t && t.Members.Count > 0 ? t.PieceUnder(t.Members[0].Body) : null;

    /// <summary>Places the train afresh (from <see cref="StartPiece"/> or by snapping) at the next step.</summary>
    public void Rerail() { if (!Derailed) Train?.Unplace(); }

    /// <summary>True once the train has been uncoupled; it never rides the rails again.</summary>
    public bool Derailed { get; private set; }

    /// <summary>Uncouples the train: every body leaves the rails where it is, keeping its pose, velocity and spin.
    /// Wheel bodies stay fixed to the body they sit on; the others become <see cref="RigidBody.Solid"/> free bodies.</summary>
    public void Derail()
    {
        if (Derailed) return;
        Derailed = true;
        Train?.Derail();
        Train = null;
        foreach (var e in Bodies)
        {
            var b = e?.Body;
            if (b == null || !b.Exists || b.Rail != null) continue;
            if (b.GetComponent<RailWheel>() != null) { b.IsKinematic = true; b.LoneRailTried = true; }
            else b.Solid = true;
        }
        // each wheel now rides on the body it sits on, where its drag still acts when it touches the ground
        foreach (var e in Bodies)
        {
            var b = e?.Body;
            if (b == null || !b.Exists || b.GetComponent<RailWheel>() == null) continue;
            var on = b.Transform.Parent?.SceneObject.GetComponentInParent<RigidBody>();
            if (on != null && on != b) (on._wheels ??= new()).Add(b);
        }
    }

    internal PhysicsWorld? World;

    void IEngineComponent.OnAttachedActive() => Runtime.Current.Physics.Register(this);
    void IEngineComponent.OnActiveChanged(bool active) { if (active) Runtime.Current.Physics.Register(this); }

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Train = null;
    }
}

/// <summary>The simulation behind a consist (or a lone wheel): a route of pieces in travel order and one coordinate along it.</summary>
internal sealed class RailTrain
{
    internal struct Span
    {
        public GuidePiece Piece;
        public int Dir;        // +1: travels start→end
        public double Start;   // route coordinate of its entry
        public float Length;
        public readonly double End => Start + Length;
    }

    internal struct Member
    {
        public RigidBody Body;
        public RailWheel? Wheel;
        public float Distance, Wheelbase, Radius;
        public Vector3 Offset;
        public int Depth;
    }

    readonly PhysicsWorld _world;
    public readonly RailConsist? Owner;
    public readonly RigidBody? Lone;
    public readonly List<Span> Route = new();
    public readonly List<Member> Members = new();
    readonly List<Member> _previous = new();
    int[] _order = Array.Empty<int>();

    // What the last read of the member list saw. While the hierarchy is unchanged and every entry and body
    // still reads the same, a fresh read would give the same members, so the step keeps them.
    struct EntrySeen
    {
        public ConsistEntry? Entry;
        public RigidBody? Body;
        public RailTrain? Rail;
        public float Distance, Wheelbase;
        public Vector3 Offset;
    }
    readonly List<EntrySeen> _seen = new();
    int _seenHierarchy;
    bool _seenValid;

    public double Head;
    public float Speed;
    public bool Placed, AtBuffer, Dead;
    public float EffectiveMass;
    int _lastAttemptEpoch = -1;
    int _attemptSteps;

    public RailTrain(PhysicsWorld world, RailConsist owner) { _world = world; Owner = owner; }
    public RailTrain(PhysicsWorld world, RigidBody lone) { _world = world; Lone = lone; }

    public bool IsLone => Lone != null;

    public void Unplace() { Placed = false; Route.Clear(); _lastAttemptEpoch = -1; }

    /// <summary>Lets every member go as a free body (see <see cref="RailConsist.Derail"/>).</summary>
    public void Derail()
    {
        foreach (var m in Members)
        {
            var b = m.Body;
            if (b.Rail != this) continue;
            b.Rail = null;
            if (m.Wheel != null) { b.IsKinematic = true; b.LoneRailTried = true; }
            else
            {
                b.Solid = true;
                // the turn rate the track gave it
                b._angularVelocity = TurnRate(m) ;
            }
        }
        Members.Clear();
        Dead = true;
        _seenValid = false;
    }

    Vector3 TurnRate(in Member m)
    {
        if (Route.Count == 0 || MathF.Abs(Speed) < 1e-4f) return Vector3.Zero;
        double s = Head - m.Distance;
        Sample(s + 0.5, out _, out var f1, out _);
        Sample(s - 0.5, out _, out var f0, out _);
        var axis = Vector3.Cross(f0, f1);
        float sin = axis.Length();
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = MathF.Asin(MathF.Min(1f, sin));
        return axis / sin * (angle * Speed);
    }

    public void Release()
    {
        foreach (var m in Members) if (m.Body.Rail == this) m.Body.Rail = null;
        Members.Clear();
        Dead = true;
        _seenValid = false;
    }

    // ---------- members

    /// <summary>Reads the member list; false when a lone train has lost its wheel.</summary>
    bool RebuildMembers(int stamp)
    {
        if (MembersUnchanged()) return true;
        _previous.Clear();
        _previous.AddRange(Members);
        Members.Clear();
        if (Lone != null)
        {
            var w = Lone.Exists ? Lone.GetComponent<RailWheel>() : null;
            if (w == null || Lone.Rail != this) return false;
            if (Lone.SceneObject.ActiveInHierarchy) Add(Lone, w, 0f, Vector3.Zero, 0f, stamp);
        }
        else ReadEntries(stamp);
        Remember();
        if (_order.Length != Members.Count) _order = new int[Members.Count];
        for (int i = 0; i < _order.Length; i++) _order[i] = i;
        // parents before children, so placing a coach does not drag an already placed wheel
        for (int i = 1; i < _order.Length; i++)
        {
            int x = _order[i], j = i - 1;
            while (j >= 0 && Members[_order[j]].Depth > Members[x].Depth) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = x;
        }
        return true;
    }

    void ReadEntries(int stamp)
    {
        foreach (var e in Owner!.Bodies)
        {
            var b = e?.Body;
            if (b == null || !b.Exists || !b.SceneObject.ActiveInHierarchy) continue;
            if (b.Rail != null && b.Rail != this)
            {
                if (b.Rail.IsLone) b.Rail.Release();
                else if (b.Rail.Owner != null && b.Rail.Owner.Exists) continue; // first consist keeps it
            }
            if (b.RailStamp == stamp && b.Rail == this) continue; // listed twice
            Add(b, b.GetComponent<RailWheel>(), e!.Distance, e.Offset, e.Wheelbase, stamp);
        }
        foreach (var m in _previous)
            if (m.Body.Rail == this && m.Body.RailStamp != stamp) m.Body.Rail = null;
    }

    void Remember()
    {
        _seen.Clear();
        if (Owner != null)
            foreach (var e in Owner.Bodies)
            {
                var b = e?.Body;
                _seen.Add(new EntrySeen
                {
                    Entry = e, Body = b, Rail = b?.Rail,
                    Distance = e?.Distance ?? 0f, Wheelbase = e?.Wheelbase ?? 0f, Offset = e?.Offset ?? default,
                });
            }
        _seenHierarchy = Runtime.HierarchyVersion;
        _seenValid = true;
    }

    /// <summary>Whether reading the member list again would give what it gave last time: same hierarchy
    /// (objects, components, activation, parents), same entries with the same figures, every body still claimed
    /// by the train it was, and the same wheel radii.</summary>
    bool MembersUnchanged()
    {
        if (!_seenValid || _seenHierarchy != Runtime.HierarchyVersion) return false;
        if (Lone != null)
        {
            if (Lone.Rail != this) return false;
        }
        else
        {
            var entries = Owner!.Bodies;
            if (entries.Count != _seen.Count) return false;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var s = _seen[i];
                if (!ReferenceEquals(e, s.Entry)) return false;
                if (e == null) continue;
                if (!ReferenceEquals(e.Body, s.Body) || e.Distance != s.Distance || e.Wheelbase != s.Wheelbase || e.Offset != s.Offset) return false;
                if (e.Body != null && !ReferenceEquals(e.Body.Rail, s.Rail)) return false;
            }
        }
        foreach (var m in Members)
            if (m.Wheel != null && MathF.Max(m.Wheel.Radius, 1e-3f) != m.Radius) return false;
        return true;
    }

    void Add(RigidBody b, RailWheel? w, float distance, Vector3 offset, float wheelbase, int stamp)
    {
        b.Rail = this;
        b.RailStamp = stamp;
        int depth = 0;
        for (var t = b.Transform.Parent; t != null; t = t.Parent) depth++;
        Members.Add(new Member
        {
            Body = b, Wheel = w, Distance = distance, Offset = offset, Wheelbase = wheelbase, Depth = depth,
            Radius = w != null ? MathF.Max(w.Radius, 1e-3f) : 0f,
        });
    }

    void Extent(out float front, out float back)
    {
        front = float.MaxValue; back = float.MinValue;
        foreach (var m in Members)
        {
            front = MathF.Min(front, m.Distance);
            back = MathF.Max(back, m.Distance);
        }
    }

    // ---------- the route

    double RouteStart => Route[0].Start;
    double RouteEnd => Route[^1].End;

    static void EntryOf(in Span s, out Vector3 point, out Vector3 tangent)
    {
        if (s.Dir > 0) { point = s.Piece.StartPoint; tangent = s.Piece.StartTangent; }
        else { point = s.Piece.EndPoint; tangent = -s.Piece.EndTangent; }
    }

    static void ExitOf(in Span s, out Vector3 point, out Vector3 tangent)
    {
        if (s.Dir > 0) { point = s.Piece.EndPoint; tangent = s.Piece.EndTangent; }
        else { point = s.Piece.StartPoint; tangent = -s.Piece.StartTangent; }
    }

    bool ExtendForward()
    {
        var last = Route[^1];
        ExitOf(last, out var p, out var t);
        if (!_world.FindJoin(p, t, last.Piece, entering: true, out var piece, out int dir)) return false;
        Route.Add(new Span { Piece = piece, Dir = dir, Start = last.End, Length = piece.Length });
        return true;
    }

    bool ExtendBackward()
    {
        var first = Route[0];
        EntryOf(first, out var p, out var t);
        if (!_world.FindJoin(p, t, first.Piece, entering: false, out var piece, out int dir)) return false;
        float len = piece.Length;
        Route.Insert(0, new Span { Piece = piece, Dir = dir, Start = first.Start - len, Length = len });
        return true;
    }

    int FindSpan(double s)
    {
        int lo = 0, hi = Route.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Route[mid].Start <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Point, heading (direction of travel) and up at route coordinate <paramref name="s"/>; beyond the route's
    /// ends the line runs on straight.</summary>
    void Sample(double s, out Vector3 pos, out Vector3 fwd, out Vector3 up)
    {
        var first = Route[0];
        if (s < first.Start)
        {
            EntryOf(first, out var p, out fwd);
            pos = p + fwd * (float)(s - first.Start);
            up = first.Piece.WorldUp;
            return;
        }
        var last = Route[^1];
        if (s > last.End)
        {
            ExitOf(last, out var p, out fwd);
            pos = p + fwd * (float)(s - last.End);
            up = last.Piece.WorldUp;
            return;
        }
        var sp = Route[FindSpan(s)];
        float u = (float)(s - sp.Start);
        sp.Piece.Sample(sp.Dir > 0 ? u : sp.Length - u, out pos, out var tan);
        fwd = sp.Dir > 0 ? tan : -tan;
        up = sp.Piece.WorldUp;
    }

    public GuidePiece? PieceUnder(RigidBody body)
    {
        if (Route.Count == 0) return null;
        foreach (var m in Members)
            if (m.Body == body) return Route[FindSpan(Head - m.Distance)].Piece;
        return null;
    }

    // ---------- placing

    bool TryPlace()
    {
        if (Members.Count == 0) return false;
        var lead = Members[0];
        GuidePiece? piece = null;
        float param = 0f; int dir = 1;
        if (Owner?.StartPiece is { } sp && sp.Exists)
        {
            piece = sp;
            param = MathX.Clamp(Owner.StartDistance, 0f, sp.Length);
            dir = Owner.StartReversed ? -1 : 1;
        }
        else
        {
            var t = lead.Body.Transform;
            var contact = t.Position - Vector3.UnitY * (lead.Offset.Y + lead.Radius);
            float limit = Owner?.SnapDistance ?? lead.Wheel?.SnapDistance ?? 2f;
            if (!_world.NearestPiece(contact, limit, out piece, out param)) return false;
            dir = Vector3.Dot(t.Forward, piece!.TangentAt(param)) >= 0f ? 1 : -1;
        }
        Route.Clear();
        float len = piece!.Length;
        Route.Add(new Span { Piece = piece, Dir = dir, Start = 0, Length = len });
        Head = (dir > 0 ? param : len - param) + lead.Distance;
        Extent(out float front, out float back);
        while (RouteStart > Head - back && ExtendBackward()) { }
        while (RouteEnd < Head - front && ExtendForward()) { }
        Placed = true;
        AtBuffer = false;
        var given = lead.Body._velocity;
        float speed = Speed;
        Speed = 0f;
        Place(0f);
        // a velocity given to the front body before the train was placed carries over along the track
        Speed = given != Vector3.Zero ? Vector3.Dot(given, lead.Body.RailForward) : speed;
        Place(0f); // again, to report that speed on every body
        return true;
    }

    void Place(float dt)
    {
        foreach (int i in _order)
        {
            var m = Members[i];
            var b = m.Body;
            double s = Head - m.Distance;
            Vector3 pos, fwd, up;
            if (m.Wheelbase > 0f)
            {
                Sample(s + m.Wheelbase * 0.5, out var pf, out _, out up);
                Sample(s - m.Wheelbase * 0.5, out var pr, out _, out _);
                pos = (pf + pr) * 0.5f;
                fwd = pf - pr;
                if (fwd.LengthSquared() < 1e-12f) Sample(s, out _, out fwd, out _);
                fwd = Vector3.Normalize(fwd);
            }
            else Sample(s, out pos, out fwd, out up);
            var rot = MathX.LookRotation(fwd, up);
            var lift = m.Offset;
            lift.Y += m.Radius;
            b.RailForward = fwd;
            b.RailRight = MathX.Rotate(rot, Vector3.UnitX);
            var finalRot = rot;
            if (m.Wheel != null)
            {
                m.Wheel.SpinAngle = MathX.Wrap360(m.Wheel.SpinAngle + Speed * dt / m.Radius * MathX.Rad2Deg);
                if (m.Wheel.SpinTransform) finalRot = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, m.Wheel.SpinAngle * MathX.Deg2Rad);
            }
            b.Transform.SetPositionAndRotation(pos + MathX.Rotate(rot, lift), finalRot);
            b._velocity = fwd * Speed;
            b._angularVelocity = m.Wheel != null ? b.RailRight * (Speed / m.Radius) : Vector3.Zero;
        }
    }

    public void SetSpeedFrom(RigidBody body, Vector3 velocity) => Speed = Vector3.Dot(velocity, body.RailForward);

    public void SetSpeedFromSpin(RigidBody body, RailWheel wheel, Vector3 spin) =>
        Speed = Vector3.Dot(spin, body.RailRight) * MathF.Max(wheel.Radius, 1e-3f);

    // ---------- the step

    /// <summary>One fixed step. False when a lone train has ended (its body is free again).</summary>
    public bool Step(float dt, int stamp, Vector3 gravity)
    {
        if (!RebuildMembers(stamp)) { Release(); return false; }
        if (Members.Count == 0) return true;
        if (!Placed)
        {
            _attemptSteps++;
            bool retry = _world.PieceEpoch != _lastAttemptEpoch || _attemptSteps % 50 == 0;
            _lastAttemptEpoch = _world.PieceEpoch;
            if (!retry || !TryPlace())
            {
                if (IsLone) { Release(); return false; }
                // an unplaced train waits where it stands
                foreach (var m in Members) { m.Body._velocity = Vector3.Zero; m.Body._angularVelocity = Vector3.Zero; }
                return true;
            }
        }

        double mass = 0, force = 0, impulse = 0;
        bool held = false;
        foreach (var m in Members)
        {
            var b = m.Body;
            var f = b.RailForward;
            float bm = b.Mass;
            held |= b.IsKinematic;
            mass += bm;
            force += Vector3.Dot(b._force, f) + bm * Vector3.Dot(b._accel, f);
            if (b.UseGravity) force += bm * Vector3.Dot(gravity, f);
            impulse += Vector3.Dot(b._impulse, f) + bm * Vector3.Dot(b._velChange, f);
            if (m.Wheel != null)
            {
                float r = m.Radius, inertia = b.InertiaTensor.X;
                var axle = b.RailRight;
                mass += inertia / (r * r);
                force += (Vector3.Dot(b._torque, axle) + inertia * Vector3.Dot(b._angAccel, axle)) / r;
                impulse += (Vector3.Dot(b._angImpulse, axle) + inertia * Vector3.Dot(b._angVelChange, axle)) / r;
            }
        }
        EffectiveMass = (float)mass;

        if (held) Speed = 0f;
        else
        {
            double v = Speed + (force * dt + impulse) / mass;
            // drag: each body keeps clamp(1 − drag·Δt) of its own share of the momentum
            double kept = 0;
            foreach (var m in Members)
            {
                var b = m.Body;
                kept += b.Mass * MathX.Clamp01(1f - b.Drag * dt);
                if (m.Wheel != null)
                    kept += b.InertiaTensor.X / (m.Radius * m.Radius) * MathX.Clamp01(1f - b.AngularDrag * dt);
            }
            v *= kept / mass;
            foreach (var m in Members)
            {
                if (m.Wheel == null) continue;
                double cap = MathF.Max(m.Body.MaxAngularVelocity, 0f) * m.Radius;
                v = Math.Clamp(v, -cap, cap);
            }
            Speed = (float)v;
            Move(dt);
        }
        Place(held ? 0f : dt);
        return true;
    }

    void Move(float dt)
    {
        Extent(out float front, out float back);
        double head = Head + Speed * (double)dt;
        if (Speed > 0f)
        {
            AtBuffer = false;
            while (head - front > RouteEnd && ExtendForward()) { }
            double limit = RouteEnd + front;
            if (head > limit) { head = Math.Max(limit, Head); Speed = 0f; AtBuffer = true; }
        }
        else if (Speed < 0f)
        {
            AtBuffer = false;
            while (head - back < RouteStart && ExtendBackward()) { }
            double limit = RouteStart + back;
            if (head < limit) { head = Math.Min(limit, Head); Speed = 0f; AtBuffer = true; }
        }
        Head = head;
        // forget pieces nobody stands on, so the next pass over a junction follows its setting then
        while (Route.Count > 1 && Route[^1].Start > Head - front) Route.RemoveAt(Route.Count - 1);
        while (Route.Count > 1 && Route[0].End < Head - back) Route.RemoveAt(0);
    }
}
