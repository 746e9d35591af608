using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.State;
using Switchback.Game.UI;

namespace Switchback.Game.Progression;

// Ownership, prices, buying, the video trains and free coins.
public partial class TrainSelectionHandler
{
    public const string AllTrainsOwned = "11111111111111111111";
    public const string FirstTrainOwned = "10000000000000000000";
    public const int FreeCashAmount = 2500;

    /// <summary>Button image with a button; its second child is the button's visible content.</summary>
    public SceneObject? _gPlayButton;
    public SceneObject? _gBuyButton;
    public UiText? _gBuyText;
    public SceneObject? _gPriceTag;
    public UiText? _tTrainCost;
    /// <summary>The watch-to-unlock control of the video trains.</summary>
    public SceneObject? _fconnect_btn;
    public SceneObject? freeCash_btn;

    /// <summary>The price labels as shown, grouped the way the shop prints them; the video trains and train 1 have none.</summary>
    public static readonly string[] TrainCostLabels =
    {
        "", "", "10,000", "15,000", "", "30,000", "", "60,000", "", "1,10,000",
        "1,20,000", "1,30,000", "1,40,000", "1,50,000", "1,60,000", "1,70,000", "1,80,000", "1,90,000", "1,95,000", "2,00,000",
    };

    public static bool IsVideoTrain(int trainId) => trainId is 2 or 5 or 7 or 9;

    public static int getTrainCost(int trainId) => trainId is >= 1 and <= 20 ? GlobalVariables.TrainCost(trainId) : 0;

    static string OwnershipString()
    {
        if (!Prefs.HasKey(GlobalVariables.sTrainsUnlockedString)) Prefs.SetString(GlobalVariables.sTrainsUnlockedString, FirstTrainOwned);
        return Prefs.GetString(GlobalVariables.sTrainsUnlockedString);
    }

    public static bool CheckWhetherTrainUnlocked(int trainId)
    {
        string s = OwnershipString();
        int i = trainId - 1;
        return i >= 0 && i < s.Length && s[i] == '1';
    }

    /// <summary><paramref name="s"/> with character <paramref name="index"/> set to '1'; a shorter string is padded
    /// with '0' so the mark is never lost.</summary>
    static string WithOwned(string s, int index)
    {
        var chars = s.PadRight(index + 1, '0').ToCharArray();
        chars[index] = '1';
        return new string(chars);
    }

    public void OnUnlockTrain(int trainId)
    {
        string s = OwnershipString();
        int i = trainId - 1;
        if (i < 0) return;
        if (i < s.Length && s[i] == '1') return;
        Prefs.SetInt(GlobalVariables.sTotalTrainsUnlocked, Math.Min(20, GlobalVariables.SaturatingAdd(GlobalVariables.StoredCount(GlobalVariables.sTotalTrainsUnlocked), 1)));
        Prefs.SetString(GlobalVariables.sTrainsUnlockedString, WithOwned(s, i));
        SetVisibilityOfBuyButton(trainId);
        // bought or watched for, a new train is celebrated
        Celebration.Celebrate(Localization.languageSetup.Format("train_unlocked", "New train unlocked!"),
            i < Train_names.Length ? Train_names[i] : "");
        ShowroomStage.Instance?.Celebrate();
    }

    public void CheckAllTrainsUnlocked()
    {
        if (Prefs.GetString(GlobalVariables.sTrainsUnlockedString) == AllTrainsOwned) Prefs.SetInt(GlobalVariables.sTotalTrainsUnlocked, 20);
        if (Prefs.GetInt(GlobalVariables.sTotalTrainsUnlocked) == 20) Prefs.SetString(GlobalVariables.sTrainsUnlockedString, AllTrainsOwned);
        AchievementsHandler.Instance.CheckForAchievements(eACHIEVEMENTSTAG.Unlock_AllTrains);
    }

    /// <summary>Marks train 2 owned in the string alone (count and panel untouched).</summary>
    public void OnUnlockTraina()
    {
        string s = OwnershipString();
        if (s.Length > 1 && s[1] == '1') return;
        Prefs.SetString(GlobalVariables.sTrainsUnlockedString, WithOwned(s, 1));
    }

    public void OnBuyTrainClick()
    {
        int id = GlobalVariables.i_CurrentTrainSelected + 1;
        // the video trains are never sold for coins (their Buy button is never shown)
        if (IsVideoTrain(id) || CheckWhetherTrainUnlocked(id)) return;
        int price = getTrainCost(id);
        if (GlobalVariables.CoinBalance() < price) return;
        OnUnlockTrain(id);
        GlobalVariables.AddCoins(-price);
        SetCoinAndStarData();
        SetVisibilityOfBuyButton(id);
        CheckAllTrainsUnlocked();
    }

    /// <summary>Asks for the unlock video and marks it, only when one is really on its way: the mark belongs to that
    /// video and ends with it (a reward is delivered at the end of a frame, never while the video is asked for).</summary>
    public void watchtounlock()
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        if (ads.ShowRewarded()) ads.rewardType = AdManager.RewardTrainUnlock;
    }

    public void videotrainunlocked()
    {
        OnUnlockTrain(GlobalVariables.i_CurrentTrainSelected + 1);
        if (AdManager.Instance is { } ads) ads.rewardType = AdManager.RewardNone;
    }

    public void GetFreeCash()
    {
        GlobalVariables.AddCoins(FreeCashAmount);
        SetCoinAndStarData();
    }

    void SetPurchasePanel(int trainId)
    {
        _fconnect_btn?.SetActive(false);
        freeCash_btn?.SetActive(true);
        bool owned = CheckWhetherTrainUnlocked(trainId);
        bool video = !owned && IsVideoTrain(trainId);
        bool forSale = !owned && !video;

        _gBuyButton?.SetActive(forSale);
        SetImage(_gBuyButton, forSale);
        if (_gBuyText != null) _gBuyText.Enabled = forSale;
        SetImage(_gPriceTag, forSale);
        // the tag's coin goes with it
        _gPriceTag?.SetActive(forSale);
        SetImage(_gPlayButton, owned);
        if (_gPlayButton != null && _gPlayButton.Transform.ChildCount > 1) _gPlayButton.Transform.GetChild(1).SceneObject.SetActive(owned);
        SetInteractable(_gPlayButton, owned);
        SetInteractable(_gBuyButton, forSale);
        if (video)
        {
            _fconnect_btn?.SetActive(true);
            freeCash_btn?.SetActive(false);
        }
        if (_tTrainCost != null) _tTrainCost.Text = forSale ? Localization.languageSetup.Figures(TrainCostLabels[Math.Clamp(trainId - 1, 0, TrainCostLabels.Length - 1)]) : "";
    }

    static void SetImage(SceneObject? o, bool shown)
    {
        if (o?.GetComponent<UiImage>() is { } img) img.Enabled = shown;
    }

    static void SetInteractable(SceneObject? o, bool on)
    {
        if (o?.GetComponent<Button>() is { } b) b.Interactable = on;
    }
}
