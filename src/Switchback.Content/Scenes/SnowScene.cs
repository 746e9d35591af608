using System.Numerics;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Scenes;

/// <summary>Winter in the mountains: a low pale sun in a cold sky over snowfields, spruce woods and frozen lakes,
/// ringed by high peaks; timber stations with snow on their roofs; lines cut through the spurs and tunnelled under them.</summary>
public static class SnowScene
{
    public const string Name = "snowTheme";

    public static EnvironmentDefinition Definition { get; } = new()
    {
        Name = Name,
        Title = "Mountains",
        // a low, pale sun in a cold blue-grey sky; the haze is thin and cold
        Lighting = new SceneLighting(
            Sky: new Color(0.70f, 0.78f, 0.88f),
            Fog: new Color(0.80f, 0.85f, 0.92f), FogStart: 150f, FogEnd: 560f,
            SunDirection: new Vector3(0.50f, -0.42f, 0.75f), SunColor: new Color(0.92f, 0.92f, 0.96f),
            Ambient: new Color(0.46f, 0.51f, 0.62f)),
        Ground = new SnowGround(Ridges(), Lakes()),
        Scenery = new SnowScenery(),
        Stations = new StationStyle
        {
            Platform = SnowModels.Platform,
            House = SnowModels.StationHouse,
            Canopy = SnowModels.Canopy,
            Bench = SnowModels.Bench,
            Lamp = IslandModels.Lamp,
            Bin = SnowModels.Woodpile,
            BackFence = SnowModels.RailFence,
            Forecourt = SnowModels.PackedSnow,
            BoardFrame = SnowModels.LogDark,
        },
        Crossings = new CrossingStyle
        {
            Road = SnowModels.PackedSnow,
            Deck = SnowModels.Plank,
            BarrierPost = SnowModels.BarrierPost,
            BarrierArm = IslandModels.BarrierArm,
            Crossbuck = IslandModels.Crossbuck,
            WhistleBoard = IslandModels.WhistleBoard,
            BoardPost = IslandModels.BoardPost,
            BufferStop = SnowModels.BufferStop,
        },
        Tunnels = new TunnelStyle { Portal = new Color(0.60f, 0.58f, 0.56f), Face = new Color(0.40f, 0.41f, 0.45f) },
        Layouts = SnowLayouts.All,
        FarClip = 580f,
    };

    /// <summary>The spurs the tunnels run through: rock along each tunnel, from a little before its first portal to a
    /// little past its second, standing well over the bore.</summary>
    static IEnumerable<TunnelKit.Rise> Ridges() =>
        TunnelKit.RisesOver(SnowLayouts.All, 50f, 35f, s => 150f + 30f * MathF.Sin(s * 0.013f), s => 34f + 8f * MathF.Sin(s * 0.021f));

    static IEnumerable<SnowGround.Lake> Lakes()
    {
        yield return new(new Vector2(-900f, -380f), new Vector2(230f, 120f));
        yield return new(new Vector2(1300f, 620f), new Vector2(260f, 150f));
        yield return new(new Vector2(-420f, 1230f), new Vector2(190f, 110f));
        yield return new(new Vector2(950f, -1150f), new Vector2(210f, 120f));
    }
}
