using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Switchback.Desktop;

/// <summary>The one JSON line printed at exit. Fields keep the order they were first set in. Values are written
/// straight to a <see cref="Utf8JsonWriter"/> (the reflection-based serializer cost most of the exit when cold);
/// numbers, strings, booleans, null and lists of them are written directly, anything else through the serializer.</summary>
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
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Fields)
            {
                w.WritePropertyName(key);
                Write(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double or float: w.WriteNullValue(); break; // JSON has no NaN or infinity
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IDictionary: JsonSerializer.Serialize(w, value, value.GetType()); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item);
                w.WriteEndArray();
                break;
            case IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal:
                w.WriteRawValue(c.ToString(CultureInfo.InvariantCulture)); break;
            default: JsonSerializer.Serialize(w, value, value.GetType()); break;
        }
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
