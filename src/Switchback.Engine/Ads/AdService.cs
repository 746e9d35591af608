namespace Switchback.Engine;

/// <summary>The kinds of advertisement the service serves.</summary>
public enum AdUnit { Interstitial, Rewarded, AppOpen, Banner }

/// <summary>What the game may ask of an advertising service. Every call is made, and every notification
/// delivered, on the main thread.</summary>
public interface IAdService
{
    /// <summary>False when the player has turned advertisements off: nothing is shown and rewards come at once.</summary>
    bool AdsEnabled { get; }
    bool IsReady(AdUnit unit);
    /// <summary>The full-screen advertisement on the screen now, if any.</summary>
    AdUnit? Showing { get; }
    /// <summary>Shows the interstitial loaded last, if one is ready; otherwise only reports that it is not.</summary>
    void ShowInterstitial();
    void LoadInterstitial();
    /// <summary>Shows the loaded rewarded video if one is ready, then loads the next; otherwise reports that it is not.</summary>
    void ShowRewarded();
    void ShowAppOpen();
    void RequestBanner();
    void RemoveBanner();
    /// <summary>The app came back to the foreground.</summary>
    void OnForeground();
    /// <summary>The player has earned a rewarded video's reward; raised at the end of a frame.</summary>
    event Action? RewardEarned;
    /// <summary>A rewarded video left the screen without earning its reward (skipped, or closed before its end).</summary>
    event Action? RewardNotEarned;
}

/// <summary>The advertising service of this run, reached by whoever needs it.</summary>
public static class AdService
{
    static IAdService? _current;

    /// <summary>The service of the current runtime; one left from an earlier runtime reads as none.</summary>
    public static IAdService? Current
    {
        get => _current is Component c && !IsLive(c) ? null : _current;
        set => _current = value;
    }

    /// <summary>A persistent object of the current runtime that has not been destroyed.</summary>
    public static bool IsLive(Component c) => c.Exists && c.SceneObject.Scene == Runtime.Current.Scenes.PersistentScene;
}

/// <summary>Opens links outside the game (store pages). The platform installs an opener; without one, or when it
/// cannot open the link, the link is only logged and the game goes on.</summary>
public static class ExternalLinks
{
    /// <summary>Opens a web address; true when it was handed to the desktop.</summary>
    public static Func<Uri, bool>? Opener { get; set; }

    /// <summary>Opens <paramref name="link"/> if it is a web address (http or https); anything else is refused, so a
    /// setting can never start a program or open a file.</summary>
    public static bool Open(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warn($"link refused (not a web address): {link}");
            return false;
        }
        bool opened = false;
        try { opened = Opener?.Invoke(uri) ?? false; }
        catch (Exception e) { Log.Warn($"link could not be opened: {e.Message}"); }
        Log.Info(opened ? $"link opened: {uri}" : $"link (no opener on this system): {uri}");
        return opened;
    }
}
