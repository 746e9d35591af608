using Switchback.Engine;
using Switchback.Game.Ads;

namespace Switchback.Game.Frontend;

/// <summary>In the main menu: asks for a rating now and then. On every <see cref="mi_EverySessions"/>th start of the
/// app, until the player has rated, the gateway's rate pop-up opens once, a while after the menu has opened.</summary>
public class RatePrompt : Behaviour
{
    public int mi_EverySessions = 3;
    public float mf_Delay = 6f;

    /// <summary>Asked in this run already.</summary>
    public static bool AskedThisRun;

    public override void BeforeFirstFrame()
    {
        int sessions = Prefs.GetInt(AdManager.SessionCountKey);
        if (AskedThisRun || mi_EverySessions <= 0 || sessions < mi_EverySessions || sessions % mi_EverySessions != 0) return;
        if (Prefs.GetInt(AdManager.RateClickKey) == 1) return;
        Schedule(nameof(Ask), mf_Delay);
    }

    public void Ask()
    {
        if (AdManager.Instance?.Ratepopup is not { } popUp) return;
        AskedThisRun = true;
        popUp.SetActive(true);
    }
}
