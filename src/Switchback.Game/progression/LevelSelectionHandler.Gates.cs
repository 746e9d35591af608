using System.Globalization;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Progression;

// Gate levels: opened for stars held (not spent) or coins paid, never by completing the level before them.
public partial class LevelSelectionHandler
{
    /// <summary>Before the first frame: the level the last completion reached becomes playable unless it is a gate,
    /// which asks for the unlock pop-up instead.</summary>
    public void SetLockForImages()
    {
        int u = Unlocked;
        int n = GlobalVariables.iNextLevelToUnlock;
        if (u < n && u < GlobalVariables.iTotalLevels)
        {
            if (GlobalVariables.IsGateLevel(n)) isShowUnlockUsingStarsPopUp = true;
            else
            {
                u = n;
                Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, u);
                isShowUnlockUsingStarsPopUp = false;
            }
        }
        SetUnlockedLevelCount(u);
        HideBadgesUpTo(u);
    }

    /// <summary>The gate offered at the stored unlocked count, with its star threshold and coin price; null when the
    /// count offers none.</summary>
    static (int Gate, int Stars, int Coins)? OfferedGate()
    {
        if (GlobalVariables.GateOffered(Unlocked) is not { } gate) return null;
        return (gate, GlobalVariables.RequiredStarsForGate(gate), GlobalVariables.RequiredCoinsForGate(gate));
    }

    public void ShowUnlockPopUp()
    {
        _UnlockUsingStarsPopUp?.SceneObject.SetActive(true);
        _LevelDetailsPopUp?.SceneObject.SetActive(false);
        _LevelPageUI?.SceneObject.SetActive(false);
        AllLevels_obj?.SetActive(false);
        mPopUpState = e_POPUP_STATE.UnlockUsingStarsPopUp;
        _UnlockUsingStarsPopUp?.Show();
        _LevelPageUI?.Hide();
        int coins = GlobalVariables.CoinBalance();
        int stars = GlobalVariables.TotalStars();
        var offer = OfferedGate();
        int r = offer?.Stars ?? 0, p = offer?.Coins ?? 0;
        if (_StarReqText != null) _StarReqText.Text = ": " + Number(r) + "\n: " + Number(stars);
        if (_CoinReqText != null) _CoinReqText.Text = ": " + Number(p) + "\n: " + Number(coins);
    }

    public void OnUnlockUsingStars()
    {
        if (OfferedGate() is not { } offer) return;
        if (GlobalVariables.TotalStars() < offer.Stars) return;
        OpenGate(offer.Gate);
    }

    public void OnUnlockUsingCoins()
    {
        if (OfferedGate() is not { } offer) return;
        if (GlobalVariables.CoinBalance() < offer.Coins)
        {
            closeUnlockUsingStarsPopUp();
            return;
        }
        OpenGate(offer.Gate);
        GlobalVariables.AddCoins(-offer.Coins);
        if (_CoinsText != null) _CoinsText.Text = Number(GlobalVariables.CoinBalance());
        if (_StarsCount != null) _StarsCount.Text = Number(Prefs.GetInt(GlobalVariables.sTotalStarsGained));
    }

    void OpenGate(int gate)
    {
        Prefs.SetInt(GlobalVariables.sTotalUnlockedLevels, gate);
        closeUnlockUsingStarsPopUp();
        GlobalVariables.iNextLevelToUnlock = gate;
        SetUnlockedLevelCount(gate);
    }

    public void closeUnlockUsingStarsPopUp()
    {
        _LevelDetailsPopUp?.SceneObject.SetActive(true);
        _LevelPageUI?.SceneObject.SetActive(true);
        _UnlockUsingStarsPopUp?.SceneObject.SetActive(true);
        AllLevels_obj?.SetActive(true);
        _UnlockUsingStarsPopUp?.Hide();
        mPopUpState = e_POPUP_STATE.None;
        Schedule(nameof(CallAnimAfterDelay), 0.5f);
    }

    /// <summary>A lock badge: "Unlock" and the gate level, which opens the pop-up only when that gate is the one on offer.</summary>
    void OnBadgeTouch(string name)
    {
        if (!int.TryParse(name.AsSpan("Unlock".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int gate)) return;
        if (!GlobalVariables.IsGateLevel(gate) || Unlocked != gate - 1) return;
        if (mPopUpState != e_POPUP_STATE.Levels) return;
        Click();
        ShowUnlockPopUp();
    }
}
