/*
 * Exercises how the desktop renderer prepares its 3D pass: finding what to draw, merging static
 * renderers, baking light into meshes and generating shader source. The scene tests build objects
 * in the global Runtime, then push edits through a helper that walks the scene, closes the walk
 * and batches what is pending, in that order. The lighting tests feed small meshes to Prelighting
 * with a fixed key and compare the result with a formula or with the source mesh. The shader tests
 * reduce the GLSL of a variant to its active lines and match the declarations of the two stages.
 */
using System.Numerics;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so the batcher, the walk and the frame counter
/// start fresh. The scene lives in the global Runtime instead, which is why the constructor and
/// Dispose both reset it. RethrowHookErrors is switched on for the tests and goes back to the
/// default options afterwards.
/// </summary>
public class DesktopSceneWalkTests : IDisposable
{
    static readonly Material Grey = new("Grey", Color.Grey), Red = new("Red", Color.Red);
    readonly StaticBatcher _batcher = new();
    readonly SceneWalk _walk = new();
    long _frame;

    public DesktopSceneWalkTests() => Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The box has side one, so its faces lie half a unit from pos. That is where expected bounds
    /// such as 3.5 for a box at height 3 come from.
    /// </summary>
    static MeshRenderer Add(string name, Vector3 pos, bool isStatic = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = pos;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(Vector3.One); r.Material = Grey; r.IsStatic = isStatic; });
    }

    /// <summary>One frame as the 3D pass runs it: walk, dissolve what changed, batch what is pending.</summary>
    IReadOnlyList<StaticBatch> Frame()
    {
        // The counter goes up before the walk because Run and EndWalk must be given the same
        // number, and a different one from the previous frame.
        _frame++;
        _walk.Run(Runtime.Current, _batcher, _frame);
        var dissolved = _batcher.EndWalk(_frame, _walk.PendingStatic, _walk.Dynamic);
        // The count is read after EndWalk, which is handed both lists. Survivors of a dissolved
        // batch have to be in PendingStatic by now, or they would be missing from this frame.
        if (_walk.PendingStatic.Count > 0) _batcher.Add(_walk.PendingStatic);
        return dissolved;
    }

    /// <summary>
    /// The names are keys into the switch in the test below. A row without a matching arm there
    /// ends in an ArgumentException, so the two have to be extended together.
    /// </summary>
    public static TheoryData<string, bool> Edits => new()
    {
        // edit, whether the edited renderer is still drawn (batched again or as a moving one)
        { "move", true }, { "tint", true }, { "mesh edited", true }, { "material", true },
        { "disabled", false }, { "hidden", false }, { "parent hidden", false }, { "no longer static", true }, { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditDissolvesTheBatchAndEverythingStillDrawnIsBackTheSameFrame(string edit, bool stillDrawn)
    {
        // Only A sits under the group, so hiding the group reaches A through its parent and leaves
        // B alone.
        var group = new SceneObject("Group");
        var a = Add("A", new Vector3(0, 0, 0), parent: group);
        var b = Add("B", new Vector3(2, 0, 0));
        var moving = Add("Moving", new Vector3(4, 0, 0), isStatic: false);
        Assert.Empty(Frame());
        Assert.True(_batcher.IsBatched(a) && _batcher.IsBatched(b));
        Assert.Equal(new[] { moving }, _walk.Dynamic);

        // frames without changes keep the batch and queue nothing
        Assert.Empty(Frame());
        // Nothing pending means the walk recognised both static renderers as already batched.
        // Without this check, a batcher that rebuilt its batches each frame could go unnoticed.
        Assert.Empty(_walk.PendingStatic);
        Assert.Single(_batcher.Batches);

        // The arms are only delegates, so building the switch changes nothing. The edit happens at
        // the call below, after the settled frames have been checked.
        Action change = edit switch
        {
            "move" => () => a.Transform.Position = new Vector3(0, 3, 0),
            "tint" => () => a.Tint = Color.Red,
            "mesh edited" => () => a.Mesh!.Version++,
            "material" => () => a.Material = Red,
            "disabled" => () => a.Enabled = false,
            "hidden" => () => a.SceneObject.SetActive(false),
            "parent hidden" => () => group.SetActive(false),
            "no longer static" => () => a.IsStatic = false,
            "destroyed" => () => Runtime.Current.DestroyImmediate(a.SceneObject),
            _ => throw new ArgumentException(edit),
        };
        change();
        // A and B share one batch, so a change to A dissolves exactly one, whatever the kind of
        // edit.
        Assert.Single(Frame());
        // the untouched member is batched again in the same frame
        Assert.True(_batcher.IsBatched(b));
        // Either list counts as drawn: a moved or tinted renderer may be batched again, while one
        // that is no longer static has to show up in Dynamic.
        bool drawn = _batcher.IsBatched(a) || _walk.Dynamic.Contains(a);
        Assert.Equal(stillDrawn, drawn);
        // The box now sits at height 3 and reaches half a unit above its centre, so the merged
        // mesh must end at 3.5. A stale batch would still end at 0.5. Single also proves that the
        // renderer is in one batch and not two.
        if (edit == "move") Assert.Equal(3.5f, _batcher.Batches.Where(x => x.Members().Contains(a)).Single().Mesh.Bounds.Max.Y, 4);
        if (edit == "material") Assert.Contains(_batcher.Batches, x => x.Material == Red && x.Members().Contains(a));
        // and settles again
        Assert.Empty(Frame());
    }

    [Fact]
    public void ARestlessStaticRendererIsDrawnAsMovingFromTheFrameItGivesUpBatching()
    {
        var a = Add("A", Vector3.Zero);
        Add("B", new Vector3(2, 0, 0));
        Frame();
        // Each round gives a new height and runs one frame, so each counts as one change. The
        // check inside the loop matters most in the round where the renderer switches from batched
        // to dynamic, since it could drop out of both lists there.
        for (int i = 1; i <= _batcher.ChangesBeforeDynamic; i++)
        {
            a.Transform.Position = new Vector3(0, i, 0);
            Frame();
            Assert.True(_batcher.IsBatched(a) || _walk.Dynamic.Contains(a), $"not drawn after move {i}");
        }
        Assert.True(_batcher.IsDynamic(a));
        Assert.Contains(a, _walk.Dynamic);
        // Once given up on, the renderer belongs to no batch, so another move has nothing to
        // dissolve and Frame returns an empty list.
        a.Transform.Position = new Vector3(0, 9, 0);
        Assert.Empty(Frame());
        Assert.Contains(a, _walk.Dynamic);
    }

    [Fact]
    public void ObjectsAddedBeforeOthersInTheWalkDoNotUnsettleTheirBatches()
    {
        var first = new SceneObject("First");
        // Inner is created before A, which makes it the earlier child of First. A renderer put
        // under it later is therefore met before A, shifting the position of A and B in the walk
        // without changing them.
        var inner = new SceneObject("Inner", first);
        var a = Add("A", Vector3.Zero, parent: first);
        Add("B", new Vector3(100, 0, 0));
        Frame();
        Frame();
        // a new renderer ahead of both in walk order
        var c = Add("C", new Vector3(1, 0, 0), parent: inner);
        Assert.Empty(Frame());
        Assert.True(_batcher.IsBatched(c));
        Assert.Empty(Frame());
        // A, B and C give three members. A renderer left in an old batch as well as a new one
        // would push the sum above three.
        Assert.Equal(3, _batcher.Batches.Sum(b => b.MemberCount));
        Assert.True(_batcher.IsBatched(a));
    }

    [Theory]
    [InlineData(true, false)]  // the tagged camera wins even after a deeper one
    [InlineData(false, false)] // untagged: the deepest
    [InlineData(true, true)]   // a disabled tagged camera does not count
    public void TheWalkPicksTheCameraCameraMainPicks(bool tagged, bool disableTagged)
    {
        var deep = new SceneObject("Deep").AddComponent<Camera>(c => c.Depth = 5);
        var shallow = new SceneObject("Shallow").AddComponent<Camera>(c => c.Depth = 1);
        var holder = new SceneObject("Holder");
        // The tagged camera has the lowest depth of the three, so it can win by its tag alone. It
        // also sits below another object, so a walk that looked just at root objects would miss
        // it.
        var main = new SceneObject("Main", holder) { Tag = tagged ? "MainCamera" : "Untagged" }.AddComponent<Camera>(c => c.Depth = 0);
        if (disableTagged) main.Enabled = false;
        Frame();
        // Assert.Same would accept two nulls, so a camera has to be shown to exist first.
        Assert.NotNull(Camera.Main);
        Assert.Same(Camera.Main, _walk.Camera);
        // With the tag in force the answer is the camera at depth 0. Untagged or disabled, it
        // drops out in favour of depth 5.
        Assert.Same(tagged && !disableTagged ? main : deep, _walk.Camera);
        Assert.NotSame(shallow, _walk.Camera);
    }
}

public class DesktopPrelightingTests
{
    /// <summary>
    /// The sun shines down and towards +Z at 45°. The colours differ in each channel, so swapping
    /// channels, or sun for ambient, changes the result.
    /// </summary>
    static readonly Prelighting.Key Key = new(Vector3.Normalize(new Vector3(0, -1, 1)), new Color(1f, 0.9f, 0.8f), new Color(0.4f, 0.5f, 0.6f));

    /// <summary>
    /// The sun's share is the dot product of the unit normal with the reversed sun direction, held
    /// at zero when negative. For the normal (0, 1, 0) that is 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0.7071)]   // up: the sun comes in at 45°
    [InlineData(0, 1, -1, 1.0)]     // facing the sun
    [InlineData(0, -1, 1, 0.0)]     // facing away: ambient only
    [InlineData(1, 0, 0, 0.0)]      // side on
    public void LightIsAmbientFromSkyAndGroundPlusTheSunOnItsSide(float x, float y, float z, double sunShare)
    {
        var n = new Vector3(x, y, z);
        var light = Prelighting.Light(n * 3f, Key); // normals need not be unit length
        // Ambient runs from 0.6 of its strength facing straight down to full strength facing up.
        // For the upward normal the red channel is 0.4 * 1 + 1.0 * 0.7071 = 1.1071, so light may
        // go above one and is not clamped here.
        float sky = 0.8f + 0.2f * Vector3.Normalize(n).Y;
        Assert.Equal(0.4f * sky + 1.0f * sunShare, light.X, 3);
        Assert.Equal(0.5f * sky + 0.9f * sunShare, light.Y, 3);
        Assert.Equal(0.6f * sky + 0.8f * sunShare, light.Z, 3);
    }

    [Fact]
    public void TheLitCopySharesGeometryAndCarriesLightInItsNormals()
    {
        var box = MeshFactory.Colored(MeshFactory.Box(Vector3.One), Color.Red);
        var lit = Prelighting.Apply(box, Key);
        // Same checks for the identical array, not equal contents. Because the lit copy shares
        // these arrays with its source, writing to them through one mesh changes the other too.
        Assert.Same(box.Vertices, lit.Vertices);
        Assert.Same(box.Indices, lit.Indices);
        Assert.Same(box.Colors, lit.Colors);
        for (int i = 0; i < box.Vertices.Length; i++) Assert.Equal(Prelighting.Light(box.Normals[i], Key), lit.Normals[i]);
        // the source mesh keeps its normals for draws that need them (point lights)
        Assert.All(box.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    [Fact]
    public void TheKeyFollowsTheScenesLight()
    {
        // The direction is given with length 2 on purpose: the key must hold it normalised, so
        // settings that differ just in that length describe the same light.
        var rs = new RenderSettings { SunDirection = new Vector3(0, -2, 0) };
        var key = Prelighting.Key.Of(rs);
        Assert.Equal(-Vector3.UnitY, key.SunDirection);
        // Keys compare by value. Two keys built from unchanged settings are equal, and a changed
        // ambient colour makes them differ, so a key can tell whether baked light is out of date.
        Assert.Equal(key, Prelighting.Key.Of(rs));
        rs.Ambient = new Color(0.1f, 0.1f, 0.1f);
        Assert.NotEqual(key, Prelighting.Key.Of(rs));
    }
}

/// <summary>
/// Covers meshes that mix flat facets with smooth surfaces. The two must be told apart because a
/// facet can keep its light on a single corner, while a smooth triangle needs its separate normals.
/// </summary>
public class DesktopFacetingTests
{
    static readonly Prelighting.Key Key = new(Vector3.Normalize(new Vector3(0.3f, -1, 0.4f)), new Color(1f, 0.95f, 0.85f), new Color(0.45f, 0.5f, 0.55f));

    /// <summary>A faceted ball beside a smooth one, both vertex-coloured, in one mesh (as a batch would be).</summary>
    static Mesh Scenery()
    {
        // The balls have radius 1 and end up five units apart, so they share no position. That
        // lets the tests identify a triangle by its three corners.
        var smooth = MeshFactory.Sphere(1f, 6, 4);
        var facets = FacetCopy(MeshFactory.Sphere(1f, 8, 5));
        return MeshFactory.Merge("Scenery",
            new MeshPart(facets, Matrix4x4.CreateTranslation(0, 1, 0), new Color(0.2f, 0.7f, 0.3f)),
            new MeshPart(smooth, Matrix4x4.CreateTranslation(5, 1, 0), new Color(0.6f, 0.4f, 0.2f)));
    }

    /// <summary>Every triangle its own three vertices with the face's normal.</summary>
    static Mesh FacetCopy(Mesh m)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // Triangles with practically no area are dropped, since normalising a zero cross
            // product would give NaN normals.
            if (cross.LengthSquared() < 1e-12f) continue;
            var face = -Vector3.Normalize(cross); // clockwise front faces
            // Corners are never reused, so the index list simply counts 0, 1, 2 and so on, and
            // three vertices are spent on each facet.
            foreach (var p in new[] { a, b, c }) { idx.Add(v.Count); v.Add(p); n.Add(face); }
        }
        return new Mesh("Facets", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    static List<(Vector3, Vector3, Vector3)> Triangles(Mesh m) =>
        Enumerable.Range(0, m.Indices.Length / 3).Select(t => (m.Vertices[m.Indices[3 * t]], m.Vertices[m.Indices[3 * t + 1]], m.Vertices[m.Indices[3 * t + 2]])).ToList();

    /// <summary>The same triangle whichever corner it starts from (winding kept).</summary>
    static (Vector3, Vector3, Vector3) Canonical((Vector3 A, Vector3 B, Vector3 C) t)
    {
        // Only the three rotations are tried, and the one with the smallest first corner by X,
        // then Y, then Z wins. (B, C, A) therefore equals (A, B, C), whereas the flipped (A, C, B)
        // stays different and would be caught.
        var turns = new[] { t, (t.B, t.C, t.A), (t.C, t.A, t.B) };
        return turns.OrderBy(x => x.Item1.X).ThenBy(x => x.Item1.Y).ThenBy(x => x.Item1.Z).First();
    }

    [Fact]
    public void FacetsShareCornersAndCarryTheirColourAndLightOnTheLastOne()
    {
        var source = Scenery();
        var (faceted, smooth) = Prelighting.ApplyFaceted(source, Key);
        Assert.NotNull(faceted);
        Assert.NotNull(smooth);

        // every triangle is still there, wound the same way, in one part or the other
        var before = Triangles(source).Select(Canonical).OrderBy(t => t.GetHashCode()).ToList();
        // Sorting by hash code has no meaning of its own. It just brings both lists into a
        // comparable order, because equal triangles have equal hashes within one run. Positions
        // are compared exactly, so they must be copied and not recomputed.
        var after = Triangles(faceted!).Concat(Triangles(smooth!)).Select(Canonical).OrderBy(t => t.GetHashCode()).ToList();
        Assert.Equal(before, after);

        // each facet's last corner has the light and colour the facet had
        var expect = new Dictionary<(Vector3, Vector3, Vector3), (Vector3 Light, Color Colour)>();
        for (int t = 0; t < source.Indices.Length; t += 3)
        {
            int a = source.Indices[t];
            // The first corner's normal and colour stand for the whole facet, as its three corners
            // carry the same ones. Smooth triangles get an entry too, but the loop below looks up
            // faceted ones only.
            expect[Canonical((source.Vertices[a], source.Vertices[source.Indices[t + 1]], source.Vertices[source.Indices[t + 2]]))] =
                (Prelighting.Light(source.Normals[a], Key), source.Colors![a]);
        }
        for (int t = 0; t < faceted!.Indices.Length; t += 3)
        {
            // A vertex shared between facets can hold light for just one of them, so the value is
            // read from the third index. Corners may have been rotated to arrange that, which is
            // why the lookup goes through Canonical.
            int last = faceted.Indices[t + 2];
            var (light, colour) = expect[Canonical((faceted.Vertices[faceted.Indices[t]], faceted.Vertices[faceted.Indices[t + 1]], faceted.Vertices[last]))];
            Assert.Equal(light, faceted.Normals[last]);
            Assert.Equal(colour, faceted.Colors![last]);
        }

        // the smooth ball keeps its own normals to be lit per pixel; the faceted one shades far fewer vertices
        Assert.Equal(MeshFactory.Sphere(1f, 6, 4).TriangleCount, smooth!.TriangleCount);
        Assert.All(smooth.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // Unshared facets cost three vertices each, and the limit here is half of that: 60 facets
        // must use fewer than 90 vertices instead of 180.
        Assert.True(faceted.Vertices.Length < faceted.TriangleCount * 3 / 2, $"{faceted.Vertices.Length} vertices for {faceted.TriangleCount} facets");
    }

    [Fact]
    public void SplittingBySmoothnessKeepsEveryTriangleWithItsOwnVertexData()
    {
        var source = Scenery();
        var (flat, smooth) = Prelighting.SplitBySmoothness(source);
        Assert.False(Prelighting.HasSmoothTriangles(flat!));
        Assert.True(Prelighting.HasSmoothTriangles(smooth!));
        Assert.True(Prelighting.HasSmoothTriangles(source));
        Assert.Equal(source.TriangleCount, flat!.TriangleCount + smooth!.TriangleCount);
        foreach (var part in new[] { flat, smooth })
        {
            Assert.All(part.Indices, i => Assert.InRange(i, 0, part.Vertices.Length - 1));
            // Together with the range check above, as many distinct indices as vertices means that
            // each vertex is used by some triangle.
            Assert.Equal(part.Vertices.Length, part.Indices.Distinct().Count()); // no unused vertices
        }
        // Position, normal and colour are compared as one tuple, so a split that copied the right
        // values but paired them with the wrong vertex fails.
        var colours = Enumerable.Range(0, source.Vertices.Length).Select(i => (source.Vertices[i], source.Normals[i], source.Colors![i])).ToHashSet();
        foreach (var part in new[] { flat, smooth })
            for (int i = 0; i < part.Vertices.Length; i++) Assert.Contains((part.Vertices[i], part.Normals[i], part.Colors![i]), colours);
        // A box has no smooth triangles, so that half of the result is null and not an empty mesh.
        // Callers have to check for it.
        Assert.Null(Prelighting.SplitBySmoothness(MeshFactory.Box(Vector3.One)).Smooth);
    }
}

public class DesktopShaderVariantTests
{
    /// <summary>The source as the GLSL preprocessor leaves it for the given defines (#ifdef, #ifndef, #if defined(..) || .., #elif, #else).</summary>
    static List<string> Preprocess(string source)
    {
        var defined = new HashSet<string>();
        var lines = new List<string>();
        // One entry per open conditional: whether the surrounding code was active, whether a
        // branch has already been chosen, and whether the current branch is active.
        var stack = new Stack<(bool Parent, bool Taken, bool Active)>();
        bool active = true;
        // Splitting on || before && gives && the tighter binding, as in GLSL. With only B defined,
        // "defined(A) || defined(B) && !defined(C)" is true through its second term. Parentheses
        // used for grouping are not handled.
        bool Eval(string expr) => expr.Split("||").Any(term => term.Split("&&").All(f =>
        {
            f = f.Trim();
            bool not = f.StartsWith('!');
            var name = f.TrimStart('!').Replace("defined", "").Trim('(', ')', ' ');
            return defined.Contains(name) != not;
        }));
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            // Defines count only in active code and from this line on. The whole rest of the line
            // is taken as the name.
            if (line.StartsWith("#define ")) { if (active) defined.Add(line[8..].Trim()); continue; }
            if (line.StartsWith("#ifdef ") || line.StartsWith("#ifndef ") || line.StartsWith("#if "))
            {
                bool cond = line.StartsWith("#ifdef ") ? defined.Contains(line[7..].Trim())
                    : line.StartsWith("#ifndef ") ? !defined.Contains(line[8..].Trim()) : Eval(line[4..]);
                stack.Push((active, cond, active && cond));
                active = active && cond;
                continue;
            }
            if (line.StartsWith("#elif "))
            {
                var (parent, taken, _) = stack.Pop();
                // A branch is considered only if none before it was chosen, so after a true #ifdef
                // the #elif stays off even when its own condition holds. Popping and pushing keeps
                // one entry per conditional.
                bool cond = !taken && Eval(line[6..]);
                stack.Push((parent, taken || cond, parent && cond));
                active = parent && cond;
                continue;
            }
            if (line == "#else")
            {
                var (parent, taken, _) = stack.Pop();
                stack.Push((parent, true, parent && !taken));
                active = parent && !taken;
                continue;
            }
            // Restoring the parent's state, not simply true, keeps code inactive when the
            // conditional was nested in a skipped block.
            if (line == "#endif") { active = stack.Pop().Parent; continue; }
            if (active && !line.StartsWith("#version")) lines.Add(line);
        }
        // A leftover entry means a conditional that was never closed. A surplus #endif fails
        // earlier, when Pop finds the stack empty.
        Assert.Empty(stack);
        return lines;
    }

    /// <summary>
    /// Maps each declared name to its type and interpolation: "flat out vec3 tone;" read for "out"
    /// gives "tone" with "flat vec3". It expects one declaration per line, and ToDictionary throws
    /// if a name is declared twice.
    /// </summary>
    static Dictionary<string, string> Declared(IEnumerable<string> lines, string qualifier) =>
        lines.Select(l => l.TrimEnd(';').Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(w => w.Length >= 3 && (w[0] == qualifier || (w[0] == "flat" && w[1] == qualifier)))
            .ToDictionary(w => w[^1], w => string.Join(' ', w[..^1].Where(x => x != qualifier)));

    /// <summary>
    /// 32 values cover each combination of five flag bits, and Valid removes those that cannot be
    /// built. A sixth flag would need the range doubled to 64.
    /// </summary>
    public static IEnumerable<object[]> Variants() =>
        Enumerable.Range(0, 32).Select(i => (ShaderVariant)i).Where(Shaders.Valid).Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryVariantHandsTheFragmentStageWhatItReads(ShaderVariant variant)
    {
        var vs = Preprocess(Shaders.Vertex(variant));
        var fs = Preprocess(Shaders.Fragment(variant));
        var outs = Declared(vs, "out");
        var ins = Declared(fs, "in");
        // same names, types and interpolation on both sides, or GL refuses to link the pair
        Assert.Equal(ins.OrderBy(p => p.Key), outs.Where(o => ins.ContainsKey(o.Key)).OrderBy(p => p.Key));
        Assert.All(outs.Keys, name => Assert.True(ins.ContainsKey(name), $"{variant}: {name} is written but never read"));
        // Declaring an output is not enough. An assignment starting with the name must survive
        // preprocessing in the vertex stage, or the fragment stage would read an undefined value.
        Assert.All(ins.Keys, name => Assert.Contains(vs, l => l.StartsWith(name + " =")));
        Assert.Contains(fs, l => l.StartsWith("finalColor ="));
        // a uniform both stages declare must agree
        var vu = Declared(vs, "uniform");
        foreach (var (name, type) in Declared(fs, "uniform"))
            if (vu.TryGetValue(name, out var other)) Assert.Equal(other, type);
    }

    [Fact]
    public void VariantsThatCannotWorkAreRefused()
    {
        Assert.False(Shaders.Valid(ShaderVariant.Prelit | ShaderVariant.PointLights));   // prelit meshes carry light, not normals
        Assert.False(Shaders.Valid(ShaderVariant.Faceted));                              // faceted meshes are prelit
        Assert.False(Shaders.Valid(ShaderVariant.Faceted | ShaderVariant.Prelit | ShaderVariant.Textured));
        // Asking for the source of an invalid combination throws, so a caller must check Valid
        // first if the flags may clash.
        Assert.Throws<ArgumentException>(() => Shaders.Vertex(ShaderVariant.Prelit | ShaderVariant.PixelLight));
        Assert.True(Shaders.Valid(ShaderVariant.Textured | ShaderVariant.PointLights | ShaderVariant.PixelLight));
    }
}
