using System.Numerics;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

// what the frame profile prints about the scene (SWITCHBACK_PROFILE=draws)
public sealed partial class SceneRenderer
{
    /// <summary>The active objects grouped by parent and name up to the first digit, largest groups first (for profiling).</summary>
    public static IEnumerable<string> DescribeObjects(Runtime runtime) =>
        runtime.AllObjects().Where(o => o.ActiveInHierarchy)
            .GroupBy(o => (o.Transform.Parent?.SceneObject.Name ?? "<root>") + "/" + new string(o.Name.TakeWhile(ch => !char.IsDigit(ch)).ToArray())
                + (o.GetComponent<MeshRenderer>() is { } mr ? (mr.IsStatic ? " static" : " moving") : ""))
            .OrderByDescending(g => g.Count()).Take(60).Select(g => $"{g.Count()} {g.Key}");

    /// <summary>The last frame's opaque triangles by what became of them: outside the view, facing away, smaller
    /// than a pixel, or drawn (for profiling).</summary>
    public string TriangleCensus()
    {
        var vp = _view.ViewProjection;
        long total = 0, outside = 0, back = 0, tiny = 0;
        foreach (var d in _opaque)
        {
            var m = d.Mesh;
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                total++;
                var a = Vector4.Transform(new Vector4(Vector3.Transform(m.Vertices[m.Indices[t]], d.World), 1), vp);
                var b = Vector4.Transform(new Vector4(Vector3.Transform(m.Vertices[m.Indices[t + 1]], d.World), 1), vp);
                var c = Vector4.Transform(new Vector4(Vector3.Transform(m.Vertices[m.Indices[t + 2]], d.World), 1), vp);
                bool Out(Func<Vector4, float> f) => f(a) > 0 && f(b) > 0 && f(c) > 0;
                if (Out(v => v.X - v.W) || Out(v => -v.X - v.W) || Out(v => v.Y - v.W) || Out(v => -v.Y - v.W) || Out(v => v.Z - v.W) || Out(v => -v.Z - v.W)) { outside++; continue; }
                if (a.W <= 0 || b.W <= 0 || c.W <= 0) continue;
                var half = new Vector2(_width / 2f, _height / 2f);
                Vector2 P(Vector4 v) => new Vector2(v.X / v.W, v.Y / v.W) * half;
                var (pa, pb, pc) = (P(a), P(b), P(c));
                float twiceArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
                if (twiceArea > 0) back++; // the game's front faces reach the screen clockwise
                else if (-twiceArea < 2f) tiny++;
            }
        }
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"opaque triangles {total}: outside the view {outside}, facing away {back}, under a pixel {tiny}, drawn {total - outside - back - tiny}");
    }

    public IEnumerable<string> DescribeLastFrame() =>
        _opaque.Concat(_transparent).Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{d.Mesh.Name}|{d.Material.Name}|{d.Layer}|{d.Mesh.TriangleCount}|{d.Distance:0}|{(d.World.IsIdentity ? "static" : "moving")}{(d.Points ? "|lit" : "")}"));
}
