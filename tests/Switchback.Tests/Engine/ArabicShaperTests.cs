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

public class ArabicShaperMarksAndPairsTests
{
    [Theory]
    // alef + madda, alef + hamza above or below, waw + hamza, yeh + hamza: the letter that carries the mark
    [InlineData("\u0627\u0653", "\uFE81")]
    [InlineData("\u0627\u0654", "\uFE83")]
    [InlineData("\u0627\u0655", "\uFE87")]
    [InlineData("\u0648\u0654", "\uFE85")]
    [InlineData("\u0628\u064A\u0654", "\uFE8A\uFE91")]
    // lam before a composed alef still makes the ligature
    [InlineData("\u0644\u0627\u0653", "\uFEF5")]
    // vowel signs are still dropped
    [InlineData("\u0628\u064E", "\uFE8F")]
    // a vowel sign typed between the letter and its hamza does not keep them apart; the words of the table, typed apart
    [InlineData("\u0627\u064E\u0654", "\uFE83")]
    [InlineData("\u0645\u0627\u0653\u0628", "\uFE8F\uFE82\uFEE3")]
    [InlineData("\u0633\u0648\u0654\u0627\u0644", "\uFEDD\uFE8D\uFE86\uFEB3")]
    // a letter that carries no hamza keeps none, and a second mark does not compose again
    [InlineData("\u0628\u0654", "\uFE8F")]
    [InlineData("\u0627\u0653\u0654", "\uFE81")]
    public void DecomposedHamzaAndMaddaComposeInsteadOfBeingDropped(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    /// <summary>The shipped game runs with invariant globalization (see Switchback.Desktop's project), where the
    /// runtime's Unicode composition does nothing; the tests run the same way, so a shaper that leant on it fails here.</summary>
    [Fact]
    public void TheTestsRunWithInvariantGlobalizationAsTheGameDoes()
    {
        Assert.True(AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant);
        Assert.Equal("\u0627\u0653", "\u0627\u0653".Normalize(System.Text.NormalizationForm.FormC));
    }

    [Theory]
    // an Arabic comma between digits keeps the number whole, left to right
    [InlineData("ب 3\u060C5", "\u0663\u060C\u0665 \uFE8F")]
    [InlineData("ب 10\u060C 5", "\u0665 \u060C\u0661\u0660 \uFE8F")]
    public void AnArabicCommaInsideANumberStaysInIt(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    [Theory]
    // a Latin word in brackets followed by Latin: both brackets take the paragraph's direction, so both mirror
    [InlineData("ب (XP) OK", "OK (XP) \uFE8F")]
    [InlineData("ب (ب)", "(\uFE8F) \uFE8F")]
    [InlineData("ب [XP] OK", "OK [XP] \uFE8F")]
    // nested pairs and an unmatched closer
    [InlineData("ب (ب [XP] ب) OK", "OK (\uFE8F [XP] \uFE8F) \uFE8F")]
    [InlineData("ب ) ب", "\uFE8F ( \uFE8F")]
    public void BracketPairsInRightToLeftTextMirrorTogether(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input));

    [Theory]
    // a line that starts with a name: by its first letter it would read left to right
    [InlineData("Switchback \u0628", false, "Switchback \uFE8F")]
    [InlineData("Switchback \u0628", true, "\uFE8F Switchback")]
    [InlineData("3 \u0628", true, "\uFE8F \u0663")]
    // no Arabic: nothing to do either way
    [InlineData("Switchback 3", true, "Switchback 3")]
    public void AnArabicTextCanReadRightToLeftWhateverItStartsWith(string input, bool rtl, string expected) =>
        Assert.Equal(expected, ArabicShaper.Reshape(input, rtl));
}
