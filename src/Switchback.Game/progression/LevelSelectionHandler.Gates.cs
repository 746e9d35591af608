using System.Globalization;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.UI;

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
                // a new level to play: said so as the page opens
                if (IsPlayable(n)) Celebration.Celebrate(LevelUnlockedText(n));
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

    /// <summary>The unlock pop-up's two ways, looked at as disabled when they cannot be afforded (they still answer,
    /// with why), and the line that says why.</summary>
    public SceneObject? _StarsWay, _CoinsWay;
    public TimedNotice? _GateNotice;

    static string LevelUnlockedText(int level) => Localization.languageSetup.Format("level_unlocked", "Level {0} unlocked!", Number(level));

    /// <summary>A way the player cannot afford looks disabled: its button faded, its caption greyed.</summary>
    static void LookAffordable(SceneObject? way, bool affordable)
    {
        if (way == null) return;
        if (way.GetComponent<UiImage>() is { } image) image.Color = affordable ? Color.White : new Color(0.8f, 0.82f, 0.85f, 0.38f);
        foreach (var text in way.GetComponentsInChildren<UiText>(includeInactive: true))
            text.Color = affordable ? Color.White : new Color(0.36f, 0.4f, 0.46f, 1f);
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
        LookAffordable(_StarsWay, offer != null && stars >= r);
        LookAffordable(_CoinsWay, offer != null && coins >= p);
        _GateNotice?.Hide();
    }

    /// <summary>Not enough stars: the pop-up stays and says what is missing.</summary>
    public void OnUnlockUsingStars()
    {
        if (OfferedGate() is not { } offer) return;
        int held = GlobalVariables.TotalStars();
        if (held < offer.Stars)
        {
            _GateNotice?.Show(Localization.languageSetup.Format("stars_needed", "{0} stars needed, you have {1}", Number(offer.Stars), Number(held)));
            return;
        }
        OpenGate(offer.Gate);
    }

    /// <summary>Not enough coins: nothing is paid, the pop-up stays and says what is missing.</summary>
    public void OnUnlockUsingCoins()
    {
        if (OfferedGate() is not { } offer) return;
        int held = GlobalVariables.CoinBalance();
        if (held < offer.Coins)
        {
            _GateNotice?.Show(Localization.languageSetup.Format("coins_needed", "{0} coins needed, you have {1}", Number(offer.Coins), Number(held)));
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
        Celebration.Celebrate(LevelUnlockedText(gate));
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
