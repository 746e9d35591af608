using System.Globalization;
using System.Text;
using Switchback.Game.Progression;

namespace Switchback.Content.Levels;

/// <summary>What a level's line holds besides its stations and boards. Counts are of the things a player meets.</summary>
/// <param name="Crossings">level crossings, with road traffic waiting at the barriers</param>
/// <param name="Junctions">junctions the player must set with the junction slider</param>
/// <param name="Signals">signals that drop to red for trains crossing the line ahead</param>
/// <param name="Bridges">bridges, each watched by a fixed camera as the train crosses</param>
/// <param name="Tunnels">tunnels</param>
/// <param name="Climbs">long climbs, each followed by a descent, that the gradient makes felt</param>
/// <param name="Tutorial">the lessons of the first level</param>
public sealed record LevelFeatures(int Crossings = 0, int Junctions = 0, int Signals = 0, int Bridges = 0, int Tunnels = 0,
    int Climbs = 0, bool Tutorial = false);

/// <summary>One level as planned: its record (stops, leg times, rewards, the XP for three stars) and its line (length,
/// the range of its speed limits, the side of each stop's platform, its features).</summary>
/// <param name="LegTimes">seconds allowed for each leg, one per stop</param>
/// <param name="RouteLength">metres of line, from the buffer behind the start to the buffer past the last stop</param>
/// <param name="MinLimit">the lowest speed limit a board shows</param>
/// <param name="MaxLimit">the highest speed limit a board shows</param>
/// <param name="Sides">the platform side of each stop, L or R, in the direction of travel</param>
/// <param name="MaxRewards">coins paid for three stars</param>
/// <param name="MaxXp">XP needed for three stars</param>
public sealed record LevelPlan(int Level, int[] LegTimes, int RouteLength, int MinLimit, int MaxLimit, string Sides,
    LevelFeatures Features, int MaxRewards, int MaxXp)
{
    public int Stops => LegTimes.Length;
    /// <summary>The environment scene the level plays in.</summary>
    public string Scene => LevelThemes.SceneForLevel(Level);
    /// <summary>The catalogue's theme number: the scene's place in the level tables, from 1.</summary>
    public int ThemeNum => LevelThemes.ThemeNumber(Scene);
    /// <summary>True when stop <paramref name="stop"/> (0 = the first after the start) has its platform on the left.</summary>
    public bool LeftPlatform(int stop) => Sides[stop] == 'L';

    /// <summary>A rough measure of how much the level asks of the player: distance, stops, speed and what must be
    /// watched for. The plan rises in it from level to level.</summary>
    public float Difficulty =>
        RouteLength / 1000f + 1.5f * Stops + MaxLimit / 20f + 0.5f * Features.Crossings + Features.Junctions + Features.Signals
        + 0.25f * (Features.Bridges + Features.Tunnels + Features.Climbs) - (Features.Tutorial ? 1f : 0f);
}

/// <summary>The plan of all 50 levels. Layouts take their level records from it, the level catalogue "LevelData" is
/// written from it (<see cref="CatalogueXml"/>), and the level pages read their figures from it.</summary>
public static class LevelPlans
{
    static LevelPlan P(int level, int[] legs, int length, int minLimit, int maxLimit, string sides, LevelFeatures features, int rewards, int xp) =>
        new(level, legs, length, minLimit, maxLimit, sides, features, rewards, xp);

    /// <summary>Levels 1 to 50, in order.</summary>
    /// <remarks>Leg times of the built levels are set from the novice demo driver (<c>--autopilot novice</c>, train 1)
    /// at its worst, its first stop at each platform short of the zone (<c>SWITCHBACK_NOVICE_SHORT=60</c>) and so a
    /// second try: leg time = that leg's clock used × (1.2 − 0.1 × (level − 1) / 9), rounded up to 5 s, and from
    /// level 11 to 20 × (1.1 − 0.05 × (level − 10) / 10). The room it leaves shrinks from a fifth at level 1 to a tenth
    /// at level 10 and a twentieth at level 20, so the clock presses harder as the levels go.</remarks>
    public static IReadOnlyList<LevelPlan> All { get; } = new[]
    {
        //  level, leg times (s), route (m), limits, sides, features, coins, XP for three stars
        P( 1, [125, 135], 2150, 30, 60, "RL", new(Crossings: 1, Tutorial: true), 500, 660),
        P( 2, [120, 150], 2300, 30, 60, "RL", new(Crossings: 1), 600, 570),
        P( 3, [150, 110], 2480, 50, 80, "LR", new(Crossings: 2), 700, 640),
        P( 4, [130, 185], 2820, 25, 80, "RL", new(Crossings: 2, Climbs: 1), 800, 820),
        P( 5, [150, 175], 3050, 30, 80, "RL", new(Crossings: 3, Bridges: 1), 850, 920),
        P( 6, [130, 200], 3630, 30, 80, "RL", new(Crossings: 2, Bridges: 1), 950, 1010),
        P( 7, [95, 160, 135], 3700, 30, 80, "RLR", new(Crossings: 2, Climbs: 1), 1050, 960),
        P( 8, [115, 155, 130], 3740, 25, 80, "LLR", new(Crossings: 2, Tunnels: 1, Climbs: 1), 1150, 1010),
        P( 9, [130, 150, 160], 4070, 30, 80, "LLR", new(Crossings: 2, Bridges: 1), 1250, 1200),
        P(10, [170, 120, 150], 4200, 30, 80, "RRL", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1350, 1130),
        P(11, [155, 170, 105], 4430, 30, 80, "LLR", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1400, 1270),
        P(12, [125, 200, 165], 4660, 25, 80, "LRL", new(Crossings: 2, Junctions: 2, Signals: 1, Tunnels: 1, Climbs: 1), 1500, 1220),
        P(13, [105, 155, 240], 4990, 30, 80, "LRR", new(Crossings: 2, Junctions: 2, Signals: 1, Climbs: 1), 1600, 1400),
        P(14, [145, 200, 155], 5120, 30, 80, "LLR", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1700, 1330),
        P(15, [135, 180, 215], 5350, 30, 80, "LRL", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1800, 1480),
        P(16, [140, 215, 135], 5580, 25, 80, "RRL", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1900, 1430),
        P(17, [105, 315, 150], 5810, 30, 80, "RLR", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1), 1950, 1570),
        P(18, [110, 230, 205], 6040, 30, 80, "RLL", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1, Climbs: 1), 2050, 1520),
        P(19, [125, 210, 230], 6270, 30, 80, "RLR", new(Crossings: 2, Junctions: 2, Signals: 1, Tunnels: 1, Climbs: 1), 2150, 1660),
        P(20, [125, 140, 340], 6500, 25, 80, "RLR", new(Crossings: 2, Junctions: 2, Signals: 1, Bridges: 1, Tunnels: 1), 2250, 1610),
        P(21, [175, 155, 115, 195], 6730, 30, 80, "RLRR", new(Crossings: 2, Junctions: 2, Signals: 2, Bridges: 1), 2350, 1790),
        P(22, [95, 245, 115, 295], 6960, 30, 80, "RRLR", new(Crossings: 2, Junctions: 2, Signals: 2, Bridges: 1, Climbs: 1), 2450, 1680),
        P(23, [90, 310, 260, 85], 7190, 30, 100, "LRRR", new(Crossings: 2, Junctions: 2, Signals: 2, Bridges: 1), 2500, 1850),
        P(24, [100, 135, 220, 215], 7420, 25, 100, "RRLL", new(Crossings: 3, Junctions: 2, Signals: 2, Tunnels: 2, Climbs: 1), 2600, 1780),
        P(25, [135, 245, 135, 245], 7750, 50, 100, "RLRR", new(Crossings: 3, Junctions: 2, Signals: 2, Bridges: 1, Tunnels: 1), 2700, 1980),
        P(26, [150, 160, 190, 180], 7880, 50, 100, "RLLL", new(Crossings: 3, Junctions: 3, Signals: 2, Bridges: 1), 2800, 1850),
        P(27, [110, 230, 270, 155], 8110, 50, 100, "RRRL", new(Crossings: 3, Junctions: 3, Signals: 2, Bridges: 1, Climbs: 1), 2900, 2040),
        P(28, [140, 240, 175, 240], 8340, 25, 100, "RRRL", new(Crossings: 3, Junctions: 3, Signals: 2, Tunnels: 2, Climbs: 1), 3000, 1940),
        P(29, [110, 260, 155, 260], 8670, 50, 100, "RRLR", new(Crossings: 3, Junctions: 3, Signals: 2, Bridges: 1, Tunnels: 1), 3050, 2120),
        P(30, [255, 285, 105, 210], 8800, 50, 100, "RRLL", new(Crossings: 3, Junctions: 3, Signals: 2, Bridges: 2), 3150, 2020),
        P(31, [180, 180, 185, 175], 9030, 50, 100, "RLRL", new(Crossings: 3, Junctions: 3, Signals: 2, Bridges: 2), 3250, 2180),
        P(32, [95, 180, 285, 335], 9260, 25, 100, "RLLR", new(Crossings: 3, Junctions: 3, Signals: 3, Bridges: 1, Climbs: 2), 3350, 2090),
        P(33, [250, 305, 130, 205], 9590, 50, 100, "LRRL", new(Crossings: 3, Junctions: 3, Signals: 3, Bridges: 2), 3450, 2280),
        P(34, [145, 280, 260, 225], 9720, 50, 100, "RLRL", new(Crossings: 3, Junctions: 4, Signals: 3, Tunnels: 2, Climbs: 2), 3550, 2140),
        P(35, [110, 300, 265, 215], 10050, 50, 100, "RRLR", new(Crossings: 3, Junctions: 4, Signals: 3, Bridges: 2, Tunnels: 1), 3600, 2350),
        P(36, [155, 170, 125, 180, 205], 10180, 25, 100, "RRLLL", new(Crossings: 3, Junctions: 4, Signals: 3, Bridges: 2), 3700, 2240),
        P(37, [110, 260, 210, 185, 250], 10410, 50, 100, "RLLLL", new(Crossings: 3, Junctions: 4, Signals: 3, Bridges: 1, Climbs: 2), 3800, 2430),
        P(38, [120, 150, 250, 290, 185], 10640, 50, 100, "RLRLR", new(Crossings: 4, Junctions: 4, Signals: 3, Tunnels: 2, Climbs: 2), 3900, 2290),
        P(39, [125, 155, 150, 185, 225], 10870, 50, 130, "LLLRL", new(Crossings: 4, Junctions: 4, Signals: 3, Bridges: 2), 4000, 2500),
        P(40, [95, 280, 135, 280, 210], 11100, 25, 130, "RLLLL", new(Crossings: 4, Junctions: 4, Signals: 3, Bridges: 2, Tunnels: 1), 4100, 2370),
        P(41, [145, 200, 145, 205, 165], 11430, 50, 130, "LLRRR", new(Crossings: 4, Junctions: 4, Signals: 3, Bridges: 2), 4150, 2570),
        P(42, [90, 180, 190, 275, 260], 11560, 30, 130, "LRRRR", new(Crossings: 4, Junctions: 5, Signals: 3, Bridges: 1, Climbs: 2), 4250, 2430),
        P(43, [180, 250, 135, 240, 285], 11790, 50, 130, "LRRLL", new(Crossings: 4, Junctions: 5, Signals: 4, Tunnels: 3, Climbs: 2), 4350, 2630),
        P(44, [255, 300, 295, 225, 85], 12620, 25, 130, "RLLRR", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 2), 4450, 2610),
        P(45, [245, 285, 305, 220, 80], 12700, 30, 130, "RLRLR", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 2), 4550, 2770),
        P(46, [205, 215, 215, 180, 200], 12780, 50, 130, "RLRLR", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 2), 4650, 2610),
        P(47, [85, 235, 255, 135, 395], 12710, 50, 130, "RLRLL", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 1, Climbs: 2), 4700, 2740),
        P(48, [185, 265, 145, 240, 300], 12940, 30, 130, "RLLRL", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 1, Tunnels: 3, Climbs: 1), 4800, 2600),
        P(49, [205, 230, 200, 170, 245], 13770, 50, 130, "LLLRL", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 2), 4900, 2940),
        P(50, [105, 365, 250, 190, 265], 14100, 50, 150, "RLLLL", new(Crossings: 4, Junctions: 5, Signals: 4, Bridges: 2, Tunnels: 1, Climbs: 1), 5000, 2650),
    };

    public static LevelPlan Of(int level) =>
        level >= 1 && level <= All.Count ? All[level - 1] : throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to 50");

    /// <summary>The level catalogue as the catalogue reader expects it: one "leveldata" element per level, in order.</summary>
    public static string CatalogueXml()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        sb.Append("""
            <!--
              Level catalogue, written from the level plan (Switchback.Content.Levels.LevelPlans): the n-th "leveldata" is level n.
              stationtime: seconds allowed per leg, joined by "_", one per stop.
              xptoearn: XP for three stars. Driving above speed 10 within the limit pays 5 XP a second and a sounded horn
              zone 250, so three stars take steady driving for most of each leg plus the horn at the crossings.
              maxrewards: coins paid for three stars, rising from 500 to 5000.
              themeNum: 1 DesertTheme2, 2 GreenIland_theme, 3 snowTheme, 4 City theme, 5 DayTheme_new.
            -->

            """);
        sb.Append(CultureInfo.InvariantCulture, $"<qxleveldata totallevels=\"{All.Count}\">\n");
        foreach (var p in All)
            sb.Append(CultureInfo.InvariantCulture,
                $"  <leveldata numStop=\"{p.Stops}\" maxrewards=\"{p.MaxRewards}\" xptoearn=\"{p.MaxXp}\" themeNum=\"{p.ThemeNum}\" stationtime=\"{string.Join("_", p.LegTimes)}\" />  <!-- {p.Level}: {p.Scene} -->\n");
        sb.Append("</qxleveldata>\n");
        return sb.ToString();
    }
}
