using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Trains.TrainLayout;

namespace Switchback.Content.Trains;

/// <summary>The meshes of one train. Static parts of a vehicle are one vertex-coloured mesh in its own space; door
/// leaves and wheelsets are separate because they move.</summary>
internal sealed class TrainMeshes
{
    public required Mesh Engine, Coach, DoorLeaf, CoachWheelset, TailLamps;
    /// <summary>Always-lit parts of the engine (a destination sign), or null.</summary>
    public required Mesh? EngineLamps;
    /// <summary>The engine's axles, front first (the driven ones are the layout's), and one wheelset mesh per axle.</summary>
    public required IReadOnlyList<(float Z, float Radius, bool Powered)> EngineAxles;
    public required Mesh[] EngineWheelsets;
    /// <summary>A steam engine's chimney top and safety valves, where its smoke and steam come from; null on the others.</summary>
    public required Vector3? Chimney, SafetyValves;
    /// <summary>A steam engine's cab inside as seen from outside (through its windows and open back), which the cab
    /// view's own cab replaces; null on the others.</summary>
    public required Mesh? CabInside;
    /// <summary>The cab view point (the follow camera sits a metre behind it) and the front lamps, in engine space.</summary>
    public required Vector3 Eye;
    public required Vector3[] Headlamps;
}

/// <summary>Low-poly train models built from boxes, cylinders, lofts and one-sided panels.</summary>
internal static class TrainModels
{
    static readonly Color Steel = new(0.30f, 0.30f, 0.32f);
    static readonly Color DarkSteel = new(0.17f, 0.17f, 0.19f);
    static readonly Color Rubber = new(0.12f, 0.12f, 0.13f);
    static readonly Color Interior = new(0.09f, 0.09f, 0.11f);
    static readonly Color Cabin = new(0.36f, 0.37f, 0.40f);
    static readonly Color Chrome = new(0.78f, 0.79f, 0.81f);
    static readonly Color Brass = new(0.86f, 0.68f, 0.30f);
    static readonly Color Coal = new(0.07f, 0.07f, 0.08f);
    static readonly Color Smokebox = new(0.11f, 0.11f, 0.12f);
    static readonly Color SolarCell = new(0.10f, 0.15f, 0.36f);
    static readonly Color SolarGrid = new(0.55f, 0.60f, 0.70f);
    // headlamp glass is lit paint: dull by day, bright when the train's own lamp lights sit just in front of it
    static readonly Color LampGlass = new(0.80f, 0.79f, 0.72f);
    static readonly Color LampRed = new(0.95f, 0.12f, 0.08f);
    static readonly Color LampAmber = new(1.0f, 0.62f, 0.12f);

    public static TrainMeshes Build(TrainFigures ts)
    {
        var layout = For(ts.Family);
        var liv = ts.Livery;
        string id = ts.ObjectName;
        var steam = TrainStyles.Steam(ts.Number);
        var axles = EngineAxles(ts, layout, steam);
        var wheelsets = new Mesh[axles.Count];
        for (int i = 0; i < axles.Count; i++)
        {
            // the same radius shares one mesh
            int same = -1;
            for (int j = 0; j < i; j++) if (MathF.Abs(axles[j].Radius - axles[i].Radius) < 1e-4f && axles[j].Powered == axles[i].Powered) same = j;
            wheelsets[i] = same >= 0 ? wheelsets[same]
                : Wheelset(axles[i].Radius, steam != null && axles[i].Powered ? liv.Engine : Steel, $"{id}EngineWheels{i}");
        }
        var lamps = new ModelParts();
        Vector3 eye;
        Vector3[] headlamps;
        Vector3? chimney = null, valves = null;
        ModelParts engine, coach;
        ModelParts? inside = null;
        if (steam != null)
        {
            inside = new ModelParts();
            engine = SteamEngine(ts, steam, layout, axles, inside, out eye, out headlamps, out var c, out var v);
            chimney = c;
            valves = v;
            coach = HeritageCoach(ts, layout, steam.Kind == SteamKind.Streamlined);
        }
        else
        {
            var style = TrainStyles.Modern(ts.Number);
            engine = CabCar(ts, style, layout, lamps, out eye, out headlamps);
            coach = ModernCoach(ts, style, layout);
        }
        return new TrainMeshes
        {
            Engine = engine.Build(id + "Engine"),
            EngineLamps = lamps.Count > 0 ? lamps.Build(id + "EngineLamps") : null,
            Coach = coach.Build(id + "Coach"),
            DoorLeaf = DoorLeaf(liv).Build(id + "DoorLeaf"),
            CoachWheelset = Wheelset(layout.CoachWheelRadius, Steel, id + "CoachWheels"),
            TailLamps = TailLamps(layout).Build(id + "TailLamps"),
            EngineAxles = axles,
            EngineWheelsets = wheelsets,
            Eye = eye,
            Headlamps = headlamps,
            Chimney = chimney,
            SafetyValves = valves,
            CabInside = inside?.Build(id + "CabInside"),
        };
    }

    /// <summary>The engine's axles, front first: the layout's driven ones (the wheel bodies) and, on a steam engine, its
    /// own carrying axles and driving wheel size.</summary>
    static IReadOnlyList<(float Z, float Radius, bool Powered)> EngineAxles(TrainFigures ts, TrainLayout l, SteamStyle? steam)
    {
        var driven = l.EngineAxles(ts.Family);
        if (steam == null) return driven;
        var list = steam.LeadAxles.Select(z => (z, 0.42f, false)).ToList();
        list.AddRange(driven.Where(a => a.Powered).Select(a => (a.Z, steam.DriverRadius, true)));
        list.AddRange(steam.TrailAxles.Select(z => (z, steam.Kind == SteamKind.Tank ? 0.42f : 0.45f, false)));
        return list.OrderByDescending(a => a.Item1).ToList();
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>A wheelset turning about X at its origin: two wheels with flanges and hubs on an axle.</summary>
    static Mesh Wheelset(float r, Color face, string name)
    {
        var p = new ModelParts();
        // a train draws dozens of these: few segments, and the flange ring only on big wheels
        int seg = r > 0.6f ? 16 : 10;
        p.CylinderX(V(0, 0, 0), 0.075f, 1.5f, DarkSteel, 6, caps: false);
        foreach (float s in new[] { -1f, 1f })
        {
            p.CylinderX(V(s * 0.75f, 0, 0), r, 0.12f, Steel, seg);
            if (r > 0.6f) p.CylinderX(V(s * 0.675f, 0, 0), r + 0.03f, 0.03f, DarkSteel, seg, caps: false);
            // painted centres (steam drivers) inside a steel tyre
            if (face != Steel) p.CylinderX(V(s * 0.815f, 0, 0), r * 0.74f, 0.012f, face, seg);
            p.CylinderX(V(s * 0.83f, 0, 0), 0.12f, 0.035f, Chrome, 6);
        }
        return p.Build(name);
    }

    /// <summary>One door leaf centred on its origin, for either side (it is symmetric across X).</summary>
    static ModelParts DoorLeaf(TrainLivery liv)
    {
        var p = new ModelParts();
        p.Box(V(0, 0, 0), V(DoorLeafThickness, DoorLeafHeight, DoorLeafWidth), liv.Door);
        // window and step on both faces, as panels: the leaf serves either side
        float x = DoorLeafThickness / 2;
        p.BothSides(x + 0.006f, 0.38f, 0, 0.40f, 0.72f, liv.Window);
        p.BothSides(x + 0.004f, -0.75f, 0, DoorLeafWidth - 0.12f, 0.08f, Rubber);
        return p;
    }

    static ModelParts TailLamps(TrainLayout l)
    {
        var p = new ModelParts();
        // The coach builders put their end wall panel 0.004 beyond the body, so 0.012 leaves the
        // lamps 0.008 in front of it. A smaller offset risks flicker or hidden lamps.
        float z = -l.CoachLength / 2 - 0.012f;
        foreach (float s in new[] { -1f, 1f })
            p.EndPanel(-1, s * (l.HalfWidth - 0.35f), l.BodyBottom + 0.45f, z, 0.22f, 0.16f, LampRed);
        return p;
    }

    /// <summary>A two-axle bogie frame (the wheelsets are separate objects) centred at <paramref name="z"/>.</summary>
    static void Bogie(ModelParts p, float z, float r, float axle, float bodyBottom, Color frame)
    {
        // Heights are built up from r, since the axle centres lie one wheel radius above the rail.
        // The axle boxes are placed at plus and minus half the axle spacing, where the separately
        // drawn wheelsets have to line up.
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 0.98f, r + 0.06f, z), V(0.12f, 0.30f, axle + 1.0f), frame);
            foreach (float a in new[] { -axle / 2, axle / 2 })
            {
                p.Box(V(s * 1.0f, r, z + a), V(0.20f, 0.24f, 0.36f), DarkSteel);
                p.CylinderY(V(s * 0.98f, r + 0.30f, z + a), 0.09f, 0.18f, Steel, 8);
            }
            // The spring fills the space between the top of the side frame (r + 0.06 + 0.15) and
            // the underside of the slab that Underframe draws (bodyBottom - 0.16). If either of
            // those boxes changes, these two numbers must follow. With 0.02 or less to fill, the
            // spring is left out, which also avoids a negative height.
            float springBottom = r + 0.21f, springTop = bodyBottom - 0.16f;
            if (springTop > springBottom + 0.02f)
                p.CylinderY(V(s * 0.92f, (springBottom + springTop) / 2, z), 0.17f, springTop - springBottom, Rubber, 10);
        }
        p.Box(V(0, r + 0.12f, z), V(1.85f, 0.22f, 0.5f), frame);
    }

    /// <summary>
    /// Lays out a centred row of window centres and then drops those that clash with the door.
    /// Because dropping comes last, the others do not shift to close the gap, and windows keep an
    /// even pitch on both sides of the door.
    /// </summary>
    static List<float> WindowCentres(float from, float to, float pitch, float length, float? doorZ)
    {
        var list = new List<float>();
        float usable = to - from - length;
        // A span shorter than one window gives an empty list, and callers then draw no windows.
        if (usable < 0) return list;
        // From -9.4 to 9.4 with length 1.5 and pitch 2.25, usable is 17.3, so n is floor(7.69) + 1
        // = 8. The row starts at -7.875, and the outermost window edges reach 8.625, inside the
        // span.
        int n = (int)MathF.Floor(usable / pitch) + 1;
        float start = (from + to) / 2 - (n - 1) * pitch / 2;
        for (int i = 0; i < n; i++)
        {
            float z = start + i * pitch;
            // keep clear of the door opening and of the leaves when they slide open
            if (doorZ is { } d && MathF.Abs(z - d) < DoorLeafWidth * 2 + length / 2 + 0.15f) continue;
            list.Add(z);
        }
        return list;
    }

    /// <summary>Window size and height, by family.</summary>
    static (float Length, float Height, float Pitch, float Centre) WindowStyle(TrainFamily f, TrainLayout l) => f switch
    {
        TrainFamily.HeritageSteam => (0.95f, 0.80f, 1.50f, l.Floor + 1.35f),
        TrainFamily.Metro => (2.10f, 1.05f, 2.90f, l.Floor + 1.40f),
        TrainFamily.Express => (1.25f, 0.82f, 1.95f, l.Floor + 1.40f),
        TrainFamily.HighSpeed => (1.00f, 0.70f, 1.70f, l.Floor + 1.40f),
        _ => (1.50f, 0.95f, 2.25f, l.Floor + 1.38f),
    };

    /// <summary>Livery, windows and the door opening along both sides between <paramref name="z0"/> and <paramref name="z1"/>.</summary>
    static void Sides(ModelParts p, TrainFigures ts, TrainLayout l, float z0, float z1, float? doorZ, Color body, bool windows = true)
    {
        // Works outwards in layers: upper band and stripe at 0.004, window rubber at 0.007, glass
        // at 0.009, door opening at 0.011. Panels that overlap need different offsets, or they
        // would fight for the same depth.
        var liv = ts.Livery;
        float x = l.HalfWidth, mid = (z0 + z1) / 2, len = z1 - z0;
        var (wl, wh, pitch, wy) = WindowStyle(ts.Family, l);
        if (liv.CoachUpper != body)
            p.BothSides(x + 0.004f, wy, mid, len - 0.3f, wh + 0.34f, liv.CoachUpper);
        // Shares the 0.004 offset with the upper band because the two do not meet. In the closest
        // case, Metro, the band starts 0.705 above the floor and the stripe ends at 0.61. A taller
        // window style or a higher stripe would need a new offset.
        p.BothSides(x + 0.004f, l.Floor + 0.5f, mid, len - 0.1f, 0.22f, liv.Stripe);
        if (windows)
            foreach (float z in WindowCentres(z0 + 0.6f, z1 - 0.6f, pitch, wl, doorZ))
            {
                p.BothSides(x + 0.007f, wy, z, wl + 0.1f, wh + 0.1f, Rubber);
                p.BothSides(x + 0.009f, wy, z, wl, wh, liv.Window);
            }
        // The opening is two leaves wide plus a 0.02 margin and is the outermost layer, so it
        // hides the stripe that runs across the doorway. WindowCentres has already kept the
        // windows away from it.
        if (doorZ is { } d)
            p.BothSides(x + 0.011f, l.Floor + DoorLeafHeight / 2, d, DoorLeafWidth * 2 + 0.02f, DoorLeafHeight + 0.02f, Interior);
    }

    /// <summary>
    /// Two stacked slabs: the lower one fills RoofLine to RoofLine + 0.14, and the narrower one
    /// continues from there to + 0.27, leaving a shoulder along each side.
    /// </summary>
    static void Roof(ModelParts p, TrainLayout l, float z0, float z1, Color roof)
    {
        float mid = (z0 + z1) / 2, len = z1 - z0;
        p.Box(V(0, l.RoofLine + 0.07f, mid), V(l.Width - 0.06f, 0.14f, len - 0.06f), roof);
        p.Box(V(0, l.RoofLine + 0.205f, mid), V(l.Width - 0.8f, 0.13f, len - 0.5f), roof);
    }

    /// <summary>
    /// Expects Roof to have been drawn over the same span. The main panel floats 0.004 above
    /// RoofTop, and the narrow side strips lie 0.004 above the shoulder that Roof leaves. Taking
    /// 1.2 off the length leaves 0.6 bare at each end.
    /// </summary>
    static void SolarRoof(ModelParts p, TrainLayout l, float z0, float z1)
    {
        float mid = (z0 + z1) / 2, len = z1 - z0 - 1.2f;
        float top = l.RoofTop + 0.004f, w = l.Width - 0.9f;
        p.RoofPanel(0, top, mid, w, len, SolarCell);
        // z is counted from the middle of the roof, starting 1.0 in from the end of the panel so
        // that no line falls on its back edge.
        for (float z = -len / 2 + 1.0f; z < len / 2; z += 1.0f) p.RoofPanel(0, top + 0.003f, mid + z, w, 0.03f, SolarGrid);
        // Lines at plus and minus a sixth of the width cut the panel into three equal columns.
        foreach (float x in new[] { -w / 6, w / 6 }) p.RoofPanel(x, top + 0.003f, mid, 0.03f, len, SolarGrid);
        foreach (float s in new[] { -1f, 1f })
            p.RoofPanel(s * (l.HalfWidth - 0.22f), l.RoofLine + 0.144f, mid, 0.32f, len, SolarCell);
    }

    /// <summary>
    /// y is the roof surface and z the middle of the base. The four posts start below y, so they
    /// sink into the roof and leave no gap under the base.
    /// </summary>
    static void Pantograph(ModelParts p, float y, float z)
    {
        p.Box(V(0, y + 0.06f, z), V(1.1f, 0.1f, 1.2f), DarkSteel);
        foreach (float sx in new[] { -0.45f, 0.45f })
            foreach (float sz in new[] { -0.5f, 0.5f })
                p.CylinderY(V(sx, y - 0.06f, z + sz), 0.06f, 0.16f, new Color(0.75f, 0.35f, 0.2f), 8);
        // folded arms: a lower arm rising forward and an upper arm back to the head
        p.Box(V(0, y + 0.36f, z + 0.35f), V(0.9f, 0.05f, 1.3f), new Vector3(-24f, 0, 0), Steel);
        p.Box(V(0, y + 0.62f, z + 0.1f), V(0.05f, 0.05f, 1.2f), new Vector3(18f, 0, 0), Steel);
        p.Box(V(0, y + 0.76f, z - 0.45f), V(1.7f, 0.05f, 0.22f), DarkSteel);
    }

    /// <summary>
    /// end is -1 or 1 and points out of the vehicle, while bodyEnd already carries its sign. Moving
    /// a 0.4 deep box out by 0.2 makes it start flush with the end wall.
    /// </summary>
    static void Gangway(ModelParts p, TrainLayout l, float end, float bodyEnd)
    {
        p.Box(V(0, l.Floor + 1.12f, bodyEnd + end * 0.2f), V(1.3f, 2.25f, 0.4f), Rubber);
        p.Box(V(0, l.BodyBottom - 0.05f, bodyEnd + end * 0.25f), V(0.3f, 0.25f, 0.5f), Steel);
    }

    /// <summary>
    /// Draws the slab under the floor, the equipment boxes between the bogies and, on request, side
    /// skirts. The boxes are placed around the middle of z0 to z1, not around the vehicle's origin.
    /// </summary>
    static void Underframe(ModelParts p, TrainLayout l, float z0, float z1, float bogie, Color under, bool skirts, Color body)
    {
        float mid = (z0 + z1) / 2, len = z1 - z0;
        p.Box(V(0, l.BodyBottom - 0.08f, mid), V(l.Width - 0.2f, 0.16f, len - 0.3f), under);
        // Room from the middle towards each bogie: the bogie offset, less half the axle spacing,
        // less 1.2. The bogie frame sticks out 0.5 beyond its axles, so 0.7 stays clear when the
        // span is centred. With a bogie at 6.5 and spacing 2.5, gap is 4.05, and the boxes reach
        // from -0.8 to 0.7 of it. At 0.8 or below they are left out.
        float gap = bogie - l.AxleSpacing / 2 - 1.2f;
        if (gap > 0.8f)
        {
            p.Box(V(-0.55f, l.BodyBottom - 0.42f, mid - gap * 0.45f), V(0.95f, 0.52f, gap * 0.7f), DarkSteel);
            p.Box(V(0.5f, l.BodyBottom - 0.38f, mid + gap * 0.4f), V(1.0f, 0.44f, gap * 0.6f), DarkSteel);
            p.Box(V(0.6f, l.BodyBottom - 0.35f, mid - gap * 0.5f), V(0.7f, 0.38f, gap * 0.35f), Steel);
        }
        // The skirts hang from BodyBottom down to a height of 0.78, hence the average for the
        // centre and the difference for the height. They need a BodyBottom above 0.78.
        if (skirts)
            foreach (float s in new[] { -1f, 1f })
                p.Box(V(s * (l.HalfWidth - 0.03f), (0.78f + l.BodyBottom) / 2, mid), V(0.06f, l.BodyBottom - 0.78f, len - 0.4f), body);
    }

    // ---------------------------------------------------------------- coaches

    static ModelParts ModernCoach(TrainFigures ts, ModernStyle style, TrainLayout l)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        float len = l.CoachLength, hl = len / 2;
        p.Box(V(0, (l.BodyBottom + l.RoofLine) / 2, 0), V(l.Width, l.RoofLine - l.BodyBottom, len), liv.Coach);
        Sides(p, ts, l, -hl, hl, l.DoorZ, liv.Coach);
        Roof(p, l, -hl, hl, liv.Roof);
        RoofGear(p, l, style.CoachRoof, -hl + 0.6f, hl - 0.6f, liv);
        // end walls: a darker frame round the gangway
        foreach (float e in new[] { -1f, 1f })
        {
            p.EndPanel(e, 0, (l.BodyBottom + l.RoofLine) / 2, e * (hl + 0.004f), l.Width - 0.1f, l.RoofLine - l.BodyBottom - 0.1f, Darker(liv.Coach));
            Gangway(p, l, e, e * hl);
        }
        Underframe(p, l, -hl, hl, l.CoachBogie, liv.Underframe, style.Skirts, liv.Coach);
        foreach (float z in new[] { -l.CoachBogie, l.CoachBogie }) Bogie(p, z, l.CoachWheelRadius, l.AxleSpacing, l.BodyBottom, liv.Underframe);
        return p;
    }

    /// <summary>The roof's equipment between <paramref name="rear"/> and <paramref name="front"/>, each item at its
    /// fraction of that stretch: what the chase camera looks down on.</summary>
    static void RoofGear(ModelParts p, TrainLayout l, RoofItem[] items, float rear, float front, TrainLivery liv)
    {
        float top = l.RoofTop, len = front - rear;
        var unit = Lighter(Darker(liv.Roof));
        foreach (var (kind, at) in items)
        {
            float z = rear + len * at;
            switch (kind)
            {
                case RoofKind.Pantograph:
                    Pantograph(p, top, z);
                    break;
                case RoofKind.AirCon:
                    // a low unit with two fan grilles
                    p.Box(V(0, top + 0.16f, z), V(1.7f, 0.32f, 2.3f), unit);
                    p.RoofPanel(0, top + 0.322f, z, 1.5f, 2.1f, Darker(unit));
                    foreach (float dz in new[] { -0.55f, 0.55f }) p.CylinderY(V(0, top + 0.33f, z + dz), 0.34f, 0.03f, DarkSteel, 10);
                    break;
                case RoofKind.Fans:
                    p.Box(V(0, top + 0.08f, z), V(2.0f, 0.16f, 3.2f), DarkSteel);
                    foreach (float dz in new[] { -0.8f, 0.8f })
                    {
                        p.CylinderY(V(0, top + 0.17f, z + dz), 0.62f, 0.04f, Interior, 12);
                        p.RoofPanel(0, top + 0.195f, z + dz, 1.3f, 0.06f, Steel);
                        p.RoofPanel(0, top + 0.196f, z + dz, 0.06f, 1.3f, Steel);
                    }
                    break;
                case RoofKind.Exhaust:
                    p.Box(V(0, top + 0.1f, z), V(0.9f, 0.2f, 0.7f), DarkSteel);
                    p.CylinderY(V(0, top + 0.35f, z), 0.16f, 0.36f, Rubber, 8);
                    break;
                case RoofKind.Dome:
                    p.Ellipsoid(V(0, top, z), V(0.45f, 0.24f, 0.7f), unit, 10);
                    break;
                case RoofKind.Vents:
                    foreach (float x in new[] { -0.7f, 0f, 0.7f }) p.Box(V(x, top + 0.06f, z), V(0.45f, 0.12f, 0.32f), Darker(liv.Roof));
                    break;
                case RoofKind.Resistors:
                    p.Box(V(0, top + 0.18f, z), V(1.6f, 0.36f, 2.4f), Darker(liv.Roof));
                    foreach (float dz in new[] { -0.7f, 0f, 0.7f }) p.RoofPanel(0, top + 0.362f, z + dz, 1.5f, 0.3f, DarkSteel);
                    p.CylinderZ(V(0.55f, top + 0.05f, z + len * 0.15f), 0.05f, len * 0.3f, DarkSteel, 6);
                    break;
                case RoofKind.Horns:
                    foreach (float x in new[] { -0.3f, 0.3f }) p.CylinderZ(V(x, top + 0.12f, z), 0.07f, 0.4f, Chrome, 6);
                    p.Box(V(0, top + 0.05f, z), V(0.8f, 0.1f, 0.2f), DarkSteel);
                    break;
                case RoofKind.Fairing:
                case RoofKind.Cowl:
                    // a long low fairing over the roof gear, ramped at both ends; on a powered car a single-arm
                    // pantograph in a well
                    float fl = MathF.Min(7f, len * 0.45f), fw = l.Width - 0.8f;
                    p.Box(V(0, top + 0.12f, z), V(fw, 0.24f, fl), liv.Roof);
                    p.Wedge(V(0, top + 0.12f, z - fl / 2 - 0.6f), V(fw, 0.24f, 1.2f), 0f, liv.Roof);
                    p.Wedge(V(0, top + 0.12f, z + fl / 2 + 0.6f), V(fw, 0.24f, 1.2f), 180f, liv.Roof);
                    if (kind == RoofKind.Cowl)
                    {
                        foreach (float dz in new[] { -fl * 0.3f, 0f, fl * 0.3f }) p.RoofPanel(0, top + 0.244f, z + dz, fw - 0.6f, 0.5f, Darker(liv.Roof));
                        break;
                    }
                    p.RoofPanel(0, top + 0.244f, z, fw - 0.5f, fl * 0.5f, Interior);
                    p.Box(V(0, top + 0.3f, z - fl * 0.12f), V(0.5f, 0.12f, 0.6f), DarkSteel);
                    p.Box(V(0, top + 0.5f, z + fl * 0.02f), V(0.06f, 0.06f, 1.5f), new Vector3(-14f, 0, 0), Steel);
                    p.Box(V(0, top + 0.64f, z - fl * 0.02f), V(1.5f, 0.05f, 0.18f), DarkSteel);
                    break;
                case RoofKind.Solar:
                    SolarRoof(p, l, rear - 0.6f, front + 0.6f);
                    break;
            }
        }
    }

    /// <summary>A wooden-look coach with a clerestory, or for the streamlined express a smooth steel one with a
    /// plain arched roof.</summary>
    static ModelParts HeritageCoach(TrainFigures ts, TrainLayout l, bool smooth)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        float len = l.CoachLength, hl = len / 2, x = l.HalfWidth;
        float waist = l.Floor + 0.82f;
        p.Box(V(0, (l.BodyBottom + l.RoofLine) / 2, 0), V(l.Width, l.RoofLine - l.BodyBottom, len), liv.Coach);
        // cream upper panels, gold lining at the waist and under the cornice
        p.BothSides(x + 0.004f, (waist + l.RoofLine) / 2, 0, len - 0.1f, l.RoofLine - waist, liv.CoachUpper);
        p.BothSides(x + 0.006f, waist, 0, len - 0.1f, 0.06f, liv.Stripe);
        p.BothSides(x + 0.006f, l.RoofLine - 0.12f, 0, len - 0.1f, 0.04f, liv.Stripe);
        p.BothSides(x + 0.006f, l.BodyBottom + 0.28f, 0, len - 0.1f, 0.04f, liv.Stripe);
        var (wl, wh, pitch, wy) = WindowStyle(ts.Family, l);
        foreach (float z in WindowCentres(-hl + 0.5f, hl - 0.5f, pitch, wl, l.DoorZ))
        {
            p.BothSides(x + 0.008f, wy, z, wl + 0.12f, wh + 0.12f, liv.Stripe);
            p.BothSides(x + 0.010f, wy, z, wl, wh, liv.Window);
            p.BothSides(x + 0.010f, wy + wh / 2 + 0.16f, z, wl * 0.8f, 0.16f, Lighter(liv.Window));
        }
        p.BothSides(x + 0.012f, l.Floor + DoorLeafHeight / 2, l.DoorZ, DoorLeafWidth * 2 + 0.02f, DoorLeafHeight + 0.02f, Interior);
        p.Box(V(0, l.RoofLine + 0.06f, 0), V(l.Width + 0.06f, 0.12f, len + 0.06f), liv.Roof);
        p.Box(V(0, l.RoofLine + 0.18f, 0), V(l.Width - 0.5f, 0.12f, len - 0.2f), liv.Roof);
        if (smooth)
        {
            // an arched roof in three steps, a row of torpedo vents along its crown
            p.Box(V(0, l.RoofLine + 0.3f, 0), V(l.Width - 1.1f, 0.12f, len - 0.3f), liv.Roof);
            for (float z = -hl + 2f; z < hl - 1.5f; z += 3f) p.Ellipsoid(V(0, l.RoofLine + 0.37f, z), V(0.16f, 0.1f, 0.3f), DarkSteel, 6);
        }
        else
        {
            // a clerestory with its own little windows
            p.Box(V(0, l.RoofLine + 0.42f, 0), V(1.1f, 0.36f, len - 2.2f), liv.CoachUpper);
            p.Box(V(0, l.RoofLine + 0.63f, 0), V(1.3f, 0.06f, len - 2.0f), liv.Roof);
            for (float z = -hl + 1.8f; z < hl - 1.6f; z += 1.2f) p.BothSides(0.551f, l.RoofLine + 0.42f, z, 0.7f, 0.2f, liv.Window);
            foreach (float z in new[] { -hl * 0.6f, 0f, hl * 0.6f }) p.CylinderY(V(0, l.RoofLine + 0.72f, z), 0.08f, 0.14f, DarkSteel, 8);
        }
        foreach (float e in new[] { -1f, 1f })
        {
            p.EndPanel(e, 0, (l.BodyBottom + l.RoofLine) / 2, e * (hl + 0.004f), l.Width - 0.1f, l.RoofLine - l.BodyBottom - 0.1f, Darker(liv.Coach));
            Gangway(p, l, e, e * hl);
            Buffers(p, l.BodyBottom - 0.02f, e * hl, e, liv.Underframe);
        }
        Underframe(p, l, -hl, hl, l.CoachBogie, liv.Underframe, false, liv.Coach);
        // truss rods under the middle
        foreach (float s in new[] { -0.7f, 0.7f }) p.Box(V(s, l.BodyBottom - 0.55f, 0), V(0.05f, 0.05f, len * 0.45f), DarkSteel);
        foreach (float z in new[] { -l.CoachBogie, l.CoachBogie }) Bogie(p, z, l.CoachWheelRadius, l.AxleSpacing, l.BodyBottom, liv.Underframe);
        return p;
    }

    static void Buffers(ModelParts p, float y, float endZ, float e, Color beam)
    {
        p.Box(V(0, y, endZ + e * 0.08f), V(2.6f, 0.34f, 0.16f), beam);
        foreach (float s in new[] { -0.85f, 0.85f })
        {
            p.CylinderZ(V(s, y, endZ + e * 0.3f), 0.08f, 0.36f, DarkSteel, 6, caps: false);
            p.CylinderZ(V(s, y, endZ + e * 0.47f), 0.19f, 0.05f, Steel, 10);
        }
    }

    // ---------------------------------------------------------------- engines

    /// <summary>The modern driving vehicle: body, the style's lofted nose at +Z with the cab in it, a saloon's windows or
    /// a locomotive's grilles, the style's roof gear, powered bogies. Lamp lenses go to <paramref name="lamps"/>.</summary>
    static ModelParts CabCar(TrainFigures ts, ModernStyle style, TrainLayout l, ModelParts lamps, out Vector3 eye, out Vector3[] headlamps)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        bool longNose = style.Nose is NoseKind.Wedge or NoseKind.Bullet or NoseKind.Bill or NoseKind.Flagship;
        float len = l.EngineLength, front = len / 2, rear = -len / 2;
        float hw = l.HalfWidth, yb = l.BodyBottom, yr = l.RoofLine;
        var sections = NoseSections(style.Nose, hw, yb, yr);
        float noseLen = sections.Count > 0 ? sections[^1].Item1 : 0f;
        float z0 = front - noseLen;
        var secs = sections.Select(s => (Z: z0 + s.Item1, HalfWidth: s.Item2, Bottom: s.Item3, Top: s.Item4)).ToList();

        // body and nose
        p.Box(V(0, (yb + yr) / 2, (rear + z0) / 2), V(l.Width, yr - yb, z0 - rear), liv.Engine);
        if (secs.Count > 0) p.Loft(secs, liv.Engine, liv.Accent);
        else p.EndPanel(1, 0, yb + 0.75f, front + 0.004f, l.Width - 0.1f, 1.4f, liv.Accent);

        // windscreen and the driver's view point: a metre behind the glass at eye height, so the camera (a metre
        // further back) sees the glass edges and the desk
        float eyeY = l.EyeHeight, eyeZ;
        if (secs.Count > 0)
        {
            var (a, b, c, d, n, face) = TopFaceAt(secs, eyeY);
            float faceTop = secs[face].Top, faceBottom = secs[face + 1].Top;
            float V(float y) => MathX.Clamp01((faceTop - y) / MathF.Max(faceTop - faceBottom, 1e-3f));
            float v0 = MathF.Max(0.05f, V(eyeY + (longNose ? 0.35f : 0.55f))), v1 = longNose ? 0.93f : 0.9f;
            p.Inset(a, b, c, d, 0.05f, 0.95f, v0 - 0.03f, v1 + 0.03f, n, 0.008f, Rubber);
            p.Inset(a, b, c, d, 0.08f, 0.92f, v0, v1, n, 0.012f, liv.Window);
            eyeZ = SlopeZAt(secs, eyeY) - 1.0f;
            NosePaint(p, style, secs, face, v1 + 0.03f, liv);
        }
        else
        {
            p.EndPanel(1, 0, l.Floor + 1.62f, front + 0.005f, l.Width - 0.5f, 1.2f, Rubber);
            p.EndPanel(1, 0, l.Floor + 1.62f, front + 0.008f, l.Width - 0.64f, 1.06f, liv.Window);
            eyeZ = front - 1.0f;
            lamps.EndPanel(1, 0, yr - 0.22f, front + 0.01f, 1.4f, 0.22f, LampAmber);
        }
        // the inside is the cab view's own (CabInteriors), made and drawn only in that view
        eye = new Vector3(0, eyeY, eyeZ);

        // lamps on the front
        float capHw = secs.Count > 0 ? secs[^1].HalfWidth : hw;
        float capBottom = secs.Count > 0 ? secs[^1].Bottom : yb;
        float capTop = secs.Count > 0 ? secs[^1].Top : yb + 1.45f;
        float lampX = MathF.Max(0.22f, capHw - 0.32f), lampY = capBottom + (capTop - capBottom) * 0.45f;
        float lampW = MathF.Min(0.34f, capHw * 0.5f);
        headlamps = new[] { new Vector3(-lampX, lampY, front), new Vector3(lampX, lampY, front) };
        foreach (float s in new[] { -1f, 1f })
        {
            p.EndPanel(1, s * lampX, lampY, front + 0.006f, lampW + 0.08f, 0.26f, Rubber);
            p.EndPanel(1, s * lampX, lampY, front + 0.01f, lampW, 0.18f, LampGlass);
        }
        if (!longNose)
            p.Box(new Vector3(0, yb - 0.02f, front + 0.2f), new Vector3(0.35f, 0.28f, 0.45f), Steel);

        // sides: passenger saloon behind the cab, the cab door (body colour, outlined), cab side windows
        float cabBack = eyeZ - 1.6f, doorZ = cabBack - 0.5f, saloonEnd = doorZ - 0.9f;
        if (style.Locomotive) LocoSides(p, ts, l, rear, saloonEnd);
        else Sides(p, ts, l, rear, saloonEnd, null, liv.Engine);
        float stripeY = l.Floor + 0.5f;
        p.BothSides(hw + 0.004f, stripeY, (saloonEnd + z0) / 2, z0 - saloonEnd, 0.22f, liv.Stripe);
        p.BothSides(hw + 0.006f, l.Floor + 0.98f, doorZ, 0.86f, 2.0f, Rubber);
        p.BothSides(hw + 0.008f, l.Floor + 0.98f, doorZ, 0.78f, 1.92f, liv.Engine);
        p.BothSides(hw + 0.010f, stripeY, doorZ, 0.78f, 0.22f, liv.Stripe);
        p.BothSides(hw + 0.011f, l.Floor + 1.5f, doorZ, 0.42f, 0.55f, liv.Window);
        float winY0 = l.Floor + 1.1f, winY1 = l.Floor + 1.85f;
        if (z0 - cabBack > 0.9f)
            p.BothSides(hw + 0.009f, (winY0 + winY1) / 2, (cabBack + z0) / 2, MathF.Min(1.0f, z0 - cabBack - 0.3f), winY1 - winY0, liv.Window);
        foreach (float s in new[] { -1f, 1f })
        {
            NoseBand(p, secs, s, stripeY - 0.11f, stripeY + 0.11f, float.MinValue, float.MaxValue, 0.004f, liv.Stripe);
            NoseBand(p, secs, s, winY0, winY1, Math.Max(cabBack, z0) + 0.1f, eyeZ + 0.9f, 0.006f, liv.Window);
        }

        // roof
        Roof(p, l, rear, z0, liv.Roof);
        RoofGear(p, l, style.EngineRoof, rear + 0.6f, z0 - 0.3f, liv);
        foreach (var (x, w, _, _) in StripesAcross(style.Paint, hw, hw))
            p.RoofPanel(x, l.RoofTop + 0.004f, (rear + z0) / 2, 2 * w, z0 - rear - 0.6f, liv.Stripe);
        p.CylinderY(V(-0.4f, yr - 0.02f + (secs.Count > 0 ? 0f : 0.3f), z0 - 0.5f), 0.06f, 0.25f, Chrome, 8);

        Gangway(p, l, -1, rear);
        p.EndPanel(-1, 0, (yb + yr) / 2, rear - 0.004f, l.Width - 0.1f, yr - yb - 0.1f, Darker(liv.Engine));
        // the frame stops where the nose starts to narrow
        Underframe(p, l, rear, secs.Count > 0 ? MathF.Min(front, z0 + MathF.Min(1.0f, noseLen * 0.4f)) : front, l.EngineBogie, liv.Underframe,
            style.Skirts, liv.Engine);
        foreach (float z in new[] { -l.EngineBogie, l.EngineBogie }) Bogie(p, z, l.CoachWheelRadius, l.AxleSpacing, yb, liv.Underframe);
        return p;
    }

    /// <summary>Paint on the top of the nose, what the chase camera looks down on: a stripe along its crown from the
    /// roof to the tip, or the part ahead of the windscreen in the front colour. <paramref name="glassEnd"/> is where the
    /// windscreen ends on face <paramref name="glassFace"/>.</summary>
    static void NosePaint(ModelParts p, ModernStyle style, List<(float Z, float HalfWidth, float Bottom, float Top)> secs, int glassFace, float glassEnd, TrainLivery liv)
    {
        if (style.Paint == NoseTop.None) return;
        bool stripes = style.Paint != NoseTop.Tip;
        for (int i = stripes ? 0 : glassFace; i + 1 < secs.Count; i++)
        {
            var s0 = secs[i];
            var s1 = secs[i + 1];
            var n = ModelParts.TopNormal(s0, s1);
            float from = i == glassFace ? glassEnd : 0f;
            if (!stripes)
            {
                p.Inset(V(-s0.HalfWidth, s0.Top, s0.Z), V(s0.HalfWidth, s0.Top, s0.Z), V(s1.HalfWidth, s1.Top, s1.Z), V(-s1.HalfWidth, s1.Top, s1.Z),
                    0f, 1f, from, 1f, n, 0.004f, liv.Accent);
                continue;
            }
            var lift = n * 0.006f;
            float z = s0.Z + (s1.Z - s0.Z) * from, y = s0.Top + (s1.Top - s0.Top) * from;
            float hw = s0.HalfWidth + (s1.HalfWidth - s0.HalfWidth) * from;
            foreach (var (x0, w0, x1, w1) in StripesAcross(style.Paint, hw, s1.HalfWidth))
                p.Quad(V(x0 - w0, y, z) + lift, V(x0 + w0, y, z) + lift, V(x1 + w1, s1.Top, s1.Z) + lift, V(x1 - w1, s1.Top, s1.Z) + lift, n, liv.Stripe);
        }
    }

    /// <summary>The painted stripes along a roof or nose of half width <paramref name="hw0"/> narrowing to
    /// <paramref name="hw1"/>: each stripe's middle and half width at both ends. They keep their width in metres as far
    /// as the nose allows, and the twin stripes close in with its sides.</summary>
    static IEnumerable<(float X0, float W0, float X1, float W1)> StripesAcross(NoseTop paint, float hw0, float hw1)
    {
        if (paint == NoseTop.CentreStripe) yield return (0f, MathF.Min(0.25f, hw0 * 0.6f), 0f, MathF.Min(0.25f, hw1 * 0.6f));
        else if (paint == NoseTop.TwinStripes)
            foreach (float s in new[] { -1f, 1f })
                yield return (s * MathF.Min(0.6f, hw0 * 0.5f), MathF.Min(0.12f, hw0 * 0.2f), s * MathF.Min(0.6f, hw1 * 0.5f), MathF.Min(0.12f, hw1 * 0.2f));
    }

    /// <summary>Cross-sections of each nose (z from where it leaves the body, half width, bottom, top), body end first.</summary>
    static List<(float, float, float, float)> NoseSections(NoseKind nose, float hw, float yb, float yr) => nose switch
    {
        NoseKind.BoxCab => new() { (0, hw, yb, yr), (0.45f, hw - 0.04f, yb, yb + 1.55f) },
        NoseKind.Rounded => new() { (0, hw, yb, yr), (0.45f, hw - 0.08f, yb, yr - 0.25f), (0.85f, hw - 0.22f, yb, yb + 1.5f) },
        NoseKind.GlassFront => new() { (0, hw, yb, yr), (0.35f, hw - 0.05f, yb, yr - 0.1f), (1.1f, hw - 0.2f, yb, yb + 1.25f) },
        NoseKind.Raked => new() { (0, hw, yb, yr), (1.3f, hw - 0.06f, yb, yb + 1.35f) },
        NoseKind.SolarRaked => new() { (0, hw, yb, yr), (1.0f, hw - 0.05f, yb, yr - 0.75f), (1.8f, hw - 0.16f, yb, yb + 1.3f) },
        NoseKind.SolarRound => new() { (0, hw, yb, yr), (1.1f, hw - 0.08f, yb, yr - 0.6f), (2.0f, hw - 0.3f, yb, yb + 1.25f), (2.5f, hw - 0.62f, yb + 0.08f, yb + 0.85f) },
        NoseKind.Intercity => new() { (0, hw, yb, yr), (1.7f, hw - 0.08f, yb, yb + 1.55f), (2.4f, hw - 0.3f, yb + 0.05f, yb + 1.15f) },
        NoseKind.ClassicLoco => new() { (0, hw, yb, yr), (0.3f, hw, yb, yr - 0.12f), (0.9f, hw - 0.1f, yb, yb + 1.7f), (1.05f, hw - 0.14f, yb + 0.05f, yb + 1.35f) },
        NoseKind.DieselWedge => new() { (0, hw, yb, yr), (2.0f, hw - 0.1f, yb, yb + 1.35f), (2.7f, hw - 0.28f, yb + 0.02f, yb + 0.85f) },
        NoseKind.SleekLoco => new() { (0, hw, yb, yr), (0.9f, hw - 0.04f, yb, yr - 0.45f), (1.9f, hw - 0.22f, yb, yb + 1.45f), (2.4f, hw - 0.5f, yb + 0.06f, yb + 0.95f) },
        NoseKind.Wedge => new() { (0, hw, yb, yr), (2.6f, hw - 0.25f, yb + 0.02f, yb + 1.7f), (4.3f, hw - 0.62f, yb + 0.1f, yb + 1.05f), (5.2f, 0.55f, yb + 0.2f, yb + 0.75f) },
        NoseKind.Bullet => new() { (0, hw, yb, yr), (1.4f, hw - 0.1f, yb, yr - 0.35f), (3.0f, hw - 0.4f, yb + 0.03f, yb + 1.75f), (4.4f, hw - 0.78f, yb + 0.12f, yb + 1.15f), (5.3f, 0.5f, yb + 0.28f, yb + 0.82f) },
        NoseKind.Bill => new() { (0, hw, yb, yr), (2.3f, hw - 0.15f, yb, yb + 1.95f), (3.1f, hw - 0.25f, yb + 0.02f, yb + 1.15f), (6.0f, hw - 0.55f, yb + 0.1f, yb + 0.72f), (6.7f, 0.75f, yb + 0.22f, yb + 0.55f) },
        NoseKind.Flagship => new() { (0, hw, yb, yr), (1.6f, hw - 0.06f, yb, yr - 0.3f), (3.4f, hw - 0.3f, yb + 0.02f, yb + 1.85f), (5.2f, hw - 0.7f, yb + 0.1f, yb + 1.2f), (6.8f, hw - 0.95f, yb + 0.22f, yb + 0.78f), (7.3f, 0.55f, yb + 0.3f, yb + 0.72f) },
        _ => new(), // flat front
    };

    /// <summary>A locomotive's sides: no saloon, but grilles over its machinery and a few small windows.</summary>
    static void LocoSides(ModelParts p, TrainFigures ts, TrainLayout l, float z0, float z1)
    {
        var liv = ts.Livery;
        float x = l.HalfWidth, mid = (z0 + z1) / 2, len = z1 - z0;
        if (liv.CoachUpper != liv.Engine) p.BothSides(x + 0.004f, l.Floor + 1.45f, mid, len - 0.3f, 1.2f, liv.CoachUpper);
        p.BothSides(x + 0.004f, l.Floor + 0.5f, mid, len - 0.1f, 0.22f, liv.Stripe);
        int n = Math.Max(1, (int)((len - 1.5f) / 2.6f));
        float pitch = (len - 1.5f) / n;
        for (int i = 0; i < n; i++)
        {
            float z = z0 + 0.75f + pitch * (i + 0.5f);
            if (i == 1)
            {
                // an engine-room window in place of one grille
                p.BothSides(x + 0.007f, l.Floor + 1.5f, z, 0.9f, 0.6f, Rubber);
                p.BothSides(x + 0.009f, l.Floor + 1.5f, z, 0.8f, 0.5f, liv.Window);
                continue;
            }
            p.BothSides(x + 0.007f, l.Floor + 1.45f, z, pitch - 0.5f, 0.95f, Darker(liv.Engine));
            foreach (float dy in new[] { -0.25f, 0f, 0.25f }) p.BothSides(x + 0.009f, l.Floor + 1.45f + dy, z, pitch - 0.6f, 0.07f, Rubber);
        }
    }

    /// <summary>A horizontal band from <paramref name="y0"/> to <paramref name="y1"/> along one side of the nose, as far as
    /// the nose is tall enough for it.</summary>
    static void NoseBand(ModelParts p, List<(float Z, float HalfWidth, float Bottom, float Top)> secs, float side, float y0, float y1,
        float zFrom, float zTo, float lift, Color col)
    {
        // Handles each stretch between neighbouring sections on its own, cutting the band to the
        // requested range and to where the side wall is tall enough.
        for (int i = 0; i + 1 < secs.Count; i++)
        {
            var s0 = secs[i];
            var s1 = secs[i + 1];
            float dz = s1.Z - s0.Z;
            if (dz <= 1e-4f) continue;
            // Z at which a sloping edge passes height y. With Z 10 to 11.3 and a top falling from
            // 3.4 to 2.4, a band top of 2.9 ends at 10.65. The divisor cannot be zero, because it
            // is called only when y lies between two different heights.
            float Along(float a0, float a1, float y) => s0.Z + dz * (y - a0) / (a1 - a0);
            float za = MathF.Max(s0.Z, zFrom), zb = MathF.Min(s1.Z, zTo);
            // the top edge must stay above y1, the bottom edge below y0
            if (s1.Top < y1) zb = MathF.Min(zb, s0.Top >= y1 ? Along(s0.Top, s1.Top, y1) : s0.Z);
            // If the nose is already too shallow at the start of the stretch, zb falls back to
            // s0.Z, and the length check that follows skips the stretch.
            if (s1.Bottom > y0) zb = MathF.Min(zb, s0.Bottom <= y0 ? Along(s0.Bottom, s1.Bottom, y0) : s0.Z);
            if (zb - za < 0.05f) continue;
            float k = (s1.HalfWidth - s0.HalfWidth) / dz;
            float X(float z) => side * (s0.HalfWidth + k * (z - s0.Z));
            // As side is 1 or -1, this is (side, 0, -k) normalised, at right angles to the wall.
            // On a narrowing nose k is negative, so the normal leans forward; the lift along it
            // keeps the band parallel to the skin.
            var n = Vector3.Normalize(new Vector3(side, 0, -side * k * side));
            var off = n * lift;
            p.Quad(new Vector3(X(za), y0, za) + off, new Vector3(X(za), y1, za) + off, new Vector3(X(zb), y1, zb) + off, new Vector3(X(zb), y0, zb) + off, n, col);
        }
    }

    /// <summary>The top face of the nose at height <paramref name="y"/> (corners a, b at its back edge, c, d at its front),
    /// its outward normal and its index.</summary>
    static (Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 N, int Face) TopFaceAt(List<(float Z, float HalfWidth, float Bottom, float Top)> secs, float y)
    {
        // Starts from the foremost face, which is kept when even the tip is higher than y. The
        // loop takes the first face whose front edge has come down to y: with tops of 3.5, 2.7,
        // 2.05 and 1.75, a height of 2.3 gives face 1. At least two sections are needed.
        int face = secs.Count - 2;
        for (int i = 0; i + 1 < secs.Count; i++)
            if (secs[i + 1].Top <= y) { face = i; break; }
        var s0 = secs[face];
        var s1 = secs[face + 1];
        var n = ModelParts.TopNormal(s0, s1);
        return (V(-s0.HalfWidth, s0.Top, s0.Z), V(s0.HalfWidth, s0.Top, s0.Z), V(s1.HalfWidth, s1.Top, s1.Z), V(-s1.HalfWidth, s1.Top, s1.Z), n, face);
    }

    /// <summary>Where the nose's top surface comes down to height <paramref name="y"/>.</summary>
    static float SlopeZAt(List<(float Z, float HalfWidth, float Bottom, float Top)> secs, float y)
    {
        // Interpolates along the face that crosses y: from a top of 3.5 at Z 8 to 2.5 at Z 9.5, a
        // height of 3.0 is met at 8.75.
        for (int i = 0; i + 1 < secs.Count; i++)
        {
            var s0 = secs[i];
            var s1 = secs[i + 1];
            if (s1.Top <= y && s0.Top >= y) return s0.Z + (s1.Z - s0.Z) * (s0.Top - y) / MathF.Max(s0.Top - s1.Top, 1e-4f);
        }
        // Reached when no face crosses y, and gives the tip. An empty list would throw here, so
        // callers check the count first.
        return secs[^1].Z;
    }

    /// <summary>A steam engine of its style: a tank engine (side tanks, bunker behind the cab), a tender engine (open
    /// boiler, a tender with its own axles behind the cab) or a streamlined one under a smooth casing. The engine's
    /// length, collider and driven axles are the same for all; the chimney and safety valves it reports are where its
    /// smoke and steam come from.</summary>
    static ModelParts SteamEngine(TrainFigures ts, SteamStyle st, TrainLayout l, IReadOnlyList<(float Z, float Radius, bool Powered)> axles,
        ModelParts inside, out Vector3 eye, out Vector3[] headlamps, out Vector3 chimney, out Vector3 valves)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        const float hl = 5.5f, hw = 1.35f, cabRoof = 3.85f;
        float plate = st.Plate, boilerY = st.BoilerY, boilerR = st.BoilerRadius;
        float cabFront = st.CabFront, cabBack = st.CabBack, sbz = st.SmokeboxZ;
        bool tank = st.Kind == SteamKind.Tank, casing = st.Kind == SteamKind.Streamlined;
        float tenderFront = cabBack - 0.25f;
        var black = liv.Underframe;

        // frames and running plate: one frame under a tank engine, the engine's and the tender's apart on the others
        float frameBack = tank ? -hl + 0.1f : cabBack;
        p.Box(V(0, plate - 0.05f, (hl - 0.1f + frameBack) / 2), V(2.7f, 0.1f, hl - 0.1f - frameBack), black);
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 1.32f, plate - 0.2f, (hl + frameBack) / 2), V(0.05f, 0.22f, hl - frameBack - 0.1f), liv.Accent);
            p.Box(V(s * 0.56f, 0.85f, (hl + frameBack) / 2), V(0.08f, 0.62f, hl - frameBack - 0.4f), black);
        }
        foreach (float e in new[] { -1f, 1f })
        {
            if (casing && e > 0) continue; // the nose covers the front buffers
            p.Box(V(0, 1.05f, e * (hl - 0.1f)), V(2.7f, 0.46f, 0.2f), liv.Accent);
            foreach (float s in new[] { -0.85f, 0.85f })
            {
                p.CylinderZ(V(s, 1.05f, e * (hl + 0.15f)), 0.08f, 0.34f, DarkSteel, 6, caps: false);
                p.CylinderZ(V(s, 1.05f, e * (hl + 0.33f)), 0.19f, 0.05f, Steel, 10);
            }
            p.Box(V(0, 1.0f, e * (hl + 0.1f)), V(0.14f, 0.12f, 0.3f), DarkSteel);
        }
        // outside cylinders ahead of the drivers, and a static coupling rod between the drivers' crank pins
        float cylZ = st.LeadAxles.Length > 1 ? (st.LeadAxles[0] + st.LeadAxles[1]) / 2 : 3.95f;
        var drivers = axles.Where(a => a.Powered).Select(a => a.Z).ToArray();
        foreach (float s in new[] { -1f, 1f })
        {
            p.CylinderZ(V(s * 1.05f, 0.8f + (st.DriverRadius - 0.72f), cylZ), 0.3f, 1.0f, Smokebox, 10);
            p.CylinderZ(V(s * 1.05f, 0.8f + (st.DriverRadius - 0.72f), cylZ + 0.52f), 0.28f, 0.05f, Chrome, 10, caps: false);
            p.Box(V(s * 0.89f, st.DriverRadius, (drivers.Max() + drivers.Min()) / 2), V(0.05f, 0.1f, drivers.Max() - drivers.Min() + 0.2f), Steel);
            p.Box(V(s * 0.95f, st.DriverRadius + 0.05f, (cylZ + drivers.Max()) / 2), V(0.05f, 0.08f, cylZ - drivers.Max()), Chrome);
        }

        if (casing) SteamCasing(p, ts, st, out chimney, out valves, out headlamps);
        else
        {
            // boiler, bands, smokebox, chimney, dome, safety valves
            float boilerFront = sbz - 0.45f;
            p.CylinderZ(V(0, boilerY, (cabFront + boilerFront) / 2), boilerR, boilerFront - cabFront, liv.Engine, 18);
            for (float z = boilerFront - 0.05f; z > cabFront + 0.2f; z -= 1.4f) p.CylinderZ(V(0, boilerY, z), boilerR + 0.012f, 0.06f, Brass, 18, caps: false);
            p.CylinderZ(V(0, boilerY, sbz), boilerR + 0.04f, 0.9f, Smokebox, 18);
            p.Box(V(0, (plate + boilerY) / 2, sbz - 0.15f), V(1.2f, boilerY - plate, 1.0f), Smokebox);
            p.CylinderZ(V(0, boilerY, sbz + 0.47f), boilerR - 0.12f, 0.06f, Smokebox, 18);
            p.Box(V(0, boilerY, sbz + 0.52f), V(0.45f, 0.06f, 0.04f), Chrome);
            p.Panel(V(0, boilerY + 0.42f, sbz + 0.51f), Vector3.UnitZ, Vector3.UnitY, 0.42f, 0.16f, Brass);
            float stackBottom = boilerY + boilerR - 0.1f, stackTop = st.ChimneyTop;
            p.CylinderY(V(0, (stackBottom + stackTop) / 2 - 0.06f, sbz), 0.24f, stackTop - stackBottom - 0.12f, Smokebox, 12);
            p.CylinderY(V(0, stackTop - 0.06f, sbz), 0.32f, 0.12f, tank ? Smokebox : Brass, 12);
            chimney = V(0, stackTop + 0.08f, sbz);
            float domeY = boilerY + boilerR;
            float domeZ = (cabFront + boilerFront) / 2 + 0.3f;
            foreach (float dz in st.TwinDomes ? new[] { 0.9f, -0.6f } : new[] { 0f })
            {
                p.CylinderY(V(0, domeY + 0.02f, domeZ + dz), 0.36f, 0.3f, liv.Engine, 12);
                p.Ellipsoid(V(0, domeY + 0.17f, domeZ + dz), V(0.36f, 0.2f, 0.36f), Brass, 10);
            }
            valves = V(0, domeY + 0.25f, cabFront + 1.1f);
            p.CylinderY(V(0, domeY + 0.05f, cabFront + 1.1f), 0.12f, 0.26f, Brass, 8);
            p.CylinderY(V(0.25f, domeY, cabFront + 0.4f), 0.04f, 0.3f, Brass, 6);

            if (tank)
            {
                // side tanks with lining, over the middle of the boiler
                float tz0 = cabFront + 0.1f, tz1 = sbz - 0.85f, tmid = (tz0 + tz1) / 2, tlen = tz1 - tz0;
                foreach (float s in new[] { -1f, 1f })
                {
                    p.Box(V(s * 0.98f, 1.95f, tmid), V(0.74f, 1.4f, tlen), liv.Engine);
                    p.SidePanel(s, hw + 0.004f, 2.5f, tmid, tlen - 0.3f, 0.05f, liv.Stripe);
                    p.SidePanel(s, hw + 0.004f, 1.4f, tmid, tlen - 0.3f, 0.05f, liv.Stripe);
                    p.SidePanel(s, hw + 0.004f, 1.95f, tz0 + 0.175f, 0.05f, 1.15f, liv.Stripe);
                    p.SidePanel(s, hw + 0.004f, 1.95f, tz1 - 0.175f, 0.05f, 1.15f, liv.Stripe);
                    p.SidePanel(s, hw + 0.006f, 1.95f, tmid, 0.6f, 0.3f, Brass);
                }
            }
            else
            {
                // a square-topped firebox ahead of the cab, splashers and sandboxes on the plate, the plate's edge lined
                p.Box(V(0, boilerY + 0.05f, cabFront + 0.7f), V(boilerR * 2 + 0.1f, boilerR * 2 - 0.2f, 1.4f), liv.Engine);
                foreach (float s in new[] { -1f, 1f })
                {
                    p.SidePanel(s, hw + 0.004f, plate - 0.2f, (hl + cabBack) / 2, hl - cabBack - 0.3f, 0.05f, liv.Stripe);
                    p.Box(V(s * 0.75f, plate + 0.25f, drivers.Max() + 1.0f), V(0.35f, 0.4f, 0.6f), liv.Engine);
                    if (st.Deflectors)
                    {
                        p.Box(V(s * 1.28f, (plate + boilerY + 0.7f) / 2 + 0.05f, sbz + 0.05f), V(0.04f, boilerY + 0.7f - plate - 0.1f, 1.3f), black);
                        p.SidePanel(s, 1.305f, boilerY + 0.35f, sbz + 0.05f, 1.1f, 0.04f, liv.Stripe);
                    }
                }
            }

            headlamps = new[] { V(-0.55f, 1.48f, hl), V(0.55f, 1.48f, hl) };
            foreach (var h in headlamps)
            {
                p.Box(h + V(0, 0, -0.12f), V(0.3f, 0.32f, 0.22f), Smokebox);
                p.EndPanel(1, h.X, h.Y, h.Z - 0.005f, 0.2f, 0.2f, LampGlass);
            }
            p.Box(V(0, boilerY + boilerR + 0.12f, sbz + 0.25f), V(0.28f, 0.3f, 0.2f), Smokebox);
            p.EndPanel(1, 0, boilerY + boilerR + 0.12f, sbz + 0.355f, 0.18f, 0.18f, LampGlass);
        }

        // splashers over the drivers
        foreach (var (z, r, powered) in axles)
        {
            if (!powered || casing) continue;
            float top = MathF.Max(plate + 0.1f, r + 0.75f - 0.1f);
            foreach (float s in new[] { -1f, 1f })
                p.Box(V(s * 0.78f, (plate + top) / 2, z), V(0.18f, top - plate + 0.2f, 2 * r + 0.1f), liv.Engine);
        }

        SteamCab(p, inside, ts, st, cabRoof, casing);
        if (tank) Bunker(p, liv, plate, cabBack, hl, hw);
        else Tender(p, ts, st, tenderFront, hl, hw, axles, casing);

        eye = V(-0.7f, l.EyeHeight, cabFront - 0.35f);
        return p;
    }

    /// <summary>The cab: walls round open side windows, a spectacle plate, the roof, and inside the floor and the
    /// firebox back with its gauges. A tender engine's cab is open at the back.</summary>
    static void SteamCab(ModelParts p, ModelParts inside, TrainFigures ts, SteamStyle st, float cabRoof, bool casing)
    {
        var liv = ts.Livery;
        const float hw = 1.35f;
        float plate = st.Plate, cabFront = st.CabFront, cabBack = st.CabBack;
        float cabMid = (cabFront + cabBack) / 2, cabLen = cabFront - cabBack;
        float sill = 2.85f;
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 1.3f, (plate + sill) / 2, cabMid), V(0.1f, sill - plate, cabLen), liv.Engine);
            p.Box(V(s * 1.3f, 3.55f, cabMid), V(0.1f, 0.3f, cabLen), liv.Engine);
            p.Box(V(s * 1.3f, 3.12f, cabFront - 0.15f), V(0.1f, 0.55f, 0.3f), liv.Engine);
            p.Box(V(s * 1.3f, 3.12f, cabBack + 0.15f), V(0.1f, 0.55f, 0.3f), liv.Engine);
            if (casing)
            {
                p.SidePanel(s, hw + 0.004f, 2.1f, cabMid, cabLen, 0.32f, liv.CoachUpper);
                p.SidePanel(s, hw + 0.006f, 1.9f, cabMid, cabLen, 0.05f, liv.Stripe);
            }
            else
            {
                p.SidePanel(s, hw + 0.004f, 2.3f, cabMid, cabLen - 0.3f, 0.05f, liv.Stripe);
                p.SidePanel(s, hw + 0.004f, 1.55f, cabMid, cabLen - 0.3f, 0.05f, liv.Stripe);
                p.SidePanel(s, hw + 0.006f, 1.92f, cabMid, 0.5f, 0.32f, Brass);
            }
        }
        // (a casing reaches up to the windows itself)
        if (!casing) p.Box(V(0, (plate + 2.95f) / 2, cabFront), V(2.7f, 2.95f - plate, 0.1f), liv.Engine);
        p.Box(V(0, 3.22f, cabFront), V(0.7f, 0.55f, 0.1f), liv.Engine);
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 1.225f, 3.22f, cabFront), V(0.25f, 0.55f, 0.1f), liv.Engine);
            p.EndPanel(1, s * 0.725f, 3.22f, cabFront + 0.055f, 0.75f, 0.55f, liv.Window);
        }
        p.Box(V(0, 3.62f, cabFront), V(2.7f, 0.25f, 0.1f), liv.Engine);
        // under a casing the cab roof wears the casing's colour
        var roof = casing ? liv.Engine : liv.Roof;
        // the roof slab goes with the inside too: its underside would hang just below the cab view's own roof
        inside.Box(V(0, cabRoof, cabMid - 0.05f), V(2.85f, 0.1f, cabLen + 0.35f), roof);
        p.Box(V(0, cabRoof + 0.08f, cabMid - 0.05f), V(2.2f, 0.08f, cabLen + 0.2f), roof);
        if (st.Kind == SteamKind.Tank) p.Box(V(0, 2.5f, cabBack), V(2.7f, 2.5f, 0.1f), liv.Engine);
        // the inside, as the chase view sees it through the open back: the cab view hides it behind its own cab
        inside.Box(V(0, plate + 0.03f, cabMid), V(2.5f, 0.05f, cabLen - 0.1f), Interior);
        inside.Box(V(0, 2.25f, cabFront - 0.15f), V(1.3f, 1.6f, 0.2f), Smokebox);
        foreach (float s in new[] { -0.3f, 0.3f }) inside.CylinderZ(V(s, 2.85f, cabFront - 0.27f), 0.09f, 0.04f, Brass, 8);
        inside.Box(V(0, 2.55f, cabFront - 0.3f), V(0.5f, 0.06f, 0.06f), Chrome);
        foreach (float s in new[] { -1f, 1f })
            inside.Panel(V(s * 1.24f, 2.05f, cabMid), V(-s, 0, 0), Vector3.UnitY, cabLen - 0.2f, 1.6f, Cabin);
        inside.Panel(V(0, cabRoof - 0.06f, cabMid), -Vector3.UnitY, Vector3.UnitZ, 2.5f, cabLen - 0.1f, Cabin);
    }

    /// <summary>A tank engine's coal bunker behind the cab.</summary>
    static void Bunker(ModelParts p, TrainLivery liv, float plate, float cabBack, float hl, float hw)
    {
        float back = -hl + 0.2f;
        p.Box(V(0, (plate + 2.75f) / 2, (cabBack + back) / 2), V(2.7f, 2.75f - plate, cabBack - back), liv.Engine);
        p.Box(V(0, 2.86f, (cabBack + back) / 2), V(2.3f, 0.22f, cabBack - back - 0.2f), Coal);
        p.Box(V(0.3f, 2.98f, -4.1f), V(0.5f, 0.2f, 0.4f), new Vector3(10, 30, 0), Coal);
        p.Box(V(-0.4f, 2.96f, -4.5f), V(0.4f, 0.2f, 0.5f), new Vector3(-8, 50, 5), Coal);
        foreach (float s in new[] { -1f, 1f }) p.SidePanel(s, hw + 0.004f, 2.5f, (cabBack + back) / 2, cabBack - back - 0.3f, 0.05f, liv.Stripe);
    }

    /// <summary>The tender: its own frame and axleboxes over its axles, a tank with flared coal rails and the coal
    /// heaped in it; under a casing, smooth sides and a closed top.</summary>
    static void Tender(ModelParts p, TrainFigures ts, SteamStyle st, float front, float hl, float hw,
        IReadOnlyList<(float Z, float Radius, bool Powered)> axles, bool casing)
    {
        var liv = ts.Livery;
        float back = -hl + 0.1f, mid = (front + back) / 2, len = front - back;
        float floor = 1.2f, top = casing ? CasingTop : 2.85f;
        var black = liv.Underframe;
        p.Box(V(0, floor - 0.05f, mid), V(2.7f, 0.1f, len), black);
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 0.95f, 0.72f, mid), V(0.1f, 0.5f, len - 0.2f), black);
            foreach (var (z, r, powered) in axles)
                if (!powered && z < front) p.Box(V(s * 1.02f, r, z), V(0.2f, 0.3f, 0.34f), DarkSteel);
        }
        if (casing)
        {
            // the tender wears the engine's casing: valances down over its wheels, the same bevelled top and bands
            p.Loft(new List<(float, float, float, float)> { (front, 1.38f, 0.95f, top), (back, 1.38f, 0.95f, top) }, liv.Engine, liv.Engine, CasingBevel);
            p.EndPanel(1, 0, (0.95f + top - CasingBevel) / 2, front, 2.76f, top - CasingBevel - 0.95f, liv.Engine);
            foreach (float s in new[] { -1f, 1f })
            {
                p.SidePanel(s, 1.384f, 2.1f, mid, len, 0.32f, liv.CoachUpper);
                p.SidePanel(s, 1.386f, 1.9f, mid, len, 0.05f, liv.Stripe);
                p.SidePanel(s, 1.386f, 2.325f, mid, len, 0.05f, liv.Stripe);
            }
            p.RoofPanel(0, top + 0.004f, mid + len * 0.25f, 1.6f, len * 0.35f, Coal);
            return;
        }
        p.Box(V(0, (floor + top) / 2, mid), V(2.7f, top - floor, len), liv.Engine);
        p.Box(V(0, top + 0.12f, mid), V(2.8f, 0.24f, len), liv.Engine);
        p.Box(V(0, top + 0.2f, mid + 0.2f), V(2.4f, 0.3f, len - 0.8f), Coal);
        p.Box(V(0.3f, top + 0.38f, mid + 0.4f), V(0.6f, 0.24f, 0.5f), new Vector3(10, 30, 0), Coal);
        foreach (float s in new[] { -1f, 1f })
        {
            p.SidePanel(s, hw + 0.004f, top - 0.25f, mid, len - 0.3f, 0.05f, liv.Stripe);
            p.SidePanel(s, hw + 0.004f, floor + 0.3f, mid, len - 0.3f, 0.05f, liv.Stripe);
            p.SidePanel(s, hw + 0.006f, (floor + top) / 2 + 0.1f, mid, 0.7f, 0.36f, Brass);
        }
        // a water filler at the back
        p.CylinderY(V(0, top + 0.3f, back + 0.5f), 0.25f, 0.2f, DarkSteel, 8);
    }

    const float CasingBevel = 0.55f, CasingTop = 2.95f;

    /// <summary>The streamlined engine's casing: a lofted shell from the cab to a rounded nose, valances down over the
    /// wheels, the livery's bands sweeping round to the front, a flush chimney in its crown.</summary>
    static void SteamCasing(ModelParts p, TrainFigures ts, SteamStyle st, out Vector3 chimney, out Vector3 valves, out Vector3[] headlamps)
    {
        var liv = ts.Livery;
        var secs = new List<(float Z, float HalfWidth, float Bottom, float Top)>
        {
            // the crown stays under the driver's eye, so the cab sees down the line over it
            (st.CabFront, 1.38f, 0.95f, CasingTop), (3.3f, 1.38f, 0.95f, CasingTop), (4.4f, 1.3f, 0.95f, 2.8f),
            (5.1f, 1.05f, 1.0f, 2.45f), (5.5f, 0.75f, 1.05f, 2.0f), (5.62f, 0.55f, 1.1f, 1.7f),
        };
        p.Loft(secs, liv.Engine, liv.Accent, CasingBevel);
        foreach (float s in new[] { -1f, 1f })
        {
            NoseBand(p, secs, s, 1.94f, 2.26f, float.MinValue, float.MaxValue, 0.004f, liv.CoachUpper);
            NoseBand(p, secs, s, 1.875f, 1.925f, float.MinValue, float.MaxValue, 0.006f, liv.Stripe);
            NoseBand(p, secs, s, 2.3f, 2.35f, float.MinValue, 4.6f, 0.006f, liv.Stripe);
        }
        // a crown fairing along the top, from the chimney back to the cab
        p.Box(V(0, CasingTop + 0.06f, (st.CabFront + st.SmokeboxZ) / 2), V(0.7f, 0.12f, st.SmokeboxZ - st.CabFront), liv.Engine);
        p.CylinderY(V(0, CasingTop + 0.1f, st.SmokeboxZ), 0.26f, 0.06f, Smokebox, 10);
        chimney = V(0, st.ChimneyTop + 0.05f, st.SmokeboxZ);
        valves = V(0, CasingTop + 0.15f, st.CabFront + 1.0f);
        p.CylinderY(V(0, CasingTop + 0.08f, st.CabFront + 1.0f), 0.1f, 0.1f, Brass, 8);
        headlamps = new[] { V(-0.3f, 1.4f, 5.62f), V(0.3f, 1.4f, 5.62f) };
        foreach (var h in headlamps) p.EndPanel(1, h.X, h.Y, h.Z + 0.004f, 0.18f, 0.18f, LampGlass);
        p.EndPanel(1, 0, 1.58f, 5.626f, 0.8f, 0.06f, Chrome);
    }

    /// <summary>
    /// Scales the colour but keeps alpha, so a transparent livery colour stays as transparent as it
    /// was.
    /// </summary>
    static Color Darker(Color c) => new(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, c.A);
    /// <summary>
    /// The added 0.08 lifts even pure black, and the cap keeps channels within range: 0.5 becomes
    /// 0.88, while 0.6 would give 1.04 and is held at 1.
    /// </summary>
    static Color Lighter(Color c) => new(MathF.Min(1, c.R * 1.6f + 0.08f), MathF.Min(1, c.G * 1.6f + 0.08f), MathF.Min(1, c.B * 1.6f + 0.08f), c.A);
}
