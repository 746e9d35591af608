using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Game.Frontend;
using Switchback.Game.Localization;
using Switchback.Game.Progression;

namespace Switchback.Content;

/// <summary>Everything the game's content adds to a runtime: its scenes in build order and its resources.</summary>
public static class GameContent
{
    /// <summary>The scene at build position 0, where the app starts.</summary>
    public const string StartupScene = "Startup";

    /// <summary>The environment scenes that are built, each with its level layouts.</summary>
    public static IReadOnlyList<World.EnvironmentDefinition> Environments { get; } = new[] { DesertScene.Definition, GreenIlandScene.Definition, SnowScene.Definition, VillageScene.Definition, CityScene.Definition };

    /// <summary>Every level this build can play, with the scene it plays in, in level order: the levels whose layout is
    /// in the scene the level page sends them to. The one answer to "is this level built?".</summary>
    public static IReadOnlyList<(int Level, World.EnvironmentDefinition Scene)> BuiltLevels { get; } =
        Environments.SelectMany(e => e.Plans().Where(p => LevelThemes.SceneForLevel(p.Level) == e.Name).Select(p => (p.Level, e)))
            .OrderBy(x => x.Level).ToArray();

    public static bool IsBuilt(int level) => BuiltLevels.Any(b => b.Level == level);

    public static void Register(Runtime runtime)
    {
        ContentResources.Register(runtime.Resources);
        SaveNoticeText.Install();
        Sprites.GameSprites.Register(runtime.Resources);
        // build order: the start-up scene hands over to position 1, the loading page, which opens the menu
        runtime.Scenes.Register(StartupScene, Scenes.StartupScene.Build);
        runtime.Scenes.Register(SceneFlow.LoadingScene, Scenes.LoadingScene.Build);
        runtime.Scenes.Register(SceneFlow.MenuScene, MenuScene.Build);
        runtime.Scenes.Register(SceneFlow.TrainSelection, TrainSelectionScene.Build);
        runtime.Scenes.Register(SceneFlow.LevelSelection, LevelSelectionScene.Build);
        foreach (var e in Environments) Scenes.EnvironmentScene.Register(runtime, e);
        // scenes build in a frame or two; the loading page's bar should still be seen to fill
        runtime.Scenes.AsyncLoadMinSeconds = 0.6f;
    }
}
