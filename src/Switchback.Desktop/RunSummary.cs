using System.Collections;
using System.Globalization;
using System.Text;

namespace Switchback.Desktop;

/// <summary>The one JSON line printed at exit. Fields keep the order they were first set in. Written by hand: the
/// JSON library's first use cost about ten milliseconds of the exit, the reflection-based serializer more. Numbers,
/// strings, booleans, null, enums (by name), lists and string-keyed maps are written as JSON; anything else as its
/// text. Strings are escaped as the JSON library's default encoder escaped them (ASCII out, the rest as \uXXXX).</summary>
public sealed class RunSummary
{
    public Dictionary<string, object?> Fields { get; } = new();

    public object? this[string key]
    {
        get => Fields.GetValueOrDefault(key);
        set => Fields[key] = value;
    }

    public string ToJson()
    {
        var w = new StringBuilder(512);
        w.Append('{');
        bool first = true;
        foreach (var (key, value) in Fields)
        {
            if (!first) w.Append(',');
            first = false;
            WriteString(w, key);
            w.Append(':');
            Write(w, value);
        }
        return w.Append('}').ToString();
    }

    static void Write(StringBuilder w, object? value)
    {
        var ci = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null: w.Append("null"); break;
            case string s: WriteString(w, s); break;
            case bool b: w.Append(b ? "true" : "false"); break;
            case int i: w.Append(i.ToString(ci)); break;
            case long l: w.Append(l.ToString(ci)); break;
            // JSON has no NaN or infinity
            case double d: w.Append(double.IsFinite(d) ? d.ToString("R", ci) : "null"); break;
            case float f: w.Append(float.IsFinite(f) ? f.ToString("R", ci) : "null"); break;
            case Enum e: WriteString(w, e.ToString()); break;
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                w.Append(c.ToString(ci)); break;
            case IDictionary map:
                w.Append('{');
                bool firstKey = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!firstKey) w.Append(',');
                    firstKey = false;
                    WriteString(w, Convert.ToString(entry.Key, ci) ?? "");
                    w.Append(':');
                    Write(w, entry.Value);
                }
                w.Append('}');
                break;
            case IEnumerable list:
                w.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) w.Append(',');
                    firstItem = false;
                    Write(w, item);
                }
                w.Append(']');
                break;
            default: WriteString(w, Convert.ToString(value, ci) ?? ""); break;
        }
    }

    static void WriteString(StringBuilder w, string s)
    {
        w.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '\\': w.Append("\\\\"); break;
                case '\n': w.Append("\\n"); break;
                case '\r': w.Append("\\r"); break;
                case '\t': w.Append("\\t"); break;
                case '\b': w.Append("\\b"); break;
                case '\f': w.Append("\\f"); break;
                default:
                    // quotes and the characters HTML gives meaning to are escaped too, as before
                    if (ch < 0x20 || ch > 0x7E || ch is '"' or '&' or '\'' or '+' or '<' or '>' or '`')
                        w.Append("\\u").Append(((int)ch).ToString("X4", CultureInfo.InvariantCulture));
                    else w.Append(ch);
                    break;
            }
        }
        w.Append('"');
    }

    /// <summary>The most memory the process has held (resident set, MB), where the system tells; else 0.</summary>
    public static double PeakMemoryMB() => Status("VmHWM:");

    /// <summary>The memory the process holds now (resident set, MB), where the system tells; else 0.</summary>
    public static double MemoryMB() => Status("VmRSS:");

    static double Status(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return Math.Round(long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
