using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Models;

/// <summary>Ground as a flat-shaded height field: each triangle has its own face normal and colour,
/// which gives the faceted low-poly look.</summary>
public static class TerrainModel
{
    /// <summary>A square of ground centred on the origin.</summary>
    public static Mesh HeightField(float width, float depth, int divisions, Func<float, float, float> height, Func<Vector3, Vector3, Color> color, string name = "Terrain") =>
        Tile(-width / 2, -depth / 2, width, depth, divisions, height, color, name);

    /// <summary>One tile of a larger field, in the field's own coordinates, so neighbouring tiles meet
    /// exactly and each can be culled on its own.</summary>
    public static Mesh Tile(float x0, float z0, float width, float depth, int divisions, Func<float, float, float> height, Func<Vector3, Vector3, Color> color, string name = "Terrain")
    {
        divisions = Math.Max(1, divisions);
        int tris = divisions * divisions * 2;
        var verts = new Vector3[tris * 3];
        var norms = new Vector3[tris * 3];
        var cols = new Color[tris * 3];
        var idx = new int[tris * 3];
        Vector3 P(int ix, int iz)
        {
            float x = x0 + ix / (float)divisions * width, z = z0 + iz / (float)divisions * depth;
            return new Vector3(x, height(x, z), z);
        }
        int v = 0;
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var col = color((a + b + c) / 3, n);
            foreach (var p in new[] { a, b, c })
            {
                verts[v] = p; norms[v] = n; cols[v] = col; idx[v] = v; v++;
            }
        }
        for (int iz = 0; iz < divisions; iz++)
            for (int ix = 0; ix < divisions; ix++)
            {
                var p00 = P(ix, iz); var p10 = P(ix + 1, iz); var p01 = P(ix, iz + 1); var p11 = P(ix + 1, iz + 1);
                // alternate the diagonal so the facets do not line up in stripes
                if (((ix + iz) & 1) == 0) { Tri(p00, p01, p11); Tri(p00, p11, p10); }
                else { Tri(p00, p01, p10); Tri(p10, p01, p11); }
            }
        return new Mesh(name, verts, norms, idx, null, cols);
    }
}
