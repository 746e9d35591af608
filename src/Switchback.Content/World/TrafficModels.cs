using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>The models of the line's furniture and traffic: a freight locomotive and its wagons, road cars, the
/// semaphore signal, the junction lamp sign, the points target and a truss bridge. Low-poly, vertex-coloured, facing
/// +Z, standing on y = 0 (rail vehicles on the rail top).</summary>
public static class TrafficModels
{
    static readonly Dictionary<string, Mesh> Meshes = new();

    static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (Meshes)
        {
            if (!Meshes.TryGetValue(key, out var m)) Meshes[key] = m = make();
            return m;
        }
    }

    public static readonly Color LocoYellow = new(0.93f, 0.70f, 0.12f);
    public static readonly Color LocoRed = new(0.70f, 0.16f, 0.12f);
    public static readonly Color WagonBrown = new(0.52f, 0.27f, 0.18f);
    public static readonly Color TankGrey = new(0.62f, 0.64f, 0.66f);
    static readonly Color Dark = new(0.14f, 0.14f, 0.16f);
    static readonly Color Under = new(0.22f, 0.22f, 0.24f);
    static readonly Color Window = new(0.22f, 0.32f, 0.42f);

    /// <summary>Length of each rail vehicle, buffer to buffer.</summary>
    public const float LocoLength = 15f, WagonLength = 12f;
    public const float VehicleWidth = 2.9f, VehicleHeight = 3.9f;

    static void Bogies(LowPoly lp, float length)
    {
        foreach (float z in new[] { length * 0.32f, -length * 0.32f })
        {
            lp.Box(new(0, 0.55f, z), new(2.2f, 0.45f, 2.6f), Under);
            foreach (float a in new[] { 0.8f, -0.8f })
                foreach (float x in new[] { -0.78f, 0.78f })
                    lp.Add(MeshFactory.Cylinder(0.46f, 0.14f, 10), MeshFactory.Place(new(x, 0.46f, z + a), new(0, 0, 90)), Dark);
        }
        lp.Box(new(0, 1.0f, 0), new(2.7f, 0.3f, length - 0.4f), Under);
        foreach (float z in new[] { length / 2 - 0.1f, -length / 2 + 0.1f })
            foreach (float x in new[] { -0.8f, 0.8f })
                lp.Add(MeshFactory.Cylinder(0.16f, 0.35f, 8), MeshFactory.Place(new(x, 1.0f, z), new(90, 0, 0)), Palette.Metal);
    }

    /// <summary>A diesel freight locomotive: long hood, cab near the front, yellow with a red band.</summary>
    public static Mesh FreightLoco() => Cached("FreightLoco", () =>
    {
        var lp = new LowPoly();
        Bogies(lp, LocoLength);
        lp.Box(new(0, 1.25f, 0), new(2.9f, 0.2f, LocoLength - 0.2f), Dark);
        lp.Box(new(0, 2.3f, -1.4f), new(2.3f, 1.9f, 10.6f), LocoYellow);            // long hood
        lp.Box(new(0, 1.75f, -1.4f), new(2.32f, 0.35f, 10.62f), LocoRed);
        lp.Box(new(0, 2.6f, 5.2f), new(2.8f, 2.5f, 2.8f), LocoYellow);               // cab
        lp.Box(new(0, 4.0f, 5.2f), new(3.0f, 0.25f, 3.1f), Dark);
        lp.Box(new(0, 3.25f, 6.62f), new(2.2f, 0.8f, 0.05f), Window);
        foreach (float x in new[] { -1.41f, 1.41f }) lp.Box(new(x, 3.25f, 5.2f), new(0.05f, 0.8f, 1.6f), Window);
        lp.Box(new(0, 1.9f, 6.9f), new(2.4f, 0.9f, 0.8f), LocoYellow);               // nose
        lp.Box(new(0, 3.35f, -4.5f), new(0.7f, 0.2f, 0.7f), Dark);                    // exhaust
        for (int i = 0; i < 5; i++) lp.Box(new(1.16f, 2.4f, -5.6f + i * 1.9f), new(0.04f, 1.0f, 1.2f), Palette.Metal); // louvres
        return lp.Build("FreightLoco");
    });

    /// <summary>A covered goods wagon.</summary>
    public static Mesh BoxWagon(Color body) => Cached($"BoxWagon{body}", () =>
    {
        var lp = new LowPoly();
        Bogies(lp, WagonLength);
        lp.Box(new(0, 2.55f, 0), new(2.8f, 2.7f, WagonLength - 0.4f), body);
        lp.Box(new(0, 3.98f, 0), new(2.6f, 0.18f, WagonLength - 0.6f), Palette.Dim(body, 0.7f));
        foreach (float x in new[] { -1.41f, 1.41f })
        {
            lp.Box(new(x, 2.45f, 0), new(0.05f, 2.3f, 2.4f), Palette.Dim(body, 0.82f)); // sliding doors
            for (int i = -2; i <= 2; i++) lp.Box(new(x, 2.55f, i * 2.3f), new(0.06f, 2.7f, 0.12f), Palette.Dim(body, 0.6f));
        }
        return lp.Build("BoxWagon");
    });

    /// <summary>A tank wagon.</summary>
    public static Mesh TankWagon() => Cached("TankWagon", () =>
    {
        var lp = new LowPoly();
        Bogies(lp, WagonLength);
        lp.Add(MeshFactory.Cylinder(1.35f, WagonLength - 1.2f, 14), MeshFactory.Place(new(0, 2.6f, 0), new(90, 0, 0)), TankGrey);
        lp.Add(MeshFactory.Cylinder(0.5f, 0.4f, 10), MeshFactory.Place(new(0, 4.0f, 0)), Palette.Dim(TankGrey, 0.8f));
        lp.Box(new(0, 2.6f, 0), new(2.75f, 0.14f, WagonLength - 1.6f), LocoRed);
        return lp.Build("TankWagon");
    });

    /// <summary>A small car, about 4 m long.</summary>
    public static Mesh Car(Color paint) => Cached($"Car{paint}", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.75f, 0), new(1.8f, 0.7f, 4.1f), paint);
        lp.Box(new(0, 1.38f, -0.25f), new(1.6f, 0.6f, 2.2f), Palette.Dim(paint, 0.9f));
        lp.Box(new(0, 1.38f, -0.25f), new(1.62f, 0.45f, 2.0f), Window);
        lp.Box(new(0, 1.38f, 0.86f), new(1.5f, 0.45f, 0.05f), Window);
        foreach (float z in new[] { 1.3f, -1.3f })
            foreach (float x in new[] { -0.85f, 0.85f })
                lp.Add(MeshFactory.Cylinder(0.34f, 0.22f, 10), MeshFactory.Place(new(x, 0.34f, z), new(0, 0, 90)), Dark);
        lp.Box(new(0, 0.78f, 2.06f), new(1.5f, 0.18f, 0.05f), new Color(0.95f, 0.93f, 0.80f));
        return lp.Build("Car");
    });

    /// <summary>The semaphore post (without its arm): mast, ladder, lamp housing at 5 m.</summary>
    public static Mesh SignalPost() => Cached("SignalPost", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.15f, 0), new(0.8f, 0.3f, 0.8f), Palette.Concrete);
        lp.Box(new(0, 3.1f, 0), new(0.22f, 6.2f, 0.22f), new Color(0.86f, 0.86f, 0.84f));
        lp.Add(MeshFactory.Cone(0.2f, 0.4f, 8), MeshFactory.Place(new(0, 6.2f, 0)), Dark);
        for (int i = 0; i < 12; i++) lp.Box(new(0, 0.6f + i * 0.42f, -0.28f), new(0.4f, 0.04f, 0.04f), Palette.Metal);
        lp.Box(new(0.05f, 5.0f, 0.22f), new(0.3f, 0.55f, 0.3f), Dark);
        return lp.Build("SignalPost");
    });

    /// <summary>A semaphore arm along +Z from its pivot: red with a white band, black spectacle plate behind the pivot.</summary>
    public static Mesh SignalArm() => Cached("SignalArm", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0, 1.15f), new(0.08f, 0.5f, 2.0f), Palette.RedPaint);
        lp.Box(new(-0.005f, 0, 1.75f), new(0.09f, 0.51f, 0.28f), Palette.WhitePaint);
        lp.Box(new(0, 0, -0.12f), new(0.06f, 0.65f, 0.6f), Dark);
        return lp.Build("SignalArm");
    });

    /// <summary>A round lamp face along -X (toward the train when the sign is set up facing it).</summary>
    public static Mesh LampFace(float radius) => Cached($"Lamp{radius:0.00}", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(radius, 0.08f, 12), MeshFactory.Place(Vector3.Zero, new(0, 0, 90)), Color.White);
        return lp.Build("LampFace");
    });

    /// <summary>The junction sign's post and black board with three lamp rings; the board faces -X.</summary>
    public static Mesh LampSignBoard() => Cached("LampSignBoard", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0.2f, 1.2f, 0), new(0.16f, 2.4f, 0.16f), Palette.Metal);
        lp.Box(new(0.06f, 2.95f, 0), new(0.12f, 1.5f, 2.0f), Dark);
        lp.Box(new(0.06f, 3.72f, 0), new(0.13f, 0.08f, 2.04f), Palette.WhitePaint);
        lp.Box(new(0.06f, 2.18f, 0), new(0.13f, 0.08f, 2.04f), Palette.WhitePaint);
        return lp.Build("LampSignBoard");
    });

    /// <summary>The points target: a lever post with a red-and-white disc, shown while the points are set for the siding.</summary>
    public static Mesh PointsTarget() => Cached("PointsTarget", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.6f, 0), new(0.1f, 1.2f, 0.1f), Palette.Metal);
        lp.Add(MeshFactory.Cylinder(0.32f, 0.05f, 12), MeshFactory.Place(new(0, 1.35f, 0), new(90, 0, 0)), Palette.RedPaint);
        lp.Add(MeshFactory.Cylinder(0.14f, 0.06f, 10), MeshFactory.Place(new(0, 1.35f, 0.01f), new(90, 0, 0)), Palette.WhitePaint);
        lp.Box(new(0, 0.1f, 0.5f), new(0.3f, 0.2f, 1.2f), Dark);
        return lp.Build("PointsTarget");
    });

    /// <summary>A steel truss span of <paramref name="length"/> over the line (along Z from 0), its deck under the ballast.</summary>
    public static Mesh TrussBridge(float length) => Cached($"Truss{length:0}", () =>
    {
        var lp = new LowPoly();
        var steel = new Color(0.36f, 0.44f, 0.50f);
        var dark = Palette.Dim(steel, 0.7f);
        const float side = 2.9f, top = 6.2f;
        int bays = Math.Max(2, (int)MathF.Round(length / 6f));
        float bay = length / bays;
        foreach (float x in new[] { -side, side })
        {
            lp.Box(new(x, 0.35f, length / 2), new(0.45f, 0.7f, length), dark);       // bottom chord
            lp.Box(new(x, top, length / 2), new(0.4f, 0.4f, length - bay), steel);   // top chord
            for (int i = 0; i <= bays; i++)
            {
                float z = i * bay;
                float h = i == 0 || i == bays ? top * 0.5f : top;
                lp.Box(new(x, h / 2, z), new(0.3f, h, 0.3f), steel);
                if (i < bays)
                {
                    // diagonals lean toward the middle
                    float z0 = z, z1 = z + bay;
                    bool rising = i < bays / 2;
                    var a = new Vector3(x, rising ? 0.4f : top, z0);
                    var b = new Vector3(x, rising ? top : 0.4f, z1);
                    var mid = (a + b) / 2;
                    float len = Vector3.Distance(a, b);
                    float pitch = MathF.Atan2(b.Y - a.Y, b.Z - a.Z) * MathX.Rad2Deg;
                    lp.Box(mid, new(0.22f, 0.22f, len), steel, new Vector3(-pitch, 0, 0));
                }
            }
        }
        for (int i = 1; i < bays; i++) lp.Box(new(0, top, i * bay), new(2 * side, 0.25f, 0.25f), dark); // top bracing
        lp.Box(new(0, -0.2f, length / 2), new(2 * side + 0.6f, 0.5f, length), dark);                  // deck
        foreach (float z in new[] { -0.5f, length + 0.5f })
            lp.Box(new(0, -1.6f, z), new(2 * side + 1.6f, 3.0f, 1.6f), Palette.Concrete);              // abutments
        return lp.Build("TrussBridge");
    });
}
