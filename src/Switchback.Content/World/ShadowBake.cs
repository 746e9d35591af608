using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>
/// The sun's shadows of the static scenery, worked out once as a scene is baked: each caster added to the
/// <see cref="MeshChunks"/> (trees, houses, rocks, poles) lays its shadow on the ground, the outline of the model
/// projected along the sunlight, as a flat polygon just above the ground in the ground's own colour as only the sky
/// lights it, plus a darker footprint where it stands (contact darkening). The polygons join the caster's cell and
/// layer, so they are merged, batched and culled with it, and the bake stays deterministic (plain arithmetic, in the
/// order the casters were added).
/// </summary>
public sealed class ShadowBake
{
    readonly Ground _ground;
    readonly Vector3 _sun;
    readonly Vector3 _sunColour, _ambient;
    /// <summary>Polygons made (for tests and the bench).</summary>
    public int Shadows => _shadows;
    int _shadows;

    public ShadowBake(Ground ground, SceneLighting light)
    {
        _ground = ground;
        _sun = Vector3.Normalize(light.SunDirection);
        _sunColour = new Vector3(light.SunColor.R, light.SunColor.G, light.SunColor.B);
        _ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
    }

    /// <summary>A caster's outline points, in its own frame: the corners of the convex outlines of four height bands.</summary>
    sealed record Outline(Vector3[] Points, float MinY, float Height, float Width);
    static readonly ConditionalWeakTableCache Outlines = new();

    sealed class ConditionalWeakTableCache
    {
        readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Outline> _table = new();
        public Outline Get(Mesh m) => _table.GetValue(m, Make);
    }

    static Outline Make(Mesh m)
    {
        var (min, max) = m.Bounds;
        float h = max.Y - min.Y;
        const int bands = 4;
        var lists = new List<Vector2>[bands];
        var heights = new float[bands];
        for (int b = 0; b < bands; b++) { lists[b] = new List<Vector2>(); heights[b] = float.MinValue; }
        foreach (var v in m.Vertices)
        {
            int b = h > 1e-4f ? Math.Min(bands - 1, (int)((v.Y - min.Y) / h * bands)) : 0;
            lists[b].Add(new Vector2(v.X, v.Z));
        }
        var pts = new List<Vector3>();
        for (int b = 0; b < bands; b++)
        {
            if (lists[b].Count == 0) continue;
            // each band's outline at its top and bottom height: a band's shadow spans both
            float lo = min.Y + h * b / bands, hi = min.Y + h * (b + 1) / bands;
            foreach (var p in Hull(lists[b]))
            {
                pts.Add(new Vector3(p.X, hi, p.Y));
                if (b == 0) pts.Add(new Vector3(p.X, lo, p.Y));
            }
        }
        return new Outline(pts.ToArray(), min.Y, h, MathF.Max(max.X - min.X, max.Z - min.Z));
    }

    /// <summary>Vertices a caster's shadow adds, about (for splitting cells under the index limit; a cell that goes
    /// over is uploaded in pieces).</summary>
    public const int MaxVertices = 40;

    /// <summary>A box holding every shadow a caster within <paramref name="min"/>..<paramref name="max"/> (in the world)
    /// may lay: the box pushed along the sun down to the ground below it, a little wider, from the ground to its top.</summary>
    public (Vector3 Min, Vector3 Max) Reach(Vector3 min, Vector3 max)
    {
        float k = -1f / MathF.Min(-0.15f, _sun.Y);
        float up = max.Y - min.Y + 1.5f;
        var shift = new Vector3(_sun.X * up * k, 0f, _sun.Z * up * k);
        var lo = Vector3.Min(min, min + shift);
        var hi = Vector3.Max(max, max + shift);
        var pad = (hi - lo) * 0.15f + new Vector3(0.5f);
        lo -= pad; hi += pad;
        var (ground, top) = _ground.HeightRange(lo.X, lo.Z, hi.X, hi.Z);
        return (new Vector3(lo.X, MathF.Min(min.Y - 1.5f, ground - 0.5f), lo.Z), new Vector3(hi.X, MathF.Max(max.Y, top + 1f), hi.Z));
    }

    /// <summary>Adds the shadow of <paramref name="mesh"/> placed by <paramref name="place"/> to <paramref name="parts"/>
    /// (safe on several threads at once).</summary>
    public void Cast(Mesh mesh, Matrix4x4 place, List<MeshPart> parts)
    {
        var o = Outlines.Get(mesh);
        float scale = MathF.Sqrt(place.M11 * place.M11 + place.M12 * place.M12 + place.M13 * place.M13);
        float height = o.Height * scale, width = o.Width * scale;
        // too low to throw a shadow worth its triangles, or too large to lie flat on the ground (mesas, jetties)
        if (height < 1.2f || width > 36f || o.Points.Length < 3) return;
        var foot = Vector3.Transform(new Vector3(0, o.MinY, 0), place);
        float baseY = _ground.Height(foot.X, foot.Z);
        // a caster standing in water or far above the ground (a boat, a bridge) casts none here
        if (MathF.Abs(foot.Y - baseY) > 1.5f) return;
        if (_ground.Style.WaterLevel is { } water && baseY < water + 0.2f) return;

        // scratch lists of this thread: the bake casts thousands of shadows
        var along = s_along ??= new List<Vector2>();
        var down = s_down ??= new List<Vector2>();
        along.Clear();
        down.Clear();
        float k = -1f / MathF.Min(-0.15f, _sun.Y);
        foreach (var lp in o.Points)
        {
            var p = Vector3.Transform(lp, place);
            float up = MathF.Max(0f, p.Y - baseY);
            along.Add(new Vector2(p.X + _sun.X * up * k, p.Z + _sun.Z * up * k));
            if (lp.Y <= o.MinY + o.Height * 0.5f + 1e-3f) down.Add(new Vector2(p.X, p.Z));
        }
        var normal = Normal(foot.X, foot.Z);
        var groundColour = _ground.PatchColor(new Vector3(foot.X, baseY, foot.Z)) ?? _ground.Style.Shade(_ground, new Vector3(foot.X, baseY, foot.Z), normal);
        // lit by the sky alone (and a little of the sun scattered in), as the lit shader would light it
        float ndl = MathF.Max(0f, Vector3.Dot(normal, -_sun));
        var full = _ambient * (0.8f + 0.2f * normal.Y) + _sunColour * ndl;
        var shade = (_ambient + _sunColour * ndl * 0.22f) / Vector3.Max(full, new Vector3(0.05f));
        var shadow = new Color(groundColour.R * shade.X, groundColour.G * shade.Y, groundColour.B * shade.Z);
        var contact = new Color(shadow.R * 0.8f, shadow.G * 0.8f, shadow.B * 0.82f);

        float lift = 0.06f + 0.004f * width;
        Polygon(parts, Hull(along), shadow, lift, 1f);
        if (down.Count >= 3) Polygon(parts, Hull(down), contact, lift + 0.03f, 1.12f);
    }

    Vector3 Normal(float x, float z)
    {
        float dx = _ground.Height(x + 2f, z) - _ground.Height(x - 2f, z);
        float dz = _ground.Height(x, z + 2f) - _ground.Height(x, z - 2f);
        return Vector3.Normalize(new Vector3(-dx, 4f, -dz));
    }

    void Polygon(List<MeshPart> parts, List<Vector2> hull, Color colour, float lift, float grow)
    {
        if (hull.Count < 3) return;
        var c = Vector2.Zero;
        foreach (var p in hull) c += p;
        c /= hull.Count;
        int n = hull.Count;
        var v = new Vector3[n + 1];
        v[0] = new Vector3(c.X, _ground.Height(c.X, c.Y) + lift, c.Y);
        for (int i = 0; i < n; i++)
        {
            var p = c + (hull[i] - c) * grow;
            v[i + 1] = new Vector3(p.X, _ground.Height(p.X, p.Y) + lift, p.Y);
        }
        var idx = new int[n * 3];
        // the hull runs anticlockwise in (x, z): seen from above that is the game's front face order reversed
        for (int i = 0; i < n; i++) { idx[i * 3] = 0; idx[i * 3 + 1] = 1 + (i + 1) % n; idx[i * 3 + 2] = 1 + i; }
        var normals = new Vector3[n + 1];
        Array.Fill(normals, Vector3.UnitY);
        var colours = new Color[n + 1];
        Array.Fill(colours, colour);
        parts.Add(new MeshPart(new Mesh("shadow", v, normals, idx, null, colours), Matrix4x4.Identity, Color.White));
        Interlocked.Increment(ref _shadows);
    }

    [ThreadStatic] static List<Vector2>? s_along, s_down, s_hull;

    /// <summary>The convex hull, anticlockwise in (x, z) (Andrew's monotone chain), in a list of this thread's that
    /// the next call reuses; <paramref name="pts"/> is sorted in place.</summary>
    static List<Vector2> Hull(List<Vector2> pts)
    {
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var p = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts);
        var h = s_hull ??= new List<Vector2>();
        h.Clear();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var q in p)
        {
            while (h.Count >= 2 && Cross(h[^2], h[^1], q) <= 1e-6f) h.RemoveAt(h.Count - 1);
            h.Add(q);
        }
        int lower = h.Count + 1;
        for (int i = p.Length - 2; i >= 0; i--)
        {
            var q = p[i];
            while (h.Count >= lower && Cross(h[^2], h[^1], q) <= 1e-6f) h.RemoveAt(h.Count - 1);
            h.Add(q);
        }
        if (h.Count > 1) h.RemoveAt(h.Count - 1);
        return h;
    }
}
