using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.State;

/// <summary>
/// Process-wide state shared by every scene, the preference key names progress is saved under,
/// and the fixed price and unlock tables. Scene changes never reset it.
/// </summary>
public static class GlobalVariables
{
    // ---- mutable state (initial values live in SetInitialValues only)

    public static eGAME_STATE mGameState;
    public static eCURRENT_SCENE mCurrentScene;
    public static e_CAMERA_MODE mCameraMode;
    public static eMENU_STATE mMenuState;
    public static e_INSTRUCTION_TRIGGER mInsTrigger;
    public static e_INSTRUCTION_STATE mInsState;
    public static e_INSTRUCTION_STATE mInsSubState;
    public static string sSceneToBeLoaded;
    public static int iNextLevelToUnlock;
    public static int iCurrentLevel;
    public static int iTotalLevels;
    public static int iTotalTrainsAvalaiable;
    public static int i_CurrentTrainSelected;

    static GlobalVariables() => SetInitialValues();

    [MemberNotNull(nameof(sSceneToBeLoaded))]
    static void SetInitialValues()
    {
        mGameState = eGAME_STATE.InitialDelay;
        mCurrentScene = eCURRENT_SCENE.GamePlay;
        mCameraMode = e_CAMERA_MODE.FreeHandView;
        mMenuState = eMENU_STATE.Menu;
        mInsTrigger = e_INSTRUCTION_TRIGGER.NoTrigger;
        mInsState = e_INSTRUCTION_STATE.NoInstruction;
        mInsSubState = e_INSTRUCTION_STATE.CameraFreeHandMode;
        sSceneToBeLoaded = "MenuScene";
        iNextLevelToUnlock = 0;
        iCurrentLevel = 1;
        iTotalLevels = 50;
        iTotalTrainsAvalaiable = 20;
        i_CurrentTrainSelected = 0;
    }

    /// <summary>Puts every mutable field (and <see cref="StaticVariables"/>) back to its start-of-process value.
    /// Only tests use this: a real process starts once.</summary>
    public static void ResetForTests()
    {
        SetInitialValues();
        StaticVariables.ResetForTests();
        Localization.languageSetup.ResetForTests();
    }

    // ---- preference key names

    public const string sSoundsString = "CheckForSounds";
    public const string sTotalUnlockedLevels = "UnloackedLevelsCount";
    public const string sTotalTrainsUnlocked = "UnlockedTrainCount";
    public const string sTrainsUnlockedString = "UnlockedTrainString";
    public const string sTotalCoinsAvaliable = "CoinsAvalaibleInGame";
    public const string sTotalScoreInGame = "GameScoreforLeaderboard";
    public const string sTotalStarsGained = "TotalStarsGainedInAllLevels";
    /// <summary>Prefix; the level number in decimal follows (see <see cref="StarsKey"/>).</summary>
    public const string sStarsGainedInEachLevel = "StarsGainedInEachLevel";
    /// <summary>The level the last completion opened (it goes down again on a replay of an earlier level).</summary>
    public const string sTotalLevelsToUnlock = "TotalLevelsToUnlock";
    /// <summary>The level count reached at the end of the levels; the stored key keeps its spelling.</summary>
    public const string sOrginalUnlockedLevels = "OrginalUnlockedLevels";

    /// <summary>The type of a key the game stores (its progress, settings and counters): the stars key of any level
    /// (the prefix and a plain decimal number) is an int. Null for a key the game does not know.</summary>
    public static Type? KnownKeyType(string key)
    {
        if (KeyTypes.TryGetValue(key, out var type)) return type;
        if (key.StartsWith(sStarsGainedInEachLevel, StringComparison.Ordinal) && key.Length > sStarsGainedInEachLevel.Length)
        {
            var number = key.AsSpan(sStarsGainedInEachLevel.Length);
            // "StarsGainedInEachLevel7", never "…07" or "…+7": the keys the game itself makes
            if (number[0] is >= '1' and <= '9' && number.Length <= 9 && !number.ContainsAnyExceptInRange('0', '9')) return typeof(int);
        }
        return null;
    }

    static readonly Dictionary<string, Type> KeyTypes = new(StringComparer.Ordinal)
    {
        [sSoundsString] = typeof(int),
        [sTotalUnlockedLevels] = typeof(int),
        [sTotalLevelsToUnlock] = typeof(int),
        [sOrginalUnlockedLevels] = typeof(int),
        [sTotalCoinsAvaliable] = typeof(int),
        [sTotalScoreInGame] = typeof(int),
        [sTotalStarsGained] = typeof(int),
        [sTotalTrainsUnlocked] = typeof(int),
        [sTrainsUnlockedString] = typeof(string),
        [Progression.LevelSelectionHandler.UnlockPopUpsCountKey] = typeof(int),
        [Progression.TrainSelectionHandler.TrainHintKey] = typeof(string),
        [Ads.AdManager.SessionCountKey] = typeof(int),
        [Ads.AdManager.RateClickKey] = typeof(int),
        [Localization.languageSetup.SelectedLanguageKey] = typeof(string),
        [Frontend.LoadingPage.ISFromLoadingPageKey] = typeof(int),
        [UI.ballDestroy.ScoreKey] = typeof(int),
        [Ads.HouseAdRotation.RotationKey] = typeof(int),
    };

    // ---- train prices in coins

    public const int iTrain1Cost = 0;
    public const int iTrain2Cost = 5000;
    public const int iTrain3Cost = 10000;
    public const int iTrain4Cost = 15000;
    public const int iTrain5Cost = 20000;
    public const int iTrain6Cost = 30000;
    public const int iTrain7Cost = 45000;
    public const int iTrain8Cost = 60000;
    public const int iTrain9Cost = 100000;
    public const int iTrain10Cost = 110000;
    public const int iTrain11Cost = 120000;
    public const int iTrain12Cost = 130000;
    public const int iTrain13Cost = 140000;
    public const int iTrain14Cost = 150000;
    public const int iTrain15Cost = 160000;
    public const int iTrain16Cost = 170000;
    public const int iTrain17Cost = 180000;
    public const int iTrain18Cost = 190000;
    public const int iTrain19Cost = 195000;
    public const int iTrain20Cost = 200000;

    // ---- gate levels: opened for stars held or coins paid, never by completion alone

    public const int iRequiredStarsForLevel6 = 12;
    public const int iRequiredStarsForLevel11 = 23;
    public const int iRequiredStarsForLevel16 = 33;
    public const int iRequiredStarsForLevel21 = 42;
    public const int iRequiredStarsForLevel26 = 52;
    public const int iRequiredStarsForLevel31 = 65;
    public const int iRequiredStarsForLevel36 = 73;
    public const int iRequiredStarsForLevel41 = 82;
    public const int iRequiredStarsForLevel46 = 92;

    public const int iRequiredCoinsForLevel6 = 10000;
    public const int iRequiredCoinsForLevel11 = 25000;
    public const int iRequiredCoinsForLevel16 = 50000;
    public const int iRequiredCoinsForLevel21 = 100000;
    public const int iRequiredCoinsForLevel26 = 150000;
    public const int iRequiredCoinsForLevel31 = 200000;
    public const int iRequiredCoinsForLevel36 = 250000;
    public const int iRequiredCoinsForLevel41 = 300000;
    public const int iRequiredCoinsForLevel46 = 350000;

    /// <summary>Price in coins of train <paramref name="trainNumber"/> (1 to 20).</summary>
    public static int TrainCost(int trainNumber) => trainNumber switch
    {
        1 => iTrain1Cost, 2 => iTrain2Cost, 3 => iTrain3Cost, 4 => iTrain4Cost, 5 => iTrain5Cost,
        6 => iTrain6Cost, 7 => iTrain7Cost, 8 => iTrain8Cost, 9 => iTrain9Cost, 10 => iTrain10Cost,
        11 => iTrain11Cost, 12 => iTrain12Cost, 13 => iTrain13Cost, 14 => iTrain14Cost, 15 => iTrain15Cost,
        16 => iTrain16Cost, 17 => iTrain17Cost, 18 => iTrain18Cost, 19 => iTrain19Cost, 20 => iTrain20Cost,
        _ => throw new ArgumentOutOfRangeException(nameof(trainNumber), trainNumber, "train numbers run from 1 to 20"),
    };

    public static bool IsGateLevel(int level) => level is 6 or 11 or 16 or 21 or 26 or 31 or 36 or 41 or 46;

    /// <summary>The gate level offered right above an unlocked-level count (5 offers 6, … 45 offers 46), or null.</summary>
    public static int? GateOffered(int unlockedLevelCount) =>
        IsGateLevel(unlockedLevelCount + 1) ? unlockedLevelCount + 1 : null;

    /// <summary>Stars that must be held to open gate level <paramref name="gateLevel"/>.</summary>
    public static int RequiredStarsForGate(int gateLevel) => gateLevel switch
    {
        6 => iRequiredStarsForLevel6, 11 => iRequiredStarsForLevel11, 16 => iRequiredStarsForLevel16,
        21 => iRequiredStarsForLevel21, 26 => iRequiredStarsForLevel26, 31 => iRequiredStarsForLevel31,
        36 => iRequiredStarsForLevel36, 41 => iRequiredStarsForLevel41, 46 => iRequiredStarsForLevel46,
        _ => throw new ArgumentOutOfRangeException(nameof(gateLevel), gateLevel, "not a gate level"),
    };

    /// <summary>Coins paid to open gate level <paramref name="gateLevel"/>.</summary>
    public static int RequiredCoinsForGate(int gateLevel) => gateLevel switch
    {
        6 => iRequiredCoinsForLevel6, 11 => iRequiredCoinsForLevel11, 16 => iRequiredCoinsForLevel16,
        21 => iRequiredCoinsForLevel21, 26 => iRequiredCoinsForLevel26, 31 => iRequiredCoinsForLevel31,
        36 => iRequiredCoinsForLevel36, 41 => iRequiredCoinsForLevel41, 46 => iRequiredCoinsForLevel46,
        _ => throw new ArgumentOutOfRangeException(nameof(gateLevel), gateLevel, "not a gate level"),
    };

    // ---- stars

    /// <summary>Preference key of the best stars of <paramref name="level"/>: the prefix and the plain decimal number.</summary>
    public static string StarsKey(int level) => sStarsGainedInEachLevel + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sum of the best stars of levels 1 to <see cref="iTotalLevels"/> (<see cref="LevelStars"/>); absent
    /// keys count 0.</summary>
    public static int TotalStars()
    {
        long sum = 0;
        for (int n = 1; n <= iTotalLevels; n++) sum += LevelStars(n);
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    /// <summary>The stored best stars of <paramref name="level"/>. A best is 0 to 3: a stored value outside (only damage
    /// or a hand-edited store makes one) counts as its clamp, so it can neither inflate the total nor open a gate; it
    /// is logged once per value and run.</summary>
    public static int LevelStars(int level)
    {
        string key = StarsKey(level);
        int stored = Prefs.GetInt(key);
        if (stored is >= 0 and <= 3) return stored;
        int counted = Math.Clamp(stored, 0, 3);
        Damaged(key, stored, $"{key}: stored best {stored} is outside 0-3; counting it as {counted}");
        return counted;
    }

    // the damaged values already told, for the store they were found in: pages read them at every refresh
    static PreferenceStore? _damageStore;
    static readonly Dictionary<string, int> DamageTold = new(StringComparer.Ordinal);

    static void Damaged(string key, int stored, string warning)
    {
        var store = Runtime.Current.Prefs;
        if (!ReferenceEquals(store, _damageStore))
        {
            _damageStore = store;
            DamageTold.Clear();
        }
        if (DamageTold.TryGetValue(key, out int told) && told == stored) return;
        DamageTold[key] = stored;
        Log.Warn(warning);
    }

    // ---- stored counters

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at the int range instead of wrapping round: a
    /// balance near the top plus a reward must not turn negative.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The stored coin balance. Nothing ever stores a negative one, so a negative value is damage and
    /// counts as 0 (logged once).</summary>
    public static int CoinBalance()
    {
        int coins = Prefs.GetInt(sTotalCoinsAvaliable);
        if (coins >= 0) return coins;
        Damaged(sTotalCoinsAvaliable, coins, $"{sTotalCoinsAvaliable}: negative coin balance {coins} in the store; counting it as 0");
        return 0;
    }

    /// <summary>Adds <paramref name="amount"/> coins (negative to spend) to the stored balance, held at the int range.</summary>
    public static void AddCoins(int amount) => Prefs.SetInt(sTotalCoinsAvaliable, SaturatingAdd(CoinBalance(), amount));

    /// <summary>The stored counter <paramref name="key"/> (the score, the start count, the unlocked-train count…). A
    /// counter only grows from 0, so a negative value is damage and counts as 0 (logged), as the coin balance does.</summary>
    public static int StoredCount(string key)
    {
        int n = Prefs.GetInt(key);
        if (n >= 0) return n;
        Damaged(key, n, $"{key}: negative count {n} in the store; counting it as 0");
        return 0;
    }

    /// <summary>Adds <paramref name="amount"/> to the stored counter <paramref name="key"/> (<see cref="StoredCount"/>),
    /// held at the int range instead of wrapping round.</summary>
    public static void AddToStoredCount(string key, int amount) => Prefs.SetInt(key, SaturatingAdd(StoredCount(key), amount));

    /// <summary>Recomputes the star total, stores it under <see cref="sTotalStarsGained"/> and returns it.</summary>
    public static int StoreTotalStars()
    {
        int total = TotalStars();
        Prefs.SetInt(sTotalStarsGained, total);
        return total;
    }
}
