/*
 * Runs a level's station stops, its XP and star count, and its completion or failure.
 * OnStationStop enters the Station state and schedules CheckForLevelComplete, which either
 * completes the level or opens the next leg and schedules GoAgain. OnUpdatedXPValues, called each
 * frame, adds XP and refreshes the HUD stars; the resulting unlockedStars decides the coins paid
 * on completion. Failure runs from OnLevelFailed to a delayed pop-up. iStationNo indexes the leg
 * times, triggers, road blocks and passengers alike, so it moves on only after the finished
 * station has been dealt with.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Localization;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

// Station stops, XP and stars, completion and failure.
public partial class GamePlayManager
{
    /// <summary>Passengers sent aboard at the last stop, hidden when the level completes.</summary>
    SceneObject[] _boardingSide = Array.Empty<SceneObject>();

    /// <summary>Seconds of each leg's clock the player used, leg by leg, as each stop was made.</summary>
    public readonly List<float> LegSecondsUsed = new();

    public void OnStationStop()
    {
        // Time used is the leg's allotment minus what the clock still holds: 90 s allowed with 25
        // s left adds 65. It has to be read now, because CheckForLevelComplete resets the clock
        // for the next leg.
        if (_scrLevelData is { } legs && iStationNo < legs.mf_TimeInSec.Length && GameTimerHandler.Instance is { } clock)
            LegSecondsUsed.Add(legs.mf_TimeInSec[iStationNo] - clock.mf_LevelCompleteTimer);
        // Saved ahead of the switch to view 2, so that CheckForLevelComplete can give the player's
        // own view back.
        cameraOldTag = iCameraCurrentView;
        SetWarningText(languageSetup.Pick(stationReachedTxt), Color.Green, 0);
        SetCameraBasedOnTag(2);
        GlobalVariables.mGameState = eGAME_STATE.Station;
        TrainMovementScript.Instance?.OpenDoor();
        OnStationReacheStartAniamtion();
        Schedule(nameof(CheckForLevelComplete), 6f);
    }

    /// <summary>The waiting passengers of this platform walk to the nearest doors and are hidden 12 s later.</summary>
    public void OnStationReacheStartAniamtion()
    {
        // A station without a passenger entry simply has no boarding; the rest of the stop goes
        // on.
        if (_StationCharacters == null || _StationCharacters.Length == 0 || iStationNo >= _StationCharacters.Length) return;
        var record = _StationCharacters[iStationNo];
        var train = TrainMovementScript.Instance;
        var points = mb_IsStationLeftSide ? train?._LeftSideDoorPoints : train?._RightSideDoorPoints;
        var people = (mb_IsStationLeftSide ? record?._characterInStationLeftSide : record?._characterInStationRightSide) ?? Array.Empty<SceneObject>();
        // Set before the door check, so OnLevelCompleted can hide these passengers even when there
        // are no door points and nobody walks.
        _boardingSide = people;
        if (points == null || points.Length == 0) return;
        foreach (var person in people)
        {
            if (person == null) continue;
            SceneObject? nearest = null;
            // The starting value is also the reach: a door counts only when closer than 1000
            // units, and the strict comparison keeps the first of two equally near. A passenger
            // with no door in reach stays put but is still hidden with the others.
            float best = 1000f;
            foreach (var p in points)
            {
                if (p == null) continue;
                float d = Vector3.Distance(person.Transform.Position, p.Transform.Position);
                if (d < best) { best = d; nearest = p; }
            }
            if (nearest == null) continue;
            var anim = person.GetComponent<CharacterAnimSelector>()
                ?? throw new InvalidOperationException($"level content error: passenger \"{person.Name}\" has no CharacterAnimSelector");
            anim.SetAllStateFalse();
            anim.walk = true;
            anim.NormalWalk = true;
            anim._changeState = true;
            // Delay and walk together take 6.1 s, so passengers have arrived well before they are
            // hidden at 12 s.
            Tween.MoveTo(person, nearest.Transform.Position, 6f).Delay(0.1f).Ease(Ease.Linear).OrientToPath(upright: true);
        }
        StartSequence(HidePassengersAfter(people, 12f));
    }

    /// <summary>
    /// Takes the passengers as an argument because iStationNo may already point to the next station
    /// when the wait ends: CheckForLevelComplete runs after 6 s.
    /// </summary>
    IEnumerator HidePassengersAfter(SceneObject[] people, float seconds)
    {
        yield return Wait.Seconds(seconds);
        foreach (var p in people) p?.SetActive(false);
    }

    /// <summary>
    /// Counts one stop off the level data, then branches. With 2 stops, the first leaves 1, so
    /// iStationNo goes from 0 to 1 and driving resumes; the second leaves 0, so the level completes
    /// and iStationNo stays at 1.
    /// </summary>
    public void CheckForLevelComplete()
    {
        var data = _scrLevelData!;
        data.mi_NoOfStops -= 1;
        if (data.mi_NoOfStops <= 0)
        {
            SoundController.Instance?.PlayLevelComplete();
            OnLevelCompleted();
            return;
        }
        TrainMovementScript.Instance?.CloseDoor();
        // This and the road block use the old iStationNo, so both must come before the increment.
        // The bounds and null tests let a level have fewer of them than stations.
        if (iStationNo < _StationTrigger.Length && _StationTrigger[iStationNo] != null) _StationTrigger[iStationNo].Enabled = false;
        if (iStationNo < _StationRoadBlocker.Length && _StationRoadBlocker[iStationNo] != null) _StationRoadBlocker[iStationNo].SetActive(false);
        iStationNo += 1;
        SetCameraBasedOnTag(cameraOldTag);
        // Leg 0 was loaded at level start, so a level with 3 stops needs 3 leg times; a missing
        // one stops the game here with a content error.
        if (iStationNo < data.mf_TimeInSec.Length) GameTimerHandler.Instance?.UpdateTime(data.mf_TimeInSec[iStationNo]);
        else throw new InvalidOperationException($"level content error: level {data.mi_Level} has no leg time for station {iStationNo}");
        GlobalVariables.mGameState = eGAME_STATE.GamePlay;
        Schedule(nameof(GoAgain), 1f);
    }

    public void GoAgain()
    {
        SetWarningText(languageSetup.Pick(NextstationText), Color.White, 3);
        // iStationNo has already moved on, so the station just left is one back. Its trigger's
        // parent is hidden, and with it the group under that parent.
        int previous = iStationNo - 1;
        if (previous >= 0 && previous < _StationTrigger.Length && _StationTrigger[previous] != null)
            _StationTrigger[previous].SceneObject.Parent?.SetActive(false);
    }

    public void OnUpdatedXPValues()
    {
        // The timer is cleared only when XP is paid. A train that is too slow or over the limit
        // keeps it full, and earns its 5 XP on the first frame its speed is back above 10 and
        // within the limit.
        mf_TimerToCalculateXP += GameTime.DeltaTime;
        if (mf_TimerToCalculateXP < mf_TimerTargetToCalculateXP) return;
        var train = TrainMovementScript.Instance;
        if (train == null) return;
        float v = train.m_fTrainSpeed;
        if (v > 10 && v <= train.m_iSpeedLimiterValue)
        {
            mi_XPPoint += 5;
            XpFromDriving += 5;
            mf_TimerToCalculateXP = 0f;
            calculateStarsCountInUpdate();
        }
    }

    public void calculateStarsCountInUpdate()
    {
        if (_XPText != null) _XPText.Text = mi_XPPoint.ToString(CultureInfo.InvariantCulture);
        // Three stars are final for the level. Below that the count follows the XP both ways: with
        // thresholds 100, 200 and 300, 250 XP shows two stars and a drop to 150 shows one.
        if (previousStarsCount > 2) return;
        int s = mi_XPPoint >= requiredXP3 ? 3 : mi_XPPoint >= requiredXP2 ? 2 : mi_XPPoint >= requiredXP1 ? 1 : 0;
        previousStarsCount = s;
        if (s == unlockedStars) return;
        unlockedStars = s;
        ShowFirst(s, _star1, _star2, _star3);
    }

    /// <summary>
    /// A count of 2 turns the first two images on and the third off; null entries are skipped.
    /// </summary>
    static void ShowFirst(int count, params UiImage?[] stars)
    {
        for (int i = 0; i < stars.Length; i++) stars[i]?.SceneObject.SetActive(i < count);
    }

    public void OnLevelCompleted()
    {
        foreach (var p in _boardingSide) p?.SetActive(false);
        calculateStarsAndCoinsGained();
        GlobalVariables.iNextLevelToUnlock = GlobalVariables.iCurrentLevel + 1;
        if (GlobalVariables.iNextLevelToUnlock > GlobalVariables.iTotalLevels)
        {
            GlobalVariables.iNextLevelToUnlock = GlobalVariables.iTotalLevels;
            // The stored value is tested here before the write below replaces it, so the two must
            // keep this order.
            if (Prefs.GetInt(GlobalVariables.sTotalLevelsToUnlock) != 50) Prefs.SetInt(GlobalVariables.sOrginalUnlockedLevels, GlobalVariables.iNextLevelToUnlock);
        }
        Prefs.SetInt(GlobalVariables.sTotalLevelsToUnlock, GlobalVariables.iNextLevelToUnlock);
        EnabledLevelCompletePopUp();
    }

    public void calculateStarsAndCoinsGained()
    {
        string key = GlobalVariables.StarsKey(GlobalVariables.iCurrentLevel);
        // Only a better result overwrites the saved stars, and the total is recomputed afterwards
        // so that it includes the change.
        if (GlobalVariables.LevelStars(GlobalVariables.iCurrentLevel) < unlockedStars) Prefs.SetInt(key, unlockedStars);
        GlobalVariables.StoreTotalStars();
        var data = _scrLevelData!;
        // Coins follow the stars of this run, not the saved best, and no stars pays 0.
        int reward = unlockedStars switch { 3 => data.mi_CoinReward3, 2 => data.mi_CoinReward2, 1 => data.mi_CoinReward1, _ => 0 };
        coinsColledted = reward;
        GlobalVariables.AddCoins(reward);
        GlobalVariables.AddToStoredCount(GlobalVariables.sTotalScoreInGame, reward);
        Schedule(nameof(SetXPandStarsCount), 0.5f);
    }

    public void SetXPandStarsCount()
    {
        _LC_XP1!.Text = _LC_XP2!.Text = _LC_XP3!.Text = "";
        // figures of a pop-up whose other texts may be Arabic, in its digits
        _LC_XP!.Text = languageSetup.Figure(mi_XPPoint);
        _LC_Rewards!.Text = languageSetup.Figure(coinsColledted);
        if (_LC_Breakdown != null) _LC_Breakdown.Text = XpBreakdownText();
        ShowFirst(unlockedStars, _LC_S1, _LC_S2, _LC_S3);
        foreach (var star in new[] { _LC_S1, _LC_S2, _LC_S3 })
            if (star != null) Tween.ScaleFrom(star.SceneObject, new Vector3(1.5f, 1.5f, 0.5f), 0.1f).Ease(Ease.Spring);
    }

    /// <summary>The level-complete page's line on where the XP came from.</summary>
    public const string LevelCompleteBreakdown = "LC_XPBreakdown";
    /// <summary>
    /// Optional: stays null when the scene has no such text. XpBreakdownText negates the penalties,
    /// which are counted as a positive number, so 100 lost reads -100.
    /// </summary>
    public UiText? _LC_Breakdown;

    /// <summary>"Driving +540   Horn +250   Penalties -100" in the player's language.</summary>
    public string XpBreakdownText() => languageSetup.Format("xp_breakdown", "Driving {0}   Horn {1}   Penalties {2}",
        Signed(XpFromDriving), Signed(XpFromHorns), Signed(-XpLostToPenalties));

    /// <summary>+640, -100, or 0 for nothing.</summary>
    static string Signed(int xp) => xp == 0 ? "0" : (xp > 0 ? "+" : "-") + Math.Abs(xp).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller must set the LevelFailed state first; in any other state the call does nothing.
    /// </summary>
    public void OnLevelFailed()
    {
        if (GlobalVariables.mGameState != eGAME_STATE.LevelFailed) return;
        SetCameraBasedOnTag(10);
        SoundController.Instance?.PlayLevelFailed();
        Schedule(nameof(EnableLevelFailedPopUp), 0.5f);
        mb_IsBreak = true;
    }

    public void EnableLevelFailedPopUp()
    {
        // Checked again because the state may have changed during the half-second delay.
        if (GlobalVariables.mGameState != eGAME_STATE.LevelFailed) return;
        var title = _LF_Title!;
        // A crash takes precedence over InPlayArea, and a time-out is what remains. InPlayArea is
        // static, so it is cleared below to keep it from choosing the title of a later failure.
        if (mb_isCrashed) title.Text = languageSetup.Pick(lf1_txt);
        else if (InPlayArea) title.Text = "Try Again !";
        else title.Text = languageSetup.Pick(lf2_txt);
        title.FontSize = 40;
        InPlayArea = false;
        ShowLevelFailedPopUp();
    }
}
