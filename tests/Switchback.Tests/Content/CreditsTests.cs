/*
 * Checks the credits against the repository itself: library names come from the project files
 * under src and font families from the files in assets/fonts, so adding either without a credits
 * entry fails the test.
 */
using System.Text.RegularExpressions;
using Switchback.Content.Ui;
using Xunit;

namespace Switchback.Tests.Content;

public class CreditsTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file, so the
    /// working directory doesn't matter.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Switchback.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void TheCreditsNameEveryLibraryTheGameShipsAndEveryFontWithALicence()
    {
        var root = RepoRoot();
        var packages = Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), "PackageReference Include=\"([^\"]+)\"").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        Assert.NotEmpty(packages);
        Assert.All(packages, p => Assert.Contains(Credits.Libraries, e => e.Name == p));

        // A family is the file name up to its first hyphen: SomeFont-Bold.ttf gives SomeFont,
        // which matches a credit named Some Font.
        var families = Directory.GetFiles(Path.Combine(root, "assets", "fonts")).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf"))
            .Select(f => Path.GetFileNameWithoutExtension(f).Split('-')[0]).Distinct().ToList();
        Assert.All(families, f => Assert.Contains(Credits.Fonts, e => e.Name.Replace(" ", "") == f));
        Assert.All(Credits.Fonts.Concat(Credits.Libraries), e => Assert.Contains("licence", e.Licence));
        var text = Credits.Text();
        Assert.All(Credits.Fonts.Concat(Credits.Libraries), e => Assert.Contains(e.Name, text));
    }
}
