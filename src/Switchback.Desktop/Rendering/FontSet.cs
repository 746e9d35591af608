using System.Runtime.InteropServices;
using Raylib_cs;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// The UI fonts: four families (Latin, Greek and Cyrillic; Korean and Japanese; Arabic; Chinese, from the CJK font's Simplified Chinese face), each regular and
/// bold. A text is drawn from a chain of font files that starts with its own family's and goes on with the others, so
/// the first that has a glyph for a code point draws it. Text is drawn from one atlas per family, style and size step,
/// at most a little larger than asked for (bilinear filtering does the rest); an atlas holds only the glyphs drawn so
/// far, rasterised the first time each is needed, so memory follows what is on screen, not sizes × every glyph of
/// every font.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Pixel sizes glyphs are rasterised at: text is drawn from the smallest step not below its size.</summary>
    public static readonly int[] Sizes = { 18, 28, 44, 68, 100 };

    readonly FontLibrary _library;
    readonly GlyphAtlas?[] _atlases;
    readonly HashSet<int> _missing = new();

    public bool Loaded => _library.Loaded;

    public FontSet(string folder)
    {
        _library = new FontLibrary(folder);
        _atlases = new GlyphAtlas?[FontLibrary.Families.Length * Sizes.Length * 2];
    }

    /// <summary>How many atlases exist and the bytes their pixels take (for the profile).</summary>
    public (int Atlases, long Bytes, int Glyphs) Usage =>
        (_atlases.Count(a => a != null), _atlases.Sum(a => a?.Bytes ?? 0), _atlases.Sum(a => a?.GlyphCount ?? 0));

    /// <summary>Code points asked for that no font file has (they draw as the fallback glyph).</summary>
    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>The font to draw <paramref name="text"/> at <paramref name="size"/> pixels in <paramref name="family"/>
    /// (a font resource name; null for the first family), with every glyph the text needs in it; Raylib's built-in
    /// font when no font file loaded.</summary>
    public Font Pick(float size, bool bold, string text, string? family = null)
    {
        if (!Loaded) return Raylib.GetFontDefault();
        int step = 0;
        while (step < Sizes.Length - 1 && Sizes[step] < size) step++;
        int f = _library.IndexOf(family);
        int slot = (f * Sizes.Length + step) * 2 + (bold ? 1 : 0);
        var atlas = _atlases[slot] ??= new GlyphAtlas(_library.Chain(f, bold), Sizes[step], _missing, _library.Reference);
        atlas.Ensure(text);
        return atlas.Font;
    }

    public System.Numerics.Vector2 Measure(string text, float size, bool bold, string? family = null) =>
        Raylib.MeasureTextEx(Pick(size, bold, text, family), text, size, 0);

    public void Dispose()
    {
        for (int i = 0; i < _atlases.Length; i++) { _atlases[i]?.Dispose(); _atlases[i] = null; }
    }

    /// <summary>
    /// A Raylib font whose glyphs are added as they are first drawn: each is rasterised from the first face that
    /// has it and packed in rows into a grey-alpha atlas, which grows (taller, then wider) when full.
    /// </summary>
    internal sealed class GlyphAtlas : IDisposable
    {
        const int Padding = 2, Gap = 1, MaxSide = 4096;
        readonly FontFace[] _faces;
        readonly FontFace _reference;
        readonly int _size;
        readonly Dictionary<int, int> _index = new();
        readonly HashSet<int> _missing = new();
        readonly HashSet<int> _reported;
        byte[] _pixels; // grey-alpha, two bytes a pixel
        int _width, _height, _x, _y, _row;
        int _capacity;
        bool _dirty;
        Font _font;
        readonly List<int> _wanted = new();

        public int GlyphCount => _index.Count;
        public (int Width, int Height) Size => (_width, _height);
        public bool Has(int codepoint) => _index.ContainsKey(codepoint);
        public Rectangle[] Rects()
        {
            var r = new Rectangle[_index.Count];
            for (int i = 0; i < r.Length; i++) r[i] = _font.Recs[i];
            return r;
        }
        public long Bytes => (long)_width * _height * 2;
        /// <summary>The atlas picture: grey and alpha, two bytes a pixel, rows of <see cref="Size"/>'s width.</summary>
        public ReadOnlySpan<byte> Pixels => _pixels;

        /// <param name="reference">the face whose size and baseline every face's glyphs share (the Latin one), so
        /// that a line mixing scripts reads as one size</param>
        public GlyphAtlas(FontFace[] faces, int size, HashSet<int>? reported = null, FontFace? reference = null)
        {
            _faces = faces;
            _reference = reference ?? faces[0];
            _reported = reported ?? new HashSet<int>();
            _size = size;
            _width = size <= 28 ? 256 : size <= 68 ? 512 : 1024;
            _height = _width / 2;
            _pixels = Blank(_width, _height);
            _capacity = 64;
            _font = new Font
            {
                BaseSize = size,
                GlyphPadding = Padding,
                Recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)(_capacity * sizeof(Rectangle))),
                Glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)(_capacity * sizeof(GlyphInfo))),
            };
            _x = _y = Padding;
            // the fallback glyph Raylib draws for a code point it does not find
            Ensure("?");
        }

        public Font Font => _font;

        static byte[] Blank(int w, int h)
        {
            var p = new byte[w * h * 2];
            for (int i = 0; i < p.Length; i += 2) p[i] = 255;
            return p;
        }

        public void Ensure(string text)
        {
            try { Add(text); }
            catch (AtlasFull)
            {
                // a page of many big glyphs filled the largest atlas: start it again with what this text needs
                // (text already queued this frame is drawn first, from the old pictures)
                Rlgl.DrawRenderBatchActive();
                Engine.Log.Warn($"glyph atlas for {_size} px text full at {_index.Count} glyphs; starting it again");
                Clear();
                try
                {
                    Add("?");
                    Add(text);
                }
                catch (AtlasFull) { _wanted.Clear(); } // more than the atlas holds in one text: the rest draws as '?'
            }
            if (_dirty) Upload();
        }

        sealed class AtlasFull : Exception { }

        void Clear()
        {
            _index.Clear();
            _wanted.Clear();
            _font.GlyphCount = 0;
            Array.Clear(_pixels);
            for (int i = 0; i < _pixels.Length; i += 2) _pixels[i] = 255;
            _x = _y = Padding;
            _row = 0;
        }

        void Add(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp < 32 || _index.ContainsKey(cp) || _missing.Contains(cp) || _wanted.Contains(cp)) continue;
                _wanted.Add(cp);
            }
            if (_wanted.Count > 0)
            {
                // one rasterising call per face for the glyphs it is first in line for
                foreach (var face in _faces)
                {
                    var mine = _wanted.Where(face.Has).ToArray();
                    if (mine.Length == 0) continue;
                    Rasterise(face, mine);
                    _wanted.RemoveAll(cp => mine.Contains(cp));
                }
                foreach (int cp in _wanted) { _missing.Add(cp); _reported.Add(cp); }
                _wanted.Clear();
            }
        }

        void Rasterise(FontFace face, int[] codepoints)
        {
            // the same em as the reference face: a face with a taller line box is asked for proportionally more
            // pixels, and its glyphs are moved to the reference's baseline
            float em = (float)_size / _reference.LineHeightUnits;
            int pixels = Math.Max(1, (int)MathF.Round(em * face.LineHeightUnits));
            int lift = (int)MathF.Round((_reference.Ascender - face.Ascender) * em);
            GlyphInfo* glyphs;
            fixed (byte* data = face.Data)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, face.Data.Length, pixels, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) { foreach (int cp in codepoints) { _missing.Add(cp); _reported.Add(cp); } return; }
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    g.OffsetY += lift;
                    Add(g, codepoints[i]);
                }
            }
            finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }

        void Add(GlyphInfo g, int cp)
        {
            var img = g.Image;
            int w = img.Data != null ? img.Width : 0, h = img.Data != null ? img.Height : 0;
            if (_x + w + Padding > _width) { _x = Padding; _y += _row + Padding * 2 + Gap; _row = 0; }
            while (_y + h + Padding > _height) Grow();
            var src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    _pixels[((_y + y) * _width + _x + x) * 2 + 1] = src[y * w + x];
            if (_index.Count == _capacity) GrowArrays();
            int i = _index.Count;
            _font.Recs[i] = new Rectangle(_x, _y, w, h);
            // the glyph's picture lives in the atlas; Raylib draws from the rectangle
            _font.Glyphs[i] = new GlyphInfo { Value = cp, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            _index[cp] = i;
            _font.GlyphCount = _index.Count;
            _x += w + Padding * 2 + Gap;
            _row = Math.Max(_row, h);
            _dirty = true;
        }

        void Grow()
        {
            // taller first, then wider, keeping every glyph where it is
            int w = _height >= _width ? _width * 2 : _width, h = _height >= _width ? _height : _height * 2;
            if (w > MaxSide || h > MaxSide)
            {
                w = Math.Min(w, MaxSide); h = Math.Min(h, MaxSide);
                if (w == _width && h == _height) throw new AtlasFull();
            }
            var bigger = Blank(w, h);
            for (int y = 0; y < _height; y++) Array.Copy(_pixels, y * _width * 2, bigger, y * w * 2, _width * 2);
            _pixels = bigger; _width = w; _height = h;
            if (_font.Texture.Id != 0)
            {
                // text already queued this frame still reads the old texture
                Rlgl.DrawRenderBatchActive();
                Raylib.UnloadTexture(_font.Texture);
                _font.Texture = default;
            }
        }

        void GrowArrays()
        {
            _capacity *= 2;
            _font.Recs = (Rectangle*)NativeMemory.Realloc(_font.Recs, (nuint)(_capacity * sizeof(Rectangle)));
            _font.Glyphs = (GlyphInfo*)NativeMemory.Realloc(_font.Glyphs, (nuint)(_capacity * sizeof(GlyphInfo)));
        }

        void Upload()
        {
            _dirty = false;
            if (!Raylib.IsWindowReady()) return; // packing without a GL context (tests)
            fixed (byte* p = _pixels)
            {
                if (_font.Texture.Id == 0)
                {
                    var image = new Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                    _font.Texture = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                }
                else Raylib.UpdateTexture(_font.Texture, p);
            }
        }

        public void Dispose()
        {
            if (_font.Texture.Id != 0) Raylib.UnloadTexture(_font.Texture);
            NativeMemory.Free(_font.Recs);
            NativeMemory.Free(_font.Glyphs);
            _font = default;
        }
    }
}
