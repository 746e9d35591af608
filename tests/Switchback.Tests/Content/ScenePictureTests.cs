using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Content.World;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The level page's environment pictures: rendered from a built scene's own meshes, painted for one to come.</summary>
public class ScenePictureTests
{
    static readonly SceneLighting Flat = new(new Color(0f, 0f, 1f), new Color(0f, 0f, 1f), 1000f, 2000f, new Vector3(0, -1, 0), Color.Black, Color.White);

    /// <summary>A square of <paramref name="colour"/> facing the camera at distance <paramref name="z"/>.</summary>
    static Mesh Square(float z, Color colour, float half = 1f)
    {
        var v = new[] { new Vector3(-half, -half, z), new Vector3(-half, half, z), new Vector3(half, half, z), new Vector3(half, -half, z) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return new Mesh("Square", v, n, new[] { 0, 1, 2, 0, 2, 3 }, colors: Enumerable.Repeat(colour, 4).ToArray());
    }

    static (byte R, byte G, byte B) Centre(byte[] rgba, int w, int h)
    {
        int o = (h / 2 * w + w / 2) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }

    // which squares stand in the scene, and what the middle of the picture shows
    [Theory]
    [InlineData(new[] { 5f }, new[] { "red" }, "red")]
    [InlineData(new[] { 5f, 8f }, new[] { "red", "green" }, "red")]     // the nearer one hides the other
    [InlineData(new[] { 8f, 5f }, new[] { "red", "green" }, "green")]   // whatever order they come in
    [InlineData(new[] { -5f }, new[] { "red" }, "sky")]                 // behind the eye
    [InlineData(new[] { 0.2f }, new[] { "red" }, "sky")]                // nearer than the near plane
    public void TheNearestSurfaceInFrontOfTheEyeIsDrawn(float[] distances, string[] colours, string seen)
    {
        var named = new Dictionary<string, Color> { ["red"] = new(1, 0, 0), ["green"] = new(0, 1, 0) };
        var meshes = distances.Select((z, i) => Square(z, named[colours[i]]));
        var px = SceneSnapshot.Render(meshes, Flat, Vector3.Zero, Vector3.UnitZ, 32, 24);
        var (r, g, b) = Centre(px, 32, 24);
        var expected = seen switch { "red" => (255, 0, 0), "green" => (0, 255, 0), _ => (-1, -1, -1) };
        if (seen == "sky") Assert.True(b > 200 && r < 80 && g < 80, $"{r},{g},{b}");
        else Assert.Equal(expected, (r, g, b));
    }

    [Fact]
    public void ASurfaceCutByTheNearPlaneStillFillsThePicture()
    {
        // a floor from under the eye to far ahead
        var floor = new Mesh("Floor",
            new[] { new Vector3(-50, -1, -5), new Vector3(-50, -1, 100), new Vector3(50, -1, 100), new Vector3(50, -1, -5) },
            Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new[] { 0, 1, 2, 0, 2, 3 }, colors: Enumerable.Repeat(new Color(1, 0, 0), 4).ToArray());
        var px = SceneSnapshot.Render(new[] { floor }, Flat, Vector3.Zero, new Vector3(0, -0.3f, 1), 32, 24);
        int bottomRow = (23 * 32 + 16) * 4;
        Assert.Equal(255, px[bottomRow]);
    }

    static (float R, float G, float B) LowerHalfMean(Sprite s)
    {
        var px = s.Pixels;
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = s.Height / 2; y < s.Height - 20; y++)
            for (int x = 20; x < s.Width - 20; x++)
            {
                int o = (y * s.Width + x) * 4;
                r += px[o]; g += px[o + 1]; b += px[o + 2]; n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    [Fact]
    public void BuiltScenesArePicturedFromTheirOwnGround()
    {
        Runtime.Reset();
        Switchback.Content.GameContent.Register(Runtime.Current);
        // picture 4: the desert's levels; picture 9: the green island's; pictures 0 and 1: the day village's, whose
        // levels most of their rows list
        var desert = LowerHalfMean(ProgressionSprites.Picture(4));
        var island = LowerHalfMean(ProgressionSprites.Picture(9));
        Assert.True(desert.R > desert.G && desert.G > desert.B, $"desert {desert}");
        Assert.True(island.G > island.R && island.G > island.B, $"island {island}");
        Assert.NotEqual(ProgressionSprites.Picture(4).Pixels, ProgressionSprites.Picture(5).Pixels);
        foreach (int picture in new[] { 0, 1 })
        {
            var village = LowerHalfMean(ProgressionSprites.Picture(picture));
            // fields and meadows under a blue sky: more green than blue below the horizon, not the desert's red
            Assert.True(village.G > village.B && village.G >= village.R * 0.9f, $"village {picture}: {village}");
            Assert.NotEqual(ProgressionSprites.Picture(9).Pixels, ProgressionSprites.Picture(picture).Pixels);
        }
    }
}
