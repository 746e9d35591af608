namespace Switchback.Engine;

/// <summary>
/// Order matters: Write compares levels with &gt;=, so with the default EchoLevel, Info (1) stays
/// below Warning (2) and is not echoed.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Diagnostic log with levels. Lines are kept in a ring for tests and the window overlay,
/// and written to standard error at or above <see cref="EchoLevel"/>. A line standard error cannot take (a full
/// disk, a closed stream) is dropped and counted: logging never ends the game.</summary>
public static class Log
{
    public readonly record struct Line(LogLevel Level, string Text);

    static readonly object Gate = new();
    static readonly Queue<Line> Recent = new();
    /// <summary>
    /// Read on each write, so a lower value trims the oldest lines only at the next Write; 0 keeps
    /// none.
    /// </summary>
    public static int Capacity { get; set; } = 2000;
    public static LogLevel EchoLevel { get; set; } = LogLevel.Warning;
    public static event Action<Line>? Written;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new Line(level, text);
        lock (Gate)
        {
            Recent.Enqueue(line);
            while (Recent.Count > Capacity) Recent.Dequeue();
        }
        if (level >= EchoLevel) Echo($"[{level.ToString().ToLowerInvariant()}] {text}");
        Written?.Invoke(line);
    }

    static int _dropped;

    /// <summary>Lines that standard error could not take since the process started.</summary>
    public static int DroppedLines => Volatile.Read(ref _dropped);

    static void Echo(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception e) when (IsUnwritable(e)) { Interlocked.Increment(ref _dropped); }
    }

    /// <summary>What a write to a stream that cannot be written throws: a full disk or a broken pipe
    /// (<see cref="IOException"/>), a closed descriptor (<see cref="UnauthorizedAccessException"/>), a stream
    /// already disposed or one that only reads.</summary>
    public static bool IsUnwritable(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    /// <summary>
    /// A snapshot: later writes or Clear do not change it.
    /// </summary>
    public static IReadOnlyList<Line> Lines { get { lock (Gate) return Recent.ToArray(); } }

    /// <summary>
    /// Case-sensitive, and sees only lines not yet trimmed; a null level matches any.
    /// </summary>
    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (Gate) return Recent.Any(l => l.Text.Contains(fragment) && (level == null || l.Level == level));
    }

    public static void Clear() { lock (Gate) Recent.Clear(); }
}
