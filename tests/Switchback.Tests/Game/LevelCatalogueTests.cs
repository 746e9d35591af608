/*
 * Checks the reward thresholds of a level record and the XML level catalogue. LevelData works out
 * its thresholds as it is created, while AllLevelsData loads the catalogue in its first frame and
 * only then reports ready. GetMyLeveldata afterwards copies one level's record into static fields,
 * which the tests read and the next good lookup overwrites. Most tests build a small catalogue
 * from strings; the last one walks through the catalogue that ships with the game.
 */
using System.Xml;
using Switchback.Content;
using Switchback.Engine;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

public class LevelCatalogueTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every data row starts with the static
    /// catalogue state reset.
    /// </summary>
    public LevelCatalogueTests() => AllLevelsData.ResetForTests();

    static Runtime NewRuntime(Action<Scene> build, Action<ResourceStore>? resources = null, bool rethrow = true)
    {
        // Resources go in before the scene loads, so components find them from their first frame
        // on. LoadNow runs the build callback at once but no frame, which lets tests look at the
        // state between creation and loading.
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = rethrow });
        resources?.Invoke(rt.Resources);
        rt.Scenes.Register("Test", s => build(s));
        rt.Scenes.LoadNow("Test");
        return rt;
    }

    /// <summary>A scene with the catalogue reader, run through its first frame so the catalogue is loaded.</summary>
    static Runtime LoadCatalogue(string xml, bool rethrow = true)
    {
        var rt = NewRuntime(_ => new SceneObject("Catalogue").AddComponent<AllLevelsData>(), r => r.AddText("LevelData", xml), rethrow);
        // A faulty catalogue throws from this call when rethrow is on, so tests can wrap the whole
        // helper in Assert.Throws.
        rt.Frame(0.02f);
        return rt;
    }

    /// <summary>
    /// The declared level count matches the number of records passed. Attributes are inserted as
    /// they stand, so the caller must supply proper XML.
    /// </summary>
    static string Catalogue(params string[] levels) =>
        $"<qxleveldata totallevels=\"{levels.Length}\">" + string.Concat(levels.Select(l => $"<leveldata {l} />")) + "</qxleveldata>";

    /// <summary>
    /// A good record that stands for level 1. Its legs add up to 120 + 90 + 150 = 360, and its
    /// values differ from those of the records tested beside it, so leftovers are easy to spot.
    /// </summary>
    const string Level1 = "numStop=\"3\" maxrewards=\"500\" xptoearn=\"1500\" themeNum=\"2\" stationtime=\"120_90_150\"";

    // ---------- thresholds of the level record

    [Theory]
    [InlineData(1000, 500, 850)]
    [InlineData(150, 75, 128)]            // 127.5 taken up
    [InlineData(333, 167, 284)]           // 283.05 taken up
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    // 0.85f is a little above 0.85: multiplied in double it would give 17.0000005 and take 18
    [InlineData(20, 10, 17)]
    // beyond 2^24 the value itself rounds in single precision, so float and double answers part
    [InlineData(16777206, 8388603, 14260625)]
    [InlineData(16777217, 8388608, 14260634)]
    public void ThresholdsAreSinglePrecisionCeilings(int max, int one, int two)
    {
        // Filled by the build callback, which has already run when NewRuntime returns.
        LevelData? data = null;
        NewRuntime(_ => data = new SceneObject("LevelData").AddComponent<LevelData>(d =>
        {
            // Both maxima are set in the callback because the thresholds are computed once on
            // creation.
            d._iMaximumRewards = max;
            d._iMaximumXPToGainForRewards = max;
        }));
        // computed on creation, before any frame
        Assert.Equal(new[] { one, two, max }, new[] { data!.mi_CoinReward1, data.mi_CoinReward2, data.mi_CoinReward3 });
        // The lower thresholds are half and 0.85 of the maximum, rounded up; the third is the
        // maximum itself, untouched by rounding. 16777217 becomes 16777216 in single precision, so
        // half is exactly 8388608, where double would give 8388608.5 and round up to 8388609.
        Assert.Equal(new[] { one, two, max }, new[] { data.mi_XPRequired1, data.mi_XPRequired2, data.mi_XPRequired3 });
    }

    /// <summary>
    /// Different maxima for coins and XP show a mix-up that the equal ones above would hide: 150
    /// gives 75 and, from 127.5, 128.
    /// </summary>
    [Fact]
    public void CoinAndXpThresholdsComeFromTheirOwnMaximum()
    {
        LevelData? data = null;
        NewRuntime(_ => data = new SceneObject("LevelData").AddComponent<LevelData>(d =>
        {
            d._iMaximumRewards = 1000;
            d._iMaximumXPToGainForRewards = 150;
        }));
        Assert.Equal((500, 850, 1000), (data!.mi_CoinReward1, data.mi_CoinReward2, data.mi_CoinReward3));
        Assert.Equal((75, 128, 150), (data.mi_XPRequired1, data.mi_XPRequired2, data.mi_XPRequired3));
    }

    // ---------- catalogue lookup

    [Theory]
    [InlineData("60_45_30", 2, new[] { 60, 45 }, 105)]
    [InlineData("60_45_junk", 2, new[] { 60, 45 }, 105)] // entries past numStop are never read
    [InlineData("200", 1, new[] { 200 }, 200)]
    [InlineData("120_90_150", 3, new[] { 120, 90, 150 }, 360)]
    [InlineData("", 0, new int[0], 0)]
    public void LookupTakesOneLegTimePerStop(string stationtime, int stops, int[] legs, int total)
    {
        // The record under test is level 2, after a good level 1.
        LoadCatalogue(Catalogue(Level1,
            $"numStop=\"{stops}\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"{stationtime}\""));
        Assert.True(AllLevelsData.GameIsReadyToplay);
        Assert.Equal(2, AllLevelsData.TrainTotalLevels);

        // Looking up level 1 first leaves three legs in the static list. Without it, a lookup that
        // added to the list instead of replacing it would go unnoticed.
        AllLevelsData.GetMyLeveldata(1);
        AllLevelsData.GetMyLeveldata(2);
        Assert.Equal(stops, AllLevelsData.LevelStops);
        Assert.Equal(700, AllLevelsData.MaxRewards);
        Assert.Equal(1800, AllLevelsData.MaxXp);
        Assert.Equal(4, AllLevelsData.themeNum);
        Assert.Equal(legs, AllLevelsData.StopTimes);   // level 1's legs were emptied out
        // Only the legs in use are added up: "60_45_30" with two stops gives 105, not 135.
        Assert.Equal(total, AllLevelsData.TotalMyLevelTime);
    }

    [Fact]
    public void NothingIsReadyBeforeTheFirstFrame()
    {
        var rt = NewRuntime(_ => new SceneObject("Catalogue").AddComponent<AllLevelsData>(), r => r.AddText("LevelData", Catalogue(Level1)));
        // The component exists by now, but the document is not read until the first frame. A
        // lookup before that throws instead of handing out default values.
        Assert.False(AllLevelsData.GameIsReadyToplay);
        Assert.Throws<LevelCatalogueException>(() => AllLevelsData.GetMyLeveldata(1));
        rt.Frame(0.02f);
        Assert.True(AllLevelsData.GameIsReadyToplay);
        Assert.NotNull(AllLevelsData.xmlDoc);
    }

    /// <summary>
    /// Every attribute must be present and a whole number that fits an int, and there must be a leg
    /// time for each stop. In "2147483647_1" both entries fit but their sum does not, so the total
    /// is checked for overflow too.
    /// </summary>
    [Theory]
    [InlineData("maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "numStop")]
    [InlineData("numStop=\"two\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "numStop")]
    [InlineData("numStop=\"-1\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "numStop")]
    [InlineData("numStop=\"2\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "maxrewards")]
    [InlineData("numStop=\"2\" maxrewards=\"\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "maxrewards")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1.5\" themeNum=\"4\" stationtime=\"60_45\"", "xptoearn")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"99999999999\" themeNum=\"4\" stationtime=\"60_45\"", "xptoearn")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" stationtime=\"60_45\"", "themeNum")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\"", "stationtime")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60\"", "stationtime")]
    [InlineData("numStop=\"3\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "stationtime")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_x\"", "stationtime")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60__45\"", "stationtime")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60,45\"", "stationtime")]
    [InlineData("numStop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"2147483647_1\"", "stationtime")]
    [InlineData("numstop=\"2\" maxrewards=\"700\" xptoearn=\"1800\" themeNum=\"4\" stationtime=\"60_45\"", "numStop")] // names are case-sensitive
    public void BadLevelRecordIsAnErrorNamingLevelAndAttribute(string attributes, string attribute)
    {
        // Loading succeeds even with the bad record, since attributes are only read when their
        // level is looked up. Level 1 stays usable.
        LoadCatalogue(Catalogue(Level1, attributes));
        AllLevelsData.GetMyLeveldata(1);

        var e = Assert.Throws<LevelCatalogueException>(() => AllLevelsData.GetMyLeveldata(2));
        Assert.Contains("level 2", e.Message);
        Assert.Contains($"\"{attribute}\"", e.Message);

        // no default and no half-filled result: the last good lookup stands
        Assert.Equal(3, AllLevelsData.LevelStops);
        Assert.Equal(500, AllLevelsData.MaxRewards);
        Assert.Equal(new[] { 120, 90, 150 }, AllLevelsData.StopTimes);
        // The total is kept along with the legs, so a failed lookup leaves a consistent set of
        // values from level 1.
        Assert.Equal(360, AllLevelsData.TotalMyLevelTime);
    }

    /// <summary>
    /// Levels count from 1 and this catalogue has two, so 3 is just past the end and 0 just before
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(-4)]
    public void LevelOutsideTheCatalogueIsAnError(int level)
    {
        LoadCatalogue(Catalogue(Level1, Level1));
        var e = Assert.Throws<LevelCatalogueException>(() => AllLevelsData.GetMyLeveldata(level));
        Assert.Contains($"level {level}:", e.Message);
        // The message names the element that was not found, as no attribute is at fault here.
        Assert.Contains("\"leveldata\"", e.Message);
    }

    /// <summary>
    /// The cases cover an unclosed element, an unclosed quote, an empty text, two roots and bad XML
    /// declarations. The document type with an entity is refused as well, and whatever the cause
    /// the message is the same.
    /// </summary>
    [Theory]
    [InlineData("<qxleveldata totallevels=\"1\"><leveldata " + Level1 + " ></qxleveldata>")]
    [InlineData("<qxleveldata totallevels=\"1\"><leveldata numStop=\"3 /></qxleveldata>")]
    [InlineData("")]
    [InlineData("<qxleveldata totallevels=\"1\"/><qxleveldata totallevels=\"1\"/>")]
    [InlineData("<!DOCTYPE x [<!ENTITY a \"aaaa\">]><qxleveldata totallevels=\"1\">&a;</qxleveldata>")]
    [InlineData("<?xml version=\"1.O\"?><qxleveldata totallevels=\"0\"/>")]
    // the document rejects these declarations with an ArgumentException, not an XML error
    [InlineData("<?xml version=\"1.0 \"?><qxleveldata totallevels=\"0\"/>")]
    [InlineData("<?xml version=\"1.0x\"?><qxleveldata totallevels=\"0\"/>")]
    [InlineData("<?xml version=\"1.0\" standalone=\"maybe\"?><qxleveldata totallevels=\"0\"/>")]
    public void MalformedCatalogueStopsLoadingAndIsNotReady(string xml)
    {
        // Single below demands exactly one error line, so lines from earlier tests have to go
        // first.
        Log.Clear();
        var e = Assert.Throws<LevelCatalogueException>(() => LoadCatalogue(xml));
        Assert.Contains("not well-formed", e.Message);
        Assert.Contains("not well-formed", Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
        Assert.False(AllLevelsData.GameIsReadyToplay);
        // The lookup keeps throwing after a failed load, just as it does before any load.
        Assert.Throws<LevelCatalogueException>(() => AllLevelsData.GetMyLeveldata(1));
    }

    [Fact]
    public void ReloadingABrokenCatalogueTakesBackReadiness()
    {
        // A good load first sets the static ready flag, which a new runtime alone does not clear.
        // The failed second load has to take it back, or the old levels would still count as
        // ready.
        LoadCatalogue(Catalogue(Level1));
        Assert.True(AllLevelsData.GameIsReadyToplay);

        // without rethrow the engine logs the fault and carries on, as in the game
        LoadCatalogue("<qxleveldata totallevels=\"1\">", rethrow: false);
        Assert.False(AllLevelsData.GameIsReadyToplay);
        Assert.True(Log.Contains("not well-formed", LogLevel.Error));
    }

    /// <summary>
    /// These documents are well-formed, so they pass the parser and fail on the content: a wrong
    /// root name, no level count, and a count that is not a number.
    /// </summary>
    [Theory]
    [InlineData("<levels totallevels=\"1\"><leveldata " + Level1 + " /></levels>", "qxleveldata")]
    [InlineData("<qxleveldata><leveldata " + Level1 + " /></qxleveldata>", "totallevels")]
    [InlineData("<qxleveldata totallevels=\"fifty\"><leveldata " + Level1 + " /></qxleveldata>", "totallevels")]
    public void CatalogueWithoutItsRootOrLevelCountIsNotReady(string xml, string named)
    {
        var e = Assert.Throws<LevelCatalogueException>(() => LoadCatalogue(xml));
        Assert.Contains(named, e.Message);
        Assert.False(AllLevelsData.GameIsReadyToplay);
    }

    [Fact]
    public void MissingResourceIsAnError()
    {
        var rt = NewRuntime(_ => new SceneObject("Catalogue").AddComponent<AllLevelsData>());
        // Creating the component without the resource raises nothing; the error comes from the
        // first frame, when the text is asked for.
        var e = Assert.Throws<LevelCatalogueException>(() => rt.Frame(0.02f));
        Assert.Contains("LevelData", e.Message);
        Assert.False(AllLevelsData.GameIsReadyToplay);
    }

    // ---------- the shipped catalogue

    static readonly Dictionary<int, int[]> LevelsByTheme = new()
    {
        [1] = new[] { 2, 7, 13, 18, 22, 27, 32, 37, 42, 47 },
        [2] = new[] { 1, 3, 6, 10, 14, 17, 23, 30, 33, 44, 45 },
        [3] = new[] { 4, 8, 12, 19, 24, 28, 34, 38, 43, 48 },
        [4] = new[] { 5, 9, 15, 20, 25, 29, 35, 40, 50 },
        [5] = new[] { 11, 16, 21, 26, 31, 36, 39, 41, 46, 49 },
    };

    [Fact]
    public void ShippedCatalogueHoldsFiftyPlayableLevels()
    {
        var rt = NewRuntime(_ => new SceneObject("Catalogue").AddComponent<AllLevelsData>(), ContentResources.Register);
        rt.Frame(0.02f);
        Assert.True(AllLevelsData.GameIsReadyToplay);
        Assert.Equal(50, AllLevelsData.TrainTotalLevels);
        // The declared count and the actual number of records are separate values in the file, so
        // both are checked.
        Assert.Equal(50, AllLevelsData.xmlDoc!.DocumentElement!.SelectNodes("leveldata")!.Count);

        // Turns the theme lists round into level to theme. ToDictionary throws if a level appears
        // under two themes, and the next check finds any level left out.
        var themeOf = LevelsByTheme.SelectMany(kv => kv.Value.Select(l => (Level: l, Theme: kv.Key))).ToDictionary(x => x.Level, x => x.Theme);
        Assert.Equal(Enumerable.Range(1, 50), themeOf.Keys.Order());

        int previousRewards = 0;
        for (int level = 1; level <= 50; level++)
        {
            AllLevelsData.GetMyLeveldata(level);
            // The XML list starts at 0, hence level - 1. The raw attribute is read because it may
            // hold more leg times than stops, while StopTimes holds only those in use.
            var raw = ((XmlElement)AllLevelsData.xmlDoc.DocumentElement.SelectNodes("leveldata")![level - 1]!).GetAttribute("stationtime").Split('_');

            Assert.True(themeOf[level] == AllLevelsData.themeNum, $"level {level} theme {AllLevelsData.themeNum}");
            Assert.InRange(AllLevelsData.LevelStops, 2, 5);
            Assert.True(raw.Length >= AllLevelsData.LevelStops, $"level {level} has too few leg times");
            Assert.Equal(AllLevelsData.LevelStops, AllLevelsData.StopTimes.Count);
            Assert.All(AllLevelsData.StopTimes, t => Assert.InRange(t, 1, 600));
            Assert.Equal(AllLevelsData.StopTimes.Sum(), AllLevelsData.TotalMyLevelTime);
            // Equal rewards on neighbouring levels are allowed; only a drop fails.
            Assert.True(AllLevelsData.MaxRewards >= previousRewards, $"level {level} pays less than the one before");
            previousRewards = AllLevelsData.MaxRewards;
            // driving within the limit pays 5 XP a second: three stars need most of each leg driven well, yet stay reachable
            Assert.InRange(AllLevelsData.MaxXp, AllLevelsData.TotalMyLevelTime * 2, AllLevelsData.TotalMyLevelTime * 4);
        }
        // After the loop this is the reward of level 50, the highest of all since rewards never
        // drop.
        Assert.InRange(previousRewards, 4000, 6000);
    }
}
