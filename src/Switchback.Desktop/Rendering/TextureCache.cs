using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Sprites uploaded once as RGBA8 textures with bilinear filtering.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var t)) return t;
        var pixels = sprite.Pixels;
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
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
