namespace Switchback.Engine;

/// <summary>
/// The device's system language by its English name ("French"), as the game's language table names its columns.
/// The desktop reads the POSIX locale: the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty
/// ("fr_FR.UTF-8" is French); the C and POSIX locales are English. Tests and other platforms put in their own.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>Where the name comes from; the environment's locale unless replaced.</summary>
    public static Func<string> Source { get; set; } = static () => FromLocale(Environment.GetEnvironmentVariable);

    public static string Name => Source();

    /// <summary>Languages by ISO 639-1 code. A code outside this list is reported as "Unknown", which no table holds.</summary>
    static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["fr"] = "French", ["es"] = "Spanish", ["pt"] = "Portuguese", ["it"] = "Italian",
        ["nl"] = "Dutch", ["ru"] = "Russian", ["de"] = "German", ["ko"] = "Korean", ["ja"] = "Japanese",
        ["zh"] = "Chinese", ["ar"] = "Arabic",
        ["af"] = "Afrikaans", ["be"] = "Belarusian", ["bg"] = "Bulgarian", ["ca"] = "Catalan", ["cs"] = "Czech",
        ["da"] = "Danish", ["el"] = "Greek", ["et"] = "Estonian", ["eu"] = "Basque", ["fi"] = "Finnish",
        ["he"] = "Hebrew", ["hu"] = "Hungarian", ["id"] = "Indonesian", ["is"] = "Icelandic", ["lt"] = "Lithuanian",
        ["lv"] = "Latvian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish",
        ["ro"] = "Romanian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian",
        ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
        ["fo"] = "Faroese", ["hi"] = "Hindi",
    };

    /// <summary>The language of the locale that <paramref name="env"/> reports.</summary>
    public static string FromLocale(Func<string, string?> env)
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(variable);
            if (!string.IsNullOrWhiteSpace(value)) return FromLocaleName(value);
        }
        return "English";
    }

    /// <summary>"fr_FR.UTF-8", "pt_BR", "de_DE@euro", "zh-Hans" to the language's English name.</summary>
    public static string FromLocaleName(string locale)
    {
        var s = locale.Trim();
        if (s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) return "English";
        int end = s.IndexOfAny(new[] { '_', '-', '.', '@' });
        var code = end < 0 ? s : s[..end];
        return Names.TryGetValue(code, out var name) ? name : "Unknown";
    }
}
