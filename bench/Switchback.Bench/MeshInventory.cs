using System.Globalization;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Bench;

/// <summary>
/// Where a level's baked meshes go (<c>--inventory LEVEL</c>): the scene's ground and scenery and the layout's track
/// and stations, each by layer, in vertices, triangles and the bytes their arrays hold, all made at once (as a run
/// without a window bakes them), and what of it a window's bake makes before the first frame.
/// </summary>
public static class MeshInventory
{
    public static int Once(int level)
    {
        var (_, scene) = GameContent.BuiltLevels.First(b => b.Level == level);
        GlobalVariables.iCurrentLevel = level;
        var plan = scene.Plans().First(p => p.Level == level);
        Console.WriteLine($"level {level} ({scene.Name}), line {plan.Path.Length / 1000f:0.0} km");
        Report("scenery", Bake(scene, plan, c => EnvironmentScene.Collect(scene, scene.SceneryPlans(level), c, EnvironmentScene.Reach(scene, plan))));
        Report("layout", Bake(scene, plan, c => LayoutBuilder.Statics(plan, scene, c)));
        return 0;
    }

    static (BakedMesh[] All, BakedMesh[] Window) Bake(EnvironmentDefinition scene, LayoutPlan plan, Action<MeshChunks> fill)
    {
        var all = new MeshChunks { Focus = plan };
        fill(all);
        var window = new MeshChunks { Focus = plan, Later = true, MakeAtOnce = EnvironmentScene.Opening(scene, plan) };
        fill(window);
        return (all.Merge("all"), window.Merge("window"));
    }

    static void Report(string what, (BakedMesh[] All, BakedMesh[] Window) baked)
    {
        var ci = CultureInfo.InvariantCulture;
        foreach (var g in baked.All.GroupBy(b => b.Layer).OrderBy(g => g.Key))
        {
            long v = g.Sum(b => (long)b.Mesh.Vertices.Length), t = g.Sum(b => (long)b.Mesh.TriangleCount), bytes = g.Sum(b => Bytes(b.Mesh));
            Console.WriteLine(string.Format(ci, "  {0} layer {1,2}: {2,5} meshes, {3,9:N0} vertices, {4,9:N0} triangles, {5,6:0.0} MB", what, g.Key, g.Count(), v, t, bytes / 1e6));
        }
        var made = baked.Window.Where(b => !b.Mesh.Released).ToArray();
        Console.WriteLine(string.Format(ci, "  {0} total {1:0.0} MB; a window's bake makes {2} of {3} meshes at once, {4:0.0} MB",
            what, baked.All.Sum(b => Bytes(b.Mesh)) / 1e6, made.Length, baked.Window.Length, made.Sum(b => Bytes(b.Mesh)) / 1e6));
    }

    /// <summary>The bytes of a mesh's arrays as the engine keeps them.</summary>
    static long Bytes(Mesh m) => m.Vertices.Length * 12L + m.Normals.Length * 12L + (m.Colors?.Length ?? 0) * 16L + (m.Uvs?.Length ?? 0) * 8L + m.Indices.Length * 4L;
}
