using System.Collections;
using Switchback.Engine;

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
        // until the advertising gateway is in the build, the splash hands over to build position 1 itself
        Runtime.Current.Scenes.Load(1);
    }
}
