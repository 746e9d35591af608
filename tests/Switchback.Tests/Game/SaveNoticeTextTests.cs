/*
 * Checks that the notice about failed saving follows the stored language, falls back to English
 * and has its Arabic text shaped.
 */
using Switchback.Content;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Localization;
using Xunit;

namespace Switchback.Tests.Game;

public class SaveNoticeTextTests : IDisposable
{
    public void Dispose()
    {
        // The language setup is static, so it is cleared after each case as well as before.
        languageSetup.ResetForTests();
        GC.SuppressFinalize(this);
    }

    static void StartIn(string? language)
    {
        languageSetup.ResetForTests();
        var rt = Runtime.Reset();
        GameContent.Register(rt);
        // Null skips the word setup altogether, so the notice is read with no language chosen.
        if (language != null)
        {
            rt.Prefs.SetString(languageSetup.SelectedLanguageKey, language);
            Words.EnsureSetup();
        }
    }

    [Theory]
    [InlineData(null, "Progress cannot be saved")]
    [InlineData("english", "Progress cannot be saved")]
    [InlineData("french", "Impossible d'enregistrer la progression")]
    [InlineData("GERMAN", "Fortschritt kann nicht gespeichert werden")]
    [InlineData("klingon", "Progress cannot be saved")]
    public void TheNoticeSpeaksThePlayersLanguage(string? language, string expected)
    {
        // Upper-case GERMAN still matches, while the unknown klingon gives English.
        StartIn(language);
        Assert.Equal(expected, SaveNotice.Text);
    }

    [Fact]
    public void TheArabicNoticeIsShapedForDrawing()
    {
        StartIn("arabic");
        Assert.Equal(ArabicShaper.Reshape("تعذر حفظ التقدم"), SaveNotice.Text);
        // This range holds the plain Arabic letters; finding one would mean unshaped text.
        Assert.DoesNotContain(SaveNotice.Text, c => c is >= '\u0621' and <= '\u064A');
    }
}
