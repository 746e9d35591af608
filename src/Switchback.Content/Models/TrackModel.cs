/*
 * Builds a straight run of track as coloured parts (bed, shoulders, sleepers, rails) and merges
 * them into one mesh. The height constants stack upwards from the ground at y = 0, and both the
 * sleepers and the rails are placed from them, so a change to one moves what lies above it.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Models;

/// <summary>Railway track: a ballast bed with sleepers and two rails, built along +Z from z = 0.</summary>
public static class TrackModel
{
    /// <summary>Distance between the rails' inner faces (standard gauge).</summary>
    public const float Gauge = 1.435f;
    public const float BallastTop = 0.35f;
    const float SleeperHeight = 0.12f;
    /// <summary>
    /// Depth by which sleepers sit in the ballast: their tops come to 0.35 + 0.12 - 0.03 = 0.44,
    /// which is where the rail foot starts.
    /// </summary>
    const float SleeperSink = 0.03f;
    /// <summary>Height of the rail heads above the ground under the ballast.</summary>
    public const float RailTop = BallastTop + SleeperHeight - SleeperSink + 0.14f;

    public static Mesh Straight(float length, float sleeperSpacing = 0.65f)
    {
        var parts = new List<MeshPart>();
        float mid = length / 2;
        // ballast: a flat top with a sloped shoulder on each side
        const float topWidth = 2.8f, shoulder = 0.7f;
        parts.Add(new(MeshFactory.Box(new Vector3(topWidth, BallastTop, length)), MeshFactory.Place(new(0, BallastTop / 2, mid)), Palette.Ballast));
        // The wedge is made with its length along X, so each shoulder is turned a quarter turn, in
        // opposite directions, to run along Z and fall away from the bed.
        var slope = MeshFactory.Wedge(new Vector3(length, BallastTop, shoulder));
        parts.Add(new(slope, MeshFactory.Place(new(-(topWidth + shoulder) / 2, BallastTop / 2, mid), new(0, 90, 0)), Palette.BallastDark));
        parts.Add(new(slope, MeshFactory.Place(new((topWidth + shoulder) / 2, BallastTop / 2, mid), new(0, -90, 0)), Palette.BallastDark));

        var sleeper = MeshFactory.Box(new Vector3(2.5f, SleeperHeight, 0.24f));
        // At least one sleeper is laid, and the row is centred: length 10 at 0.65 gives 15
        // sleepers from z = 0.45 to 9.55, leaving equal gaps at both ends.
        int count = Math.Max(1, (int)MathF.Floor(length / sleeperSpacing));
        float start = (length - (count - 1) * sleeperSpacing) / 2;
        float sleeperY = BallastTop + SleeperHeight / 2 - SleeperSink;
        for (int i = 0; i < count; i++)
            parts.Add(new(sleeper, MeshFactory.Place(new(0, sleeperY, start + i * sleeperSpacing)), Palette.Sleeper));

        float railBase = BallastTop + SleeperHeight - SleeperSink;
        var web = MeshFactory.Box(new Vector3(0.05f, 0.10f, length));
        var head = MeshFactory.Box(new Vector3(0.075f, 0.04f, length));
        var foot = MeshFactory.Box(new Vector3(0.14f, 0.02f, length));
        foreach (float side in new[] { -1f, 1f })
        {
            // Adds half the 0.075 head width, so Gauge measures between the inner faces of the
            // heads and not their centres.
            float x = side * (Gauge / 2 + 0.0375f);
            parts.Add(new(foot, MeshFactory.Place(new(x, railBase + 0.01f, mid)), Palette.RailWeb));
            parts.Add(new(web, MeshFactory.Place(new(x, railBase + 0.07f, mid)), Palette.RailWeb));
            // The head spans 0.10 to 0.14 above the rail base, overlapping the web by 0.02; its
            // top must agree with the 0.14 in RailTop.
            parts.Add(new(head, MeshFactory.Place(new(x, railBase + 0.12f, mid)), Palette.RailHead));
        }
        return MeshFactory.Merge(parts, $"Track{length:0}");
    }
}
