using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The railway along a route: guide pieces for the physics and the visible ballast, sleepers and rails.</summary>
public static class TrackKit
{
    /// <summary>Distance between the rails' inner faces (standard gauge).</summary>
    public const float Gauge = 1.435f;
    public const float BallastTop = 0.35f;
    const float SleeperHeight = 0.12f;
    const float SleeperSink = 0.03f;
    /// <summary>Height of the rail heads above the ground: the line the train's wheels run on.</summary>
    public const float RailTop = BallastTop + SleeperHeight - SleeperSink + 0.14f;
    public const float PieceLength = 30f;
    const float SampleStep = 4f;
    const float SectionLength = 32f;
    const float SleeperSpacing = 0.65f;
    /// <summary>Layer of the sleepers and rails: fine detail the camera drops past 200 m.</summary>
    public const int DetailLayer = 9;

    static readonly (float X, float Y)[] Ballast = { (-2.5f, -0.06f), (-1.45f, BallastTop), (1.45f, BallastTop), (2.5f, -0.06f) };
    static readonly Color[] BallastColors = { Palette.BallastDark, Palette.Ballast, Palette.BallastDark };
    const float RailHalfWidth = 0.036f;
    const float RailBase = BallastTop + 0.09f;

    /// <summary>Lays consecutive guide pieces of about <see cref="PieceLength"/> along the whole route under
    /// <paramref name="parent"/>. Each piece starts exactly where the one before it ends.</summary>
    public static List<GuidePiece> LayGuides(TrackPath path, SceneObject parent, string prefix = "TrackPiece") =>
        LayGuides(path, parent, prefix, 0f, path.Length, PieceLength);

    /// <summary>Guide pieces of at most <paramref name="pieceLength"/> from <paramref name="from"/> to <paramref name="to"/>
    /// metres, numbered from <paramref name="firstNumber"/>.</summary>
    public static List<GuidePiece> LayGuides(TrackPath path, SceneObject parent, string prefix, float from, float to, float pieceLength, int firstNumber = 0)
    {
        float run = to - from;
        int n = Math.Max(1, (int)MathF.Ceiling(run / pieceLength - 1e-4f));
        var pieces = new List<GuidePiece>(n);
        var lift = Vector3.UnitY * RailTop;
        for (int k = 0; k < n; k++)
        {
            float s0 = from + run * k / n, s1 = from + run * (k + 1) / n;
            var (origin, yaw) = path.At(s0);
            var o = new SceneObject($"{prefix}{firstNumber + k:000}", parent);
            o.Transform.Position = origin + lift;
            o.Transform.Rotation = MathX.Euler(0, yaw, 0);
            int steps = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / 2.5f));
            var pts = new Vector3[steps + 1];
            for (int i = 0; i <= steps; i++)
                pts[i] = i == 0 ? Vector3.Zero : o.Transform.InverseTransformPoint(path.At(s0 + (s1 - s0) * i / steps).Position + lift);
            var piece = o.AddComponent<GuidePiece>(g => g.Points = pts);
            piece.FitCollider();
            pieces.Add(piece);
        }
        return pieces;
    }

    /// <summary>Adds the visible track from <paramref name="from"/> to <paramref name="to"/> metres to the chunks. Each
    /// section is made only as its cell is merged (its extent and size are worked out beforehand, from the same
    /// points), so a long line's sections never all wait in memory at once; the meshes are the same.</summary>
    public static void LayVisible(TrackPath path, float from, float to, MeshChunks chunks) => LayVisible(path, from, to, chunks, Color.White);

    /// <summary>The visible track, its colours multiplied by <paramref name="tint"/> (darker in a tunnel).</summary>
    public static void LayVisible(TrackPath path, float from, float to, MeshChunks chunks, Color tint)
    {
        var ballastColors = BallastColors.Select(c => Tinted(c, tint)).ToArray();
        var sleeper = Sleeper();
        for (float s = from; s < to - 0.01f; s += SectionLength)
        {
            float a = s, e = MathF.Min(s + SectionLength, to);
            var ballast = new Extent();
            SweepExtent(ref ballast, path, a, e, Ballast, 0f);
            int bv = ballast.Vertices;
            chunks.AddLater(_ => Sweep(path, a, e, Ballast, ballastColors, 0f, bv), bv, ballast.Min, ballast.Max);
            var rails = new Extent();
            foreach (float side in new[] { -1f, 1f }) SweepExtent(ref rails, path, a, e, RailProfile(side), 0f);
            foreach (float d in SleeperSpots(a, e))
            {
                var place = SleeperPlace(path, d);
                var vs = sleeper.Vertices;
                for (int t = 0; t + 2 < sleeper.Indices.Length; t += 3)
                    for (int k = 0; k < 3; k++) rails.Take(Vector3.Transform(vs[sleeper.Indices[t + k]], place));
                rails.Vertices += sleeper.Indices.Length;
            }
            int rv = rails.Vertices;
            chunks.AddLater(_ => Rails(path, a, e, sleeper, rv, tint), rv, rails.Min, rails.Max, DetailLayer);
        }
    }

    /// <summary>The rails and sleepers of one section.</summary>
    static Mesh Rails(TrackPath path, float s, float e, Mesh sleeper, int vertices, Color tint)
    {
        var rails = new LowPoly(vertices);
        foreach (float side in new[] { -1f, 1f })
            AddSweep(rails, path, s, e, RailProfile(side), new[] { Tinted(Palette.RailWeb, tint), Tinted(Palette.RailHead, tint), Tinted(Palette.RailWeb, tint) });
        foreach (float d in SleeperSpots(s, e)) rails.Add(sleeper, SleeperPlace(path, d), Tinted(Palette.Sleeper, tint));
        return rails.Build("Rails");
    }

    static Color Tinted(Color c, Color tint) => new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);

    static (float, float)[] RailProfile(float side)
    {
        float x = side * (Gauge / 2 + RailHalfWidth);
        return new[] { (x - RailHalfWidth, RailBase), (x - RailHalfWidth, RailTop), (x + RailHalfWidth, RailTop), (x + RailHalfWidth, RailBase) };
    }

    static IEnumerable<float> SleeperSpots(float s, float e)
    {
        float first = MathF.Ceiling(s / SleeperSpacing) * SleeperSpacing;
        for (float d = first; d < e; d += SleeperSpacing) yield return d;
    }

    static Matrix4x4 SleeperPlace(TrackPath path, float d)
    {
        var (p, yaw) = path.At(d);
        return MeshFactory.Place(p + new Vector3(0, BallastTop + 0.03f, 0), new Vector3(0, yaw, 0));
    }

    /// <summary>The box and vertex count of a mesh still to be made.</summary>
    struct Extent
    {
        public Vector3 Min, Max;
        public int Vertices;
        bool _any;

        public void Take(Vector3 v)
        {
            if (!_any) { Min = Max = v; _any = true; return; }
            Min = Vector3.Min(Min, v);
            Max = Vector3.Max(Max, v);
        }
    }

    /// <summary>What <see cref="AddSweep"/> would make of a profile: the corners of its faces and their count.</summary>
    static void SweepExtent(ref Extent x, TrackPath path, float from, float to, (float X, float Y)[] profile, float lift)
    {
        var e = x;
        SweepFaces(path, from, to, profile, lift, (a0, a1, b0, b1, _) =>
        {
            e.Take(a0); e.Take(a1); e.Take(b0); e.Take(b1);
            e.Vertices += 6;
        });
        x = e;
    }

    /// <summary>The faces of a profile swept along the route, each as its corners (A0 A1 on its left edge, B0 B1 on
    /// its right: this order faces outward) and the profile segment it is of; faces of no area are left out.</summary>
    static void SweepFaces(TrackPath path, float from, float to, (float X, float Y)[] profile, float lift, Action<Vector3, Vector3, Vector3, Vector3, int> face)
    {
        int n = Math.Max(1, (int)MathF.Ceiling((to - from) / SampleStep));
        var prev = new Vector3[profile.Length];
        var cur = new Vector3[profile.Length];
        for (int i = 0; i <= n; i++)
        {
            var (p, yaw) = path.At(from + (to - from) * i / n);
            var right = new Vector3(MathF.Cos(yaw * MathX.Deg2Rad), 0, -MathF.Sin(yaw * MathX.Deg2Rad));
            for (int k = 0; k < profile.Length; k++) cur[k] = p + right * profile[k].X + Vector3.UnitY * (profile[k].Y + lift);
            if (i > 0)
                for (int k = 0; k + 1 < profile.Length; k++)
                {
                    var a0 = prev[k]; var b0 = prev[k + 1]; var a1 = cur[k];
                    if (Vector3.Cross(a1 - a0, b0 - a0).LengthSquared() < 1e-12f) continue;
                    face(a0, a1, b0, cur[k + 1], k);
                }
            (prev, cur) = (cur, prev);
        }
    }

    /// <summary>Adds only the rails from <paramref name="from"/> to <paramref name="to"/>: where a line crosses another on
    /// the level (a diamond), its rails run over the other's ballast and sleepers, a hair above its rails.</summary>
    public static void LayRails(TrackPath path, float from, float to, MeshChunks chunks)
    {
        var rails = new LowPoly();
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (Gauge / 2 + RailHalfWidth);
            (float, float)[] profile = { (x - RailHalfWidth, RailBase), (x - RailHalfWidth, RailTop), (x + RailHalfWidth, RailTop), (x + RailHalfWidth, RailBase) };
            AddSweep(rails, path, from, to, profile, new[] { Palette.RailWeb, Palette.RailHead, Palette.RailWeb }, 0.004f);
        }
        chunks.Add(rails.Build("Diamond"), Matrix4x4.Identity, Color.White, DetailLayer);
    }

    static readonly Lazy<Mesh> SleeperMesh = new(BuildSleeper);
    static Mesh Sleeper() => SleeperMesh.Value;

    /// <summary>A sleeper's top: its sides stand barely proud of the ballast and are never made out from the train,
    /// and a long line has tens of thousands of sleepers.</summary>
    static Mesh BuildSleeper()
    {
        var lp = new LowPoly();
        const float w = 1.25f, h = 0.06f, d = 0.12f;
        lp.Quad(new(-w, h, -d), new(w, h, -d), new(w, h, d), new(-w, h, d), Color.White, Vector3.Zero);
        return lp.Build("Sleeper");
    }

    /// <summary>A profile (across the line, left to right over its outer face) swept along the route.</summary>
    public static Mesh Sweep(TrackPath path, float from, float to, (float X, float Y)[] profile, Color[] colors, float lift, int vertices = 0)
    {
        var lp = new LowPoly(vertices);
        AddSweep(lp, path, from, to, profile, colors, lift);
        return lp.Build("Sweep");
    }

    public static void AddSweep(LowPoly lp, TrackPath path, float from, float to, (float X, float Y)[] profile, Color[] colors, float lift = 0f) =>
        SweepFaces(path, from, to, profile, lift, (a0, a1, b0, b1, k) =>
        {
            var col = colors[Math.Min(k, colors.Length - 1)];
            var nrm = Vector3.Normalize(Vector3.Cross(a1 - a0, b0 - a0));
            lp.TriRaw(a0, a1, b0, nrm, col);
            lp.TriRaw(b0, a1, b1, nrm, col);
        });
}
