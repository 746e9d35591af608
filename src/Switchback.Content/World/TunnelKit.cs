using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;

namespace Switchback.Content.World;

/// <summary>The look of a scene's tunnels.</summary>
public sealed class TunnelStyle
{
    /// <summary>The bore's lining: dark, so the lamps and the train's lights show on it.</summary>
    public Color Lining { get; init; } = new(0.23f, 0.22f, 0.22f);
    /// <summary>The dressed stone round the portal.</summary>
    public Color Portal { get; init; } = new(0.62f, 0.58f, 0.52f);
    /// <summary>The rock face the portal stands in.</summary>
    public Color Face { get; init; } = new(0.44f, 0.42f, 0.40f);
    public Color Lamp { get; init; } = new(1.0f, 0.84f, 0.55f);
}

/// <summary>Tunnels: the line runs in a cutting to a portal in a rock face and on under a hill, in a bore lit by lamps
/// every so often. The ground under the hill stays the line's flat bed; the hill is laid over it as a mesh of its own,
/// following the natural ground where that stands higher, so over the tunnel one sees the mountain, never a hole. The
/// hill belongs to its layout: another level's line, bedded in the same ground, only ever sees a cutting there.</summary>
public static class TunnelKit
{
    /// <summary>The bore across the line, above its bed, from the right foot over the crown to the left foot (a sweep
    /// of it faces inward).</summary>
    static readonly (float X, float Y)[] Bore =
    {
        (3.4f, -0.1f), (3.4f, 4.8f), (2.7f, 6.4f), (1.3f, 7.1f), (-1.3f, 7.1f), (-2.7f, 6.4f), (-3.4f, 4.8f), (-3.4f, -0.1f),
    };
    static readonly (float X, float Y)[] FloorLeft = { (-3.45f, 0.06f), (-2.3f, 0.06f) }, FloorRight = { (2.3f, 0.06f), (3.45f, 0.06f) };
    /// <summary>Height of the crown above the bed.</summary>
    public const float Crown = 7.1f;
    /// <summary>Half the width of the hill laid over a tunnel: past the flat bed and its ramp, where the ground is its own.</summary>
    public const float HillReach = 46f;
    /// <summary>Lamps stand this far apart, on alternate walls.</summary>
    public const float LampSpacing = 45f;
    const float Step = 8f, Section = 32f;
    /// <summary>The dressed stone of a portal reaches this far above the bed.</summary>
    const float Parapet = 10.5f;
    /// <summary>Across the hill: the bore's own corners near the middle, so a portal's face can leave the arch open.</summary>
    static readonly float[] Columns = { -46f, -38f, -31f, -25f, -19f, -14f, -10f, -6.5f, -3.4f, -2.7f, -1.3f, 1.3f, 2.7f, 3.4f, 6.5f, 10f, 14f, 19f, 25f, 31f, 38f, 46f };

    public static readonly Material LampMaterial = new("TunnelLamp", new Color(1.0f, 0.86f, 0.6f)) { Unlit = true };

    /// <summary>The layout's tunnels: bore, hill and portals, into its baked scenery.</summary>
    public static void AddStatics(Ground ground, LayoutPlan plan, TunnelStyle style, MeshChunks chunks)
    {
        var path = plan.Path;
        var floor = new[] { Darker(style.Lining, 0.6f) };
        var lining = new[] { style.Lining, Darker(style.Lining, 0.85f), style.Lining, Darker(style.Lining, 0.7f), style.Lining, Darker(style.Lining, 0.85f), style.Lining };
        foreach (var t in plan.Tunnels)
        {
            // a little past each portal, so no crack shows between the bore and the face
            for (float s = t.From - 0.4f; s < t.To + 0.4f - 0.01f; s += Section)
            {
                float e = MathF.Min(s + Section, t.To + 0.4f);
                var lp = new LowPoly();
                TrackKit.AddSweep(lp, path, s, e, Bore, lining);
                // the floor between the ballast and the walls, so the bed's snow never shows in the dark
                TrackKit.AddSweep(lp, path, s, e, FloorLeft, floor);
                TrackKit.AddSweep(lp, path, s, e, FloorRight, floor);
                chunks.Add(lp.Build("TunnelBore"), Matrix4x4.Identity, Color.White);
            }
            Hill(ground, path, t, chunks);
            Face(ground, path, t, t.From, -1f, style, chunks);
            Face(ground, path, t, t.To, 1f, style, chunks);
        }
    }

    static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Height of the hill over a tunnel at <paramref name="s"/> along the line and <paramref name="d"/> to its right.</summary>
    static float HillHeight(Ground ground, TrackPath path, TunnelPlan t, float s, float d)
    {
        var p = path.Offset(s, d);
        float bed = path.At(s).Position.Y;
        float g = ground.Height(p.X, p.Z) - 0.6f;
        // toward its edges the hill sinks under the ground round it
        float fade = MathX.SmoothStep(0f, 1f, MathX.InverseLerp(HillReach - 14f, HillReach, MathF.Abs(d)));
        float natural = MathX.Lerp(ground.Style.Natural(p.X, p.Z), g, fade);
        // at least a low mound over the bore, higher toward the middle of a long tunnel
        float rise = MathF.Min(0.12f * t.Length, 28f) * MathX.SmoothStep(0f, 1f, MathF.Min(s - t.From, t.To - s) / 90f);
        float top = bed + Crown + 3f + rise;
        float mound = top - (top - (bed - 3f)) * MathF.Pow(MathF.Abs(d) / HillReach, 1.5f);
        return MathF.Max(g, MathF.Max(natural, mound));
    }

    static void Hill(Ground ground, TrackPath path, TunnelPlan t, MeshChunks chunks)
    {
        int rows = Math.Max(1, (int)MathF.Ceiling(t.Length / Step));
        var prev = new Vector3[Columns.Length];
        var cur = new Vector3[Columns.Length];
        var lp = new LowPoly();
        float sectionStart = t.From;
        for (int r = 0; r <= rows; r++)
        {
            float s = t.From + t.Length * r / rows;
            for (int c = 0; c < Columns.Length; c++)
            {
                var p = path.Offset(s, Columns[c]);
                cur[c] = p with { Y = HillHeight(ground, path, t, s, Columns[c]) };
            }
            if (r > 0)
                for (int c = 0; c + 1 < Columns.Length; c++)
                {
                    // the facets take the ground's own colours, so the hill reads as the ground round it
                    HillTri(lp, ground, prev[c], cur[c], cur[c + 1]);
                    HillTri(lp, ground, prev[c], cur[c + 1], prev[c + 1]);
                }
            (prev, cur) = (cur, prev);
            if (r > 0 && (s - sectionStart >= Section || r == rows))
            {
                chunks.Add(lp.Build("TunnelHill"), Matrix4x4.Identity, Color.White);
                lp = new LowPoly();
                sectionStart = s;
            }
        }
    }

    static void HillTri(LowPoly lp, Ground ground, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        if (n.Y < 0f) n = -n;
        var centre = (a + b + c) / 3f;
        lp.Tri(a, b, c, ground.Style.Shade(ground, centre, n), centre - n * 5f);
    }

    /// <summary>The rock face a portal stands in, across the hill's end at <paramref name="s"/>, open where the bore
    /// is, facing out along the line (<paramref name="outward"/> −1 at the first portal, +1 at the second), and the
    /// dressed stone ring round the arch.</summary>
    static void Face(Ground ground, TrackPath path, TunnelPlan t, float s, float outward, TunnelStyle style, MeshChunks chunks)
    {
        var (centre, yaw) = path.At(s);
        var forward = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad));
        var inside = centre + forward * (-outward * 6f) + Vector3.UnitY * 3f;
        var lp = new LowPoly();
        float Arch(float d)
        {
            float a = MathF.Abs(d);
            for (int k = 1; k < 4; k++)
            {
                var (x0, y0) = Bore[k];
                var (x1, y1) = Bore[k + 1];
                if (a <= x0 + 1e-4f && a >= x1 - 1e-4f) return y0 + (y1 - y0) * (x0 - a) / MathF.Max(x0 - x1, 1e-4f);
            }
            return Crown;
        }
        for (int c = 0; c + 1 < Columns.Length; c++)
        {
            float d0 = Columns[c], d1 = Columns[c + 1];
            bool arch = MathF.Abs(d0) <= 3.41f && MathF.Abs(d1) <= 3.41f;
            var p0 = path.Offset(s, d0);
            var p1 = path.Offset(s, d1);
            float top0 = HillHeight(ground, path, t, s, d0), top1 = HillHeight(ground, path, t, s, d1);
            float bottom0 = arch ? centre.Y + Arch(d0) : ground.Height(p0.X, p0.Z) - 1f;
            float bottom1 = arch ? centre.Y + Arch(d1) : ground.Height(p1.X, p1.Z) - 1f;
            if (top0 <= bottom0 && top1 <= bottom1) continue;
            top0 = MathF.Max(top0, bottom0);
            top1 = MathF.Max(top1, bottom1);
            // dressed stone round the arch up to its parapet, the bare rock face beyond
            bool dressed = MathF.Abs(d0 + d1) * 0.5f < 7f;
            float cut0 = dressed ? Math.Clamp(centre.Y + Parapet, bottom0, top0) : bottom0;
            float cut1 = dressed ? Math.Clamp(centre.Y + Parapet, bottom1, top1) : bottom1;
            if (dressed) lp.Quad(p0 with { Y = bottom0 }, p1 with { Y = bottom1 }, p1 with { Y = cut1 }, p0 with { Y = cut0 }, style.Portal, inside);
            lp.Quad(p0 with { Y = cut0 }, p1 with { Y = cut1 }, p1 with { Y = top1 }, p0 with { Y = top0 }, style.Face, inside);
        }
        // the ring of dressed stone, standing a little proud of the face
        var ring = Darker(style.Portal, 1.12f);
        var proud = forward * (outward * 0.45f);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Vector3 At(float x, float y) => centre + right * x + Vector3.UnitY * y;
        for (int k = 0; k + 1 < Bore.Length; k++)
        {
            var (xa, ya) = Bore[k];
            var (xb, yb) = Bore[k + 1];
            (float, float) Out(float x, float y) => (x + MathF.Sign(x) * 0.8f, y <= 4.81f ? y : y + 0.8f);
            var (oxa, oya) = Out(xa, ya);
            var (oxb, oyb) = Out(xb, yb);
            var ia = At(xa, ya); var ib = At(xb, yb); var oa = At(oxa, oya); var ob = At(oxb, oyb);
            var mid = (ia + ib) * 0.5f;
            // the front, then the reveal inside the arch
            lp.Quad(ia + proud, ib + proud, ob + proud, oa + proud, ring, mid + (ob - ib) * 0.5f - proud * 3f);
            lp.Quad(ia, ib, ib + proud, ia + proud, Darker(ring, 0.8f), At(0f, 2.5f) + (mid - At(0f, 2.5f)) * 2f);
        }
        chunks.Add(lp.Build("TunnelPortal"), Matrix4x4.Identity, Color.White);
    }

    /// <summary>The live part of a layout's tunnels: the lamps along each bore and the bore the camera keeps to.</summary>
    public static void Build(LayoutPlan plan, SceneObject root, TunnelStyle style)
    {
        var path = plan.Path;
        for (int i = 0; i < plan.Tunnels.Length; i++)
        {
            var t = plan.Tunnels[i];
            var tunnel = new SceneObject($"Tunnel{i}", root);
            var axis = path.Points(t.From, t.To, 5f).Select(p => p + Vector3.UnitY * TrackKit.RailTop).ToArray();
            tunnel.AddComponent<TunnelBore>(b => b.Axis = axis);
            int k = 0;
            for (float s = t.From + LampSpacing * 0.5f; s < t.To - 10f; s += LampSpacing, k++)
            {
                float side = k % 2 == 0 ? 1f : -1f;
                var lamp = new SceneObject($"TunnelLamp{k:00}", tunnel);
                lamp.Transform.Position = path.Offset(s, side * 3.15f, 4.5f);
                lamp.Transform.Rotation = path.RotationAt(s);
                lamp.AddComponent<MeshRenderer>(r => { r.Mesh = LampMesh.Value; r.Material = LampMaterial; });
                lamp.AddComponent<Light>(l =>
                {
                    l.Kind = LightKind.Point;
                    l.Color = style.Lamp;
                    l.Intensity = 1.5f;
                    l.Range = 15f;
                });
            }
        }
    }

    static readonly Lazy<Mesh> LampMesh = new(() =>
    {
        var lp = new LowPoly();
        lp.Box(Vector3.Zero, new Vector3(0.35f, 0.22f, 0.6f), Color.White);
        return lp.Build("TunnelLampBox");
    });

    /// <summary>A rise of a scene's natural ground that tunnels run under: centre, radius at its foot, height of its crest.</summary>
    public readonly record struct Rise(Vector2 Centre, float Radius, float Height);

    /// <summary>Rises along every tunnel of <paramref name="layouts"/>, from <paramref name="lead"/> metres before its
    /// first portal to as far past its second, one every <paramref name="step"/> metres, their radius and their crest
    /// over the line there given by the distance along the line.</summary>
    public static IEnumerable<Rise> RisesOver(IEnumerable<Func<LayoutPlan>> layouts, float lead, float step, Func<float, float> radius, Func<float, float> over)
    {
        foreach (var make in layouts)
        {
            var plan = make();
            foreach (var t in plan.Tunnels)
                for (float s = t.From - lead; s <= t.To + lead; s += step)
                {
                    var p = plan.Path.At(s).Position;
                    yield return new Rise(new Vector2(p.X, p.Z), radius(s), p.Y + over(s));
                }
        }
    }

    /// <summary>Height of the highest of <paramref name="rises"/> at a point, 0 off them; <paramref name="shoulder"/>
    /// steepens their flanks.</summary>
    public static float RiseAt(Rise[] rises, float x, float z, float shoulder)
    {
        float best = 0f;
        foreach (var r in rises)
        {
            float dx = x - r.Centre.X, dz = z - r.Centre.Y, q = dx * dx + dz * dz;
            if (q > r.Radius * r.Radius) continue;
            float k = 1f - MathF.Sqrt(q) / r.Radius;
            best = MathF.Max(best, r.Height * MathX.SmoothStep(0f, 1f, k * shoulder));
        }
        return best;
    }

    /// <summary>True where a point lies under a tunnel's hill (or close to its faces): nothing may be planted there.</summary>
    public static Func<float, float, bool> Covered(IReadOnlyList<LayoutPlan> plans, float margin = 6f)
    {
        var tunnels = new List<(Vector2 Min, Vector2 Max, Vector2[] Axis)>();
        foreach (var plan in plans)
            foreach (var t in plan.Tunnels)
            {
                var axis = plan.Path.Points(t.From - 12f, t.To + 12f, 6f).Select(p => new Vector2(p.X, p.Z)).ToArray();
                float reach = HillReach + margin;
                var min = axis.Aggregate(Vector2.Min) - new Vector2(reach);
                var max = axis.Aggregate(Vector2.Max) + new Vector2(reach);
                tunnels.Add((min, max, axis));
            }
        if (tunnels.Count == 0) return static (_, _) => false;
        float r2 = (HillReach + margin) * (HillReach + margin);
        return (x, z) =>
        {
            var q = new Vector2(x, z);
            foreach (var (min, max, axis) in tunnels)
            {
                if (x < min.X || x > max.X || z < min.Y || z > max.Y) continue;
                foreach (var a in axis)
                    if (Vector2.DistanceSquared(a, q) < r2) return true;
            }
            return false;
        };
    }
}
