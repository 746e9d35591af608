/*
 * Builds a level crossing in two halves that share one local frame, with X along the road and Z
 * along the line. CrossingStatics adds the fixed parts to the baked chunks, while Crossing makes
 * the live objects: two barrier arms and the gate and horn volumes. The arms turn above the baked
 * posts, so the two methods must keep the same offsets. The road is meshed once per style and kept
 * for later crossings.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Content.World;

/// <summary>Level crossings: the road across the line, barriers, crossbucks and the whistle board before it, the horn
/// zone and the volume that lowers the barriers.</summary>
public static partial class LayoutBuilder
{
    /// <summary>
    /// BarrierSide is measured along the road, from the line's centre. An arm starts 3.2 + 0.3 =
    /// 3.5 m from the road's middle, so 6.8 m takes its tip to -3.3, just past the far edge.
    /// </summary>
    const float BarrierSide = 5.2f, RoadHalfWidth = 3.2f, ArmLength = 6.8f;
    /// <summary>Raised barrier arms point up, 80° from the road.</summary>
    public const float RaisedArmPitch = -80f;

    static Matrix4x4 CrossingFrame(TrackPath path, float at)
    {
        var (p, yaw) = path.At(at);
        // Rotation comes first in the product, so a local point turns about the crossing and is
        // then moved to it.
        return Matrix4x4.CreateFromQuaternion(MathX.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(p);
    }

    static void CrossingStatics(CrossingPlan c, TrackPath path, CrossingStyle style, MeshChunks chunks)
    {
        var frame = CrossingFrame(path, c.At);
        chunks.Add(Road(style), frame, Color.White);
        chunks.Add(style.BarrierPost(), MeshFactory.Place(new Vector3(-BarrierSide, 0, RoadHalfWidth + 0.3f)) * frame, Color.White, StationKit.FurnitureLayer);
        chunks.Add(style.BarrierPost(), MeshFactory.Place(new Vector3(BarrierSide, 0, -RoadHalfWidth - 0.3f)) * frame, Color.White, StationKit.FurnitureLayer);
        chunks.Add(style.Crossbuck(), MeshFactory.Place(new Vector3(-8f, 0, RoadHalfWidth + 1.4f), new Vector3(0, 90, 0)) * frame, Color.White, StationKit.FurnitureLayer);
        chunks.Add(style.Crossbuck(), MeshFactory.Place(new Vector3(8f, 0, -RoadHalfWidth - 1.4f), new Vector3(0, -90, 0)) * frame, Color.White, StationKit.FurnitureLayer);
        // The line may head another way at HornFrom, so the whistle board takes its place and yaw
        // from the path there and not from the crossing's frame.
        var (_, hornYaw) = path.At(c.HornFrom);
        chunks.Add(style.WhistleBoard(), MeshFactory.Place(path.Offset(c.HornFrom, BoardOffset), new Vector3(0, hornYaw, 0)), Color.White, StationKit.FurnitureLayer);
    }

    static void Crossing(CrossingPlan c, int index, SceneObject parent, TrackPath path, CrossingStyle style, LevelMaterials mats)
    {
        var o = new SceneObject($"Crossing{index}", parent);
        float yaw = path.At(c.At).Yaw;
        var frame = CrossingFrame(path, c.At);
        Vector3 W(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), frame);

        var arms = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var arm = new SceneObject(i == 0 ? "BarrierArmA" : "BarrierArmB", o) { Layer = StationKit.FurnitureLayer };
            // The pivot sits 1.1 m up: arm A at (-5.2, 3.5) in X and Z, arm B at (5.2, -3.5),
            // diagonally across the road.
            arm.Transform.Position = W(side * BarrierSide, 1.1f, -side * (RoadHalfWidth + 0.3f));
            // arm A reaches back along the line across the road, arm B forward
            arm.Transform.EulerAngles = new Vector3(RaisedArmPitch, i == 0 ? yaw + 180f : yaw, 0);
            arm.AddComponent<MeshRenderer>(r => { r.Mesh = style.BarrierArm(ArmLength); r.Material = mats.Barrier; });
            arms[i] = arm;
        }

        var gate = Volume($"CrossingGate{index}", o, path, c.GateAt - 1f, c.GateAt + 1f, eTRIGGER_STATE.HornGateClose);
        gate.AddComponent<OnTriggerFunctionalities>(f => { f.mTriggerState = eTRIGGER_STATE.HornGateClose; f._ArrayOfGameObjects = arms; });
        // The zone stops 12 m short of the road's middle, so HornFrom has to lie further back than
        // that.
        Volume($"HornZone{index}", o, path, c.HornFrom, c.At - 12f, eTRIGGER_STATE.Horn);
    }

    /// <summary>A road across the line at the origin, along X, climbing over the ballast to rail height.</summary>
    static readonly Dictionary<CrossingStyle, Mesh> Roads = new();

    static Mesh Road(CrossingStyle style)
    {
        // The lock also covers the build, so two threads asking for the same style can't both
        // build it or disturb the dictionary.
        lock (Roads)
        {
            if (!Roads.TryGetValue(style, out var road)) Roads[style] = road = BuildRoad(style);
            return road;
        }
    }

    static Mesh BuildRoad(CrossingStyle style)
    {
        var lp = new LowPoly();
        float half = LayoutPlan.RoadHalfLength;
        float[] xs = { -half, -12f, -7f, -4.6f, -2.5f, 2.5f, 4.6f, 7f, 12f, half };
        float H(float x)
        {
            float a = MathF.Abs(x);
            if (a <= 2.5f) return TrackKit.RailTop - 0.03f;
            // From 2.5 to 7 m out the road eases down to 0.05; 4.75 m is halfway, and beyond 7 m
            // it stays level. The break points in xs sit closer together along this slope.
            return MathX.Lerp(TrackKit.RailTop - 0.03f, 0.05f, MathX.SmoothStep(0f, 1f, (a - 2.5f) / 4.5f));
        }
        // Quad takes a point inside the body as its last argument, so both skirts can list their
        // corners in the same order though they face opposite ways.
        var inside = new Vector3(0, -5f, 0);
        float w = RoadHalfWidth;
        for (int i = 0; i + 1 < xs.Length; i++)
        {
            float x0 = xs[i], x1 = xs[i + 1];
            Vector3 P(float x, float dy, float z) => new(x, H(x) + dy, z);
            lp.Quad(P(x0, 0, -w), P(x1, 0, -w), P(x1, 0, w), P(x0, 0, w), style.Road, inside);
            // skirts down into the ground
            lp.Quad(P(x0, 0, w), P(x1, 0, w), P(x1, -0.5f, w), P(x0, -0.5f, w), Palette.Dim(style.Road, 0.8f), new Vector3((x0 + x1) / 2, -5f, 0));
            lp.Quad(P(x0, 0, -w), P(x1, 0, -w), P(x1, -0.5f, -w), P(x0, -0.5f, -w), Palette.Dim(style.Road, 0.8f), new Vector3((x0 + x1) / 2, -5f, 0));
            // edge lines, off the planks between the rails
            if (style.EdgeLine is { } line && MathF.Abs(x0 + x1) / 2 > 3f)
                foreach (float z in new[] { -w + 0.3f, w - 0.3f })
                    lp.Quad(P(x0, 0.012f, z - 0.08f), P(x1, 0.012f, z - 0.08f), P(x1, 0.012f, z + 0.08f), P(x0, 0.012f, z + 0.08f), line, new Vector3((x0 + x1) / 2, -5f, z));
        }
        // the deck between and beside the rails
        foreach (float x in new[] { -1.6f, 0f, 1.6f })
            lp.Box(new Vector3(x, TrackKit.RailTop - 0.05f, 0), new Vector3(x == 0f ? 1.1f : 1.4f, 0.06f, 2 * w), style.Deck);
        return lp.Build("Road");
    }
}
