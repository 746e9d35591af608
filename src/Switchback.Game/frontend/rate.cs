using Switchback.Engine;
using Switchback.Game.Ads;

namespace Switchback.Game.Frontend;

/// <summary>The rate pop-up held by the advertising gateway: offers the game's store page; its close button appears
/// after 5 s.</summary>
public class rate : Behaviour
{
    public const float CloseButtonDelay = 5f;

    public SceneObject? closebtn;

    public override void BeforeFirstFrame() => Schedule(nameof(closebtnac), CloseButtonDelay);

    public void closebtnac() => closebtn?.SetActive(true);

    public void callRate()
    {
        var ads = AdManager.Instance;
        ads?.RateUS();
        ads?.Ratepopup?.SetActive(false);
    }

    public void callrateclose() => AdManager.Instance?.Ratepopup?.SetActive(false);
}
