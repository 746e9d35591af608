using Switchback.Content;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Tests.Game;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>What the renderer draws as water (the horizon's reflection and the sun's or moon's glints): the island's
/// sea, and the streams and rivers a scene bakes into its water layer; nothing else.</summary>
public class WaterTests : IDisposable
{
    public WaterTests() => AutopilotLevel.ResetGameStatics();

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>Level 10 crosses a stream on its bridge (the island, with its sea); level 11 the village's river.</summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void WaterIsDrawnAsWaterAndOnlyWater(int level, bool sea)
    {
        var rt = Runtime.Reset(new RuntimeOptions());
        GameContent.Register(rt);
        GlobalVariables.iCurrentLevel = level;
        rt.Scenes.LoadNow(LevelThemes.SceneForLevel(level));
        rt.Frame(1 / 60f);
        var renderers = rt.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<MeshRenderer>()).ToList();

        var baked = renderers.Where(r => r.SceneObject.Layer == SceneryKit.WaterLayer).ToList();
        Assert.NotEmpty(baked);
        Assert.All(baked, r => Assert.True(r.Material!.Water, $"{r.SceneObject.Name} lies in the water layer but is not drawn as water"));
        var water = renderers.Where(r => r.Material?.Water == true).ToList();
        Assert.All(water, r => Assert.True(r.SceneObject.Layer == SceneryKit.WaterLayer || r.SceneObject.Name == "Sea", $"{r.SceneObject.Name} is drawn as water"));
        Assert.Equal(sea, water.Any(r => r.SceneObject.Name == "Sea"));
        Assert.All(water, r => Assert.True(r.Material!.Specular > 0f));
    }
}
