using Switchback.Desktop.Rendering;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>Texts in other scripts on screen: lines break between CJK characters and from the right in shaped
/// Arabic, right-to-left texts are known as such, and every face is drawn at the Latin face's size.</summary>
public class DesktopScriptTextTests
{
    static float Measure(string s) => s.Length * 10f;

    [Theory]
    // CJK breaks anywhere, but closing punctuation stays with the character before it
    [InlineData("一二三四五六", 30f, new[] { "一二三", "四五六" })]
    [InlineData("一二、三四", 30f, new[] { "一二、", "三四" })]
    [InlineData("日本 Switchback 語", 100f, new[] { "日本", "Switchback", "語" })]
    // Korean has spaces and breaks at them like Latin
    [InlineData("열차를 선택하세요 지금", 100f, new[] { "열차를 선택하세요", "지금" })]
    public void CjkLinesBreakBetweenCharacters(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrap.Lines(new[] { text }, width, Measure));

    [Fact]
    public void ShapedArabicBreaksFromItsRightEnd()
    {
        // in drawing order the first words read are at the right: they make the first line
        var lines = TextWrap.Lines(new[] { "three two one" }, 80f, Measure, rightToLeft: true);
        Assert.Equal(new[] { "two one", "three" }, lines);
    }

    [Theory]
    [InlineData("\uFEE1\uFEFC\uFEB3", true)]
    [InlineData("سلام", true)]
    [InlineData("12 \uFEE1\uFEFC\uFEB3 XP", true)]
    [InlineData("XP \uFEE1\uFEFC\uFEB3", true)]
    [InlineData("日本語", false)]
    [InlineData("1234", false)]
    public void ATextWithArabicReadsRightToLeft(string text, bool rtl) =>
        Assert.Equal(rtl, TextWrap.IsRightToLeft(text));

    static string Fonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Switchback.sln"))) return Path.Combine(d.FullName, "assets", "fonts");
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void ArabicAndCjkGlyphsAreDrawnAtTheLatinFacesSize()
    {
        var latin = FontFace.Load(Path.Combine(Fonts(), FontLibrary.Families[0].Regular))!;
        var cjk = FontFace.Load(Path.Combine(Fonts(), FontLibrary.Families[1].Regular))!;
        var arabic = FontFace.Load(Path.Combine(Fonts(), FontLibrary.Families[2].Regular))!;
        Assert.True(arabic.LineHeightUnits > latin.LineHeightUnits * 1.4, "Noto Sans Arabic's line box is much taller");
        float Height(FontFace face, FontFace? reference, int cp)
        {
            using var atlas = new FontSet.GlyphAtlas(new[] { face }, 68, reference: reference);
            atlas.Ensure(char.ConvertFromUtf32(cp));
            return atlas.Rects().Max(r => r.Height);
        }
        // alef alone, then with the Latin face as reference: as many times taller as the line boxes differ
        float alone = Height(arabic, null, 0xFE8D), shared = Height(arabic, latin, 0xFE8D);
        Assert.InRange(shared / alone, arabic.LineHeightUnits / (float)latin.LineHeightUnits * 0.9f, arabic.LineHeightUnits / (float)latin.LineHeightUnits * 1.1f);
        Assert.True(Height(cjk, latin, 0x65E5) > Height(cjk, null, 0x65E5));
        Assert.Equal(Height(latin, null, 'H'), Height(latin, latin, 'H'));
    }
}
