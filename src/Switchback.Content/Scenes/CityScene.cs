using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>A city in the early evening: a warm low sun in a hazy sky over a grid of streets, towers in the centre and
/// low-rise round the rim, windows lit row by row, parks, a river under the bridges; concrete stations with steel
/// canopies, and lines cut through the rises between retaining walls.</summary>
public static class CityScene
{
    public const string Name = "City theme";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "City",
        // a warm evening sun low in a hazy sky; the city's haze closes the far blocks into a skyline
        Lighting = new SceneLighting(
            Sky: new Color(0.62f, 0.70f, 0.82f),
            Fog: new Color(0.78f, 0.74f, 0.72f), FogStart: 160f, FogEnd: 560f,
            SunDirection: new Vector3(-0.55f, -0.45f, 0.70f), SunColor: new Color(1.0f, 0.88f, 0.72f),
            Ambient: new Color(0.46f, 0.48f, 0.56f)),
        Ground = new CityGround(Hills()),
        Scenery = new CityScenery(),
        Stations = new StationStyle
        {
            Platform = CityModels.Platform,
            House = CityModels.StationHouse,
            Canopy = CityModels.Canopy,
            Bench = IslandModels.Bench,
            Lamp = IslandModels.Lamp,
            Bin = IslandModels.Bin,
            BackFence = CityModels.Railing,
            Forecourt = CityModels.Pavement,
            BoardFrame = CityModels.Steel,
        },
        Crossings = new CrossingStyle
        {
            Road = CityModels.Road,
            EdgeLine = Palette.WhitePaint,
            Deck = Palette.Concrete,
            BarrierPost = IslandModels.BarrierPost,
            BarrierArm = IslandModels.BarrierArm,
            Crossbuck = IslandModels.Crossbuck,
            WhistleBoard = IslandModels.WhistleBoard,
            BoardPost = IslandModels.BoardPost,
            BufferStop = IslandModels.BufferStop,
        },
        // cut-and-cover: concrete portals in concrete faces
        Tunnels = new TunnelStyle { Portal = new Color(0.66f, 0.65f, 0.62f), Face = new Color(0.52f, 0.51f, 0.49f) },
        Layouts = CityLayouts.All,
        FarClip = 600f,
    };

    /// <summary>The rises the tunnels run under: along each tunnel, from a little before its first portal to a little
    /// past its second, standing well over the bore.</summary>
    static IEnumerable<TunnelKit.Rise> Hills() => TunnelKit.RisesOver(CityLayouts.All, 30f, 30f, _ => 110f, _ => 17f);
}
