using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Sprites uploaded once as RGBA8 textures with bilinear filtering.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly System.Diagnostics.Stopwatch _painting = new(), _uploading = new();

    readonly List<Task<double>> _prepainting = new();

    /// <summary>Milliseconds spent painting sprites on the main thread (or waiting there for a worker painting one),
    /// on the workers ahead of use, and uploading them (for the profile).</summary>
    public (double Painting, double Ahead, double Uploading, int Count) Cost
    {
        get
        {
            double ahead;
            lock (_prepainting) ahead = _prepainting.Where(t => t.IsCompletedSuccessfully).Sum(t => t.Result);
            return (_painting.Elapsed.TotalMilliseconds, ahead, _uploading.Elapsed.TotalMilliseconds, _textures.Count);
        }
    }

    /// <summary>Bytes of the uploaded sprites' pixels, which their sprites keep as well (for the profile).</summary>
    public long UploadedBytes => _textures.Keys.Sum(s => (long)Math.Max(1, s.Width) * Math.Max(1, s.Height) * 4);

    /// <summary>Counts painting started ahead of use (<see cref="SpritePainter"/>) in the profile, and waits for it on
    /// disposal; a sprite still being painted when drawn is waited for, one not started is painted there.</summary>
    public void Adopt(Task<double> painting)
    {
        lock (_prepainting) _prepainting.Add(painting);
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
        // painters still at work write only to their sprites, but the process should not end under them
        Task[] painting;
        lock (_prepainting) painting = _prepainting.ToArray();
        try { Task.WaitAll(painting); } catch (AggregateException) { }
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
