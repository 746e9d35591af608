using Switchback.Content.Scenes;
using Switchback.Engine;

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
        runtime.Scenes.Register(StartupScene, Scenes.StartupScene.Build);
        GreenIlandScene.Register(runtime);
    }
}
