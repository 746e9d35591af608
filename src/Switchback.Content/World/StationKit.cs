using System.Numerics;
using Switchback.Content.Characters;
using Switchback.Content.Sprites;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Builds a station beside a straight of the line: platform, house, canopy, benches, lamps, name boards,
/// the stop marker at the end of the stop zone and the passengers waiting on the platform.</summary>
public static class StationKit
{
    /// <summary>From the track centre to the platform edge: clear of the widest coach.</summary>
    public const float EdgeOffset = 1.7f;
    public const float PlatformWidth = 5f;
    public const float PlatformHeight = 0.95f;
    /// <summary>Layer of platform furniture: small things dropped past 200 m.</summary>
    public const int FurnitureLayer = 8;

    /// <summary>Where the station's local frame sits: x away from the track, z along the platform from 0 to its length.</summary>
    public static Matrix4x4 Frame(TrackPath path, StationPlan st)
    {
        var (p, yaw) = path.At(st.Left ? st.End : st.Start);
        return Matrix4x4.CreateFromQuaternion(MathX.Euler(0, st.Left ? yaw + 180f : yaw, 0)) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>Local frame point to world.</summary>
    static Vector3 W(Matrix4x4 frame, float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), frame);

    public sealed class Built
    {
        public required SceneObject StopMarker { get; init; }
        /// <summary>The green board where the stop zone begins and the line painted across the track there; they go
        /// with the stop marker once the train has stopped.</summary>
        public required SceneObject ZoneStartMarker { get; init; }
        public required List<SceneObject> Passengers { get; init; }
    }

    /// <summary>Adds the station's static parts to <paramref name="chunks"/>: platform, house, canopy, furniture, fence, board posts.</summary>
    public static void Statics(TrackPath path, StationPlan st, StationStyle style, MeshChunks chunks)
    {
        var frame = Frame(path, st);
        float L = st.Length;
        void Put(Mesh mesh, float x, float y, float z, int layer = 0) =>
            chunks.Add(mesh, MeshFactory.Place(new Vector3(x, y, z)) * frame, Color.White, layer);

        float edge = EdgeOffset, top = PlatformHeight, back = edge + PlatformWidth;
        Put(style.Platform(L), edge, 0, 0);
        float houseZ = L * 0.55f;
        Put(style.House(), back + 0.2f, 0, houseZ);
        Put(style.Canopy(CanopyLength), edge + 2.9f, top, houseZ - CanopyLength / 2);
        // a forecourt behind the house
        Put(MeshFactory.Colored(MeshFactory.Box(new Vector3(14f, 0.1f, 30f)), style.Forecourt), back + 7f, 0.0f, houseZ);

        for (float z = 8f; z < L - 4f; z += 22f)
        {
            Put(style.Lamp(), edge + 4.4f, top, z, FurnitureLayer);
            if (MathF.Abs(z - houseZ) > CanopyLength / 2 - 2f) Put(style.Bin(), edge + 4.3f, top, z + 2f, FurnitureLayer);
        }
        foreach (float dz in new[] { -14f, -5f, 5f, 14f })
            Put(style.Bench(), edge + 3.9f, top, houseZ + dz, FurnitureLayer);
        // the back fence, broken where the house stands
        for (float z = 0.5f; z < L - 2f; z += 10f)
        {
            if (MathF.Abs(z + 5f - houseZ) < 14f) continue;
            Put(style.BackFence(10f), back - 0.15f, top, z, FurnitureLayer);
        }
        float bw = NameBoardHeight * SignPainter.Aspect(st.Name);
        foreach (float z in NameBoardSpots(L))
        {
            foreach (float dz in new[] { -bw / 2 + 0.15f, bw / 2 - 0.15f })
                Put(MeshFactory.Colored(MeshFactory.Cylinder(0.05f, 2.6f, 6), style.BoardFrame), edge + 4.12f, top + 1.3f, z + dz, FurnitureLayer);
            Put(MeshFactory.Colored(MeshFactory.Box(new Vector3(0.06f, NameBoardHeight + 0.1f, bw + 0.1f)), style.BoardFrame), edge + 4.04f, top + 2.3f, z, FurnitureLayer);
        }
    }

    const float CanopyLength = 40f, NameBoardHeight = 0.62f;
    static float[] NameBoardSpots(float length) => new[] { length * 0.2f, length * 0.85f };

    /// <summary>Creates the station's live parts under <paramref name="parent"/>: name board faces, the stop marker
    /// and the passengers.</summary>
    public static Built Build(TrackPath path, StationPlan st, int index, bool waitingPassengers, SceneObject parent, LevelMaterials mats)
    {
        var frame = Frame(path, st);
        float L = st.Length;
        float routeYaw = path.At(st.Middle).Yaw;
        float awayYaw = routeYaw + (st.Left ? -90f : 90f);
        float edge = EdgeOffset, top = PlatformHeight;

        // the platform lamps light their pools when the scene is dark (the renderer draws their glow)
        for (float z = 8f; z < L - 4f; z += 22f)
        {
            var lamp = new SceneObject($"PlatformLamp{index}", parent) { Layer = FurnitureLayer };
            lamp.Transform.Position = W(frame, edge + 4.4f - 0.62f, top + 3.3f, z);
            lamp.AddComponent<Light>(li =>
            {
                li.Kind = LightKind.Point; li.NightOnly = true; li.Glow = 0.9f; li.Pool = 3.3f;
                li.Color = new Color(1f, 0.86f, 0.62f); li.Intensity = 1.3f; li.Range = 11f;
            });
        }

        // name boards facing the line
        var boardMat = new Material("Board " + st.Name, Color.White) { Texture = SignPainter.NameBoard(st.Name) };
        float bh = NameBoardHeight, bw = bh * SignPainter.Aspect(st.Name);
        var face = Quad(bw, bh);
        foreach (float z in NameBoardSpots(L))
        {
            var board = new SceneObject($"NameBoard{index}", parent) { Layer = FurnitureLayer };
            board.Transform.Position = W(frame, edge + 4.0f, top + 2.3f, z);
            board.Transform.Rotation = MathX.Euler(0, awayYaw, 0);
            board.AddComponent<MeshRenderer>(r => { r.Mesh = face; r.Material = boardMat; r.IsStatic = true; });
        }

        // the stop marker stands at the far end of the stop zone, facing the arriving train
        var (_, zoneEnd) = LayoutPlan.Zone(st);
        var marker = new SceneObject($"StopMarker{index}", parent) { Layer = FurnitureLayer };
        marker.Transform.Position = path.Offset(zoneEnd, st.Left ? -(edge + 0.7f) : edge + 0.7f, top);
        marker.Transform.Rotation = MathX.Euler(0, routeYaw, 0);
        marker.AddComponent<MeshRenderer>(r => { r.Mesh = StopMarkerMesh(); r.Material = mats.Lit; });
        var stopFace = new SceneObject("StopFace", marker) { Layer = FurnitureLayer };
        stopFace.Transform.LocalPosition = new Vector3(0, 2.0f, -0.04f);
        stopFace.AddComponent<MeshRenderer>(r => { r.Mesh = Quad(0.7f, 0.7f); r.Material = mats.StopBoard; });

        // the stop zone's start: a green board beside the line and a line painted across the track
        var (zoneStart, _) = LayoutPlan.Zone(st);
        var start = new SceneObject($"ZoneStartMarker{index}", parent) { Layer = FurnitureLayer };
        start.Transform.Position = path.Offset(zoneStart, st.Left ? -(edge + 0.7f) : edge + 0.7f, top);
        start.Transform.Rotation = MathX.Euler(0, path.At(zoneStart).Yaw, 0);
        start.AddComponent<MeshRenderer>(r => { r.Mesh = ZoneStartMesh.Value; r.Material = mats.Lit; });
        var stripe = new SceneObject("ZoneStartLine", start) { Layer = FurnitureLayer };
        stripe.Transform.Position = path.Offset(zoneStart, 0f, TrackKit.BallastTop + 0.1f);
        stripe.Transform.Rotation = start.Transform.Rotation;
        stripe.AddComponent<MeshRenderer>(r => { r.Mesh = ZoneLineMesh.Value; r.Material = mats.Lit; });

        // the platform's start, for a driver still on the approach: a yellow diamond board
        var approach = new SceneObject($"PlatformStartBoard{index}", parent) { Layer = FurnitureLayer };
        approach.Transform.Position = path.Offset(st.Start, st.Left ? -(edge + 0.7f) : edge + 0.7f, top);
        approach.Transform.Rotation = MathX.Euler(0, path.At(st.Start).Yaw, 0);
        approach.AddComponent<MeshRenderer>(r => { r.Mesh = PlatformStartMesh.Value; r.Material = mats.Lit; r.IsStatic = true; });

        var people = new List<SceneObject>();
        var rnd = new Random(1000 + index * 31 + st.Name.Length);
        int count = waitingPassengers ? 4 + rnd.Next(5) : 3;
        for (int i = 0; i < count; i++)
        {
            // spread along the part of the platform the coaches stop at, a little back from the edge
            float z = MathX.Lerp(L * 0.12f, L * 0.88f, (i + 0.5f + ((float)rnd.NextDouble() - 0.5f) * 0.6f) / count);
            float x = edge + 1.3f + (float)rnd.NextDouble() * 1.8f;
            var pos = W(frame, x, top, z);
            float facing = awayYaw + 180f + ((float)rnd.NextDouble() - 0.5f) * 50f;
            people.Add(Passengers.Create($"Passenger{index}_{i}", parent, pos, facing, rnd.Next(Passengers.Variants), mats.Character));
        }
        return new Built { StopMarker = marker, ZoneStartMarker = start, Passengers = people };
    }

    static readonly Color MarkGreen = new(0.16f, 0.68f, 0.30f), MarkYellow = new(0.98f, 0.80f, 0.12f), MarkBlack = new(0.12f, 0.12f, 0.12f);

    /// <summary>A post with a green board, a white bar across it: the stop zone begins here.</summary>
    static readonly Lazy<Mesh> ZoneStartMesh = new(() =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.05f, 2.0f, 6), MeshFactory.Place(new(0, 1.0f, 0)), Color.White);
        lp.Box(new(0, 2.0f, 0.0f), new(0.78f, 0.56f, 0.05f), MarkGreen);
        lp.Box(new(0, 2.0f, -0.03f), new(0.6f, 0.12f, 0.02f), Color.White);
        return lp.Build("ZoneStartMarker");
    });

    /// <summary>A white line across the sleepers, from rail to rail and a little beyond.</summary>
    static readonly Lazy<Mesh> ZoneLineMesh = new(() =>
    {
        var lp = new LowPoly();
        lp.Box(Vector3.Zero, new(TrackKit.Gauge + 0.9f, 0.04f, 0.35f), Color.White);
        return lp.Build("ZoneStartLine");
    });

    /// <summary>A post with a yellow diamond edged in black: the platform begins here.</summary>
    static readonly Lazy<Mesh> PlatformStartMesh = new(() =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.05f, 2.2f, 6), MeshFactory.Place(new(0, 1.1f, 0)), new Color(0.55f, 0.55f, 0.58f));
        lp.Box(new(0, 2.2f, 0.0f), new(0.66f, 0.66f, 0.05f), MarkBlack, new Vector3(0, 0, 45f));
        lp.Box(new(0, 2.2f, -0.03f), new(0.5f, 0.5f, 0.02f), MarkYellow, new Vector3(0, 0, 45f));
        return lp.Build("PlatformStartBoard");
    });

    static readonly Lazy<Mesh> StopMarker = new(BuildStopMarker);
    static Mesh StopMarkerMesh() => StopMarker.Value;

    static Mesh BuildStopMarker()
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.05f, 2.0f, 6), MeshFactory.Place(new(0, 1.0f, 0)), new Color(0.95f, 0.80f, 0.15f));
        lp.Box(new(0, 2.0f, 0.0f), new(0.78f, 0.78f, 0.05f), new Color(0.15f, 0.15f, 0.15f));
        return lp.Build("StopMarker");
    }

    /// <summary>A board face of <paramref name="width"/> × <paramref name="height"/> centred on its origin, facing -Z,
    /// with the whole picture mapped onto it.</summary>
    public static Mesh Quad(float width, float height)
    {
        float w = width / 2, h = height / 2;
        var n = -Vector3.UnitZ;
        return new Mesh("BoardFace",
            new[] { new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0), new Vector3(w, -h, 0) },
            new[] { n, n, n, n },
            new[] { 0, 1, 2, 0, 2, 3 },
            new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
    }

    /// <summary>A round board face facing -Z whose edge meets the round sign painted in a square picture.</summary>
    public static Mesh Disc(float radius, float pictureRadius = 58f / 128f, int sides = 20)
    {
        var verts = new Vector3[sides + 1];
        var uvs = new Vector2[sides + 1];
        var norms = new Vector3[sides + 1];
        var idx = new int[sides * 3];
        verts[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= sides; i++) norms[i] = -Vector3.UnitZ;
        for (int i = 0; i < sides; i++)
        {
            // clockwise seen from -Z: from the top towards +X
            float a = i / (float)sides * MathF.Tau;
            float sx = MathF.Sin(a), cy = MathF.Cos(a);
            verts[i + 1] = new Vector3(sx * radius, cy * radius, 0);
            uvs[i + 1] = new Vector2(0.5f + sx * pictureRadius, 0.5f + cy * pictureRadius);
        }
        for (int i = 0; i < sides; i++)
        {
            idx[i * 3] = 0;
            idx[i * 3 + 1] = i + 1;
            idx[i * 3 + 2] = i + 1 == sides ? 1 : i + 2;
        }
        return new Mesh("BoardDisc", verts, norms, idx, uvs);
    }
}
