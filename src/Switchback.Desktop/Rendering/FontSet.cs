using Raylib_cs;

namespace Switchback.Desktop.Rendering;

/// <summary>The UI font, regular and bold, rasterised at a few sizes so any text size is drawn
/// from an atlas at most a little larger than needed (bilinear filtering does the rest).</summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>The code points the committed font subset holds (assets/fonts/make-fonts.sh).</summary>
    public static readonly (int First, int Last)[] Ranges =
    {
        (0x0020, 0x007E), (0x00A0, 0x00FF), (0x0100, 0x017F), (0x0400, 0x04FF), (0x2000, 0x206F),
    };

    static readonly int[] Sizes = { 18, 28, 44, 68, 100 };
    readonly List<(int Size, Font Font)> _regular = new(), _bold = new();

    public bool Loaded => _regular.Count > 0;

    public static int[] Codepoints() => Ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    public FontSet(string folder)
    {
        var cps = Codepoints();
        Load(Path.Combine(folder, "DejaVuSans.ttf"), cps, _regular);
        Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"), cps, _bold);
        if (_bold.Count == 0) _bold.AddRange(_regular);
    }

    static void Load(string file, int[] codepoints, List<(int, Font)> into)
    {
        if (!File.Exists(file)) { Engine.Log.Warn($"font missing: {file}"); return; }
        foreach (int size in Sizes)
        {
            var f = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount == 0) continue;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            into.Add((size, f));
        }
    }

    /// <summary>The atlas to draw <paramref name="size"/>-pixel text from; Raylib's built-in font when none loaded.</summary>
    public Font Pick(float size, bool bold)
    {
        var list = bold ? _bold : _regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        foreach (var (s, f) in list) if (s >= size) return f;
        return list[^1].Font;
    }

    public System.Numerics.Vector2 Measure(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(Pick(size, bold), text, size, 0);

    public void Dispose()
    {
        foreach (var (_, f) in _regular) Raylib.UnloadFont(f);
        foreach (var (_, f) in _bold) if (!_regular.Any(r => r.Font.Texture.Id == f.Texture.Id)) Raylib.UnloadFont(f);
        _regular.Clear(); _bold.Clear();
    }
}
