using System.Numerics;
using Raylib_cs;
using Switchback.Engine;
using EColor = Switchback.Engine.Color;
using EMesh = Switchback.Engine.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// The sky behind a scene (<see cref="SkyStyle"/>): one mesh of vertex colours around the camera, made on the CPU
/// when the style or the sun changes, drawn after the opaque pass at the far end of the depth range so software GL
/// shades only the pixels no mesh covered. The gradient runs from the horizon (the fog's colour, so the world's far
/// edge melts into it; below the horizon it stays that colour) to the zenith; the sun or moon is a disc whose glow
/// fades out over the sky around it; clouds are soft fans whose rims take the sky's own colour; stars are specks.
/// </summary>
public sealed unsafe class SkyDome : IDisposable
{
    const float Radius = 100f;
    const int Segments = 48, Rings = 14;

    Shader _shader;
    bool _ready;
    RMaterial _material;
    EMesh? _mesh;
    SkyStyle? _style;
    Vector3 _sun;

    public int Triangles => _mesh?.TriangleCount ?? 0;

    const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // at the far end of the depth range: drawn only where nothing else was
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    const string Fragment =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Draws the sky of <paramref name="rs"/> around the camera at <paramref name="eye"/> (the 3D pass's
    /// matrices set, depth test on). Nothing without a sky.</summary>
    public void Draw(RenderSettings rs, Vector3 eye, GpuMeshCache meshes)
    {
        var style = rs.Sky;
        if (style == null) return;
        var sun = rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY;
        if (!_ready)
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            _ready = true;
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
        }
        if (_mesh == null || !Equals(style, _style) || sun != _sun)
        {
            if (_mesh != null) meshes.Release(_mesh);
            _mesh = Build(style, sun);
            _style = style;
            _sun = sun;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eye));
        foreach (var piece in meshes.Get(_mesh).Pieces) Raylib.DrawMesh(piece, _material, transform);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The sky's colour seen along <paramref name="dir"/> (a unit vector), before clouds and stars.</summary>
    public static EColor ColourAt(SkyStyle s, Vector3 sunDir, Vector3 dir)
    {
        float up = MathF.Max(0f, dir.Y);
        // most of the change near the horizon, as a real sky's
        float t = MathF.Pow(up, 0.55f);
        var c = Lerp(s.Horizon, s.Zenith, t);
        var toLight = -sunDir;
        float cos = Vector3.Dot(dir, toLight);
        if (cos > 0f)
        {
            // a wide soft glow and a tighter bright one; the moon's is fainter
            float k = s.Moon ? 0.35f : 1f;
            float wide = MathF.Pow(cos, 6f) * 0.35f * k, tight = MathF.Pow(cos, 60f) * 0.55f * k;
            // the glow reddens towards the horizon
            c = Add(c, s.Glow, wide * (0.6f + 0.4f * (1f - t)) + tight);
        }
        if (s.DuskDirection is { } dd && s.DuskColor is { } dc)
        {
            var flat = new Vector3(dd.X, 0f, dd.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector3.Normalize(flat);
                var h = new Vector3(dir.X, 0f, dir.Z);
                float along = h.LengthSquared() > 1e-6f ? MathF.Max(0f, Vector3.Dot(Vector3.Normalize(h), flat)) : 0f;
                float low = MathF.Exp(-up * 9f);
                c = Lerp(c, dc, MathF.Pow(along, 2.5f) * low * 0.85f);
            }
        }
        return c;
    }

    static EMesh Build(SkyStyle s, Vector3 sun)
    {
        var pos = new List<Vector3>();
        var col = new List<EColor>();
        var idx = new List<int>();
        var rnd = new Random(s.Seed);

        // the dome: a ring just under the horizon (fog colour), then rings up to the top. It reaches no lower: below
        // the horizon the world covers the view, and what it leaves is cleared to the horizon's colour (drawing the
        // dome there would cost a pass over the whole ground for nothing)
        float[] elev = new float[Rings + 2];
        elev[0] = -3f;
        for (int r = 0; r <= Rings; r++) elev[r + 1] = 90f * MathF.Pow(r / (float)Rings, 1.6f);
        int top = -1;
        for (int r = 0; r < elev.Length; r++)
        {
            float e = elev[r] * MathX.Deg2Rad;
            if (r == elev.Length - 1)
            {
                top = pos.Count;
                pos.Add(Vector3.UnitY * Radius);
                col.Add(ColourAt(s, sun, Vector3.UnitY));
                break;
            }
            for (int a = 0; a < Segments; a++)
            {
                float az = a * MathF.Tau / Segments;
                var d = new Vector3(MathF.Cos(e) * MathF.Cos(az), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(az));
                pos.Add(d * Radius);
                col.Add(e < 0 ? s.Horizon : ColourAt(s, sun, d));
            }
        }
        for (int r = 0; r < elev.Length - 2; r++)
            for (int a = 0; a < Segments; a++)
            {
                int i0 = r * Segments + a, i1 = r * Segments + (a + 1) % Segments;
                int j0 = i0 + Segments, j1 = i1 + Segments;
                if (r == elev.Length - 3) { idx.Add(i0); idx.Add(i1); idx.Add(top); continue; }
                idx.Add(i0); idx.Add(i1); idx.Add(j1);
                idx.Add(i0); idx.Add(j1); idx.Add(j0);
            }

        // stars: specks above the haze, brighter higher up
        int stars = (int)(s.Stars * 420);
        for (int i = 0; i < stars; i++)
        {
            float az = (float)rnd.NextDouble() * MathF.Tau;
            float up = 0.12f + (float)rnd.NextDouble() * 0.88f;
            var d = Dir(az, MathF.Asin(up));
            float size = (0.10f + (float)rnd.NextDouble() * 0.14f) * MathX.Deg2Rad;
            float bright = (0.45f + 0.55f * (float)rnd.NextDouble()) * MathF.Min(1f, up * 3f) * s.Stars;
            var c = Lerp(ColourAt(s, sun, d), new EColor(0.95f, 0.95f, 1f), bright);
            Disc(pos, col, idx, d, size, size, c, c, 3, rnd.NextSingle() * MathF.Tau);
        }

        // the sun or the moon
        var toLight = Vector3.Normalize(-sun);
        if (toLight.Y > -0.05f)
        {
            float r = (s.Moon ? 2.2f : 2.6f) * MathX.Deg2Rad;
            var disc = s.Moon ? new EColor(0.92f, 0.93f, 0.86f) : new EColor(1f, 0.98f, 0.90f);
            // a halo ring: bright at the disc, the sky's colour at its rim
            Disc(pos, col, idx, toLight, r * 3.2f, r * 3.2f, Lerp(ColourAt(s, sun, toLight), disc, 0.5f), null, 16, 0f, s, sun);
            Disc(pos, col, idx, toLight, r, r, disc, disc, 16, 0f);
        }

        // clouds: clusters of soft puffs low over the horizon, lit from the sun's side
        int clouds = (int)MathF.Round(s.Clouds * 26);
        for (int i = 0; i < clouds; i++)
        {
            float az = (float)rnd.NextDouble() * MathF.Tau;
            float el = (3f + (float)Math.Pow(rnd.NextDouble(), 1.7) * 26f) * MathX.Deg2Rad;
            float w = (7f + (float)rnd.NextDouble() * 12f) * MathX.Deg2Rad * (1.2f - el);
            int puffs = 3 + rnd.Next(3);
            for (int k = 0; k < puffs; k++)
            {
                float off = ((k + 0.5f) / puffs - 0.5f) * w * 1.4f;
                float lift = ((float)rnd.NextDouble() * 0.4f + (k == puffs / 2 ? 0.35f : 0f)) * w * 0.25f;
                var d = Dir(az + off / MathF.Max(0.2f, MathF.Cos(el)), el + lift);
                float rw = w * (0.45f + 0.25f * (float)rnd.NextDouble()), rh = rw * (0.38f + 0.12f * (float)rnd.NextDouble());
                float lit = 0.75f + 0.25f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(new Vector3(d.X, 0, d.Z)), Vector3.Normalize(new Vector3(toLight.X, 0.001f, toLight.Z))));
                var sky = ColourAt(s, sun, d);
                var cc = new EColor(s.CloudColor.R * lit, s.CloudColor.G * lit, s.CloudColor.B * lit);
                // thin at the horizon, where the haze swallows them
                float body = MathX.Clamp01(el / (6f * MathX.Deg2Rad)) * (0.55f + 0.4f * s.Clouds);
                Disc(pos, col, idx, d, rw, rh, Lerp(sky, cc, body), null, 12, 0f, s, sun);
            }
        }

        return new EMesh("sky", pos.ToArray(), Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray(), idx.ToArray(), null, col.ToArray());
    }

    static Vector3 Dir(float az, float el) => new(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));

    /// <summary>A fan on the dome around <paramref name="d"/>, <paramref name="rx"/> by <paramref name="ry"/> radians:
    /// <paramref name="centre"/> in the middle, <paramref name="rim"/> at the edge (null: the sky's own colour there).</summary>
    static void Disc(List<Vector3> pos, List<EColor> col, List<int> idx, Vector3 d, float rx, float ry, EColor centre, EColor? rim,
        int sides, float turn, SkyStyle? s = null, Vector3 sun = default)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, d) : Vector3.UnitX);
        var upv = Vector3.Cross(d, right);
        int c = pos.Count;
        pos.Add(d * Radius);
        col.Add(centre);
        for (int k = 0; k < sides; k++)
        {
            float a = turn + k * MathF.Tau / sides;
            var p = Vector3.Normalize(d + right * (MathF.Cos(a) * rx) + upv * (MathF.Sin(a) * ry));
            pos.Add(p * Radius);
            col.Add(rim ?? ColourAt(s!, sun, p));
        }
        for (int k = 0; k < sides; k++)
        {
            idx.Add(c); idx.Add(c + 1 + k); idx.Add(c + 1 + (k + 1) % sides);
        }
    }

    static EColor Lerp(EColor a, EColor b, float t) => EColor.Lerp(a, b, MathX.Clamp01(t));
    static EColor Add(EColor a, EColor b, float k) =>
        new(MathF.Min(1f, a.R + b.R * k), MathF.Min(1f, a.G + b.G * k), MathF.Min(1f, a.B + b.B * k), 1f);

    public void Dispose()
    {
        if (_ready && _shader.Id > 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}
