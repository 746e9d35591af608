namespace Switchback.Engine;

/// <summary>Draws what the local service shows. The service decides when; the presenter only builds and updates the
/// pictures, and wires their buttons to the actions it is given.</summary>
public interface IAdPresenter
{
    /// <summary>A full-screen card (an interstitial or app-open advertisement) whose close button calls <paramref name="close"/>.</summary>
    void ShowCard(AdUnit unit, Action close);
    /// <summary>A full-screen clip of <paramref name="seconds"/> whose skip button calls <paramref name="skip"/>.</summary>
    void ShowClip(float seconds, Action skip);
    /// <summary>The clip has run for <paramref name="elapsed"/> of its <paramref name="seconds"/>.</summary>
    void UpdateClip(float elapsed, float seconds);
    /// <summary>Takes the card or clip off the screen.</summary>
    void HideFullScreen();
    void ShowBanner();
    void HideBanner();
}

/// <summary>
/// An advertising service that runs inside the game, with no network: it serves the game's own house
/// advertisements. Each unit takes <see cref="LoadSeconds"/> to load after it is requested, so an advertisement
/// asked for too soon is really not ready; that is reported to the log and nothing is shown. A rewarded clip runs
/// <see cref="ClipSeconds"/> and pays only when it reaches its end; skipping pays nothing. The reward is delivered
/// after every frame update of the frame in which the clip ended. All timings are on unscaled time, because
/// advertisements are shown while the game is paused.
/// Like a real network, it caps how often it fills: after an interstitial it has no interstitial to give for
/// <see cref="InterstitialCapSeconds"/>, and after a rewarded video that paid no video for <see cref="RewardedCapSeconds"/>; an
/// advertisement asked for in between is reported as not filled, and nothing is shown.
/// </summary>
public sealed class LocalAdService : Behaviour, IAdService
{
    public const string ObjectName = "AdService";

    public float LoadSeconds = 1.5f;
    public float BannerLoadSeconds = 1f;
    public float ClipSeconds = 5f;
    /// <summary>At most one interstitial in this many seconds (0: no cap). Most pauses then open no advertisement.</summary>
    public float InterstitialCapSeconds = DefaultInterstitialCap;
    /// <summary>At most one rewarded video in this many seconds (0: no cap), so coins from driving matter.</summary>
    public float RewardedCapSeconds = DefaultRewardedCap;

    public const float DefaultInterstitialCap = 90f, DefaultRewardedCap = 120f;

    public IAdPresenter? Presenter;
    public bool AdsEnabled { get; set; } = true;

    public event Action? RewardEarned;
    public event Action? RewardNotEarned;

    /// <summary>What is on the screen now.</summary>
    public AdUnit? Showing { get; private set; }
    public bool BannerShown { get; private set; }
    /// <summary>How many rewards have been delivered, for the log and tests.</summary>
    public int RewardsDelivered { get; private set; }

    // when each unit will be ready; NaN while it is not requested
    readonly Dictionary<AdUnit, double> _readyAt = new()
    {
        [AdUnit.Interstitial] = double.NaN,
        [AdUnit.Rewarded] = double.NaN,
        [AdUnit.AppOpen] = double.NaN,
        [AdUnit.Banner] = double.NaN,
    };
    double _clipStart;
    // when each capped unit was last shown
    double _interstitialShownAt = double.NegativeInfinity, _rewardedShownAt = double.NegativeInfinity;
    bool _rewardDue;
    bool _bannerWanted;

    static double Now => Runtime.Current.Clock.UnscaledTimeAsDouble;

    /// <summary>Creates the service on a persistent object and makes it the current one.</summary>
    public static LocalAdService Create(IAdPresenter? presenter, bool adsEnabled, Action<LocalAdService>? setup = null)
    {
        var o = new SceneObject(ObjectName);
        o.MakePersistent();
        return o.AddComponent<LocalAdService>(s =>
        {
            s.Presenter = presenter;
            s.AdsEnabled = adsEnabled;
            setup?.Invoke(s);
        });
    }

    public override void OnCreate()
    {
        AdService.Current = this;
        Runtime.Current.ReturnedToForeground += BackInForeground;
        if (!AdsEnabled)
        {
            Log.Info("ads: advertisements are off");
            return;
        }
        Log.Info("ads: initialized");
        Load(AdUnit.Interstitial);
        Load(AdUnit.Rewarded);
        Load(AdUnit.AppOpen);
    }

    public override void OnDestroyed()
    {
        Runtime.Current.ReturnedToForeground -= BackInForeground;
        if (ReferenceEquals(AdService.Current, this)) AdService.Current = null;
    }

    public bool IsReady(AdUnit unit)
    {
        double at = _readyAt[unit];
        return AdsEnabled && !double.IsNaN(at) && Now >= at - 1e-9;
    }

    void Load(AdUnit unit)
    {
        if (!AdsEnabled) return;
        // a unit already loaded or loading keeps its time
        if (!double.IsNaN(_readyAt[unit])) return;
        _readyAt[unit] = Now + (unit == AdUnit.Banner ? BannerLoadSeconds : LoadSeconds);
        Log.Info($"ads: loading {unit}");
    }

    void Consume(AdUnit unit) => _readyAt[unit] = double.NaN;

    bool CanShow(AdUnit unit)
    {
        if (!AdsEnabled)
        {
            Log.Info($"ads: {unit} not shown, advertisements are off");
            return false;
        }
        if (Showing != null)
        {
            Log.Info($"ads: {unit} not shown, {Showing} is on the screen");
            return false;
        }
        if (CappedFor(unit) is var left and > 0)
        {
            Log.Info($"ads: {unit} not filled, frequency cap ({Math.Ceiling(left):0} s to go)");
            return false;
        }
        if (!IsReady(unit))
        {
            Log.Info($"ads: {unit} not ready");
            return false;
        }
        return true;
    }

    /// <summary>Seconds until the frequency cap lets <paramref name="unit"/> fill again; 0 when it may.</summary>
    public double CappedFor(AdUnit unit)
    {
        var (at, cap) = unit switch
        {
            AdUnit.Interstitial => (_interstitialShownAt, InterstitialCapSeconds),
            AdUnit.Rewarded => (_rewardedShownAt, RewardedCapSeconds),
            _ => (double.NegativeInfinity, 0f),
        };
        if (cap <= 0f || double.IsNegativeInfinity(at)) return 0;
        return Math.Max(0, at + cap - Now);
    }

    public void LoadInterstitial() => Load(AdUnit.Interstitial);

    public void ShowInterstitial()
    {
        if (!CanShow(AdUnit.Interstitial)) return;
        Consume(AdUnit.Interstitial);
        _interstitialShownAt = Now;
        ShowCard(AdUnit.Interstitial);
    }

    public void ShowAppOpen()
    {
        if (!CanShow(AdUnit.AppOpen)) return;
        Consume(AdUnit.AppOpen);
        ShowCard(AdUnit.AppOpen);
        // the app-open unit is the service's own: it loads the next at once
        Load(AdUnit.AppOpen);
    }

    void ShowCard(AdUnit unit)
    {
        Showing = unit;
        Log.Info($"ads: {unit} shown");
        Presenter?.ShowCard(unit, () => Close(unit));
    }

    void Close(AdUnit unit)
    {
        if (Showing != unit) return;
        Showing = null;
        Presenter?.HideFullScreen();
        Log.Info($"ads: {unit} closed");
    }

    public void ShowRewarded()
    {
        if (!AdsEnabled)
        {
            // nothing to watch: the reward comes at once
            _rewardDue = true;
            return;
        }
        if (!CanShow(AdUnit.Rewarded)) return;
        Consume(AdUnit.Rewarded);
        Showing = AdUnit.Rewarded;
        _clipStart = Now;
        Log.Info("ads: Rewarded shown");
        Presenter?.ShowClip(ClipSeconds, Skip);
        Load(AdUnit.Rewarded);
    }

    void Skip()
    {
        if (Showing != AdUnit.Rewarded) return;
        // a skipped video paid nothing and starts no cap: the player may ask for the next at once
        Showing = null;
        Presenter?.HideFullScreen();
        Log.Info("ads: Rewarded skipped, no reward");
        RewardNotEarned?.Invoke();
    }

    public void RequestBanner()
    {
        if (!AdsEnabled) return;
        _bannerWanted = true;
        Load(AdUnit.Banner);
    }

    public void RemoveBanner()
    {
        _bannerWanted = false;
        Consume(AdUnit.Banner);
        if (!BannerShown) return;
        BannerShown = false;
        Presenter?.HideBanner();
        Log.Info("ads: Banner removed");
    }

    public void OnForeground()
    {
        if (AdsEnabled && Showing == null) ShowAppOpen();
    }

    // only the run's current service answers, as a service that gave way to a newer one is no longer asked
    void BackInForeground()
    {
        if (ReferenceEquals(AdService.Current, this)) OnForeground();
    }

    public override void FrameUpdate()
    {
        if (Showing == AdUnit.Rewarded)
        {
            float elapsed = (float)(Now - _clipStart);
            if (elapsed >= ClipSeconds - 1e-6f)
            {
                Showing = null;
                Presenter?.HideFullScreen();
                Log.Info("ads: Rewarded watched to the end");
                _rewardDue = true;
            }
            else Presenter?.UpdateClip(elapsed, ClipSeconds);
        }
        if (_bannerWanted && !BannerShown && IsReady(AdUnit.Banner))
        {
            BannerShown = true;
            Presenter?.ShowBanner();
            Log.Info("ads: Banner shown");
        }
    }

    public override void AfterUpdate()
    {
        if (!_rewardDue) return;
        _rewardDue = false;
        // the cap counts the videos that paid
        if (AdsEnabled) _rewardedShownAt = Now;
        RewardsDelivered++;
        Log.Info("ads: reward earned");
        RewardEarned?.Invoke();
    }
}
