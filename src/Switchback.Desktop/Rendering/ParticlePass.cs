using System.Numerics;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Draws every live particle as a camera-facing quad in one immediate-mode batch (one draw call for up to
/// some eight thousand particles), after the opaque pass, with depth test but no depth writes.</summary>
public static class ParticlePass
{
    public static int Draw(List<ParticleEmitter> emitters, in ViewInfo view, RenderSettings settings)
    {
        if (emitters.Count == 0) return 0;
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
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in emitters)
        {
            var light = e.Unlit ? Vector3.One : Vector3.Min(lit, Vector3.One);
            foreach (ref readonly var p in e.Particles)
            {
                float half = e.SizeAt(p) * 0.5f;
                var c = e.ColorAt(p);
                var r = right * half; var u = up * half;
                Rlgl.Color4f(c.R * light.X, c.G * light.Y, c.B * light.Z, c.A);
                V(p.Position - r - u); V(p.Position + r - u); V(p.Position + r + u); V(p.Position - r + u);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return drawn;
    }

    static void V(Vector3 p)
    {
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
