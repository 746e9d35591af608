namespace Switchback.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes (or, headless, until interrupted).</summary>
    public long? Frames { get; init; }
    /// <summary>Stop once the game clock reaches this many seconds; null runs on.</summary>
    public double? Until { get; init; }
    /// <summary>Start scene; null starts at build position 0.</summary>
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Msaa { get; init; }
    public bool Help { get; init; }
    /// <summary>Start straight in this level (1–50), in the scene that plays it.</summary>
    public int? Level { get; init; }
    /// <summary>The train to drive, 1–20 (used with <see cref="Level"/>).</summary>
    public int Train { get; init; } = 1;
    /// <summary>The demo driver drives the level.</summary>
    public bool Autopilot { get; init; }
    /// <summary>With <see cref="Autopilot"/>: the driver ignores junction approaches and signals.</summary>
    public bool Careless { get; init; }
    /// <summary>How the demo driver drives (<c>--autopilot novice</c>: as a newcomer would).</summary>
    public Switchback.Game.Play.DriverProfile AutopilotProfile { get; init; }
    /// <summary>Developer keys (L: station stop).</summary>
    public bool DevKeys { get; init; }
    /// <summary>Show the frame-time overlay from the start.</summary>
    public bool Fps { get; init; }
    /// <summary>No advertisements at all; rewarded videos pay at once.</summary>
    public bool NoAds { get; init; }
    /// <summary>Controls or scene objects to tap, in order (<c>--tap NAME</c>, repeatable).</summary>
    public IReadOnlyList<string> Taps { get; init; } = Array.Empty<string>();
    /// <summary>Preferences written before the first frame (<c>--pref KEY=VALUE</c>, repeatable), in order.</summary>
    public IReadOnlyList<(string Key, string Value)> Prefs { get; init; } = Array.Empty<(string, string)>();
    /// <summary>Headless frames last 1/FrameRate s.</summary>
    public int FrameRate { get; init; } = 60;
    // only while parsing: --train, --frame-rate were given
    internal bool TrainGiven { get; init; }
    internal bool FrameRateGiven { get; init; }
}

public static class CommandLine
{
    // below 5 a frame would pass the engine's 0.25 s cap on one frame's time
    public const int MinFrameRate = 5, MaxFrameRate = 1000;

    public const string Usage =
        """
        usage: switchback [options]
          --headless          run without a window or audio, 1/60 s frames as fast as possible
          --frame-rate N      headless frames of 1/N s (5-1000, default 60)
          --frames N          stop after N frames and print the run summary
          --until S           stop once S seconds of game time have passed, paused or not (a moment to take a screenshot at)
          --scene NAME        start in scene NAME instead of the start-up scene
          --data-dir DIR      keep preferences in DIR (default: $XDG_DATA_HOME/switchback)
          --screenshot FILE   save the last frame as a PNG (windowed only)
          --msaa              4x multisampling (off by default; slow on software GL)
          --level N           start in level N (1-50); the run ends 2 s after the level is won or lost
          --train T           drive train T (1-20, default 1) in that level
          --autopilot [novice]
                              the demo driver drives the level; "novice" drives as a newcomer would (well under
                              the limits, a second late, braking when the stopping aid says so)
          --careless          with --autopilot: the driver ignores junctions and signals
          --dev-keys          developer keys: L makes the station stop at once
          --fps               show the frame-time overlay (F3 toggles it in the window)
          --no-ads            no advertisements; rewarded videos pay at once
          --pref KEY=VALUE    store the preference KEY before the first frame (repeatable); a key of the game's
                              is stored with its own type (an int key refuses anything but a whole number), any
                              other key as an int when VALUE is a whole number, else as a string
          --tap NAME          tap the control or scene object NAME as soon as it can be tapped (repeatable,
                              in order); the run then ends at --frames, or 5 s after the last tap
          --help              print this text
        """;

    /// <summary>Parses the arguments; on failure returns null options and a message.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // every option may be given once (but --tap, a list): a repeated one is more likely a mistake than a wish for the last value
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            if (a.StartsWith('-') && a is not ("--tap" or "--pref") && !seen.Add(a == "-h" ? "--help" : a)) return (null, $"{a} is given more than once");

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }

            bool flagOnly = a is "--headless" or "--msaa" or "--help" or "-h" or "--careless" or "--dev-keys" or "--fps" or "--no-ads";
            if (flagOnly && inline != null) return (null, $"{a} takes no value");
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--msaa": o = o with { Msaa = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--autopilot":
                {
                    // an optional profile: --autopilot novice, --autopilot=expert
                    string? profile = inline;
                    if (profile == null && i + 1 < args.Count && args[i + 1] is "novice" or "expert") profile = args[++i];
                    if (profile is not (null or "novice" or "expert")) return (null, $"--autopilot takes 'novice' or 'expert', not '{profile}'");
                    o = o with
                    {
                        Autopilot = true,
                        AutopilotProfile = profile == "novice" ? Switchback.Game.Play.DriverProfile.Novice : Switchback.Game.Play.DriverProfile.Expert,
                    };
                    break;
                }
                case "--careless": o = o with { Careless = true }; break;
                case "--dev-keys": o = o with { DevKeys = true }; break;
                case "--fps": o = o with { Fps = true }; break;
                case "--no-ads": o = o with { NoAds = true }; break;
                case "--level":
                {
                    var v = Value();
                    if (!WholeNumber(v, 1, 50, out int n)) return (null, $"--level needs a level number from 1 to 50, not '{v}'");
                    o = o with { Level = n };
                    break;
                }
                case "--train":
                {
                    var v = Value();
                    if (!WholeNumber(v, 1, 20, out int n)) return (null, $"--train needs a train number from 1 to 20, not '{v}'");
                    o = o with { Train = n, TrainGiven = true };
                    break;
                }
                case "--frame-rate":
                {
                    var v = Value();
                    if (!WholeNumber(v, MinFrameRate, MaxFrameRate, out int n))
                        return (null, $"--frame-rate needs a whole number of frames a second from {MinFrameRate} to {MaxFrameRate}, not '{v}'");
                    o = o with { FrameRate = n, FrameRateGiven = true };
                    break;
                }
                case "--until":
                {
                    var v = Value();
                    if (!double.TryParse(v, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var sec) || !(sec > 0) || double.IsInfinity(sec))
                        return (null, $"--until needs a number of seconds above 0, not '{v}'");
                    o = o with { Until = sec };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null) return (null, "--frames needs a number");
                    if (!long.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1)
                        return (null, $"--frames needs a whole number of at least 1, not '{v}'");
                    o = o with { Frames = n };
                    break;
                }
                case "--tap":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return (null, "--tap needs the name of a control or scene object");
                    o = o with { Taps = [.. o.Taps, v] };
                    break;
                }
                case "--pref":
                {
                    var v = Value();
                    int at = v?.IndexOf('=') ?? -1;
                    if (v == null || at <= 0) return (null, $"--pref needs KEY=VALUE, not '{v}'");
                    var (key, value) = (v[..at], v[(at + 1)..]);
                    if (Switchback.Game.State.GlobalVariables.KnownKeyType(key) == typeof(int) && !WholeNumber(value, out _))
                        return (null, $"--pref {key} is stored as a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'");
                    o = o with { Prefs = [.. o.Prefs, (key, value)] };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return (null, "--scene needs a scene name");
                    o = o with { Scene = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return (null, "--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return (null, "--screenshot needs a file name");
                    o = o with { Screenshot = v };
                    break;
                }
                default:
                    return (null, $"unknown argument '{args[i]}'");
            }
        }
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs a window; it cannot be combined with --headless");
        if (o.Level != null && o.Scene != null) return (null, "--level chooses the scene itself; it cannot be combined with --scene");
        if (o.Level == null && o.TrainGiven) return (null, "--train needs --level");
        // a window runs at the screen's pace
        if (!o.Headless && o.FrameRateGiven) return (null, "--frame-rate sets the length of headless frames: it needs --headless");
        // without --level the demo driver drives whichever levels the taps lead into
        if (o.Level == null && o.Autopilot && o.Taps.Count == 0) return (null, "--autopilot drives a level: give --level N, or --tap the way into one");
        if (o.Careless && !o.Autopilot) return (null, "--careless changes how the demo driver drives: give --autopilot");
        return (o with { TrainGiven = false, FrameRateGiven = false }, null);
    }

    /// <summary>A whole number of the int range, as <c>--pref</c> stores one: an optional sign, then digits.</summary>
    internal static bool WholeNumber(string? v, out int n)
    {
        n = 0;
        return v != null && int.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n);
    }

    static bool WholeNumber(string? v, int min, int max, out int n)
    {
        n = 0;
        return v != null
            && int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n)
            && n >= min && n <= max;
    }
}
