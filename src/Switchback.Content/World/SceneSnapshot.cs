using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>A small software renderer for pictures of a scene: vertex-coloured meshes in world space, lit by the
/// scene's sun and ambient light and fogged, seen from one point. It draws into RGBA bytes, so a picture can be made
/// anywhere (headless too), from the very meshes the scene is built with.</summary>
public static class SceneSnapshot
{
    /// <summary>
    /// Also keeps the perspective divide finite: after clipping no corner has a depth below this,
    /// so 1/z is at most 2.
    /// </summary>
    const float Near = 0.5f;

    /// <summary>The meshes seen from <paramref name="eye"/> toward <paramref name="lookAt"/> in an image of
    /// <paramref name="width"/> × <paramref name="height"/>, rendered at twice the size and filtered down.</summary>
    public static byte[] Render(IEnumerable<Mesh> meshes, SceneLighting light, Vector3 eye, Vector3 lookAt, int width, int height,
        float fieldOfView = 55f, float far = 600f)
    {
        int w = width * 2, h = height * 2;
        var colour = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.MaxValue);
        var sky = V(light.Sky);
        for (int y = 0; y < h; y++)
        {
            // a little lighter toward the horizon
            var row = Vector3.Lerp(sky * 0.92f, Vector3.Lerp(sky, Vector3.One, 0.25f), y / (float)h);
            for (int x = 0; x < w; x++) colour[y * w + x] = row;
        }

        var f = Vector3.Normalize(lookAt - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        float t = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        float sx = h / 2f / t, sy = h / 2f / t;
        var sun = -Vector3.Normalize(light.SunDirection);
        var sunColour = V(light.SunColor);
        var ambient = V(light.Ambient);
        var fog = V(light.Fog);
        Span<Vector3> poly = stackalloc Vector3[4];
        Span<Vector3> clipped = stackalloc Vector3[5];

        foreach (var held in meshes)
        {
            var (min, max) = held.Bounds;
            if (!MayBeSeen(min, max, eye, f, far)) continue;
            // a baked cell the renderer let go of is made again for the picture
            var mesh = held.Filled();
            var vs = mesh.Vertices;
            var ns = mesh.Normals;
            var cs = mesh.Colors;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                poly[0] = Cam(vs[a]); poly[1] = Cam(vs[b]); poly[2] = Cam(vs[c]);
                if (poly[0].Z < Near && poly[1].Z < Near && poly[2].Z < Near) continue;
                if (poly[0].Z > far && poly[1].Z > far && poly[2].Z > far) continue;
                var n = ns.Length > c ? Vector3.Normalize(ns[a] + ns[b] + ns[c]) : Vector3.UnitY;
                var baseColour = cs != null ? (V(cs[a]) + V(cs[b]) + V(cs[c])) / 3f : Vector3.One;
                var lit = baseColour * (ambient + sunColour * MathF.Max(0f, Vector3.Dot(n, sun)));
                int count = ClipNear(poly[..3], clipped);
                for (int k = 1; k + 1 < count; k++) Fill(clipped[0], clipped[k], clipped[k + 1], lit);
            }
        }

        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i0 = (2 * y) * w + 2 * x;
                var sum = (colour[i0] + colour[i0 + 1] + colour[i0 + w] + colour[i0 + w + 1]) * 0.25f;
                int o = (y * width + x) * 4;
                bytes[o] = Byte(sum.X); bytes[o + 1] = Byte(sum.Y); bytes[o + 2] = Byte(sum.Z); bytes[o + 3] = 255;
            }
        return bytes;

        Vector3 Cam(Vector3 p)
        {
            var d = p - eye;
            return new Vector3(Vector3.Dot(d, r), Vector3.Dot(d, u), Vector3.Dot(d, f));
        }

        void Fill(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 lit)
        {
            // screen space: y down from the top row
            var s0 = new Vector2(w / 2f + p0.X / p0.Z * sx, h / 2f - p0.Y / p0.Z * sy);
            var s1 = new Vector2(w / 2f + p1.X / p1.Z * sx, h / 2f - p1.Y / p1.Z * sy);
            var s2 = new Vector2(w / 2f + p2.X / p2.Z * sx, h / 2f - p2.Y / p2.Z * sy);
            float area = Edge(s0, s1, s2);
            if (MathF.Abs(area) < 1e-6f) return;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s0.X, MathF.Min(s1.X, s2.X))));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(s0.X, MathF.Max(s1.X, s2.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(s0.Y, MathF.Min(s1.Y, s2.Y))));
            int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(s0.Y, MathF.Max(s1.Y, s2.Y))));
            if (x0 > x1 || y0 > y1) return;
            // depth is interpolated as 1/z, which is linear across the screen
            float iz0 = 1f / p0.Z, iz1 = 1f / p1.Z, iz2 = 1f / p2.Z;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float w0 = Edge(s1, s2, p) / area, w1 = Edge(s2, s0, p) / area, w2 = 1f - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = 1f / (w0 * iz0 + w1 * iz1 + w2 * iz2);
                    int at = y * w + x;
                    if (z >= depth[at]) continue;
                    depth[at] = z;
                    float k = light.FogEnd > light.FogStart ? Math.Clamp((z - light.FogStart) / (light.FogEnd - light.FogStart), 0f, 1f) : 0f;
                    colour[at] = Vector3.Lerp(lit, fog, k);
                }
        }
    }

    /// <summary>
    /// Cross product of the edge a to b with a to p: twice the signed area of the triangle, zero
    /// when p lies on the line.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>The triangle cut at the near plane: 0, 3 or 4 corners.</summary>
    static int ClipNear(ReadOnlySpan<Vector3> tri, Span<Vector3> output)
    {
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            var a = tri[i];
            var b = tri[(i + 1) % 3];
            bool aIn = a.Z >= Near, bIn = b.Z >= Near;
            if (aIn) output[n++] = a;
            // The two depths lie on opposite sides of the plane, so they differ and the divisor is
            // not zero. Depths 1, 1 and 0 give four corners, with both crossings halfway along
            // their edges.
            if (aIn != bIn) output[n++] = Vector3.Lerp(a, b, (Near - a.Z) / (b.Z - a.Z));
        }
        return n;
    }

    static bool MayBeSeen(Vector3 min, Vector3 max, Vector3 eye, Vector3 forward, float far)
    {
        // Tests the bounding sphere against the depth range alone. Meshes off to the side pass and
        // are discarded in Fill, where their pixel box comes out empty.
        var centre = (min + max) / 2f;
        float radius = Vector3.Distance(min, max) / 2f;
        float along = Vector3.Dot(centre - eye, forward);
        return along > -radius && along < far + radius;
    }

    static Vector3 V(Color c) => new(c.R, c.G, c.B);
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(v, 0f, 1f), 1f) * 255f), 0, 255);
}
