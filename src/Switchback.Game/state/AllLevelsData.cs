using System.Globalization;
using System.Xml;
using Switchback.Engine;

namespace Switchback.Game.State;

/// <summary>A level catalogue that cannot be read, or a lookup it cannot answer.</summary>
public sealed class LevelCatalogueException : Exception
{
    public LevelCatalogueException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads the level catalogue (app resource "LevelData": root "qxleveldata" with one "leveldata" element
/// per level, in level order) and answers lookups by level number through static results.
/// A bad catalogue or lookup is an error: no figure is ever made up.
/// </summary>
public sealed class AllLevelsData : Behaviour
{
    public const string ResourceName = "LevelData";

    public static XmlDocument? xmlDoc;
    public static bool GameIsReadyToplay;
    public static int TrainTotalLevels;

    // results of the last successful GetMyLeveldata
    public static int LevelStops;
    public static int MaxRewards;
    public static int MaxXp;
    public static int themeNum;
    public static List<int> StopTimes = new();
    public static int TotalMyLevelTime;

    public override void BeforeFirstFrame() => loadXmlData();

    /// <summary>Parses the catalogue resource; on success marks the game ready and reads the level count.</summary>
    public void loadXmlData()
    {
        GameIsReadyToplay = false;
        xmlDoc = null;
        string text = Resources.LoadText(ResourceName)
            ?? throw Logged(new LevelCatalogueException($"level catalogue: there is no app resource named \"{ResourceName}\""));
        xmlDoc = Parse(text);
        xmlReady();
    }

    public void xmlReady()
    {
        countLevels();
        GameIsReadyToplay = true;
    }

    public void countLevels()
    {
        var root = Root();
        TrainTotalLevels = ReadInt(root, "totallevels", "level catalogue");
        int listed = LevelElements(root).Count;
        if (listed != TrainTotalLevels)
            Log.Warn($"level catalogue declares {TrainTotalLevels} levels but lists {listed} \"leveldata\" elements");
    }

    /// <summary>Fills the static results with the figures of <paramref name="level"/> (1-based).
    /// Nothing is changed when the lookup fails.</summary>
    public static void GetMyLeveldata(int level)
    {
        string who = $"level {level}";
        var levels = LevelElements(Root());
        if (level < 1 || level > levels.Count)
            throw new LevelCatalogueException($"{who}: the catalogue has no such \"leveldata\" element (it lists {levels.Count})");
        var e = (XmlElement)levels[level - 1]!;

        int stops = ReadInt(e, "numStop", who);
        int rewards = ReadInt(e, "maxrewards", who);
        int xp = ReadInt(e, "xptoearn", who);
        int theme = ReadInt(e, "themeNum", who);

        if (!e.HasAttribute("stationtime"))
            throw new LevelCatalogueException($"{who}: attribute \"stationtime\" is missing");
        // entries past numStop are not read at all
        string[] parts = e.GetAttribute("stationtime").Split('_');
        if (parts.Length < stops)
            throw new LevelCatalogueException(
                $"{who}: attribute \"stationtime\" holds {parts.Length} leg times but \"numStop\" is {stops}");
        var legs = new List<int>(stops);
        int total = 0;
        for (int i = 0; i < stops; i++)
        {
            int t = ParseCount(parts[i], $"{who}: attribute \"stationtime\" entry {i + 1}");
            legs.Add(t);
            if (t > int.MaxValue - total)
                throw new LevelCatalogueException($"{who}: attribute \"stationtime\" adds up past {int.MaxValue} seconds");
            total += t;
        }

        LevelStops = stops;
        MaxRewards = rewards;
        MaxXp = xp;
        themeNum = theme;
        StopTimes.Clear();
        StopTimes.AddRange(legs);
        TotalMyLevelTime = total;
    }

    /// <summary>Forgets the loaded catalogue and the last lookup (tests only).</summary>
    public static void ResetForTests()
    {
        xmlDoc = null;
        GameIsReadyToplay = false;
        TrainTotalLevels = 0;
        LevelStops = MaxRewards = MaxXp = themeNum = TotalMyLevelTime = 0;
        StopTimes = new List<int>();
    }

    // ---------- reading

    static XmlDocument Parse(string text)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            doc.Load(reader);
        }
        catch (XmlException x)
        {
            throw Logged(new LevelCatalogueException(
                $"level catalogue \"{ResourceName}\" is not well-formed XML (line {x.LineNumber}, position {x.LinePosition}): {x.Message}", x));
        }
        catch (Exception x) when (x is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            // the document object refuses some declarations the reader let through (a version of "1.0 ")
            throw Logged(new LevelCatalogueException($"level catalogue \"{ResourceName}\" is not well-formed XML: {x.Message}", x));
        }
        if (doc.DocumentElement?.Name != "qxleveldata")
            throw Logged(new LevelCatalogueException(
                $"level catalogue \"{ResourceName}\" has root \"{doc.DocumentElement?.Name}\", expected \"qxleveldata\""));
        return doc;
    }

    static XmlElement Root() =>
        xmlDoc?.DocumentElement ?? throw new LevelCatalogueException("the level catalogue is not loaded");

    static XmlNodeList LevelElements(XmlElement root) => root.SelectNodes("leveldata")!;

    static int ReadInt(XmlElement e, string attribute, string who)
    {
        if (!e.HasAttribute(attribute))
            throw new LevelCatalogueException($"{who}: attribute \"{attribute}\" is missing");
        return ParseCount(e.GetAttribute(attribute), $"{who}: attribute \"{attribute}\"");
    }

    // Every figure in the catalogue is a count, coins or seconds: a negative one is as wrong as a word.
    static int ParseCount(string raw, string what)
    {
        if (!int.TryParse(raw, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int v))
            throw new LevelCatalogueException($"{what} value \"{raw}\" is not a whole number");
        if (v < 0)
            throw new LevelCatalogueException($"{what} value {v} is negative");
        return v;
    }

    static LevelCatalogueException Logged(LevelCatalogueException e)
    {
        Log.Error(e.Message);
        return e;
    }
}
