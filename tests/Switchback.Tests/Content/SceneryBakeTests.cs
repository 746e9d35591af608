using System.Numerics;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The scenery bake runs side by side on many threads and reuses its working arrays; what it makes must not
/// depend on either: the same scene bakes to the same meshes, bit for bit, in the same order.</summary>
public sealed class SceneryBakeTests
{
    static void SameMeshes(IReadOnlyList<BakedMesh> a, IReadOnlyList<BakedMesh> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Name, b[i].Name);
            Assert.Equal(a[i].Layer, b[i].Layer);
            SameMesh(a[i].Mesh.Filled(), b[i].Mesh.Filled());
        }
    }

    /// <summary>
    /// Spans are compared whole, so a mismatch reports the mesh name and the kind of data but not
    /// the index. A null array gives an empty span, so null and empty count as equal here.
    /// </summary>
    static void SameMesh(Mesh x, Mesh y)
    {
        Assert.Equal(x.Name, y.Name);
        Assert.Equal(x.Faceted, y.Faceted);
        Assert.True(x.Vertices.AsSpan().SequenceEqual(y.Vertices), $"{x.Name}: positions differ");
        Assert.True(x.Normals.AsSpan().SequenceEqual(y.Normals), $"{x.Name}: normals differ");
        Assert.True(x.Colors.AsSpan().SequenceEqual(y.Colors), $"{x.Name}: colours differ");
        Assert.True(x.Indices.AsSpan().SequenceEqual(y.Indices), $"{x.Name}: indices differ");
    }

    [Theory]
    [MemberData(nameof(GroundTests.Scenes), MemberType = typeof(GroundTests))]
    public void ASceneBakesToTheSameMeshesEveryTime(string scene)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        var plans = def.Plans();
        // Each call starts from a new MeshChunks but shares the one set of plans, so a Collect
        // that altered the plans would show up as a difference in the second bake.
        BakedMesh[] Bake()
        {
            var chunks = new MeshChunks();
            EnvironmentScene.Collect(def, plans, chunks);
            return chunks.Merge(scene);
        }
        var first = Bake();
        // Two empty bakes would compare equal, so the first must hold something.
        Assert.NotEmpty(first);
        SameMeshes(first, Bake());
    }

    /// <summary>A window's bake makes a far cell only when the camera nears it: made then, it is the cell a bake makes
    /// at once, bit for bit, and lies within the box and counts it showed until then (the renderer culls and batches
    /// by those), for the ground, the scenery with its shadows, and a layout's track and stations.</summary>
    [Theory]
    [MemberData(nameof(GroundTests.Scenes), MemberType = typeof(GroundTests))]
    public void ACellMadeWhenFirstDrawnIsTheCellMadeAtOnceAndLiesInItsBox(string scene)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        var plan = def.Plans()[^1];
        var plans = def.SceneryPlans(plan.Level);
        BakedMesh[] Bake(bool later)
        {
            var chunks = new MeshChunks { Later = later, MakeAtOnce = (_, _, _) => false };
            EnvironmentScene.Collect(def, plans, chunks, EnvironmentScene.Reach(def, plan));
            LayoutBuilder.Statics(plan, def, chunks);
            return chunks.Merge(scene);
        }
        var now = Bake(false);
        var later = Bake(true);
        Assert.Equal(now.Length, later.Length);
        Assert.Contains(later, b => b.Mesh.Released);
        for (int i = 0; i < now.Length; i++)
        {
            Assert.Equal(now[i].Name, later[i].Name);
            Assert.Equal(now[i].Layer, later[i].Layer);
            var cell = later[i].Mesh;
            var (min, max) = cell.Bounds;
            int vertices = cell.VertexCount, triangles = cell.TriangleCount;
            var made = cell.Filled();
            SameMesh(now[i].Mesh, made);
            Assert.True(made.Vertices.Length <= vertices && made.TriangleCount <= triangles, $"{cell.Name}: more than it showed");
            var (lo, hi) = made.Bounds;
            Assert.True(made.Vertices.Length == 0 || (Vector3.Min(lo, min) == min && Vector3.Max(hi, max) == max),
                $"{cell.Name}: made {lo}..{hi}, outside the box {min}..{max} it showed");
        }
    }

    /// <summary>A scene baked a level at a time keeps one level's land: the bake is kept for the level played again,
    /// and let go once another level of the scene is baked, so a run from level to level does not gather them all.</summary>
    [Fact]
    public void ADesertLevelsBakeIsKeptUntilAnotherLevelOfTheDesertIsBaked()
    {
        var def = GameContent.Environments.Single(e => e.Name == "DesertTheme2");
        var first = EnvironmentScene.StaticMeshes(def, def.SceneryPlans(2));
        Assert.Same(first, EnvironmentScene.StaticMeshes(def, def.SceneryPlans(2)));
        var next = EnvironmentScene.StaticMeshes(def, def.SceneryPlans(7));
        Assert.NotSame(first, next);
        Assert.Same(next, EnvironmentScene.StaticMeshes(def, def.SceneryPlans(7)));
        Assert.NotNull(EnvironmentScene.GroundField(def, def.SceneryPlans(7)));
        // baked afresh, and the same
        var again = EnvironmentScene.StaticMeshes(def, def.SceneryPlans(2));
        Assert.NotSame(first, again);
        SameMeshes(first, again);
    }

    [Fact]
    public void APartMadeAtMergeTimeBakesAsOneAddedMade()
    {
        static float Height(float x, float z) => MathF.Sin(x * 0.05f) * 3f + MathF.Cos(z * 0.07f) * 2f;
        static Color Shade(Vector3 c, Vector3 n) => new(0.2f + 0.1f * (c.Y > 0 ? 1 : 0), n.Y, 0.3f);
        var now = new MeshChunks();
        var later = new MeshChunks();
        var box = MeshFactory.Box(Vector3.One);
        // tiles over many cells, with placed boxes before and after them in some, so the order in a cell counts
        for (int cz = -3; cz < 4; cz++)
            for (int cx = -4; cx < 5; cx++)
            {
                float x0 = cx * MeshChunks.CellSize, z0 = cz * MeshChunks.CellSize;
                if ((cx + cz) % 3 == 0)
                    foreach (var c in new[] { now, later }) c.Add(box, new Vector3(x0 + 5, 1, z0 + 7), 30f * cx, Color.Red);
                now.Add(Ground.Tile(x0, z0, MeshChunks.CellSize, MeshChunks.CellSize, 6, Height, Shade, "Ground"), Matrix4x4.Identity, Color.White);
                // The callback runs after this iteration has ended. It still sees the right corner
                // because x0 and z0 are declared inside the loop body, giving each lambda its own
                // pair.
                later.AddLater(spare => Ground.Tile(x0, z0, MeshChunks.CellSize, MeshChunks.CellSize, 6, Height, Shade, "Ground", spare),
                    6 * 6 * 6, new Vector3(x0, 0, z0), new Vector3(x0 + MeshChunks.CellSize, 0, z0 + MeshChunks.CellSize));
                foreach (var c in new[] { now, later }) c.Add(box, new Vector3(x0 + 30, 2, z0 + 20), 10f * cz, Color.Grey, SceneryKit.DetailLayer);
            }
        Assert.Equal(now.PartCount, later.PartCount);
        SameMeshes(now.Merge("cells"), later.Merge("cells"));
    }

    [Fact]
    public void AWelderKeptFromMergeToMergeMakesWhatAFreshOneMakes()
    {
        static Color Shade(Vector3 c, Vector3 n) => new(MathF.Abs(c.X % 1f), n.Y, 0.5f);
        var big = Enumerable.Range(0, 6).Select(i => new MeshPart(
            Ground.Tile(i * 40f, 0, 40f, 40f, 12, (x, z) => MathF.Sin(x * 0.3f) + z * 0.01f, Shade), Matrix4x4.Identity, Color.White)).ToList();
        var box = MeshFactory.Box(Vector3.One);
        // The second box is mirrored and then moved, taking x to 0.5 - x, and the mirroring
        // reverses the winding of its triangles.
        var small = new List<MeshPart>
        {
            new(box, Matrix4x4.Identity, Color.Red),
            new(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0.5f, 0, 0), Color.White),
        };
        // a part already faceted, whose every vertex is its own position: the position table has to grow
        var faceted = new List<MeshPart> { new(Facets.Merge(big, "faceted"), Matrix4x4.CreateTranslation(0, 1, 0), Color.Grey) };
        // Sizes go up and down on purpose: a small merge after a large one would expose entries
        // left over in the kept welder.
        var kept = new Facets.Welder();
        foreach (var parts in new[] { big, small, faceted, small, big })
            SameMesh(Facets.Merge(parts, "cell"), Facets.Merge(parts, "cell", kept));
    }
}
