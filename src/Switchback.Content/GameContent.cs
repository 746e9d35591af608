using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Game.Frontend;

namespace Switchback.Content;

/// <summary>Everything the game's content adds to a runtime: its scenes in build order and its resources.</summary>
public static class GameContent
{
    /// <summary>The scene at build position 0, where the app starts.</summary>
    public const string StartupScene = "Startup";

    public static void Register(Runtime runtime)
    {
        ContentResources.Register(runtime.Resources);
        Sprites.GameSprites.Register(runtime.Resources);
        // build order: the start-up scene hands over to position 1, the loading page, which opens the menu
        runtime.Scenes.Register(StartupScene, Scenes.StartupScene.Build);
        runtime.Scenes.Register(SceneFlow.LoadingScene, Scenes.LoadingScene.Build);
        runtime.Scenes.Register(SceneFlow.MenuScene, MenuScene.Build);
        runtime.Scenes.Register(SceneFlow.TrainSelection, SelectionPlaceholders.BuildTrainSelection);
        runtime.Scenes.Register(SceneFlow.LevelSelection, SelectionPlaceholders.BuildLevelSelection);
        GreenIlandScene.Register(runtime);
    }
}
