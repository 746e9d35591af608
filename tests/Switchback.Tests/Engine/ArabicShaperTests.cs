using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class ArabicShaperTests
{
    [Theory]
    [InlineData("ب", "\uFE8F")]
    [InlineData("ا", "\uFE8D")]
    [InlineData("ه", "\uFEE9")]
    [InlineData("ء", "\uFE80")]
    [InlineData("ي", "\uFEF1")]
    public void ALetterAloneTakesItsIsolatedForm(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    [Theory]
    // beh yeh teh: initial, medial, final, drawn right to left
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    // dal joins to beh but not to reh after it
    [InlineData("بدر", "\uFEAD\uFEAA\uFE91")]
    // alef maksura ends a word and never reaches forward
    [InlineData("على", "\uFEF0\uFEE0\uFECB")]
    [InlineData("ىب", "\uFE8F\uFEEF")]
    // waw in the middle cuts the word in two
    [InlineData("توت", "\uFE95\uFEEE\uFE97")]
    public void LettersJoinOnlyWhereBothSidesCan(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    [Theory]
    [InlineData("لا", "\uFEFB")]
    [InlineData("لأ", "\uFEF7")]
    [InlineData("لإ", "\uFEF9")]
    [InlineData("لآ", "\uFEF5")]
    [InlineData("بلا", "\uFEFC\uFE91")]
    // the ligature ends the join: meem after it stands alone
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    public void LamBeforeAlefBecomesOneLigature(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    [Fact]
    public void VowelMarksAreDroppedWithoutBreakingTheJoin()
    {
        Assert.Equal(ArabicShaper.Reshape("بيت"), ArabicShaper.Reshape("بَيْتٌ"));
        Assert.Equal("\uFEFC\uFE91", ArabicShaper.Reshape("بِلَا"));
        Assert.Equal("\uFE8E\uFEE8\uFEDF", ArabicShaper.Reshape("لٰنا"));   // superscript alef goes too
    }

    [Fact]
    public void DigitsBecomeArabicIndicAndKeepTheirOrder()
    {
        // qaf cannot join back to reh; the number reads left to right at the left end
        Assert.Equal("\u0662\u0660\u0662\u0664 \uFEE2\uFED7\uFEAD", ArabicShaper.Reshape("رقم 2024"));
        Assert.StartsWith("\u0661.\u0665 ", ArabicShaper.Reshape("السعر 1.5"));
    }

    [Fact]
    public void MixedSentenceKeepsLatinAndNumbersReadable()
    {
        var expected = "XP \u0661\u0660\u0660 – "
            + "\uFE93\uFEAD\uFE8E\uFEB7\uFEF9\uFE8D"   // الإشارة
            + " \uFEAE\uFEB4\uFEDB"                    // كسر
            + " \uFEE2\uFE97";                         // تم
        Assert.Equal(expected, ArabicShaper.Reshape("تم كسر الإشارة – 100 XP"));
    }

    [Fact]
    public void ALineThatStartsInLatinStaysLeftToRight()
    {
        Assert.Equal("Hi \uFEAD\uFEAA\uFE91!", ArabicShaper.Reshape("Hi بدر!"));
    }

    [Fact]
    public void BracketsAroundArabicAreMirroredAndLinesAreShapedApart()
    {
        Assert.Equal("(\uFEAD\uFEAA\uFE91)", ArabicShaper.Reshape("(بدر)"));
        Assert.Equal("\uFEAD\uFEAA\uFE91\n\uFE96\uFEF4\uFE91", ArabicShaper.Reshape("بدر\nبيت"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Level 12")]
    [InlineData("Hello (world) 3.5")]
    [InlineData("Привет, 日本語")]
    public void TextWithoutArabicIsUnchanged(string text) => Assert.Equal(text, ArabicShaper.Reshape(text));
}
