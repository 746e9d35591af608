using Switchback.Game.Localization;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// The font files of the UI by family, read once: a family's chain is its own file followed by the other families'
/// files, so a character that its own font lacks (a Latin word in a Japanese text) comes from the next that has it.
/// A family without a bold file draws bold text from its regular one. Missing files are skipped with a warning.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>The families by font resource name (as texts name them), in fallback order; the first is the default.</summary>
    public static readonly (string Name, string Regular, string Bold)[] Families =
    {
        (GameFonts.Latin, "NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        (GameFonts.Cjk, "NotoSansCJK-Regular.otf", "NotoSansCJK-Bold.otf"),
        (GameFonts.Arabic, "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf"),
        (GameFonts.CjkSimplified, "NotoSansCJK-SC-Regular.otf", "NotoSansCJK-SC-Bold.otf"),
    };

    readonly FontFace?[] _regular, _bold;
    readonly FontFace[][] _chains;

    public FontLibrary(string folder)
    {
        _regular = Families.Select(f => FontFace.Load(Path.Combine(folder, f.Regular))).ToArray();
        _bold = Families.Select((f, i) => FontFace.Load(Path.Combine(folder, f.Bold)) ?? _regular[i]).ToArray();
        _chains = new FontFace[Families.Length * 2][];
        for (int f = 0; f < Families.Length; f++)
            for (int b = 0; b < 2; b++)
            {
                var faces = b == 1 ? _bold : _regular;
                _chains[f * 2 + b] = new[] { faces[f] }.Concat(faces.Where((_, i) => i != f)).OfType<FontFace>().ToArray();
            }
    }

    public bool Loaded => _regular.Any(f => f != null);

    /// <summary>The face whose em and baseline the others are drawn to: the first family's regular face that loaded.</summary>
    public FontFace? Reference => _regular.FirstOrDefault(f => f != null);

    /// <summary>The family of a font resource name; the first family for null or a name not known.</summary>
    public int IndexOf(string? family)
    {
        for (int i = 0; i < Families.Length; i++) if (Families[i].Name == family) return i;
        return 0;
    }

    public FontFace[] Chain(int family, bool bold) => _chains[family * 2 + (bold ? 1 : 0)];

    /// <summary>Whether some file of the chain draws <paramref name="codepoint"/>.</summary>
    public bool Has(int family, bool bold, int codepoint)
    {
        foreach (var face in Chain(family, bold)) if (face.Has(codepoint)) return true;
        return false;
    }
}
