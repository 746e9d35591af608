using Switchback.Content.Scenes;
using Switchback.Engine;

namespace Switchback.Content;

/// <summary>Everything the game's content adds to a runtime: its scenes in build order and its resources.</summary>
public static partial class GameContent
{
    /// <summary>The scene at build position 0, where the app starts.</summary>
    public const string StartupScene = "Startup";

    public static void Register(Runtime runtime)
    {
        RegisterResources(runtime);
        runtime.Scenes.Register(StartupScene, Scenes.StartupScene.Build);
    }

    /// <summary>Texts, sprites and other resources; implemented by the file that owns them.</summary>
    static partial void RegisterResources(Runtime runtime);
}
