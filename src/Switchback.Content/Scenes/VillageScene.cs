using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>The village by day: a high sun in a deep blue sky with white clouds over farmland and villages, a patchwork
/// of fields in hedgerows, woods and orchards, cattle and sheep at pasture, farmsteads with barns and silos, a church
/// tower, a windmill and a wind farm on the ridge, a river under stone arch bridges. Village halts with green and cream
/// shelters; country lanes across the line with cars and tractors waiting at the barriers.</summary>
public static class VillageScene
{
    public const string Name = "DayTheme_new";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "Village",
        // a summer noon: the sun high, the sky deep blue overhead, a light haze over the far hills
        Lighting = new SceneLighting(
            Sky: new Color(0.40f, 0.66f, 0.96f),
            Fog: new Color(0.78f, 0.87f, 0.97f), FogStart: 180f, FogEnd: 500f,
            SunDirection: new Vector3(0.30f, -0.88f, 0.36f), SunColor: new Color(0.96f, 0.92f, 0.82f),
            Ambient: new Color(0.40f, 0.44f, 0.52f)),
        Ground = new VillageGround(),
        Scenery = new VillageScenery(),
        Stations = new StationStyle
        {
            Platform = VillageModels.Platform,
            House = VillageModels.StationHouse,
            Canopy = VillageModels.Canopy,
            Bench = VillageModels.Bench,
            Lamp = VillageModels.Lamp,
            Bin = VillageModels.Bin,
            BackFence = VillageModels.Picket,
            Forecourt = VillageModels.Gravel,
            BoardFrame = VillageModels.RailwayGreen,
        },
        Crossings = new CrossingStyle
        {
            Road = VillageModels.LaneTarmac,
            Deck = Palette.Wood,
            BarrierPost = VillageModels.BarrierPost,
            BarrierArm = IslandModels.BarrierArm,
            Crossbuck = IslandModels.Crossbuck,
            WhistleBoard = IslandModels.WhistleBoard,
            BoardPost = IslandModels.BoardPost,
            BufferStop = VillageModels.BufferStop,
            Bridge = VillageModels.ArchBridge,
            RoadVehicle = VillageModels.RoadVehicle,
        },
        Layouts = VillageLayouts.All,
        Water = new Color(0.30f, 0.55f, 0.70f),
        FarClip = 500f,
    };
}
