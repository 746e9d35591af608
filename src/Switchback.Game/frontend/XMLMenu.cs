using System.Collections;
using Switchback.Engine;
using Switchback.Game.Ads;

namespace Switchback.Game.Frontend;

/// <summary>The start-up scene's splash: shown for 3 s, then the advertising gateway takes over with the welcome pop-up.</summary>
public class XMLMenu : Behaviour
{
    public const float SplashSeconds = 3f;

    public SceneObject? splashimage;
    public SceneObject? loadingimage;

    public override void BeforeFirstFrame() => StartSequence(Splash());

    IEnumerator Splash()
    {
        yield return Wait.Seconds(SplashSeconds);
        splashimage?.SetActive(false);
        if (AdManager.Instance is { } ads) ads.callbonus();
        else
        {
            // without the gateway there is no pop-up to close: do not leave the player on the splash
            Log.Error("the start-up scene has no advertising gateway for its welcome pop-up; going on");
            Runtime.Current.Scenes.Load(1);
        }
    }
}
