using Switchback.Engine;

namespace Switchback.Desktop;

/// <summary>
/// Standard output or error as the game writes them: a write the stream cannot take (a full disk, a closed
/// descriptor, a reader that went away) is dropped and counted instead of thrown, so neither a log line nor the
/// summary can end the game or change its exit code.
/// </summary>
public sealed class DroppingWriter : TextWriter
{
    readonly TextWriter _inner;
    int _dropped;

    DroppingWriter(TextWriter inner) => _inner = inner;

    /// <summary><paramref name="writer"/> made safe to write to (itself when it already is).</summary>
    public static DroppingWriter Wrap(TextWriter writer) => writer as DroppingWriter ?? new DroppingWriter(writer);

    /// <summary>Writes that were dropped.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    public override System.Text.Encoding Encoding => _inner.Encoding;
    public override IFormatProvider FormatProvider => _inner.FormatProvider;
    public override string NewLine
    {
        get => _inner.NewLine;
#pragma warning disable CS8765 // the inner writer takes null as the default line end, as TextWriter does
        set => _inner.NewLine = value;
#pragma warning restore CS8765
    }

    void Try(Action<TextWriter> write)
    {
        try { write(_inner); }
        catch (Exception e) when (Log.IsUnwritable(e)) { Interlocked.Increment(ref _dropped); }
    }

    public override void Write(char value) => Try(w => w.Write(value));
    public override void Write(string? value) => Try(w => w.Write(value));
    public override void Write(char[] buffer, int index, int count) => Try(w => w.Write(buffer, index, count));
    public override void Write(ReadOnlySpan<char> buffer)
    {
        var copy = buffer.ToString();
        Try(w => w.Write(copy));
    }
    public override void WriteLine() => Try(w => w.WriteLine());
    public override void WriteLine(string? value) => Try(w => w.WriteLine(value));
    public override void WriteLine(ReadOnlySpan<char> buffer)
    {
        var copy = buffer.ToString();
        Try(w => w.WriteLine(copy));
    }
    public override void Flush() => Try(w => w.Flush());
}
