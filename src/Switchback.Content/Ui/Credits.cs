using Switchback.Engine;
using Switchback.Game.Localization;

namespace Switchback.Content.Ui;

/// <summary>What the game is made with, as the settings page's credits name it. The words are looked up in the
/// language table under the keys of their English (see <see cref="Words.KeyOf"/>); the names stay as they are.</summary>
public static class Credits
{
    public readonly record struct Entry(string Name, string Use, string Licence);

    const string Ofl = "SIL Open Font License 1.1, a free licence";

    public static readonly Entry[] Fonts =
    {
        new("Noto Sans", "Latin, Greek and Cyrillic text (subset)", Ofl),
        new("Noto Sans CJK", "Korean, Japanese and Chinese text (subset)", Ofl),
        new("Noto Sans Arabic", "Arabic text (subset)", Ofl),
    };

    public static readonly Entry[] Libraries =
    {
        new("Raylib-cs", "the window, drawing, sound and input", "zlib licence"),
        new("raylib", "the native library under Raylib-cs", "zlib licence"),
        new("Jitter2", "the physics of what breaks loose in a crash", "MIT licence"),
        new(".NET", "the runtime and its libraries", "MIT licence"),
    };

    /// <summary>The language table's keys of the terms and privacy texts.</summary>
    public const string TermsKey = "terms_text", PrivacyKey = "privacy_text";

    const string Intro = "Switchback: everything you see and hear is made in code.", FontsHeading = "Fonts", LibrariesHeading = "Libraries";

    /// <summary>The credits in the player's language, shaped for drawing when it is Arabic.</summary>
    public static string Text()
    {
        string T(string english) => languageSetup.Unshaped(Words.KeyOf(english), english);
        string Line(Entry e) => $"{e.Name}: {T(e.Use)}. {T(e.Licence)}.";
        var lines = new List<string> { T(Intro), "", T(FontsHeading) };
        lines.AddRange(Fonts.Select(Line));
        lines.Add("");
        lines.Add(T(LibrariesHeading));
        lines.AddRange(Libraries.Select(Line));
        var text = string.Join("\n", lines);
        return languageSetup.CurrentlangIndex == languageSetup.ArabicIndex ? languageSetup.Shape(text) : text;
    }

    /// <summary>The table keys the credits look up.</summary>
    public static IEnumerable<string> Keys() =>
        new[] { Intro, FontsHeading, LibrariesHeading }.Concat(Fonts.Concat(Libraries).SelectMany(e => new[] { e.Use, e.Licence })).Select(Words.KeyOf);

    public const string Terms =
        "Terms of use\n\nSwitchback is a game for your own enjoyment. Play it, share it with friends and family, and have fun. " +
        "It is given as it is, without any warranty. Progress is kept on this computer only, in the game's data folder.";

    public const string Privacy =
        "Privacy\n\nSwitchback collects nothing about you. It keeps your progress and settings in one file on this computer " +
        "and sends nothing over the network. Delete the game's data folder to remove everything it stored.";
}
