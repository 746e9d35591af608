namespace Switchback.Desktop.Platform;

/// <summary>
/// Makes sure the folder of a screenshot file exists before the picture is taken. A path is a user's wish, not a
/// licence to build directory trees: only the last folder of the path is made, and only inside the current, home
/// or temporary folder (a mistyped "/nonexistent/x.png" run as root must not make a folder at the root).
/// </summary>
public static class ScreenshotFolder
{
    /// <summary>Null when <paramref name="file"/> can be written as far as folders go; else why not, in words.</summary>
    public static string? Prepare(string file)
    {
        string path = Path.GetFullPath(file);
        string? dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return Directory.Exists(path) ? "it is a folder" : null;
        if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        string? parent = Path.GetDirectoryName(dir);
        if (parent == null || !Directory.Exists(parent))
            return $"the folder {dir} does not exist, nor does its parent (only a missing last folder is made)";
        if (!UnderUserFolders(dir))
            return $"the folder {dir} does not exist (a missing folder is only made inside the current, home or temporary folder)";
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot create the folder {dir}: {e.Message}"; }
        return null;
    }

    static bool UnderUserFolders(string dir)
    {
        foreach (var root in new[] { Environment.CurrentDirectory, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(root)) continue;
            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            // the root of the file system is nobody's own folder, even when it is the current one
            if (Path.GetPathRoot(r) == r) continue;
            if (dir.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
