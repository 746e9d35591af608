using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>The green island: a bright day over meadows, woods and farms, brick stations with green canopies,
/// asphalt crossings with red and white barriers, the sea all around.</summary>
public static class GreenIlandScene
{
    public const string Name = "GreenIland_theme";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "Green island",
        // high sun, blue sky, light haze far out over the sea
        Lighting = new SceneLighting(
            Sky: new Color(0.52f, 0.76f, 0.96f),
            Fog: new Color(0.76f, 0.87f, 0.96f), FogStart: 180f, FogEnd: 590f,
            SunDirection: new Vector3(0.45f, -0.80f, 0.40f), SunColor: new Color(0.95f, 0.90f, 0.80f),
            Ambient: new Color(0.40f, 0.44f, 0.52f)),
        Ground = new IslandGround(),
        Scenery = new IslandScenery(),
        Stations = new StationStyle
        {
            Platform = IslandModels.Platform,
            House = IslandModels.StationHouse,
            Canopy = IslandModels.Canopy,
            Bench = IslandModels.Bench,
            Lamp = IslandModels.Lamp,
            Bin = IslandModels.Bin,
            BackFence = length => IslandModels.Fence(length, new Color(0.30f, 0.42f, 0.34f)),
            Forecourt = new Color(0.72f, 0.70f, 0.66f),
        },
        Crossings = new CrossingStyle
        {
            Road = Palette.Asphalt,
            EdgeLine = Palette.WhitePaint,
            Deck = Palette.Wood,
            BarrierPost = IslandModels.BarrierPost,
            BarrierArm = IslandModels.BarrierArm,
            Crossbuck = IslandModels.Crossbuck,
            WhistleBoard = IslandModels.WhistleBoard,
            BoardPost = IslandModels.BoardPost,
            BufferStop = IslandModels.BufferStop,
        },
        Layouts = GreenIlandLayouts.All,
        Water = new Color(0.24f, 0.56f, 0.74f),
    };
}
