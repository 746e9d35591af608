using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Draws every live particle as a camera-facing soft round quad in one immediate-mode batch (one draw call
/// for up to some eight thousand particles), after the opaque pass, with depth test but no depth writes.</summary>
public static class ParticlePass
{
    static Texture2D? s_soft;

    /// <summary>A white disc fading to clear at its rim, made once the GL context exists.</summary>
    static Texture2D Soft()
    {
        if (s_soft is { } t) return t;
        var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        s_soft = tex;
        return tex;
    }

    static Texture2D? s_beam;

    /// <summary>A headlight's beam as it falls on the line: bright near, fading along its length and to its sides.</summary>
    static Texture2D Beam()
    {
        if (s_beam is { } t) return t;
        const int w = 32, h = 64;
        var img = Raylib.GenImageColor(w, h, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float along = y / (h - 1f), across = MathF.Abs(x / (w - 1f) * 2f - 1f);
                float k = MathF.Pow(1f - along, 0.9f) * MathF.Min(1f, along * 5f) * (1f - across * across);
                byte v = (byte)(255 * Math.Clamp(k, 0f, 1f));
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(v, v, v, v));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        s_beam = tex;
        return tex;
    }

    /// <summary>The lamps' pools of light, added to what is there: a soft disc under a lamp, a long wedge down a
    /// spot's beam (in its own frame, so it keeps to a climbing line).</summary>
    static int Pools(List<Light> lamps, in ViewInfo view)
    {
        int drawn = 0;
        Rlgl.SetBlendMode(BlendMode.Additive);
        bool beams = false;
        foreach (var l in lamps)
            if (l.Pool > 0f && l.Kind == LightKind.Spot) beams = true;
        if (beams)
        {
            Rlgl.SetTexture(Beam().Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var l in lamps)
            {
                if (l.Pool <= 0f || l.Kind != LightKind.Spot) continue;
                var t = l.Transform;
                var dir = l.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(new Vector3(l.Direction.X, 0f, l.Direction.Z)) : Vector3.UnitZ;
                var side = new Vector3(dir.Z, 0f, -dir.X);
                float length = l.Range * 0.8f, spread = MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 80f) * MathX.Deg2Rad);
                var down = new Vector3(0, -l.Pool, 0);
                Vector3 P(float along, float across) => t.TransformPoint(down + dir * along + side * across);
                float k = MathF.Min(1.5f, l.Intensity) * 0.55f;
                Rlgl.Color4f(l.Color.R * k, l.Color.G * k, l.Color.B * k, 1f);
                V(P(0.5f, -1.6f), 0f, 0f); V(P(0.5f, 1.6f), 1f, 0f); V(P(length, length * spread), 1f, 1f); V(P(length, -length * spread), 0f, 1f);
                drawn++;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(Soft().Id);
        }
        Rlgl.Begin(DrawMode.Quads);
        foreach (var l in lamps)
        {
            if (l.Pool <= 0f || l.Kind == LightKind.Spot) continue;
            var at = l.Transform.Position - new Vector3(0, l.Pool - 0.04f, 0);
            if (Vector3.DistanceSquared(at, view.Position) > 250f * 250f) continue;
            float r = MathF.Max(1f, l.Range * 0.55f), k = MathF.Min(1f, l.Intensity) * 0.32f;
            Rlgl.Color4f(l.Color.R * k, l.Color.G * k, l.Color.B * k, 1f);
            // the soft disc texture, laid flat
            V(at + new Vector3(-r, 0, r), 0f, 1f); V(at + new Vector3(r, 0, r), 1f, 1f); V(at + new Vector3(r, 0, -r), 1f, 0f); V(at + new Vector3(-r, 0, -r), 0f, 0f);
            drawn++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        return drawn;
    }

    public static int Draw(List<ParticleEmitter> emitters, in ViewInfo view, RenderSettings settings, List<Light>? lamps = null)
    {
        int glows = 0;
        if (lamps != null)
            foreach (var l in lamps) if (l.Glow > 0f || l.Pool > 0f) glows++;
        if (emitters.Count == 0 && glows == 0) return 0;
        Matrix4x4.Invert(view.View, out var camToWorld);
        var right = Vector3.TransformNormal(Vector3.UnitX, camToWorld);
        var up = Vector3.TransformNormal(Vector3.UnitY, camToWorld);
        // lit particles take the light of a surface facing the sun halfway
        var sun = settings.SunColor; var amb = settings.Ambient;
        var lit = new Vector3(amb.R + sun.R * 0.6f, amb.G + sun.G * 0.6f, amb.B + sun.B * 0.6f);
        int drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Soft().Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in emitters)
        {
            var light = e.Unlit ? Vector3.One : Vector3.Min(lit, Vector3.One);
            foreach (ref readonly var p in e.Particles)
            {
                float half = e.SizeAt(p) * 0.5f;
                var c = e.ColorAt(p);
                var r = right * half; var u = up * half;
                // faded out as it comes near the camera, rather than a blot across the view
                float near = Vector3.Distance(p.Position, view.Position) - half;
                float a = c.A * Math.Clamp((near - 3f) / 8f, 0f, 1f);
                if (a <= 0.003f) continue;
                Rlgl.Color4f(c.R * light.X, c.G * light.Y, c.B * light.Z, a);
                V(p.Position - r - u, 0f, 1f); V(p.Position + r - u, 1f, 1f); V(p.Position + r + u, 1f, 0f); V(p.Position - r + u, 0f, 0f);
                drawn++;
            }
        }
        if (glows > 0)
            foreach (var l in lamps!)
            {
                if (l.Glow <= 0f) continue;
                var at = l.Transform.Position;
                if (Vector3.DistanceSquared(at, view.Position) > 350f * 350f) continue;
                float half = l.Glow;
                var r = right * half; var u = up * half;
                float k = MathF.Min(1f, l.Intensity);
                Rlgl.Color4f(MathF.Min(1f, l.Color.R * 1.1f), MathF.Min(1f, l.Color.G * 1.1f), MathF.Min(1f, l.Color.B * 1.1f), 0.85f * k);
                // a little towards the camera, so the lamp's own mesh does not cut it
                var p = at + Vector3.Normalize(view.Position - at) * 0.3f;
                V(p - r - u, 0f, 1f); V(p + r - u, 1f, 1f); V(p + r + u, 1f, 0f); V(p - r + u, 0f, 0f);
                drawn++;
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (glows > 0) drawn += Pools(lamps!, view);
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    static void V(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
