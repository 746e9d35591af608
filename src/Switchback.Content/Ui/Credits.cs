namespace Switchback.Content.Ui;

/// <summary>What the game is made with, as the settings page's credits name it.</summary>
public static class Credits
{
    public readonly record struct Entry(string Name, string Use, string Licence);

    public static readonly Entry[] Fonts =
    {
        new("Noto Sans, Noto Sans CJK and Noto Sans Arabic", "the text of every page, in every language (subsets)", "SIL Open Font License 1.1"),
    };

    public static readonly Entry[] Libraries =
    {
        new("Raylib-cs", "the window, drawing, sound and input", "zlib licence"),
        new("raylib", "the native library under Raylib-cs", "zlib licence"),
        new("Jitter2", "the physics of what breaks loose in a crash", "MIT licence"),
        new(".NET runtime and libraries", "the language runtime", "MIT licence"),
    };

    /// <summary>The language table's keys of the credits, terms and privacy texts.</summary>
    public const string Key = "credits_text", TermsKey = "terms_text", PrivacyKey = "privacy_text";

    public static string Text()
    {
        var lines = new List<string> { "Switchback: everything you see and hear is made in code.", "", "Fonts" };
        lines.AddRange(Fonts.Select(e => $"{e.Name}: {e.Use}. {e.Licence}."));
        lines.Add("");
        lines.Add("Libraries");
        lines.AddRange(Libraries.Select(e => $"{e.Name}: {e.Use}. {e.Licence}."));
        return string.Join("\n", lines);
    }

    public const string Terms =
        "Terms of use\n\nSwitchback is a game for your own enjoyment. Play it, share it with friends and family, and have fun. " +
        "It is given as it is, without any warranty. Progress is kept on this computer only, in the game's data folder.";

    public const string Privacy =
        "Privacy\n\nSwitchback collects nothing about you. It keeps your progress and settings in one file on this computer " +
        "and sends nothing over the network. Delete the game's data folder to remove everything it stored.";
}
