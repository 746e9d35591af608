using System.Numerics;
using Switchback.Content.Sprites;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The few materials a level scene draws with. Nearly everything is vertex-coloured under <see cref="Lit"/>,
/// so the renderer merges it into one batch per ground cell.</summary>
public sealed class LevelMaterials
{
    public Material Lit { get; } = new("Scenery", Color.White);
    /// <summary>Streams and rivers, vertex-coloured as the scenery is, mirroring the horizon and glinting.</summary>
    public Material Water { get; } = new("Water", Color.White) { Water = true, Specular = 1f };
    public Material Character { get; } = new("Passenger", Color.White);
    public Material Barrier { get; } = new("Barrier", Color.White);
    public Material StopBoard { get; } = new("StopBoard", Color.White) { Texture = StopSprite.Value };

    /// <summary>The limit board faces in the order the board behaviour indexes them: 25, 30, 50, 60, 80, 100, 130, 150, 180.</summary>
    public Material[] LimitBoards { get; } = BoardSpeeds.Select(v => new Material("Limit" + v, Color.White) { Texture = GameSprites.Limit(v) }).ToArray();

    /// <summary>A board without a figure, for limits that have no board of their own.</summary>
    public Material BlankLimitBoard { get; } = new("LimitBlank", Color.White) { Texture = GameSprites.LimitSign };

    public static readonly int[] BoardSpeeds = { 25, 30, 50, 60, 80, 100, 130, 150, 180 };

    public Material LimitBoard(int limit)
    {
        int i = Array.IndexOf(BoardSpeeds, limit);
        return i >= 0 ? LimitBoards[i] : BlankLimitBoard;
    }

    static readonly Lazy<Sprite> StopSprite = new(() => SpriteFactory.Create("StopBoard", 128, 128, r =>
    {
        var c = new Vector2(64, 64);
        r.Fill(Shapes.RegularPolygon(c, 62, 8, 22.5f), new Color(0.96f, 0.96f, 0.94f));
        r.Fill(Shapes.RegularPolygon(c, 56, 8, 22.5f), Paint.Vertical(8, 120, new Color(0.90f, 0.20f, 0.16f), new Color(0.74f, 0.12f, 0.10f)));
        r.Fill(StrokeFont.Text("STOP", c, 30, 6.5f, 0.2f), new Color(0.98f, 0.98f, 0.96f));
    }));
}
