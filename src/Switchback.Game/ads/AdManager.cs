using System.Collections;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Ads;

/// <summary>
/// The game's one gateway to the advertising service: decides when an advertisement may be shown (a rotation of
/// app-open and interstitial advertisements, at least 3 s of game time between interstitials), routes a rewarded
/// video's reward to the page that asked for it, counts the app's starts and shows the start-up scene's welcome
/// pop-ups, and opens the game's store pages. It is created in the start-up scene and lives for the whole run.
/// </summary>
public class AdManager : Behaviour
{
    public const string SessionCountKey = "sessioncount";
    public const string RateClickKey = "Rateclick";

    /// <summary>Seconds of game time an interstitial closes the gate for the next one.</summary>
    public const float InterstitialGap = 3f;

    /// <summary>Seconds between the advertisements a menu page asks for while it stays open.</summary>
    public const float PageAdInterval = 45f;

    /// <summary>A page's own rotation, run as one of its sequences (so it ends with the page): a step of
    /// <see cref="callads"/> every <see cref="PageAdInterval"/> seconds.</summary>
    public static IEnumerator PageAds()
    {
        while (true)
        {
            yield return Wait.Seconds(PageAdInterval);
            Instance?.callads();
        }
    }

    static AdManager? _instance;
    /// <summary>Position in the advertisement rotation; 0 when the app starts.</summary>
    public static int num;

    /// <summary>The train selection page, while it is open, gives here the grant of its "watch to unlock" video
    /// (its <c>videotrainunlocked</c>); it clears it when it goes.</summary>
    public static Action? TrainSelectionVideoReward;

    /// <summary>The game's identifier in the store; the rate link is made from it.</summary>
    public string PackageName = "com.switchback.traindriver";
    /// <summary>The game's store page, with {0} standing for <see cref="PackageName"/>.</summary>
    public string StorePageFormat = "https://switchback-game.example/store/apps/{0}";
    /// <summary>The maker's page of games ("MoreGames").</summary>
    public string MoreGamesLink = "https://switchback-game.example/store/developer";

    public const int RewardNone = 0, RewardTrainUnlock = 1, RewardWelcomeBack = 10;

    /// <summary>The pending reward of the rewarded video on the screen: 0 none, 1 train unlock, 10 welcome back. A
    /// caller marks its request right after <see cref="ShowRewarded"/> answered true; the mark belongs to that video
    /// alone and ends with it, paid or not (<see cref="EndRequest"/>).</summary>
    public int rewardType;
    /// <summary>An interstitial may be shown now.</summary>
    public bool Showmainad;

    public SceneObject? Ratepopup;
    public SceneObject? Welcomepopup;
    public SceneObject? Welcomebackpoup;
    /// <summary>The welcome-back pop-up's close button, shown 2 s after the pop-up.</summary>
    public SceneObject? closebtn;
    /// <summary>Covers the screen while the start-up scene hands over to the menu.</summary>
    public SceneObject? loadingimage;

    public static AdManager? Instance
    {
        get
        {
            if (_instance != null && AdService.IsLive(_instance)) return _instance;
            _instance = SceneObject.FindComponent<AdManager>();
            return _instance;
        }
    }

    static IAdService? Service => AdService.Current;

    public override void OnCreate()
    {
        if (_instance != null && _instance != this && AdService.IsLive(_instance))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.MakePersistent();
        if (Prefs.GetInt(SessionCountKey) == 0) Prefs.SetInt(SessionCountKey, 0);
        if (Prefs.GetInt(RateClickKey) == 0) Prefs.SetInt(RateClickKey, 0);
        GlobalVariables.AddToStoredCount(SessionCountKey, 1);
        Showmainad = true;
        Connect();
    }

    public override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The service reports a reward to whichever gateway is registered then.</summary>
    static void Connect()
    {
        var service = Service;
        if (service == null) return;
        service.RewardEarned -= RewardFromService;
        service.RewardEarned += RewardFromService;
        service.RewardNotEarned -= NoRewardFromService;
        service.RewardNotEarned += NoRewardFromService;
    }

    static void RewardFromService() => Instance?.OnRewardedEarned();
    static void NoRewardFromService() => Instance?.OnRewardedNotEarned();

    // ---------- placements

    /// <summary>One step of the rotation: app-open, interstitial, interstitial, app-open, …</summary>
    public void callads()
    {
        num++;
        if (num == 1)
        {
            showAppopenad();
            return;
        }
        if (num == 3) num = 0;
        ShowInterstitial();
    }

    /// <summary>Shows an interstitial unless one was shown less than <see cref="InterstitialGap"/> s of game time ago.</summary>
    public void ShowInterstitial()
    {
        if (!Showmainad) return;
        Connect();
        Service?.ShowInterstitial();
        Schedule(nameof(ReloadInterstitial), InterstitialGap);
        Showmainad = false;
    }

    void ReloadInterstitial()
    {
        Showmainad = true;
        Service?.LoadInterstitial();
    }

    /// <summary>Asks for a rewarded video. True when one is on its way (on the screen, or, with advertisements off,
    /// granted at the end of the frame): the caller may then mark what it pays for. A new request ends whatever an
    /// earlier one left marked; a request made while a rewarded video plays is not made again, and that video keeps
    /// its mark.</summary>
    public bool ShowRewarded()
    {
        Connect();
        var service = Service;
        if (service == null)
        {
            Log.Info("ads: no advertising service; no rewarded video");
            EndRequest();
            return false;
        }
        if (service.Showing == AdUnit.Rewarded)
        {
            Log.Info("ads: a rewarded video is already playing; it keeps its reward");
            return false;
        }
        EndRequest();
        service.ShowRewarded();
        bool coming = !service.AdsEnabled || service.Showing == AdUnit.Rewarded;
        if (!coming) Log.Info("ads: no rewarded video was shown; nothing is pending");
        return coming;
    }

    /// <summary>The rewarded video's request is over: no reward is pending any more, in any page.</summary>
    void EndRequest()
    {
        rewardType = RewardNone;
        if (LevelEnabler.mee is { Exists: true } level) level.lvlenablepage = false;
    }

    public void showAppopenad() => Service?.ShowAppOpen();
    public void ShowBanner() => Service?.RequestBanner();
    public void HideBanner() => Service?.RemoveBanner();

    /// <summary>The player has earned a rewarded video's reward. The three checks are independent, in this order;
    /// then the video's request is over, so a mark whose page has gone is dropped rather than paid to a later video.</summary>
    public void OnRewardedEarned()
    {
        if (rewardType == RewardWelcomeBack)
        {
            Welcomebackpoup?.SetActive(false);
            rewardType = RewardNone;
            CallMenu();
        }
        if (LevelEnabler.mee is { Exists: true, lvlenablepage: true } level) level.videocoincallback();
        if (rewardType == RewardTrainUnlock && TrainSelectionVideoReward is { } unlock) unlock();
        if (rewardType != RewardNone) Log.Info($"ads: the page that asked for reward {rewardType} is gone; nothing is granted");
        EndRequest();
    }

    /// <summary>The rewarded video ended without its reward: what it was marked for is not granted, now or later.</summary>
    public void OnRewardedNotEarned()
    {
        if (rewardType != RewardNone || LevelEnabler.mee is { Exists: true, lvlenablepage: true })
            Log.Info("ads: the rewarded video earned nothing; its pending reward is dropped");
        EndRequest();
    }

    // ---------- welcome pop-ups of the start-up scene

    /// <summary>The welcome pop-up on the first start, the welcome-back pop-up on every later one.</summary>
    public void callbonus()
    {
        int sessions = GlobalVariables.StoredCount(SessionCountKey);
        if (sessions == 1) Welcomepopup?.SetActive(true);
        if (sessions > 1)
        {
            Welcomebackpoup?.SetActive(true);
            Schedule(nameof(activeclosebtn), 2f);
        }
    }

    public void activeclosebtn() => closebtn?.SetActive(true);

    public void welcomeclaim()
    {
        Welcomepopup?.SetActive(false);
        CallMenu();
    }

    public void welcomebackclaim()
    {
        Welcomebackpoup?.SetActive(false);
        ShowInterstitial();
        CallMenu();
    }

    public void welcomebackvideo()
    {
        if (ShowRewarded()) rewardType = RewardWelcomeBack;
    }

    /// <summary>Covers the screen and, a second of game time later, opens the scene at build position 1.</summary>
    public void CallMenu()
    {
        loadingimage?.SetActive(true);
        Schedule(nameof(LoadMenu), 1f);
    }

    void LoadMenu() => Runtime.Current.Scenes.Load(1);

    // ---------- store pages

    public string RateLink => string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(PackageName));

    public void RateUS()
    {
        ExternalLinks.Open(RateLink);
        Prefs.SetInt(RateClickKey, 1);
    }

    public void ShowMoregames() => ExternalLinks.Open(MoreGamesLink);
}

/// <summary>A persistent pop-up holder the scenes may use around a rewarded video; it grants nothing itself.</summary>
public class WatchVideoXpHandler : Behaviour
{
    public static WatchVideoXpHandler? mee;
    public SceneObject? MyPop;

    public override void BeforeFirstFrame()
    {
        mee = this;
        MyPop?.SetActive(false);
        SceneObject.MakePersistent();
    }

    public override void OnDestroyed()
    {
        if (mee == this) mee = null;
    }

    public void Openvideo() => MyPop?.SetActive(true);

    public void Closevideo()
    {
        GameTime.TimeScale = 1f;
        MyPop?.SetActive(false);
    }

    public void GiveReward() => Closevideo();
}

/// <summary>The advertisement test panel: a banner while it is up, and buttons for an interstitial and a rewarded
/// video, to look at every kind of advertisement by hand.</summary>
public class testmenu : Behaviour
{
    public override void BeforeFirstFrame() => AdManager.Instance?.ShowBanner();

    public override void OnDestroyed() => AdManager.Instance?.HideBanner();

    public void Showmainad() => AdManager.Instance?.ShowInterstitial();

    public void showrewardad() => AdManager.Instance?.ShowRewarded();
}
