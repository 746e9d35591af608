using System.Text.Json;

namespace Switchback.Desktop;

/// <summary>The one JSON line printed at exit. Fields keep the order they were first set in.</summary>
public sealed class RunSummary
{
    public Dictionary<string, object?> Fields { get; } = new();

    public object? this[string key]
    {
        get => Fields.GetValueOrDefault(key);
        set => Fields[key] = value;
    }

    public string ToJson() => JsonSerializer.Serialize(Fields, JsonOptions);

    static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };
}
