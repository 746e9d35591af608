/*
 * Checks, on Linux only, how LinkOpener looks up xdg-open on the PATH and hands it a link. Both
 * tests point the process-wide PATH at a fresh temporary folder, which holds either a fake opener
 * that records its arguments or nothing. Dispose puts the saved PATH back and removes the folder.
 */
using Switchback.Desktop.Platform;
using Xunit;

namespace Switchback.Tests.Desktop;

/// <summary>Store links go to the desktop's opener as one argument, with no shell in between.</summary>
public sealed class DesktopLinkOpenerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "switchback-opener-" + Guid.NewGuid().ToString("N"));
    readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public DesktopLinkOpenerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_link_reaches_the_opener_as_one_argument_and_is_never_run_by_a_shell()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = Path.Combine(_dir, "args.txt");
        var opener = Path.Combine(_dir, "xdg-open");
        // The script ends every argument with a bar, so a link split in two would leave two bars
        // in the log.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{log}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _dir);

        var link = new Uri("https://example.org/app;id=1?x=$(touch%20" + _dir + "/pwned)&y=`id`");
        Assert.True(LinkOpener.Open(link));
        string Written() { try { return File.ReadAllText(log); } catch (IOException) { return ""; } }
        // The script runs in its own process, so the log is polled for up to 250 × 20 ms = 5
        // seconds. A missing file reads as empty, and the closing bar shows that the write is
        // complete.
        for (int i = 0; i < 250 && !Written().EndsWith('|'); i++) Thread.Sleep(20);
        Assert.Equal(link.AbsoluteUri + "|", Written());
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Fact]
    public void Without_an_opener_nothing_is_started()
    {
        if (!OperatingSystem.IsLinux()) return;
        Environment.SetEnvironmentVariable("PATH", _dir + Path.PathSeparator + "relative/bin");
        Assert.Null(LinkOpener.Find());
        Assert.False(LinkOpener.Open(new Uri("https://example.org/")));
    }
}
