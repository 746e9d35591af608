using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>The green island by night ("Village_nightLevels_ary" in the level table): late evening over meadows, woods and farms, brick stations with green canopies,
/// asphalt crossings with red and white barriers, the sea all around.</summary>
public static class GreenIlandScene
{
    public const string Name = "GreenIland_theme";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "Green island",
        // late evening turning to night: a deep blue sky with stars and the moon over the sea to the south-west, low
        // enough to lay its path of glints across the water, the last of the sunset low in the west, dark blue haze over
        // the sea; the moon lights the line dimly but readably, the lamps do the rest
        Lighting = new SceneLighting(
            Sky: new Color(0.06f, 0.09f, 0.20f),
            Fog: new Color(0.13f, 0.16f, 0.28f), FogStart: 160f, FogEnd: 580f,
            SunDirection: new Vector3(0.6f, -0.53f, 0.6f), SunColor: new Color(0.34f, 0.38f, 0.52f),
            Ambient: new Color(0.22f, 0.25f, 0.36f),
            Dome: new SkyStyle(
                Zenith: new Color(0.02f, 0.04f, 0.12f), Horizon: new Color(0.13f, 0.16f, 0.28f),
                Glow: new Color(0.55f, 0.60f, 0.75f), Clouds: 0.3f, CloudColor: new Color(0.20f, 0.22f, 0.33f),
                Stars: 1f, Moon: true, DuskDirection: new Vector3(-1f, 0f, 0.35f), DuskColor: new Color(0.62f, 0.36f, 0.30f)),
            Dark: true),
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
        // dark water under the night sky
        Water = new Color(0.07f, 0.13f, 0.24f),
    };
}
