using Switchback.Engine;

namespace Switchback.PrefsWriter;

/// <summary>
/// Opens a preference store and writes ever larger values, one frame at a time, printing "ack N ok"
/// once the frame that wrote N has ended (the "ok" tells a complete line from one cut short by a kill).
/// Values continue from what the store holds, so after a kill and a restart they keep growing.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Switchback.PrefsWriter <preference file>");
            return 2;
        }
        var store = PreferenceStore.Open(args[0]);
        int n = store.GetInt(WriterKeys.Counter);
        foreach (var (key, value) in WriterKeys.Fixed()) store.SetInt(key, value);
        store.SetString(WriterKeys.FixedText, WriterKeys.FixedTextValue);

        // a stray child must not outlive a broken test run
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var stdout = Console.Out;
        while (DateTime.UtcNow < deadline)
        {
            n++;
            store.SetInt(WriterKeys.Counter, n);
            store.SetInt(WriterKeys.IntKey(n), n);
            store.SetString(WriterKeys.StringKey(n), WriterKeys.StringValue(n));
            store.EndOfFrame();
            stdout.WriteLine($"ack {n} ok");
            stdout.Flush();
        }
        return 0;
    }
}

/// <summary>The keys and values the writer uses, shared with the test that checks them.</summary>
public static class WriterKeys
{
    public const string Counter = "counter";
    public const int IntKeys = 16, StringKeys = 8, FixedKeys = 100;
    public const string FixedText = "fixed text";
    public const string FixedTextValue = "ünïcødé\t\"quoted\"\n\\n 日本 🚂\r";

    public static string IntKey(int n) => $"int{n % IntKeys}";
    public static string StringKey(int n) => $"str\t{n % StringKeys}\n";

    /// <summary>A value with separators and non-ASCII around the number, so a mangled escape shows.</summary>
    public static string StringValue(int n) => $"{n}\t\\t\n end\t0\t ∆ {new string('x', n % 37)}";

    public static int NumberOf(string stringValue)
    {
        int tab = stringValue.IndexOf('\t');
        return tab > 0 && int.TryParse(stringValue.AsSpan(0, tab), out var n) ? n : -1;
    }

    public static IEnumerable<(string Key, int Value)> Fixed()
    {
        for (int i = 0; i < FixedKeys; i++) yield return ($"fixed{i}", i * 7 + 1);
    }
}
