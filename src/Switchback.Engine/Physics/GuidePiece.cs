using System.Numerics;

namespace Switchback.Engine;

/// <summary>
/// A piece of track: a polyline in local space (the rail-top centre line) that rail wheels roll along, plus the collider
/// on the same object that switches it: the piece guides only while its object is active and that collider is enabled
/// (a piece without a collider always guides). At its ends a train continues onto a piece whose start or end meets it
/// (within <see cref="PhysicsWorld.GuideJoinTolerance"/>) heading on within 60°; a junction is two such pieces of which
/// only one is enabled.
/// </summary>
public sealed class GuidePiece : Component, IEngineComponent
{
    /// <summary>The line in local space, at least two points. After changing points in place, call <see cref="MarkChanged"/>.</summary>
    public Vector3[] Points = Straight(10f);

    /// <summary>Points of a straight piece along local +Z, optionally climbing <paramref name="rise"/> over its run.</summary>
    public static Vector3[] Straight(float length, float rise = 0f) => [Vector3.Zero, new Vector3(0f, rise, length)];

    /// <summary>Points of a level arc starting along local +Z; positive degrees turn right (toward +X), negative left.</summary>
    public static Vector3[] Arc(float radius, float degrees, float stepDegrees = 2.5f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(degrees) / MathF.Max(stepDegrees, 0.1f)));
        var pts = new Vector3[n + 1];
        float side = degrees >= 0 ? 1f : -1f;
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.Abs(degrees) * MathX.Deg2Rad * i / n;
            pts[i] = new Vector3(side * radius * (1f - MathF.Cos(a)), 0f, radius * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>The switching collider: the first collider on this object.</summary>
    public Collider? Collider
    {
        get
        {
            // trains ask every piece at every join: look again only after components or objects changed
            int v = Runtime.HierarchyVersion;
            if (!_colliderKnown || _colliderVersion != v)
            {
                _collider = GetComponent<Collider>();
                _colliderVersion = v;
                _colliderKnown = true;
            }
            return _collider;
        }
    }

    Collider? _collider;
    int _colliderVersion;
    bool _colliderKnown;

    /// <summary>Whether trains may roll onto this piece now.</summary>
    public bool IsUsable
    {
        get
        {
            if (!Exists || !SceneObject.ActiveInHierarchy || SceneObject.IsTemplate) return false;
            var c = Collider;
            return c == null || c.Enabled;
        }
    }

    /// <summary>Adds (or refits) a box collider around the points: <paramref name="width"/> across, <paramref name="height"/> below the line.</summary>
    public BoxCollider FitCollider(float width = 2f, float height = 0.4f)
    {
        var box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        min -= new Vector3(width * 0.5f, height, 0f);
        max += new Vector3(width * 0.5f, 0f, 0f);
        box.Center = (min + max) * 0.5f;
        box.Size = max - min;
        return box;
    }

    // ---- world geometry, cached until the transform or the points change

    Vector3[] _world = Array.Empty<Vector3>();
    float[] _cum = Array.Empty<float>();
    Vector3[] _dirs = Array.Empty<Vector3>();
    Vector3[] _tangents = Array.Empty<Vector3>();
    Vector3 _up = Vector3.UnitY;
    int _version = int.MinValue;
    Vector3[]? _source;
    int _sourceLength = -1;

    public void MarkChanged() => _source = null;

    void Refresh()
    {
        var t = Transform;
        int v = t.Version;
        if (v == _version && ReferenceEquals(_source, Points) && _sourceLength == Points.Length) return;
        var pts = Points.Length >= 2 ? Points : [Vector3.Zero, Vector3.UnitZ * 1e-3f];
        if (_world.Length != pts.Length)
        {
            _world = new Vector3[pts.Length];
            _cum = new float[pts.Length];
            _dirs = new Vector3[pts.Length - 1];
            _tangents = new Vector3[pts.Length];
        }
        float total = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            _world[i] = t.TransformPoint(pts[i]);
            if (i > 0)
            {
                var d = _world[i] - _world[i - 1];
                float len = d.Length();
                total += len;
                _dirs[i - 1] = len > 1e-9f ? d / len : (i > 1 ? _dirs[i - 2] : t.Forward);
            }
            _cum[i] = total;
        }
        // vertex tangents: the bisector inside, the mirror of the next one at the ends, so an arc's ends leave
        // along the true tangent and a piece laid on from EndPoint/EndTangent continues it smoothly
        int n = _world.Length;
        _tangents[0] = _dirs[0];
        _tangents[n - 1] = _dirs[^1];
        for (int i = 1; i < n - 1; i++)
        {
            var b = _dirs[i - 1] + _dirs[i];
            _tangents[i] = b.LengthSquared() > 1e-12f ? Vector3.Normalize(b) : _dirs[i];
        }
        if (n > 2)
        {
            _tangents[0] = Mirror(_tangents[1], _dirs[0]);
            _tangents[n - 1] = Mirror(_tangents[n - 2], _dirs[^1]);
        }
        _up = t.Up;
        _version = v;
        _source = Points;
        _sourceLength = Points.Length;
    }

    static Vector3 Mirror(Vector3 t, Vector3 d)
    {
        float c = Vector3.Dot(t, d);
        // a sharp corner next to the end: keep the end segment's own direction
        return c > 0.966f ? Vector3.Normalize(2f * c * d - t) : d;
    }

    /// <summary>Length of the line in world units.</summary>
    public float Length { get { Refresh(); return _cum[^1]; } }
    public Vector3 StartPoint { get { Refresh(); return _world[0]; } }
    public Vector3 EndPoint { get { Refresh(); return _world[^1]; } }
    /// <summary>Direction of travel at the start, from start toward end.</summary>
    public Vector3 StartTangent { get { Refresh(); return _tangents[0]; } }
    public Vector3 EndTangent { get { Refresh(); return _tangents[^1]; } }
    /// <summary>The piece's up in the world (its transform's up), kept with the rest of its world geometry.</summary>
    internal Vector3 WorldUp { get { Refresh(); return _up; } }

    public Vector3 PointAt(float distance) { Sample(distance, out var p, out _); return p; }
    public Vector3 TangentAt(float distance) { Sample(distance, out _, out var t); return t; }

    /// <summary>Point and tangent at <paramref name="distance"/> from the start (clamped to the piece). The tangent
    /// blends between the vertex tangents so headings turn smoothly on arcs.</summary>
    public void Sample(float distance, out Vector3 point, out Vector3 tangent)
    {
        Refresh();
        int segs = _dirs.Length;
        float u = MathX.Clamp(distance, 0f, _cum[^1]);
        int lo = 0, hi = segs - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_cum[mid + 1] < u) lo = mid + 1; else hi = mid;
        }
        int k = lo;
        float segLen = _cum[k + 1] - _cum[k];
        float f = segLen > 1e-9f ? (u - _cum[k]) / segLen : 0f;
        point = Vector3.Lerp(_world[k], _world[k + 1], f);
        var d = Vector3.Lerp(_tangents[k], _tangents[k + 1], f);
        tangent = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : _dirs[k];
    }

    /// <summary>Distance along the piece of the point on it nearest to <paramref name="world"/>, and that point.</summary>
    public float ClosestDistance(Vector3 world, out Vector3 point, out float gap)
    {
        Refresh();
        float best = float.MaxValue, bestU = 0f;
        point = _world[0];
        for (int k = 0; k < _dirs.Length; k++)
        {
            var a = _world[k];
            float segLen = _cum[k + 1] - _cum[k];
            float along = MathX.Clamp(Vector3.Dot(world - a, _dirs[k]), 0f, segLen);
            var p = a + _dirs[k] * along;
            float d2 = Vector3.DistanceSquared(p, world);
            if (d2 < best) { best = d2; bestU = _cum[k] + along; point = p; }
        }
        gap = MathF.Sqrt(best);
        return bestU;
    }

    internal PhysicsWorld? World;

    void IEngineComponent.OnAttachedActive() => Runtime.Current.Physics.Register(this);
    void IEngineComponent.OnActiveChanged(bool active) { if (active) Runtime.Current.Physics.Register(this); }

    protected internal override void OnCloned(Component original)
    {
        World = null;
        _colliderKnown = false;
        _collider = null;
        _version = int.MinValue;
        _source = null;
        _world = Array.Empty<Vector3>();
        _cum = Array.Empty<float>();
        _dirs = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector3>();
    }
}
