using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>A mesh that can be made again may let its arrays go (the renderer does once the GPU holds them); it keeps
/// its box and counts, and gives its geometry whole on asking. One that cannot be made again keeps its arrays.</summary>
public sealed class MeshReleaseTests
{
    static Mesh Box(Vector3 at) => MeshFactory.Merge(new[] { new MeshPart(MeshFactory.Box(Vector3.One), MeshFactory.Place(at), Color.White) }, "Box");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReleasedArraysAreMadeAgainOnlyWhereTheMeshCanRemakeThem(bool remakeable)
    {
        var at = new Vector3(4, 1, -2);
        var mesh = Box(at);
        if (remakeable) mesh.Remake = () => Box(at);
        var (min, max) = mesh.Bounds;
        int vertices = mesh.Vertices.Length, triangles = mesh.TriangleCount;
        mesh.Release();
        Assert.Equal(remakeable, mesh.Released);
        Assert.Equal(remakeable ? 0 : vertices, mesh.Vertices.Length);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal((min, max), mesh.Bounds);
        var whole = mesh.Filled();
        Assert.Equal(Box(at).Vertices, whole.Vertices);
        Assert.Equal(Box(at).Indices, whole.Indices);
        Assert.Equal(mesh.Version, whole.Version);
    }

    [Fact]
    public void AMeshMadeLaterShowsTheBoxItWasGivenUntilItIsMade()
    {
        int made = 0;
        var mesh = Mesh.Later("Cell", new Vector3(-1), new Vector3(9), 100, 40, faceted: true, () => { made++; return Box(Vector3.Zero); });
        Assert.True(mesh.Released);
        Assert.Equal((new Vector3(-1), new Vector3(9)), mesh.Bounds);
        Assert.Equal(100, mesh.VertexCount);
        Assert.Equal(0, made);
        Assert.Equal(Box(Vector3.Zero).Vertices, mesh.Filled().Vertices);
        Assert.Equal(1, made);
        // the copy given is the caller's: the mesh stays as it was
        Assert.True(mesh.Released);
    }
}
