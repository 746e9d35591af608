using System.Diagnostics;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>The desktop's notifier: the freedesktop "notify-send" program when it is installed, started directly with
/// its arguments (never through a shell, so nothing in a title or text can act as a command).</summary>
public sealed class DesktopNotifier : IDesktopNotifier
{
    readonly string _program;

    DesktopNotifier(string program) => _program = program;

    /// <summary>The notifier, or null when the desktop has none.</summary>
    public static DesktopNotifier? Find()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return new DesktopNotifier(candidate);
        }
        return null;
    }

    public bool Send(string title, string text)
    {
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name=Switchback");
        // everything after "--" is the title and body, even when they begin with a dash
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        try
        {
            using var p = Process.Start(info);
            if (p == null) return false;
            if (!p.WaitForExit(2000)) { Log.Warn("notifications: the desktop's notifier did not answer"); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"notifications: the desktop's notifier could not be started: {e.Message}");
            return false;
        }
    }
}
