using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// The camera at the graphics boundary. The game's view space is left-handed (X right, Y up,
/// looking down +Z); OpenGL's is right-handed looking down -Z. Mirroring Z in the view matrix
/// converts one to the other while the picture stays the same (+X on the right, +Y up). The
/// mirror reverses the screen winding of triangles: the game's clockwise front faces arrive
/// clockwise on screen, i.e. as OpenGL back faces, so the 3D pass culls OpenGL front faces.
/// Matrices here use System.Numerics' row-vector convention; transpose them for Raylib.
/// </summary>
public readonly struct ViewInfo
{
    public readonly Vector3 Position;
    public readonly Matrix4x4 View;       // world to the game's left-handed view space
    public readonly Matrix4x4 GlView;     // world to OpenGL eye space
    public readonly Matrix4x4 Projection; // OpenGL eye space to clip space
    public readonly bool Orthographic;
    public readonly float TanHalfX, TanHalfY, HalfWidth, HalfHeight, Near, Far;

    public ViewInfo(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Position = t.Position;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out View);
        GlView = View * Matrix4x4.CreateScale(1, 1, -1);
        Near = MathF.Max(1e-4f, camera.NearClip);
        Far = MathF.Max(Near + 1e-3f, camera.FarClip);
        Orthographic = camera.Orthographic;
        aspect = aspect > 0 ? aspect : 1f;
        if (Orthographic)
        {
            HalfHeight = MathF.Max(1e-4f, camera.OrthographicSize);
            HalfWidth = HalfHeight * aspect;
            TanHalfX = TanHalfY = 0;
            Projection = ViewMath.Orthographic(HalfWidth, HalfHeight, Near, Far);
        }
        else
        {
            TanHalfY = MathF.Tan(MathX.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            TanHalfX = TanHalfY * aspect;
            HalfWidth = HalfHeight = 0;
            Projection = ViewMath.Perspective(TanHalfX, TanHalfY, Near, Far);
        }
    }

    public Matrix4x4 ViewProjection => GlView * Projection;

    /// <summary>Whether a world-space sphere may be seen: within the frustum and nearer than <paramref name="maxDistance"/>.</summary>
    public bool SphereVisible(Vector3 centre, float radius, float maxDistance)
    {
        if (Vector3.DistanceSquared(centre, Position) > (maxDistance + radius) * (maxDistance + radius)) return false;
        var v = Vector3.Transform(centre, View);
        if (v.Z + radius < Near || v.Z - radius > Far) return false;
        if (Orthographic)
            return MathF.Abs(v.X) - radius <= HalfWidth && MathF.Abs(v.Y) - radius <= HalfHeight;
        // side planes through the eye; their normals point out of the frustum
        float kx = 1f / MathF.Sqrt(1f + TanHalfX * TanHalfX), ky = 1f / MathF.Sqrt(1f + TanHalfY * TanHalfY);
        if ((v.X - v.Z * TanHalfX) * kx > radius) return false;
        if ((-v.X - v.Z * TanHalfX) * kx > radius) return false;
        if ((v.Y - v.Z * TanHalfY) * ky > radius) return false;
        if ((-v.Y - v.Z * TanHalfY) * ky > radius) return false;
        return true;
    }
}

public static class ViewMath
{
    /// <summary>OpenGL perspective (depth to [-1, 1]) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float tanHalfX, float tanHalfY, float near, float far) => new(
        1f / tanHalfX, 0, 0, 0,
        0, 1f / tanHalfY, 0, 0,
        0, 0, (far + near) / (near - far), -1,
        0, 0, 2f * far * near / (near - far), 0);

    /// <summary>OpenGL orthographic projection (depth to [-1, 1]) in row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Normalised device coordinates of a world point (x right, y up, z depth in [-1, 1]).</summary>
    public static Vector3 ToNdc(in ViewInfo view, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), view.ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>A world-space bounding sphere of a mesh's local bounds under a local-to-world matrix.</summary>
    public static (Vector3 Centre, float Radius) WorldSphere(Vector3 localCentre, float localRadius, in Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(localCentre, localToWorld);
        float sx = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length();
        float sy = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length();
        float sz = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length();
        return (c, localRadius * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
