using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.Localization;
using Xunit;

namespace Switchback.Tests.Game;

public class SaveNoticeTextTests : IDisposable
{
    public void Dispose()
    {
        languageSetup.CurrentlangIndex = 0;
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(0, "Progress cannot be saved")]
    [InlineData(1, "Impossible d'enregistrer la progression")]
    [InlineData(7, "Fortschritt kann nicht gespeichert werden")]
    public void TheNoticeSpeaksThePlayersLanguage(int language, string expected)
    {
        GameContent.Register(Runtime.Reset());
        languageSetup.CurrentlangIndex = language;
        Assert.Equal(expected, SaveNotice.Text);
    }

    [Fact]
    public void TheArabicNoticeIsShapedForDrawing()
    {
        GameContent.Register(Runtime.Reset());
        languageSetup.CurrentlangIndex = languageSetup.ArabicIndex;
        Assert.Equal(ArabicShaper.Reshape("تعذر حفظ التقدم"), SaveNotice.Text);
        Assert.DoesNotContain(SaveNotice.Text, c => c is >= '\u0621' and <= '\u064A');
    }
}
