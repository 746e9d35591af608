using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Frontend;

/// <summary>The scenes the pages move between and the two ways of moving: through the loading page, or directly.</summary>
public static class SceneFlow
{
    public const string LoadingScene = "LoadingScene";
    public const string MenuScene = "MenuScene";
    public const string TrainSelection = "TrainSelection";
    public const string LevelSelection = "LevelSelection";

    /// <summary>Leaves the current page for <paramref name="target"/> by way of the loading page, which reads the name
    /// from <see cref="GlobalVariables.sSceneToBeLoaded"/>.</summary>
    public static void LoadThroughLoadingPage(string target)
    {
        GlobalVariables.sSceneToBeLoaded = target;
        LoadDirect(LoadingScene);
    }

    /// <summary>Replaces the current scene with <paramref name="scene"/> at the end of the frame. A name the build does not
    /// hold is a content error: it is logged with the name and the player is taken to the main menu rather than left on a
    /// page that can no longer go anywhere.</summary>
    public static void LoadDirect(string scene)
    {
        var scenes = Runtime.Current.Scenes;
        if (scenes.Exists(scene)) { scenes.Load(scene); return; }
        Log.Error($"no scene named \"{scene}\" to load; going to the main menu");
        if (scenes.Exists(MenuScene)) scenes.Load(MenuScene);
    }
}
