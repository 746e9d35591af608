/*
 * Checks how a locale name becomes an English language name and which environment variable
 * supplies it.
 */
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class DeviceLanguageTests
{
    /// <summary>
    /// Only the part before the first '_', '-', '.' or '@' decides. C and POSIX name no language
    /// and give English, while an unrecognised code gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("de_DE@euro", "German")]
    [InlineData("zh_CN.UTF-8", "Chinese")]
    [InlineData("zh-Hant", "Chinese")]
    [InlineData("ja", "Japanese")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("sv_SE.UTF-8", "Swedish")]
    [InlineData("xx_YY", "Unknown")]
    public void TheLocaleNameGivesTheLanguagesEnglishName(string locale, string expected) =>
        Assert.Equal(expected, DeviceLanguage.FromLocaleName(locale));

    [Theory]
    // LC_ALL before LC_MESSAGES before LANG; an empty one does not count
    [InlineData("ru_RU.UTF-8", "ja_JP", "fr_FR", "Russian")]
    [InlineData("", "ja_JP.UTF-8", "fr_FR", "Japanese")]
    [InlineData(null, null, "fr_FR.UTF-8", "French")]
    [InlineData(null, null, null, "English")]
    public void TheFirstLocaleVariableSetDecides(string? all, string? messages, string? lang, string expected)
    {
        // A null value plays an unset variable. The indexer throws on other keys, so FromLocale
        // may ask for these three only.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceLanguage.FromLocale(v => env[v]));
    }
}
