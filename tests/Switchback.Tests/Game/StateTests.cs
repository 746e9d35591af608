/*
 * Pins down the shared game state that other code reads through static fields, enum numbers and
 * preference keys, so that a rename, a renumbering or a forgotten reset shows up as a failed test.
 * Reflection does much of the work: it lists enum members, finds the static fields that can be
 * reassigned, and compares named price and gate fields with the lookup methods that should agree
 * with them. The tests share one set of static fields and one preference store, which the
 * constructor puts back before each case. A test may therefore change both freely, but it must not
 * rely on what another one left behind.
 */
using System.Reflection;
using Switchback.Engine;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Game;

public class StateTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every InlineData row as
    /// well as every Fact. RethrowHookErrors is set so that an exception raised in a hook can fail
    /// the test.
    /// </summary>
    public StateTests()
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GlobalVariables.ResetForTests();
    }

    // Values are stored in preferences and compared as ints, so every member and value is part of the contract.
    [Theory]
    [InlineData(typeof(eGAME_STATE), "InitialDelay=0 GamePlay=1 LevelComplete=2 LevelFailed=3 Pause=4 Station=5 Crash=6 Instruction=7 ExitPopUp=8 Share=9 ShareTrain=10 Rate=11 None=12")]
    [InlineData(typeof(eCURRENT_SCENE), "Menu=0 TrainSelection=1 LevelSelection=2 GamePlay=3")]
    [InlineData(typeof(eMENU_STATE), "Menu=0 Settings=1 TrainSelection=4 LevelSelection=5 InititalAniamtion=6 ExitPopUp=7 Share=8 Rate=9 Sharepop=12")]
    [InlineData(typeof(eTRIGGER_STATE), "None=0 SpeedLimiter=1 Horn=2 HornGateClose=3 DirectionChangeEnable=4 StationStop=5 DirectionChangeDisable=6 AITrainStart=7 AICarStart=8 TrainSignalAlert=9 TrainSignalAlertExit=10 LeftTrainStationTrigger=11 RightTrainStationTrigger=12 StaticCameraEntry=13 StaticCameraExit=14")]
    [InlineData(typeof(e_CAMERA_MODE), "InitialView=0 FreeHandView=1 DriverView=2 StationView=3 CrashView=4 LevelCompleteView=5 BridgeView_1=6 TrainFullView=7 FrontView=8 BridgeView_2=9")]
    [InlineData(typeof(e_TRAIN_SIGNAL), "Red=0 Green=1 Yellow=2")]
    [InlineData(typeof(eDIRECTION_TO_CHANGE), "None=0 Left=1 Right=2")]
    [InlineData(typeof(e_INSTRUCTION_STATE), "NoInstruction=0 Accelration=1 Break=2 CameraButton=3 CameraFreeHandMode=4 CameraDriverMode=5 Horn=6 ChangeDirection_Left=7 ChangeDirection_Right=8 Speed=9 XpPoints=10 TimeForLevels=11 SpeedLimit=12 ChangeDirection=13 Signals=14 Reverse=15")]
    [InlineData(typeof(e_INSTRUCTION_TRIGGER), "SpeedTrigger=0 ChangeDirectionLeft_Trigger=1 ChangeDirectionRight_Trigger=2 HornTrigger=3 StationStopTrigger=4 AITrainSignalTrigger=5 NoTrigger=6")]
    [InlineData(typeof(e_POPUP_STATE), "Levels=0 LevelDetails=1 UnlockUsingStarsPopUp=2 ratepop=5 None=6")]
    [InlineData(typeof(e_TRAINSELECTIONPAGE_sSTATE), "Animating=0 ButtonEnabled=1")]
    [InlineData(typeof(eACHIEVEMENTSTAG), "Unlock_Level_6=0 Unlock_Level_11=1 Unlock_Level_16=2 Unlock_Level_21=3 Unlock_Level_26=4 Unlock_Level_31=5 Unlock_AllTrains=6 Complete_All_Levels_With_3_Stars=7 Collect_50_Stars=8 Collect_100_Stars=9")]
    public void EnumerationsHaveExactlyTheseMembersAndValues(Type type, string expected)
    {
        // The expected strings hold only member names and values, so the namespace has to be
        // checked on its own.
        Assert.Equal("Switchback.Game.State", type.Namespace);
        // Enum.GetValues returns the values in ascending order, whatever the order of declaration,
        // so the expected text must be sorted by number. Gaps count too: eMENU_STATE goes from
        // Settings=1 straight to TrainSelection=4, and a member added at 2 would lengthen the text
        // and fail. Two members sharing a value would yield the same name twice.
        var actual = string.Join(" ", Enum.GetValues(type).Cast<object>().Select(v => $"{Enum.GetName(type, v)}={Convert.ToInt32(v)}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Keys are field names and values are boxed with the exact type of the field. The comparison
    /// is by object equality, so an enum entry has to be written as the enum member and not as its
    /// number.
    /// </summary>
    static readonly Dictionary<string, object> InitialValues = new()
    {
        ["mGameState"] = eGAME_STATE.InitialDelay,
        ["mCurrentScene"] = eCURRENT_SCENE.GamePlay,
        ["mCameraMode"] = e_CAMERA_MODE.FreeHandView,
        ["mMenuState"] = eMENU_STATE.Menu,
        ["mInsTrigger"] = e_INSTRUCTION_TRIGGER.NoTrigger,
        ["mInsState"] = e_INSTRUCTION_STATE.NoInstruction,
        ["mInsSubState"] = e_INSTRUCTION_STATE.CameraFreeHandMode,
        ["sSceneToBeLoaded"] = "MenuScene",
        ["iNextLevelToUnlock"] = 0,
        ["iCurrentLevel"] = 1,
        ["iTotalLevels"] = 50,
        ["iTotalTrainsAvalaiable"] = 20,
        ["i_CurrentTrainSelected"] = 0,
    };

    /// <summary>
    /// Constants (IsLiteral) and readonly fields (IsInitOnly) are left out because a reset has
    /// nothing to restore in them. Only public static fields are found, so a private or instance
    /// field would escape the checks built on this list.
    /// </summary>
    static FieldInfo[] MutableFields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();

    [Fact]
    public void ResetRestoresEveryMutableFieldToItsInitialValue()
    {
        var fields = MutableFields(typeof(GlobalVariables));
        // a new mutable field must get an initial value here and in the reset
        Assert.Equal(InitialValues.Keys.OrderBy(k => k), fields.Select(f => f.Name).OrderBy(k => k));

        // The constructor has already reset the fields once, so this compares the outcome of that
        // first reset before anything is altered.
        foreach (var f in fields)
            Assert.Equal(InitialValues[f.Name], f.GetValue(null));

        foreach (var f in fields)
        {
            // The replacement is picked by field type, and 2 serves for the enums because none of
            // their initial values is 2: they are 0, 1, 3, 4 or 6.
            object changed = f.FieldType == typeof(string) ? "elsewhere"
                : f.FieldType == typeof(int) ? 77
                : Enum.ToObject(f.FieldType, 2);
            // Guards the test itself. If an initial value ever became 77, "elsewhere" or the enum
            // value 2, the field would not really change and a missing reset would go unnoticed.
            Assert.NotEqual(InitialValues[f.Name], changed);
            f.SetValue(null, changed);
        }
        // These two flags live in another class, yet the same reset call has to clear them.
        StaticVariables.soundOff = true;
        StaticVariables.tilting = true;

        GlobalVariables.ResetForTests();

        foreach (var f in fields)
            Assert.True(Equals(InitialValues[f.Name], f.GetValue(null)), $"{f.Name} is {f.GetValue(null)} after reset");
        Assert.False(StaticVariables.soundOff);
        Assert.False(StaticVariables.tilting);
        // The list of names closes the gap left by checking the flags by hand: a third mutable
        // field in StaticVariables fails here until someone adds it.
        Assert.Equal(new[] { "soundOff", "tilting" }, MutableFields(typeof(StaticVariables)).Select(f => f.Name).OrderBy(n => n));
    }

    [Theory]
    [InlineData("sSoundsString", "CheckForSounds")]
    [InlineData("sTotalUnlockedLevels", "UnloackedLevelsCount")]
    [InlineData("sTotalTrainsUnlocked", "UnlockedTrainCount")]
    [InlineData("sTrainsUnlockedString", "UnlockedTrainString")]
    [InlineData("sTotalCoinsAvaliable", "CoinsAvalaibleInGame")]
    [InlineData("sTotalScoreInGame", "GameScoreforLeaderboard")]
    [InlineData("sTotalStarsGained", "TotalStarsGainedInAllLevels")]
    [InlineData("sStarsGainedInEachLevel", "StarsGainedInEachLevel")]
    [InlineData("sTotalLevelsToUnlock", "TotalLevelsToUnlock")]
    [InlineData("sOrginalUnlockedLevels", "OrginalUnlockedLevels")]
    public void KeyNamesAreFixed(string field, string key)
    {
        // A renamed or non-public field makes GetField return null, and the test then fails on the
        // next line with a null reference.
        var f = typeof(GlobalVariables).GetField(field, BindingFlags.Public | BindingFlags.Static)!;
        // Either const or static readonly will do; what matters is that no code can point the key
        // somewhere else while the game runs.
        Assert.True(f.IsLiteral || f.IsInitOnly, $"{field} can be reassigned");
        Assert.Equal(key, f.GetValue(null));
    }

    [Theory]
    [InlineData(1, 0)] [InlineData(2, 5000)] [InlineData(3, 10000)] [InlineData(4, 15000)] [InlineData(5, 20000)]
    [InlineData(6, 30000)] [InlineData(7, 45000)] [InlineData(8, 60000)] [InlineData(9, 100000)] [InlineData(10, 110000)]
    [InlineData(11, 120000)] [InlineData(12, 130000)] [InlineData(13, 140000)] [InlineData(14, 150000)] [InlineData(15, 160000)]
    [InlineData(16, 170000)] [InlineData(17, 180000)] [InlineData(18, 190000)] [InlineData(19, 195000)] [InlineData(20, 200000)]
    public void TrainPriceByNumberMatchesItsField(int train, int price)
    {
        Assert.Equal(price, GlobalVariables.TrainCost(train));
        // The field name is built from the number, so train 7 reads iTrain7Cost and both routes
        // must give 45000. Changing a price in only one of the two places fails here.
        Assert.Equal(price, typeof(GlobalVariables).GetField($"iTrain{train}Cost")!.GetValue(null));
    }

    /// <summary>
    /// The valid numbers are 1 to 20, so 0 and 21 test the two edges. Zero also catches a caller
    /// passing the zero-based selected index by mistake.
    /// </summary>
    [Theory]
    [InlineData(0)] [InlineData(21)] [InlineData(-1)]
    public void TrainPriceOutsideTheShowroomIsAnError(int train) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GlobalVariables.TrainCost(train));

    [Theory]
    [InlineData(5, 6, 12, 10000)]
    [InlineData(10, 11, 23, 25000)]
    [InlineData(15, 16, 33, 50000)]
    [InlineData(20, 21, 42, 100000)]
    [InlineData(25, 26, 52, 150000)]
    [InlineData(30, 31, 65, 200000)]
    [InlineData(35, 36, 73, 250000)]
    [InlineData(40, 41, 82, 300000)]
    [InlineData(45, 46, 92, 350000)]
    [InlineData(0, null, 0, 0)]
    [InlineData(1, null, 0, 0)]
    [InlineData(4, null, 0, 0)]
    [InlineData(6, null, 0, 0)]
    [InlineData(11, null, 0, 0)]
    [InlineData(44, null, 0, 0)]
    [InlineData(46, null, 0, 0)]
    [InlineData(50, null, 0, 0)]
    [InlineData(55, null, 0, 0)]
    public void GateOfferedIsTheOneRightAboveTheUnlockedCount(int unlocked, int? gate, int stars, int coins)
    {
        // A gate is offered only when the level right after the unlocked ones is a gate. With 5
        // unlocked the answer is 6, costing 12 stars and 10000 coins; with 4 or 6 unlocked the
        // next level is 5 or 7 and the answer is null.
        Assert.Equal(gate, GlobalVariables.GateOffered(unlocked));
        if (gate is int g)
        {
            Assert.True(GlobalVariables.IsGateLevel(g));
            Assert.Equal(stars, GlobalVariables.RequiredStarsForGate(g));
            Assert.Equal(coins, GlobalVariables.RequiredCoinsForGate(g));
            Assert.Equal(stars, typeof(GlobalVariables).GetField($"iRequiredStarsForLevel{g}")!.GetValue(null));
            Assert.Equal(coins, typeof(GlobalVariables).GetField($"iRequiredCoinsForLevel{g}")!.GetValue(null));
        }
        else
        {
            // With no gate offered, the next level must be refused by the other lookups as well.
            // They throw instead of returning 0, which would read as a gate that is free to pass.
            Assert.False(GlobalVariables.IsGateLevel(unlocked + 1));
            Assert.Throws<ArgumentOutOfRangeException>(() => GlobalVariables.RequiredStarsForGate(unlocked + 1));
            Assert.Throws<ArgumentOutOfRangeException>(() => GlobalVariables.RequiredCoinsForGate(unlocked + 1));
        }
    }

    [Theory]
    [InlineData(1, "StarsGainedInEachLevel1")]
    [InlineData(7, "StarsGainedInEachLevel7")]
    [InlineData(10, "StarsGainedInEachLevel10")]
    [InlineData(50, "StarsGainedInEachLevel50")]
    public void StarKeyIsPrefixAndPlainDecimal(int level, string key) => Assert.Equal(key, GlobalVariables.StarsKey(level));

    [Fact]
    public void StarTotalSumsLevelsOneToTotalLevelsEachAsZeroToThree()
    {
        // This holds only if no star keys are left over from an earlier test.
        Assert.Equal(0, GlobalVariables.TotalStars()); // fresh install

        Prefs.SetInt("StarsGainedInEachLevel1", 3);
        Prefs.SetInt("StarsGainedInEachLevel7", 2);
        Prefs.SetInt("StarsGainedInEachLevel50", 5);   // out of range: counts as 3
        Prefs.SetInt("StarsGainedInEachLevel12", -1);  // likewise, as 0
        Prefs.SetInt("StarsGainedInEachLevel51", 3);   // past the last level
        Prefs.SetInt("StarsGainedInEachLevel0", 3);
        Prefs.SetInt("StarsGainedInEachLevel07", 3);   // not the key of level 7

        // Level 1 gives 3, level 7 gives 2, level 50 is cut to 3 and level 12 is raised to 0,
        // which makes 8. The keys ending in 51, 0 and 07 are never asked for.
        Assert.Equal(8, GlobalVariables.TotalStars());
        Assert.False(Prefs.HasKey("TotalStarsGainedInAllLevels")); // reading does not store

        Assert.Equal(8, GlobalVariables.StoreTotalStars());
        Assert.Equal(8, Prefs.GetInt("TotalStarsGainedInAllLevels"));

        // Shrinking the range to ten levels drops level 50 from the sum and leaves 3 + 2 = 5,
        // which shows that the bound is read at each call and that a stored total is overwritten
        // even by a smaller one.
        GlobalVariables.iTotalLevels = 10;
        Assert.Equal(5, GlobalVariables.StoreTotalStars());
        Assert.Equal(5, Prefs.GetInt("TotalStarsGainedInAllLevels"));
    }
}
