using System.Globalization;
using System.Text;

namespace Switchback.Engine;

/// <summary>
/// The on-disk form of the preference store, UTF-8 text so a player or developer can read it:
/// <code>
/// switchback-preferences	1
/// i	&lt;key&gt;	&lt;int&gt;
/// s	&lt;key&gt;	&lt;string&gt;
/// end	&lt;entry count&gt;	&lt;SHA-256 of every byte before "end", lower-case hex&gt;
/// </code>
/// Fields are tab-separated, one entry per line, keys in ordinal order. Keys and strings escape backslash,
/// tab, CR and LF (<c>\\ \t \r \n</c>) and every other control character or unpaired surrogate as
/// <c>\uXXXX</c>, so any .NET string survives. A file that does not check out in every detail is rejected.
/// </summary>
internal static class PreferenceFile
{
    const string Magic = "switchback-preferences";
    const int Version = 1;
    const int HashHexLength = 64;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    internal readonly record struct ReadResult(FileState State, Dictionary<string, PreferenceValue>? Values, string Problem);

    public static byte[] Serialize(Dictionary<string, PreferenceValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var sb = new StringBuilder(64 + keys.Length * 48);
        sb.Append(Magic).Append('\t').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var key in keys)
        {
            var v = values[key];
            sb.Append(v.Text == null ? 'i' : 's').Append('\t');
            Escape(sb, key);
            sb.Append('\t');
            if (v.Text == null) sb.Append(v.Number.ToString(CultureInfo.InvariantCulture));
            else Escape(sb, v.Text);
            sb.Append('\n');
        }

        var body = StrictUtf8.GetBytes(sb.ToString());
        var hash = Convert.ToHexStringLower(Sha256.HashData(body));
        var trailer = StrictUtf8.GetBytes($"end\t{keys.Length.ToString(CultureInfo.InvariantCulture)}\t{hash}\n");
        var all = new byte[body.Length + trailer.Length];
        body.CopyTo(all, 0);
        trailer.CopyTo(all, body.Length);
        return all;
    }

    public const long MaxBytes = PreferenceStore.MaxFileBytes;

    /// <summary>Reads and checks <paramref name="file"/>. <see cref="FileState.Bad"/> is damage (the content does not
    /// check out); <see cref="FileState.Unreadable"/> is a file that may be intact but cannot be read: no access, a
    /// directory or a special file in its place, or a size no store reaches.</summary>
    public static ReadResult TryRead(string file)
    {
        // a FIFO would block the open and a link to an endless device would fill memory: only regular files are read
        if (FileKind.NotARegularFile(file) is { } what) return new(FileState.Unreadable, null, $"it is {what}, not a regular file");
        byte[]? bytes;
        try { bytes = ReadCapped(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new(FileState.Missing, null, "missing"); }
        catch (UnauthorizedAccessException) { return new(FileState.Unreadable, null, "permission denied"); }
        catch (Exception e) when (e is IOException or NotSupportedException or System.Security.SecurityException)
        {
            return new(FileState.Unreadable, null, $"{e.GetType().Name}: {e.Message.TrimEnd('.')}");
        }
        if (bytes == null) return new(FileState.Unreadable, null, $"it is larger than {MaxBytes >> 20} MB, more than any store");
        try
        {
            return new(FileState.Good, Parse(bytes), "");
        }
        catch (FormatException e) { return new(FileState.Bad, null, e.Message); }
    }

    // the whole file; null when it is bigger than MaxBytes (or keeps growing past it while it is read)
    static byte[]? ReadCapped(string file)
    {
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > MaxBytes) return null;
        var ms = new MemoryStream((int)length);
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxBytes) return null;
        }
        return ms.ToArray();
    }

    /// <summary>Parses a whole file; throws <see cref="FormatException"/> for anything but a complete, intact file.</summary>
    public static Dictionary<string, PreferenceValue> Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new FormatException("empty file");
        if (bytes[^1] != (byte)'\n') throw new FormatException("truncated (no final line end)");
        int trailerStart = bytes[..^1].LastIndexOf((byte)'\n') + 1;
        if (trailerStart == 0) throw new FormatException("truncated (no entries or trailer)");

        var body = bytes[..trailerStart];
        string trailer = Decode(bytes[trailerStart..^1]);
        var t = trailer.Split('\t');
        if (t.Length != 3 || t[0] != "end" || t[2].Length != HashHexLength)
            throw new FormatException("truncated (no valid trailer line)");
        if (!string.Equals(Convert.ToHexStringLower(Sha256.HashData(body)), t[2], StringComparison.Ordinal))
            throw new FormatException("checksum mismatch");
        int count = ParseInt(t[1], "entry count");

        string text = Decode(body);
        var lines = text.Split('\n');
        // the body ends with a line end, so the split leaves one empty string at the end
        var header = lines[0].Split('\t');
        if (header.Length != 2 || header[0] != Magic) throw new FormatException("not a preference file");
        if (header[1] != Version.ToString(CultureInfo.InvariantCulture)) throw new FormatException($"unsupported version '{header[1]}'");
        if (lines.Length - 2 != count) throw new FormatException($"trailer says {count} entries, file has {lines.Length - 2}");

        var values = new Dictionary<string, PreferenceValue>(count, StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 1; i++)
        {
            var f = lines[i].Split('\t');
            if (f.Length != 3) throw new FormatException($"line {i + 1}: expected 3 fields, found {f.Length}");
            var key = Unescape(f[1]);
            PreferenceValue v = f[0] switch
            {
                "i" => new PreferenceValue(ParseInt(f[2], $"line {i + 1}"), null),
                "s" => new PreferenceValue(0, Unescape(f[2])),
                _ => throw new FormatException($"line {i + 1}: unknown entry type '{f[0]}'"),
            };
            if (!values.TryAdd(key, v)) throw new FormatException($"line {i + 1}: key repeated");
        }
        return values;
    }

    static string Decode(ReadOnlySpan<byte> bytes)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (ArgumentException) { throw new FormatException("invalid UTF-8"); }
    }

    static int ParseInt(string s, string what)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"{what}: not an integer");
        return n;
    }

    internal static void Escape(StringBuilder sb, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }

    internal static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0)
        {
            foreach (char c in s)
                if (c < ' ' || c == '\u007f') throw new FormatException("unescaped control character");
            return s;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c < ' ' || c == '\u007f') throw new FormatException("unescaped control character");
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= s.Length) throw new FormatException("dangling escape");
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 'u':
                    if (i + 4 >= s.Length) throw new FormatException("short \\u escape");
                    if (!ushort.TryParse(s.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw new FormatException("bad \\u escape");
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: throw new FormatException($"unknown escape '\\{s[i]}'");
            }
        }
        return sb.ToString();
    }
}
