using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Embankments. A scene's levels share one ground, and where another level's lower bed crosses a line (or its
/// station or road), the lower one holds there, so the higher line would float over a dip: its layout fills the dip
/// with an embankment whose sides slope from the ballast down to the ground, coloured as the ground round it.</summary>
public static class Earthworks
{
    const float Step = 4f, Section = 32f;
    /// <summary>The embankment's crest, under the ballast's foot.</summary>
    const float Shoulder = 2.45f;
    /// <summary>Metres out for every metre down.</summary>
    const float Batter = 1.4f;
    /// <summary>How far out a slope may run before it meets the ground.</summary>
    const float Reach = 40f;
    /// <summary>Dips shallower than this the ballast hides.</summary>
    const float MinDepth = 0.2f;

    public static void AddStatics(Ground ground, LayoutPlan plan, MeshChunks chunks)
    {
        var path = plan.Path;
        var lp = new LowPoly();
        float sectionStart = 0f;
        var last = new (Vector3 Top, Vector3 Foot, float Depth)?[2];
        for (float s = 0f; s <= path.Length; s += Step)
        {
            // a bridge spans its dip; a tunnel's floor covers its bed
            bool open = !plan.Bridges.Any(b => s > b.From - 6f && s < b.To + 6f) && !plan.Tunnels.Any(t => s > t.From && s < t.To);
            var (p, yaw) = path.At(s);
            var right = new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0f, -MathF.Sin(yaw * MathX.Deg2Rad));
            for (int k = 0; k < 2; k++)
            {
                float side = k == 0 ? -1f : 1f;
                var top = p + right * (side * Shoulder) - Vector3.UnitY * 0.05f;
                // down the slope from the crest until it meets the ground: a dip under the line or beside it
                var foot = top;
                float depth = 0f;
                for (float d = 0.5f; d <= Reach; d += 0.5f)
                {
                    var at = top + right * (side * d);
                    float slope = top.Y - d / Batter, g = ground.Height(at.X, at.Z);
                    if (g >= slope) break;
                    depth = MathF.Max(depth, slope - g);
                    foot = at with { Y = MathF.Max(g, slope) };
                }
                if (depth >= MinDepth) foot.Y = ground.Height(foot.X, foot.Z) - 0.15f;
                else { foot = top; depth = 0f; }
                if (open && last[k] is { } prev && (prev.Depth >= MinDepth || depth >= MinDepth))
                {
                    var deep = p - Vector3.UnitY * 60f;
                    Face(lp, ground, prev.Top, top, foot, deep);
                    Face(lp, ground, prev.Top, foot, prev.Foot, deep);
                }
                last[k] = (top, foot, open ? depth : 0f);
            }
            if (s - sectionStart >= Section)
            {
                Flush(lp, chunks);
                lp = new LowPoly();
                sectionStart = s;
            }
        }
        Flush(lp, chunks);
    }

    static void Face(LowPoly lp, Ground ground, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-8f) return;
        n = Vector3.Normalize(n);
        var centre = (a + b + c) / 3f;
        if (Vector3.Dot(n, centre - inside) < 0f) n = -n;
        lp.Tri(a, b, c, ground.Style.Shade(ground, centre, n), inside);
    }

    static void Flush(LowPoly lp, MeshChunks chunks)
    {
        if (lp.VertexCount > 0) chunks.Add(lp.Build("Embankment"), Matrix4x4.Identity, Color.White);
    }
}
