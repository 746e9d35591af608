using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Train;

namespace Switchback.Content.Trains;

/// <summary>
/// The driver's cab as the cab view sees it, one style per family: floor, walls with side windows, roof, the window
/// frame round the windscreen and the desk under it, with a speed and a brake gauge that move with the train
/// (<see cref="CabGauges"/>). Laid out round where the cab view's camera sits (a metre behind the "DriverView" point,
/// looking ahead), and shown only in that view. The HUD covers the top and bottom of the screen and its lower
/// corners, so the frame's top and the desk lie under those, the windscreen leaves the line clear down the middle
/// from the horizon to some fifteen metres ahead, and the gauges stand on the desk's left, above the junction
/// slider and clear of the buttons. The gauge faces and needles are lit from within, so they read at night.
/// </summary>
public static class CabInteriors
{
    /// <summary>One family's cab, in metres from the camera: x right, y up, z ahead.</summary>
    sealed record Style(
        float Left, float Right, float Floor, float Roof,
        float ScreenZ, float ScreenBottom, float ScreenTop, float Pillar,
        float SideBottom, float SideTop,
        float DeskZ, float GaugeX, float GaugeY, float GaugeZ,
        Color Wall, Color Frame, Color Desk, Color Face, Color Bezel, Color Needle,
        bool Steam, bool Screens);

    public static readonly Material Interior = new("CabInterior", Color.White);
    public static readonly Material Instruments = new("CabInstruments", Color.White) { Unlit = true };

    /// <summary>The engine's child holding the model's own cab inside, hidden while the cab shows.</summary>
    public const string Replaced = "CabInside";

    const float GaugeRadius = 0.065f, GaugeSpacing = 0.22f;

    /// <summary>Gives <paramref name="engine"/> its cab for the model's cab view point at <paramref name="eye"/>
    /// (engine space), made when the cab view is first chosen; returns where the cab view's point goes.</summary>
    public static Vector3 Attach(SceneObject engine, TrainFigures ts, Vector3 eye)
    {
        eye = EyeFor(ts, eye);
        var at = eye;
        engine.AddComponent<CabGauges>(g =>
        {
            g.Build = e => Build(e, ts, at);
            g.Replaces = engine.FindChild(Replaced);
            // a round figure a little over the train's top speed
            g.FullScale = MathF.Ceiling(ts.MaxSpeed * 1.2f / 20f) * 20f;
        });
        return eye;
    }

    static readonly Dictionary<int, (Mesh Shell, Mesh Dials)> Meshes = new();

    static (SceneObject, Transform, Transform) Build(SceneObject engine, TrainFigures ts, Vector3 eye)
    {
        var s = StyleFor(ts, eye);
        (Mesh Shell, Mesh Dials) meshes;
        lock (Meshes)
            if (!Meshes.TryGetValue(ts.Number, out meshes)) Meshes[ts.Number] = meshes = (Shell(s, ts.Number), Dials(s, ts.Number));
        var cab = new SceneObject("CabInterior", engine);
        cab.Transform.LocalPosition = eye - new Vector3(0, 0, 1f);
        cab.AddComponent<MeshRenderer>(r => { r.Mesh = meshes.Shell; r.Material = Interior; });
        cab.AddComponent<MeshRenderer>(r => { r.Mesh = meshes.Dials; r.Material = Instruments; });

        Transform Needle(string name, float x)
        {
            // the pivot lies on the face, its Z into the face, so the needle turns as seen from the seat
            var pivot = new SceneObject(name + "Pivot", cab);
            var centre = GaugeCentre(s, x);
            pivot.Transform.LocalPosition = centre + FaceNormal * 0.02f;
            pivot.Transform.LocalRotation = MathX.LookRotation(-FaceNormal, Vector3.UnitY);
            var needle = new SceneObject(name, pivot);
            needle.AddComponent<MeshRenderer>(r => { r.Mesh = NeedleMesh(s.Needle); r.Material = Instruments; });
            return needle.Transform;
        }
        var speed = Needle("SpeedNeedle", s.GaugeX - GaugeSpacing / 2);
        var brake = Needle("BrakeNeedle", s.GaugeX + GaugeSpacing / 2);
        cab.SetActive(false);
        return (cab, speed, brake);
    }

    /// <summary>Where the cab view's point goes. A steam engine's boiler fills the middle of the view ahead, so its
    /// driver looks along the boiler's side from near the cab's side, as drivers do.</summary>
    static Vector3 EyeFor(TrainFigures ts, Vector3 modelEye) =>
        ts.Family == TrainFamily.HeritageSteam ? modelEye with { X = -(TrainLayout.For(ts.Family).HalfWidth - 0.45f), Y = modelEye.Y + 0.1f } : modelEye;

    /// <summary>The gauge panel leans back towards the driver.</summary>
    static readonly Vector3 FaceNormal = Vector3.Normalize(new Vector3(0, 0.45f, -1f));

    static Vector3 GaugeCentre(Style s, float x) => new Vector3(x, s.GaugeY, s.GaugeZ) + FaceNormal * 0.06f;

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    static Style StyleFor(TrainFigures ts, Vector3 eye)
    {
        var l = TrainLayout.For(ts.Family);
        var liv = ts.Livery;
        // the walls run just inside the body, wherever along it the seat is
        float left = -(l.HalfWidth - 0.15f) - eye.X, right = l.HalfWidth - 0.15f - eye.X;
        float floor = l.Floor - eye.Y;
        var grey = C(150, 152, 156);
        return ts.Family switch
        {
            TrainFamily.HeritageSteam => new Style(left, right, floor, 0.5f,
                ScreenZ: 1.3f, ScreenBottom: -0.34f, ScreenTop: 0.22f, Pillar: 0.12f, SideBottom: -0.45f, SideTop: 0.35f,
                DeskZ: 1.05f, GaugeX: -0.02f, GaugeY: -0.35f, GaugeZ: 1.22f,
                Wall: Mix(liv.Engine, C(20, 20, 22), 0.35f), Frame: Mix(liv.Engine, C(20, 20, 22), 0.55f), Desk: C(92, 60, 34),
                Face: C(236, 226, 196), Bezel: C(214, 176, 84), Needle: C(30, 24, 20), Steam: true, Screens: false),
            TrainFamily.Metro => new Style(left, right, floor, 0.62f,
                ScreenZ: 1.45f, ScreenBottom: -0.4f, ScreenTop: 0.4f, Pillar: 0.16f, SideBottom: -0.2f, SideTop: 0.5f,
                DeskZ: 1.15f, GaugeX: -0.5f, GaugeY: -0.27f, GaugeZ: 1.12f,
                Wall: Mix(grey, liv.Engine, 0.3f), Frame: C(56, 58, 64), Desk: C(70, 72, 78),
                Face: C(236, 238, 240), Bezel: C(40, 40, 44), Needle: C(220, 40, 30), Steam: false, Screens: true),
            TrainFamily.Express => new Style(left, right, floor, 0.6f,
                ScreenZ: 1.65f, ScreenBottom: -0.42f, ScreenTop: 0.36f, Pillar: 0.28f, SideBottom: -0.1f, SideTop: 0.42f,
                DeskZ: 1.2f, GaugeX: -0.51f, GaugeY: -0.28f, GaugeZ: 1.15f,
                Wall: Mix(C(120, 118, 112), liv.Engine, 0.2f), Frame: Mix(liv.Engine, C(20, 20, 24), 0.5f), Desk: C(44, 46, 52),
                Face: C(24, 26, 30), Bezel: C(160, 160, 166), Needle: C(255, 160, 40), Steam: false, Screens: true),
            TrainFamily.HighSpeed => new Style(left, right, floor, 0.5f,
                ScreenZ: 1.7f, ScreenBottom: -0.42f, ScreenTop: 0.3f, Pillar: 0.3f, SideBottom: -0.05f, SideTop: 0.32f,
                DeskZ: 1.2f, GaugeX: -0.51f, GaugeY: -0.28f, GaugeZ: 1.15f,
                Wall: C(196, 198, 204), Frame: Mix(liv.Accent, C(20, 20, 24), 0.55f), Desk: C(36, 40, 50),
                Face: C(18, 22, 30), Bezel: liv.Accent, Needle: C(120, 220, 255), Steam: false, Screens: true),
            // regional and solar units
            _ => new Style(left, right, floor, 0.62f,
                ScreenZ: 1.6f, ScreenBottom: -0.42f, ScreenTop: 0.4f, Pillar: 0.28f, SideBottom: -0.15f, SideTop: 0.45f,
                DeskZ: 1.2f, GaugeX: -0.51f, GaugeY: -0.28f, GaugeZ: 1.15f,
                Wall: Mix(C(200, 200, 196), liv.Engine, 0.25f), Frame: Mix(liv.Stripe, C(30, 30, 34), 0.4f), Desk: C(64, 66, 70),
                Face: C(240, 240, 236), Bezel: C(30, 30, 34), Needle: C(230, 50, 30), Steam: false, Screens: ts.Family == TrainFamily.Solar),
        };
    }

    static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, "UnitBox");
    static readonly Mesh Disc = MeshFactory.Cylinder(0.5f, 1f, 20, true, "CabDisc");

    /// <summary>A box from corner <paramref name="a"/> to corner <paramref name="b"/>.</summary>
    static MeshPart Span(Vector3 a, Vector3 b, Color c) =>
        new(UnitBox, MeshFactory.Place((a + b) / 2, null, Vector3.Abs(b - a)), c);

    static MeshPart Turned(Vector3 centre, Vector3 size, Vector3 euler, Color c) =>
        new(UnitBox, MeshFactory.Place(centre, euler, size), c);

    static Mesh Shell(Style s, int number)
    {
        const float t = 0.05f, back = -1.3f;
        var p = new List<MeshPart>();
        float z0 = back, z1 = s.ScreenZ;
        // floor and roof
        p.Add(Span(new(s.Left, s.Floor - t, z0), new(s.Right, s.Floor, z1), Mix(s.Desk, Color.Black, 0.3f)));
        p.Add(Span(new(s.Left, s.Roof, z0), new(s.Right, s.Roof + t, z1 + t), Mix(s.Wall, Color.White, 0.15f)));
        // side walls round their windows
        foreach (float x in new[] { s.Left, s.Right })
        {
            float x0 = x - t / 2, x1 = x + t / 2;
            float w0 = -0.7f, w1 = z1 - 0.3f;
            p.Add(Span(new(x0, s.Floor, z0), new(x1, s.SideBottom, z1), s.Wall));
            p.Add(Span(new(x0, s.SideTop, z0), new(x1, s.Roof, z1), s.Wall));
            p.Add(Span(new(x0, s.SideBottom, z0), new(x1, s.SideTop, w0), s.Wall));
            p.Add(Span(new(x0, s.SideBottom, w1), new(x1, s.SideTop, z1), s.Frame));
            // the window's sill
            p.Add(Span(new(x0 - 0.04f * MathF.Sign(x), s.SideBottom - 0.03f, w0), new(x1 - 0.06f * MathF.Sign(x), s.SideBottom, w1), s.Frame));
        }
        // the front round the windscreen: below it, above it, the pillars at its sides
        p.Add(Span(new(s.Left, s.Floor, z1), new(s.Right, s.ScreenBottom, z1 + t), s.Frame));
        p.Add(Span(new(s.Left, s.ScreenTop, z1), new(s.Right, s.Roof, z1 + t), s.Frame));
        if (s.Steam)
        {
            // the spectacle plate: a window before the seat, the firebox's back plate (the boiler's end) beside it
            float w0 = s.Left + 0.12f, w1 = s.Left + 0.92f;
            p.Add(Span(new(s.Left, s.ScreenBottom, z1), new(w0, s.ScreenTop, z1 + t), s.Frame));
            p.Add(Span(new(w1, s.ScreenBottom, z1), new(s.Right, s.ScreenTop, z1 + t), s.Frame));
            // a brass rim round the window
            p.Add(Span(new(w0, s.ScreenTop - 0.03f, z1 - 0.02f), new(w1, s.ScreenTop, z1), s.Bezel));
            p.Add(Span(new(w0, s.ScreenBottom, z1 - 0.02f), new(w1, s.ScreenBottom + 0.03f, z1), s.Bezel));
            p.Add(Span(new(w0, s.ScreenBottom, z1 - 0.02f), new(w0 + 0.03f, s.ScreenTop, z1), s.Bezel));
            p.Add(Span(new(w1 - 0.03f, s.ScreenBottom, z1 - 0.02f), new(w1, s.ScreenTop, z1), s.Bezel));
            var firebox = C(34, 32, 30);
            p.Add(Span(new(s.Left + 1.05f, s.Floor, z1 - 0.55f), new(s.Right - 0.1f, s.ScreenBottom - 0.05f, z1), firebox));
            p.Add(Span(new(s.Left + 1.3f, s.Floor + 0.35f, z1 - 0.6f), new(s.Left + 1.8f, s.Floor + 0.75f, z1 - 0.55f), C(70, 40, 24)));
            p.Add(Span(new(s.Left + 1.2f, s.ScreenBottom - 0.12f, z1 - 0.62f), new(s.Left + 1.9f, s.ScreenBottom - 0.08f, z1 - 0.55f), s.Bezel));
        }
        else
        {
            p.Add(Span(new(s.Left, s.ScreenBottom, z1), new(s.Left + s.Pillar, s.ScreenTop, z1 + t), s.Frame));
            p.Add(Span(new(s.Right - s.Pillar, s.ScreenBottom, z1), new(s.Right, s.ScreenTop, z1 + t), s.Frame));
        }
        // the desk: a sloping top rising to the windscreen, closed down to the floor (a steam engine's driver stands
        // at the spectacle plate, with the gauges on it)
        float deskFront = s.DeskZ - 0.25f;
        float deskLow = s.ScreenBottom - 0.14f;
        if (!s.Steam)
        {
        p.Add(Span(new(s.Left, s.Floor, deskFront), new(s.Right, deskLow, z1), Mix(s.Desk, Color.Black, 0.15f)));
        float run = z1 - deskFront, rise = s.ScreenBottom - deskLow;
        float slope = MathF.Atan2(rise, run) * MathX.Rad2Deg;
        p.Add(Turned(new((s.Left + s.Right) / 2, (deskLow + s.ScreenBottom) / 2, (deskFront + z1) / 2),
            new(s.Right - s.Left - 0.02f, 0.04f, MathF.Sqrt(run * run + rise * rise)), new(-slope, 0, 0), s.Desk));
        }
        // the gauge panel, leaning back towards the seat
        float lean = MathF.Atan2(FaceNormal.Y, -FaceNormal.Z) * MathX.Rad2Deg;
        p.Add(Turned(new(s.GaugeX, s.GaugeY, s.GaugeZ), new(GaugeSpacing + 2.6f * GaugeRadius, 2.6f * GaugeRadius, 0.1f), new(lean, 0, 0),
            Mix(s.Desk, Color.Black, 0.25f)));
        foreach (float dx in new[] { -GaugeSpacing / 2, GaugeSpacing / 2 })
            p.Add(Bezel(GaugeCentre(s, s.GaugeX + dx), GaugeRadius + 0.016f, 0.03f, lean, s.Bezel));
        if (!s.Steam)
        {
            // the driver's controller on the right of the desk, the brake handle on the left
            float top = DeskTopAt(s, s.DeskZ);
            p.Add(Span(new(0.26f, top - 0.02f, s.DeskZ - 0.12f), new(0.42f, top + 0.05f, s.DeskZ + 0.12f), Mix(s.Desk, Color.Black, 0.4f)));
            p.Add(Turned(new(0.34f, top + 0.12f, s.DeskZ), new(0.03f, 0.15f, 0.03f), new(-20f, 0, 0), C(30, 30, 34)));
            p.Add(Span(new(0.30f, top + 0.18f, s.DeskZ - 0.05f), new(0.38f, top + 0.21f, s.DeskZ - 0.01f), C(200, 40, 30)));
            p.Add(Turned(new(s.GaugeX - 0.05f, s.GaugeY - 0.18f, s.GaugeZ - 0.25f), new(0.16f, 0.03f, 0.05f), new(0, 30f, 0), C(30, 30, 34)));
        }
        return MeshFactory.Merge(p, $"Cab{number:00}");
    }

    /// <summary>Height of the desk's sloping top at <paramref name="z"/>.</summary>
    static float DeskTopAt(Style s, float z)
    {
        float deskFront = s.DeskZ - 0.25f, deskLow = s.ScreenBottom - 0.14f;
        return deskLow + (s.ScreenBottom - deskLow) * Math.Clamp((z - deskFront) / (s.ScreenZ - deskFront), 0f, 1f) + 0.02f;
    }

    /// <summary>A ring round a gauge: a short disc standing out from the panel, face on to the seat.</summary>
    static MeshPart Bezel(Vector3 centre, float radius, float depth, float lean, Color c) =>
        new(Disc, MeshFactory.Place(centre - FaceNormal * 0.01f, new Vector3(90f + lean, 0, 0), new Vector3(radius * 2, depth, radius * 2)), c);

    /// <summary>The lit parts: the gauge faces with their marks, and a screen or two on a modern desk.</summary>
    static Mesh Dials(Style s, int number)
    {
        var p = new List<MeshPart>();
        float lean = MathF.Atan2(FaceNormal.Y, -FaceNormal.Z) * MathX.Rad2Deg;
        bool darkFace = s.Face.R + s.Face.G + s.Face.B < 1.2f;
        var mark = darkFace ? C(220, 224, 230) : C(36, 36, 40);
        var rot = MathX.LookRotation(-FaceNormal, Vector3.UnitY);
        foreach (float dx in new[] { -GaugeSpacing / 2, GaugeSpacing / 2 })
        {
            var centre = GaugeCentre(s, s.GaugeX + dx);
            p.Add(new(Disc, MeshFactory.Place(centre + FaceNormal * 0.01f, new Vector3(90f + lean, 0, 0), new Vector3(GaugeRadius * 2, 0.006f, GaugeRadius * 2)), s.Face));
            // marks round the scale, every 30 degrees over its 240
            for (int k = 0; k <= 8; k++)
            {
                float a = (120f - k * 30f) * MathX.Deg2Rad;
                var local = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * (GaugeRadius * 0.8f);
                var at = centre + FaceNormal * 0.016f + MathX.Rotate(rot, local);
                var m = Matrix4x4.CreateScale(0.008f, 0.022f, 0.004f) * Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at);
                p.Add(new(UnitBox, m, k >= 7 && dx < 0 ? C(220, 40, 30) : mark));
            }
        }
        if (s.Screens)
        {
            // the train's screen set in the desk's slope, right of the middle, dimly lit
            float z = s.DeskZ + 0.12f;
            float slope = MathF.Atan2(0.14f, s.ScreenZ - (s.DeskZ - 0.25f)) * MathX.Rad2Deg;
            var centre = new Vector3(0.08f, DeskTopAt(s, z), z);
            p.Add(Turned(centre, new(0.28f, 0.01f, 0.18f), new(-slope, 0, 0), C(40, 70, 96)));
            p.Add(Turned(centre + new Vector3(0f, 0.006f, 0.03f), new(0.2f, 0.004f, 0.02f), new(-slope, 0, 0), C(120, 200, 140)));
            p.Add(Turned(centre + new Vector3(-0.03f, 0.006f, -0.02f), new(0.14f, 0.004f, 0.02f), new(-slope, 0, 0), C(200, 200, 120)));
        }
        return MeshFactory.Merge(p, $"CabDials{number:00}");
    }

    static readonly Dictionary<Color, Mesh> Needles = new();

    /// <summary>A needle pointing up its pivot's Y axis, with a little hub.</summary>
    static Mesh NeedleMesh(Color c)
    {
        lock (Needles)
        {
            if (Needles.TryGetValue(c, out var m)) return m;
            var parts = new[]
            {
                new MeshPart(UnitBox, MeshFactory.Place(new Vector3(0, GaugeRadius * 0.32f, 0), null, new Vector3(0.009f, GaugeRadius * 0.9f, 0.004f)), c),
                new MeshPart(Disc, MeshFactory.Place(Vector3.Zero, new Vector3(90f, 0, 0), new Vector3(0.022f, 0.006f, 0.022f)), C(20, 20, 22)),
            };
            return Needles[c] = MeshFactory.Merge(parts, "CabNeedle");
        }
    }
}
