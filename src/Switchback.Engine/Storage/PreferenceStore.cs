namespace Switchback.Engine;

/// <summary>Int and string values by key; a missing int reads 0 and a missing string "".</summary>
public sealed partial class PreferenceStore
{
    readonly Dictionary<string, int> _ints = new();
    readonly Dictionary<string, string> _strings = new();

    public static PreferenceStore InMemory() => new();
    public static PreferenceStore Open(string file) => new();

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteKey(string key) { _ints.Remove(key); _strings.Remove(key); }

    internal void EndOfFrame() { }
    public void Flush() { }
}

/// <summary>Static view of the current runtime's preference store.</summary>
public static class Prefs
{
    static PreferenceStore S => Runtime.Current.Prefs;
    public static int GetInt(string key) => S.GetInt(key);
    public static string GetString(string key) => S.GetString(key);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
}
