/*
 * Checks the desktop entry template against the names the game uses, and runs the real install
 * script on throwaway folders. Install lays out a game folder, starts the script under sh and
 * returns its exit code and error text; Keys reads the resulting entry back. Each installer test
 * keeps the game folder and the data folder under one temporary root, which it deletes at the end
 * even when an assertion fails.
 */
using System.Diagnostics;
using Switchback.Content.Sprites;
using Switchback.Desktop.Platform;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>The Linux desktop entry of the players' build (tools/linux) and the script that installs it.</summary>
public class DesktopEntryTests
{
    static string LinuxFolder => Path.Combine(DesktopContentTests.RepoRoot(), "tools", "linux");

    /// <summary>
    /// Splits at the first equals sign only, so a value may contain more of them. ToDictionary
    /// throws on a repeated key, so a key may occur only once in the whole file, whatever its
    /// section.
    /// </summary>
    static Dictionary<string, string> Keys(string file) =>
        File.ReadAllLines(file).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    [Fact]
    public void The_entry_names_the_icon_and_the_window_the_game_opens()
    {
        var keys = Keys(Path.Combine(LinuxFolder, "switchback.desktop"));
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal(WindowHost.Title, keys["Name"]);
        Assert.Equal(AppIcon.Name, keys["Icon"]);
        // the window's class is its title: the desktop groups the running game under the entry by it
        Assert.Equal(WindowHost.Title, keys["StartupWMClass"]);
        // The template holds a placeholder here; in an installed entry the quoted path of the game
        // stands in its place, as the installer test checks.
        Assert.Equal("@EXEC@", keys["Exec"]);
        Assert.Equal("false", keys["Terminal"]);
    }

    /// <summary>Lays out a game folder at <paramref name="gameDir"/> as the release has it and runs the installer there.</summary>
    static (int Code, string Error) Install(string gameDir, string dataHome, params string[] args)
    {
        // Neither this call nor the overwriting copy minds an existing folder, so a test can call
        // Install twice on the same one, first to install and then to remove.
        Directory.CreateDirectory(gameDir);
        foreach (var f in new[] { "switchback.desktop", "install-desktop-entry" })
            File.Copy(Path.Combine(LinuxFolder, f), Path.Combine(gameDir, f), overwrite: true);
        if (!Directory.Exists(Path.Combine(gameDir, "icons"))) AppIcon.WriteFiles(Path.Combine(gameDir, "icons"));
        var start = new ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(gameDir, "install-desktop-entry"));
        // Arguments go in one by one rather than as a joined string, so paths with spaces or
        // quotes reach the script unchanged.
        foreach (var a in args) start.ArgumentList.Add(a);
        // Sends what the script installs to the test's own folder instead of the data folder of
        // whoever runs the tests.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        // The exit code can be read only after the process has ended.
        p.WaitForExit();
        return (p.ExitCode, error);
    }

    [Fact]
    public void The_installer_points_the_entry_at_the_game_wherever_it_lies_and_takes_it_out_again()
    {
        // The script needs a Unix shell, so on Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "switchback-entry-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(root, "my games & more", "switchback");
            var data = Path.Combine(root, "data");
            var (code, error) = Install(game, data);
            Assert.True(code == 0, error);
            var entry = Path.Combine(data, "applications", "switchback.desktop");
            // quoted, so the space and the ampersand stay part of the one path
            Assert.Equal($"\"{game}/switchback\"", Keys(entry)["Exec"]);
            // A size of 48, for example, is looked for at icons/hicolor/48x48/apps/switchback.png.
            foreach (int s in AppIcon.DesktopSizes)
                Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{s}x{s}", "apps", "switchback.png")), $"no {s}x{s} icon");

            (code, error) = Install(game, data, "--remove");
            Assert.True(code == 0, error);
            Assert.False(File.Exists(entry));
            // Removal has to leave the icons folder itself standing, since enumerating a missing
            // folder throws.
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "icons"), "switchback.png", SearchOption.AllDirectories));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }

    /// <summary>
    /// One case each for the dollar sign, the double quote and the backslash, as they appear in the
    /// real folder name.
    /// </summary>
    [Theory]
    [InlineData("cost $5")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    public void The_installer_refuses_a_folder_whose_path_the_entry_cannot_hold(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var root = Path.Combine(Path.GetTempPath(), "switchback-entry-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = Path.Combine(root, "data");
            var (code, error) = Install(Path.Combine(root, folder, "switchback"), data);
            // A refusal has its own exit code, explains itself on the error stream and leaves no
            // entry behind.
            Assert.Equal(2, code);
            Assert.Contains("move the game to another folder", error);
            Assert.False(File.Exists(Path.Combine(data, "applications", "switchback.desktop")));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
    }
}
