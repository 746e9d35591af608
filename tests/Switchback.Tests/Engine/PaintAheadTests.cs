/*
 * Checks two kinds of cached engine data: sprite pixels painted before they are needed, and mesh
 * bounds that follow vertex changes. The first test counts calls of the paint delegates to show
 * that SpritePainter paints what active objects use, once only. The second changes a mesh in
 * different ways and reads Bounds after each.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class PaintAheadTests
{
    [Fact]
    public async Task PaintsWhatActiveObjectsShowOnceAndLeavesTheRest()
    {
        int painted = 0;
        // The interlocked increment keeps the count exact even if sprites are painted in parallel.
        Sprite Counted(string name) => new(name, 2, 2, () => { Interlocked.Increment(ref painted); return new byte[16]; });
        var onImage = Counted("image");
        var onMesh = Counted("mesh texture");
        var hidden = Counted("hidden");
        var rt = CoreKit.NewRuntime(_ =>
        {
            var shown = new SceneObject("Shown");
            shown.AddComponent<UiImage>().Sprite = onImage;
            shown.AddComponent<MeshRenderer>(r => r.Material = new Material("textured", Color.White) { Texture = onMesh });
            var off = new SceneObject("Off", shown);
            off.AddComponent<UiImage>().Sprite = hidden;
            off.SetActive(false);
        });

        // Sorted by name, so the test does not depend on the order in which sprites are found.
        Assert.Equal(new[] { "image", "mesh texture" }, SpritePainter.Unpainted(rt.AllObjects()).Select(s => s.Name).Order());
        await SpritePainter.PaintShown(rt);
        Assert.True(onImage.Painted && onMesh.Painted);
        Assert.False(hidden.Painted);
        Assert.Equal(2, painted);
        // a second pass finds nothing left to paint
        Assert.Empty(SpritePainter.Unpainted(rt.AllObjects()));
        Assert.Equal(0, await SpritePainter.PaintShown(rt));
        // Reading the pixels must reuse the finished painting; the count stays at 2.
        _ = onImage.Pixels;
        Assert.Equal(2, painted);
    }

    [Fact]
    public void MeshBoundsFollowNewVerticesAndVersionBumps()
    {
        var mesh = new Mesh("m", new[] { Vector3.Zero, Vector3.One }, new[] { Vector3.UnitY, Vector3.UnitY }, Array.Empty<int>());
        Assert.Equal((Vector3.Zero, Vector3.One), mesh.Bounds);
        mesh.Vertices = new[] { new Vector3(-2, 0, 0), new Vector3(0, 3, 0) };
        Assert.Equal((new Vector3(-2, 0, 0), new Vector3(0, 3, 0)), mesh.Bounds);
        // edited in place: the version bump says so
        mesh.Vertices[0] = new Vector3(-5, -5, -5);
        // A write into the array goes unseen by the mesh, so the caller has to report it this way.
        mesh.Version++;
        Assert.Equal((new Vector3(-5, -5, -5), new Vector3(0, 3, 0)), mesh.Bounds);
        mesh.Vertices = Array.Empty<Vector3>();
        Assert.Equal((Vector3.Zero, Vector3.Zero), mesh.Bounds);
    }
}
