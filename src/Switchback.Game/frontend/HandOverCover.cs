using Switchback.Engine;

namespace Switchback.Game.Frontend;

/// <summary>On the advertising gateway's loading image, which lives on across scenes: once the next scene is in,
/// the cover comes off again.</summary>
public class HandOverCover : Behaviour
{
    Action<Scene>? _onLoaded;
    SceneManager? _scenes;

    public override void OnCreate()
    {
        _onLoaded = _ => { if (Exists) SceneObject.SetActive(false); };
        _scenes = Runtime.Current.Scenes;
        _scenes.SceneLoaded += _onLoaded;
    }

    public override void OnDestroyed()
    {
        if (_scenes != null && _onLoaded != null) _scenes.SceneLoaded -= _onLoaded;
    }
}
