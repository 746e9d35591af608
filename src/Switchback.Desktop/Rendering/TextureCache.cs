using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Sprites uploaded once as RGBA8 textures with bilinear filtering.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly System.Diagnostics.Stopwatch _painting = new(), _uploading = new();

    /// <summary>Milliseconds spent painting sprites and uploading them (for the profile).</summary>
    public (double Painting, double Uploading, int Count) Cost => (_painting.Elapsed.TotalMilliseconds, _uploading.Elapsed.TotalMilliseconds, _textures.Count);

    /// <summary>Paints, side by side on the worker threads, the sprites the active parts of the loaded scenes show
    /// (pictures and textured materials), so the first frame only uploads them instead of painting one after another.</summary>
    public void Prepaint(Runtime runtime)
    {
        var wanted = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var o in runtime.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is UiImage { Sprite: { } s }) wanted.Add(s);
                else if (c is MeshRenderer { Material.Texture: { } t }) wanted.Add(t);
            }
        }
        wanted.RemoveWhere(_textures.ContainsKey);
        _painting.Start();
        // three at a time: as fast as more on a level's HUD, and each painter's scratch pictures add to the peak
        Parallel.ForEach(wanted, new ParallelOptions { MaxDegreeOfParallelism = 3 }, s => _ = s.Pixels);
        _painting.Stop();
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var t)) return t;
        _painting.Start();
        var pixels = sprite.Pixels;
        _painting.Stop();
        _uploading.Start();
        int w = Math.Max(1, sprite.Width), h = Math.Max(1, sprite.Height);
        if (pixels.Length < w * h * 4)
        {
            // a generator that made too few pixels: pad with white rather than read past the array
            var padded = Enumerable.Repeat((byte)255, w * h * 4).ToArray();
            Array.Copy(pixels, padded, pixels.Length);
            pixels = padded;
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures[sprite] = t;
        _uploading.Stop();
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
