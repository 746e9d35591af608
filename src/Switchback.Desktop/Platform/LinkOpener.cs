using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Switchback.Desktop.Platform;

/// <summary>Hands a web address to the desktop's own opener, started directly (no shell), with the address as its
/// only argument. On a system without such an opener nothing is started.</summary>
public static class LinkOpener
{
    public static bool Open(Uri uri)
    {
        var opener = Find();
        if (opener == null) return false;
        var start = new ProcessStartInfo(opener.Value.Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in opener.Value.Arguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(uri.AbsoluteUri);
        var process = Process.Start(start);
        if (process == null) return false;
        // the opener's chatter must not reach the run's standard output, and it must not block on a full pipe
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return true;
    }

    /// <summary>The opener of this desktop, or null when there is none.</summary>
    public static (string Program, string[] Arguments)? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var rundll = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.System), "rundll32.exe");
            return File.Exists(rundll) ? (rundll, new[] { "url.dll,FileProtocolHandler" }) : null;
        }
        string name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var path = OnPath(name);
        return path != null ? (path, Array.Empty<string>()) : null;
    }

    static string? OnPath(string name)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative entry would make the choice depend on the working folder
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
