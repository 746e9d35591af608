namespace Switchback.Game.Progression;

/// <summary>Which environment scene each level is played in. Every level 1–50 appears in exactly one table.</summary>
public static class LevelThemes
{
    public const string DesertScene = "DesertTheme2";
    public const string VillageNightScene = "GreenIland_theme";
    public const string SnowScene = "snowTheme";
    public const string CityScene = "City theme";
    public const string VillageDayScene = "DayTheme_new";

    public static readonly int[] DessertLevels_ary = { 2, 7, 13, 18, 22, 27, 32, 37, 42, 47 };
    public static readonly int[] Village_nightLevels_ary = { 1, 3, 6, 10, 14, 17, 23, 30, 33, 44, 45 };
    public static readonly int[] SnowLevels_ary = { 4, 8, 12, 19, 24, 28, 34, 38, 43, 48 };
    public static readonly int[] CityLevels_ary = { 5, 9, 15, 20, 25, 29, 35, 40, 50 };
    public static readonly int[] Village_DayLevels_ary = { 11, 16, 21, 26, 31, 36, 39, 41, 46, 49 };

    /// <summary>Each scene with its levels, in the order the tables are searched.</summary>
    public static IReadOnlyList<(string Scene, int[] Levels)> Tables { get; } = new (string, int[])[]
    {
        (DesertScene, DessertLevels_ary),
        (VillageNightScene, Village_nightLevels_ary),
        (SnowScene, SnowLevels_ary),
        (CityScene, CityLevels_ary),
        (VillageDayScene, Village_DayLevels_ary),
    };

    /// <summary>The catalogue's theme number of <paramref name="scene"/>: its place in <see cref="Tables"/>, from 1.</summary>
    public static int ThemeNumber(string scene)
    {
        for (int i = 0; i < Tables.Count; i++)
            if (Tables[i].Scene == scene) return i + 1;
        throw new ArgumentException($"\"{scene}\" is not an environment scene", nameof(scene));
    }

    /// <summary>True when <paramref name="scene"/> is one of the environment scenes levels are played in.</summary>
    public static bool IsLevelScene(string scene)
    {
        foreach (var (name, _) in Tables)
            if (name == scene) return true;
        return false;
    }

    /// <summary>The scene that plays <paramref name="level"/>; levels outside 1–50 have none.</summary>
    public static string SceneForLevel(int level)
    {
        foreach (var (scene, levels) in Tables)
            if (Array.IndexOf(levels, level) >= 0) return scene;
        throw new ArgumentOutOfRangeException(nameof(level), level, "no scene plays this level (levels run from 1 to 50)");
    }
}
