using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// Sun and ambient light worked out once for geometry that never moves. A merged static mesh is in world
/// space, so its light per vertex only changes with the scene's sun and ambient; the copy made here carries
/// that light in place of its normals (positions, colours, UVs and indices are shared with the original), and
/// the prelit shader variant reads it instead of lighting every vertex every frame.
/// </summary>
public static class Prelighting
{
    /// <summary>What the light depends on; a copy made under another key is stale.</summary>
    public readonly record struct Key(Vector3 SunDirection, Color SunColor, Color Ambient)
    {
        public static Key Of(RenderSettings rs) =>
            new(rs.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.SunDirection) : -Vector3.UnitY, rs.SunColor, rs.Ambient);
    }

    /// <summary>The light a surface facing <paramref name="normal"/> gets: ambient, a little more from the sky than
    /// from the ground, plus the sun on the side facing it (the lit shader's formula).</summary>
    public static Vector3 Light(Vector3 normal, in Key key)
    {
        float len = normal.Length();
        var n = len > 1e-12f ? normal / len : Vector3.UnitY;
        var ambient = new Vector3(key.Ambient.R, key.Ambient.G, key.Ambient.B) * (0.8f + 0.2f * n.Y);
        var sun = new Vector3(key.SunColor.R, key.SunColor.G, key.SunColor.B) * MathF.Max(Vector3.Dot(n, -key.SunDirection), 0f);
        return ambient + sun;
    }

    /// <summary>A copy of <paramref name="mesh"/> whose normals hold the light of each vertex.</summary>
    public static Mesh Apply(Mesh mesh, in Key key)
    {
        var light = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < light.Length; i++)
            light[i] = Light(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY, key);
        return new Mesh(mesh.Name + " (prelit)", mesh.Vertices, light, mesh.Indices, mesh.Uvs, mesh.Colors);
    }
}
