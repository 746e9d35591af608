using Switchback.Engine;

namespace Switchback.Desktop.Rendering;

/// <summary>Which characters of the texts on screen no font file has, for a run that draws nothing: the window's
/// <see cref="FontSet"/> learns the same while rasterising.</summary>
public sealed class GlyphCoverage
{
    /// <summary>A headless run looks at the screen's texts this often (and once at the end).</summary>
    public const int HeadlessEveryFrames = 15;

    readonly FontLibrary _fonts;
    readonly HashSet<(string Text, int Family, bool Bold)> _checked = new();
    readonly HashSet<int> _missing = new();
    readonly List<UiDrawItem> _items = new();

    public GlyphCoverage(string folder) => _fonts = new FontLibrary(folder);
    public GlyphCoverage(FontLibrary fonts) => _fonts = fonts;

    public IReadOnlyCollection<int> Missing => _missing;

    /// <summary>Notes the characters of <paramref name="text"/> that its font chain cannot draw.</summary>
    public void Check(string text, string? family, bool bold)
    {
        if (!_fonts.Loaded || text.Length == 0) return;
        int f = _fonts.IndexOf(family);
        if (!_checked.Add((text, f, bold))) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !_fonts.Has(f, bold, r.Value)) _missing.Add(r.Value);
    }

    /// <summary>Every text that the screen shows now, as the UI renderer would draw it.</summary>
    public void CheckShown(Runtime runtime)
    {
        runtime.Ui.CollectDrawList(_items);
        foreach (var item in _items)
            if (item.Element is UiText t && item.Color.A > 0) Check(t.Text, t.Font ?? UiText.DefaultFont, t.Bold);
        foreach (var l in runtime.Gui.Labels) Check(l.Text, UiText.DefaultFont, false);
    }
}
