using System.Globalization;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Bench;

/// <summary>
/// Where a level's baked meshes go, by what they are: the scene's ground and scenery and the layout's track and
/// stations, each by layer, in vertices, triangles and the bytes their arrays hold (<c>--inventory LEVEL</c>).
/// </summary>
public static class MeshInventory
{
    public static int Once(int level)
    {
        var (_, scene) = GameContent.BuiltLevels.First(b => b.Level == level);
        GlobalVariables.iCurrentLevel = level;
        var plan = scene.Plans().First(p => p.Level == level);
        var plans = scene.SceneryPlans(level);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var chunks = new MeshChunks { Focus = plan };
        EnvironmentScene.Collect(scene, plans, chunks, EnvironmentScene.Reach(scene, plan));
        double collect = sw.Elapsed.TotalMilliseconds;
        var m = chunks.Merge("x");
        Console.WriteLine($"collect {collect:0} ms, merge {sw.Elapsed.TotalMilliseconds - collect:0} ms, parts {chunks.PartCount}");
        var scenery = EnvironmentScene.StaticMeshes(scene, scene.SceneryPlans(level));
        var layout = LayoutBuilder.StaticMeshes(plan, scene);
        Console.WriteLine($"level {level} ({scene.Name}), line {plan.Path.Length / 1000f:0.0} km");
        Report("scenery", scenery);
        Report("layout", layout);
        return 0;
    }

    static void Report(string what, BakedMesh[] baked)
    {
        var ci = CultureInfo.InvariantCulture;
        long total = 0;
        foreach (var g in baked.GroupBy(b => b.Layer).OrderBy(g => g.Key))
        {
            long v = g.Sum(b => (long)b.Mesh.Vertices.Length), t = g.Sum(b => (long)b.Mesh.TriangleCount), bytes = g.Sum(b => Bytes(b.Mesh));
            total += bytes;
            Console.WriteLine(string.Format(ci, "  {0} layer {1,2}: {2,5} meshes, {3,9:N0} vertices, {4,9:N0} triangles, {5,6:0.0} MB", what, g.Key, g.Count(), v, t, bytes / 1e6));
        }
        Console.WriteLine(string.Format(ci, "  {0} total {1:0.0} MB", what, total / 1e6));
    }

    /// <summary>The bytes of a mesh's arrays as the engine keeps them.</summary>
    public static long Bytes(Mesh m) => m.Vertices.Length * 12L + m.Normals.Length * 12L + (m.Colors?.Length ?? 0) * 16L + (m.Uvs?.Length ?? 0) * 8L + m.Indices.Length * 4L;
}
