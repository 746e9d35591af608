/*
 * Turns a train's figures, livery and family layout into the finished meshes a renderer needs,
 * plus the driver's eye point and headlamp positions. Build drives everything: it makes the
 * wheelsets, runs one engine builder and one coach builder chosen by family, then bakes each
 * ModelParts collection into a mesh. The builders share no mutable state; each fills its own
 * ModelParts, and helpers such as Sides, Roof, Underframe and Bogie append to the one they are
 * given. X runs across the vehicle, Y up from the level the wheels stand on, and Z along it with
 * the front at +Z. Flat details are panels laid a few millimetres outside solid boxes, so the
 * small offsets set which layer shows on top.
 */
using System.Numerics;
using Switchback.Engine;
using static Switchback.Content.Trains.TrainLayout;

namespace Switchback.Content.Trains;

/// <summary>The meshes of one train. Static parts of a vehicle are one vertex-coloured mesh in its own space; door
/// leaves and wheelsets are separate because they move.</summary>
internal sealed class TrainMeshes
{
    /// <summary>
    /// TailLamps is modelled in coach space, at the -Z end, so it has to be placed with the
    /// transform of the coach that carries it. DoorLeaf and CoachWheelset are centred on their own
    /// origins instead.
    /// </summary>
    public required Mesh Engine, Coach, DoorLeaf, CoachWheelset, TailLamps;
    /// <summary>Always-lit parts of the engine (a destination sign), or null.</summary>
    public required Mesh? EngineLamps;
    /// <summary>One per entry of <see cref="TrainLayout.EngineAxles"/>.</summary>
    public required Mesh[] EngineWheelsets;
    /// <summary>The cab view point (the follow camera sits a metre behind it) and the front lamps, in engine space.</summary>
    public required Vector3 Eye;
    /// <summary>
    /// The lamp at negative X comes first.
    /// </summary>
    public required Vector3[] Headlamps;
}

/// <summary>Low-poly train models built from boxes, cylinders, lofts and one-sided panels.</summary>
internal static class TrainModels
{
    /// <summary>
    /// Doubles as the "not painted" marker in Wheelset, which adds coloured wheel centres only when
    /// its face colour differs from this one.
    /// </summary>
    static readonly Color Steel = new(0.30f, 0.30f, 0.32f);
    static readonly Color DarkSteel = new(0.17f, 0.17f, 0.19f);
    static readonly Color Rubber = new(0.12f, 0.12f, 0.13f);
    /// <summary>
    /// Fills the door openings. The bodies are solid boxes, so an opening is only a dark panel on
    /// the skin that the moving leaves cover or reveal.
    /// </summary>
    static readonly Color Interior = new(0.09f, 0.09f, 0.11f);
    static readonly Color Cabin = new(0.36f, 0.37f, 0.40f);
    static readonly Color Dash = new(0.20f, 0.21f, 0.23f);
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
    static readonly Color Screen = new(0.15f, 0.35f, 0.45f);

    /// <summary>
    /// Wheelsets come first and do not depend on the bodies. The engine builder must run before the
    /// result is assembled, because it sets the eye and headlamps and may add parts to lamps, whose
    /// count then decides whether EngineLamps is a mesh or null.
    /// </summary>
    public static TrainMeshes Build(TrainFigures ts)
    {
        var layout = For(ts.Family);
        var liv = ts.Livery;
        string id = ts.ObjectName;
        var axles = layout.EngineAxles(ts.Family);
        var wheelsets = new Mesh[axles.Count];
        for (int i = 0; i < axles.Count; i++)
        {
            // the same radius shares one mesh
            int same = -1;
            // Radii within 0.0001 count as equal, so radii of 0.5, 0.8, 0.8, 0.8, 0.5 give five
            // entries but two meshes. A shared mesh keeps the colour and name of the first axle
            // with that radius.
            for (int j = 0; j < i; j++) if (MathF.Abs(axles[j].Radius - axles[i].Radius) < 1e-4f) same = j;
            wheelsets[i] = same >= 0 ? wheelsets[same]
                : Wheelset(axles[i].Radius, ts.Family == TrainFamily.HeritageSteam && axles[i].Powered ? liv.Engine : Steel, $"{id}EngineWheels{i}");
        }
        // Filled by CabCar only when the front is flat. SteamEngine takes the same argument but
        // adds nothing to it, so steam engines end up with null EngineLamps.
        var lamps = new ModelParts();
        Vector3 eye;
        Vector3[] headlamps;
        var engine = ts.Family == TrainFamily.HeritageSteam
            ? SteamEngine(ts, layout, lamps, out eye, out headlamps)
            : CabCar(ts, layout, lamps, out eye, out headlamps);
        var coach = ts.Family == TrainFamily.HeritageSteam ? HeritageCoach(ts, layout) : ModernCoach(ts, layout);
        return new TrainMeshes
        {
            Engine = engine.Build(id + "Engine"),
            EngineLamps = lamps.Count > 0 ? lamps.Build(id + "EngineLamps") : null,
            Coach = coach.Build(id + "Coach"),
            DoorLeaf = DoorLeaf(liv).Build(id + "DoorLeaf"),
            CoachWheelset = Wheelset(layout.CoachWheelRadius, Steel, id + "CoachWheels"),
            TailLamps = TailLamps(layout).Build(id + "TailLamps"),
            EngineWheelsets = wheelsets,
            Eye = eye,
            Headlamps = headlamps,
        };
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>A wheelset turning about X at its origin: two wheels with flanges and hubs on an axle.</summary>
    static Mesh Wheelset(float r, Color face, string name)
    {
        var p = new ModelParts();
        // Wheels above 0.6 in radius get more segments, as their corners would show more.
        int seg = r > 0.6f ? 18 : 12;
        p.CylinderX(V(0, 0, 0), 0.075f, 1.5f, DarkSteel, 6);
        foreach (float s in new[] { -1f, 1f })
        {
            p.CylinderX(V(s * 0.75f, 0, 0), r, 0.12f, Steel, seg);
            // The flange is 0.03 larger than the tread and covers x 0.66 to 0.69, ending exactly
            // where the wheel's inner face begins (0.75 - 0.06). The painted centre below stands
            // about 0.01 proud of the outer face at 0.81, which keeps the two surfaces from
            // coinciding.
            p.CylinderX(V(s * 0.675f, 0, 0), r + 0.03f, 0.03f, DarkSteel, seg, caps: false);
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
        // The window block is 0.012 thicker than the leaf, so it shows 0.006 proud on both faces.
        // That is what lets one mesh serve either side of the train.
        p.Box(V(0, 0.38f, 0), V(DoorLeafThickness + 0.012f, 0.72f, 0.40f), liv.Window);
        p.Box(V(0, -0.75f, 0), V(DoorLeafThickness + 0.008f, 0.08f, DoorLeafWidth - 0.12f), Rubber);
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

    static ModelParts ModernCoach(TrainFigures ts, TrainLayout l)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        float len = l.CoachLength, hl = len / 2;
        // A solid block from BodyBottom to RoofLine. The sides, roof and ends that follow are laid
        // on its surface, so they depend on these same bounds.
        p.Box(V(0, (l.BodyBottom + l.RoofLine) / 2, 0), V(l.Width, l.RoofLine - l.BodyBottom, len), liv.Coach);
        Sides(p, ts, l, -hl, hl, l.DoorZ, liv.Coach);
        Roof(p, l, -hl, hl, liv.Roof);
        // Only the roof equipment differs here. Families without a case of their own get two
        // raised units, at 30 percent of the length either side of the middle.
        switch (ts.Family)
        {
            case TrainFamily.Solar:
                SolarRoof(p, l, -hl, hl);
                break;
            case TrainFamily.HighSpeed:
                p.Box(V(0, l.RoofTop + 0.06f, 0), V(1.1f, 0.12f, len * 0.5f), liv.Roof);
                break;
            default:
                foreach (float z in new[] { -len * 0.3f, len * 0.3f })
                    p.Box(V(0, l.RoofTop + 0.1f, z), V(1.5f, 0.2f, 2.4f), Darker(liv.Roof));
                break;
        }
        // end walls: a darker frame round the gangway
        foreach (float e in new[] { -1f, 1f })
        {
            p.EndPanel(e, 0, (l.BodyBottom + l.RoofLine) / 2, e * (hl + 0.004f), l.Width - 0.1f, l.RoofLine - l.BodyBottom - 0.1f, Darker(liv.Coach));
            Gangway(p, l, e, e * hl);
        }
        Underframe(p, l, -hl, hl, l.CoachBogie, liv.Underframe, ts.Family == TrainFamily.HighSpeed, liv.Coach);
        // Only the frames are added. The matching wheelsets are separate meshes that must be
        // placed at plus and minus CoachBogie, plus and minus half of AxleSpacing.
        foreach (float z in new[] { -l.CoachBogie, l.CoachBogie }) Bogie(p, z, l.CoachWheelRadius, l.AxleSpacing, l.BodyBottom, liv.Underframe);
        return p;
    }

    static ModelParts HeritageCoach(TrainFigures ts, TrainLayout l)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        float len = l.CoachLength, hl = len / 2, x = l.HalfWidth;
        float waist = l.Floor + 0.82f;
        // The side layers here run in steps of 0.002: cream panels at 0.004, lining at 0.006,
        // window frames at 0.008, glass at 0.010 and the door opening at 0.012. This coach does
        // not use Sides, so changes there do not reach it.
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
            // A small light above each window. It starts 0.08 above the glass, and the frame ends
            // at 0.06, so a strip of the upper panel shows between them.
            p.BothSides(x + 0.010f, wy + wh / 2 + 0.16f, z, wl * 0.8f, 0.16f, Lighter(liv.Window));
        }
        // Outermost on purpose: the lining strips run the whole length of the coach, and this
        // panel has to cover them at the doorway.
        p.BothSides(x + 0.012f, l.Floor + DoorLeafHeight / 2, l.DoorZ, DoorLeafWidth * 2 + 0.02f, DoorLeafHeight + 0.02f, Interior);
        // arched roof and a clerestory with its own little windows
        p.Box(V(0, l.RoofLine + 0.06f, 0), V(l.Width + 0.06f, 0.12f, len + 0.06f), liv.Roof);
        p.Box(V(0, l.RoofLine + 0.18f, 0), V(l.Width - 0.5f, 0.12f, len - 0.2f), liv.Roof);
        // The clerestory stacks exactly on its neighbours: the roof slab below ends at RoofLine +
        // 0.24, this box spans 0.24 to 0.60, and its cap starts at 0.60.
        p.Box(V(0, l.RoofLine + 0.42f, 0), V(1.1f, 0.36f, len - 2.2f), liv.CoachUpper);
        p.Box(V(0, l.RoofLine + 0.63f, 0), V(1.3f, 0.06f, len - 2.0f), liv.Roof);
        // 0.551 is half of the clerestory's 1.1 width plus 0.001. The loop limits keep each 0.7
        // wide window within its length: the first starts at -hl + 1.45 and the last ends before
        // hl - 1.25, while the walls run to hl - 1.1 either way.
        for (float z = -hl + 1.8f; z < hl - 1.6f; z += 1.2f) p.BothSides(0.551f, l.RoofLine + 0.42f, z, 0.7f, 0.2f, liv.Window);
        foreach (float z in new[] { -hl * 0.6f, 0f, hl * 0.6f }) p.CylinderY(V(0, l.RoofLine + 0.72f, z), 0.08f, 0.14f, DarkSteel, 8);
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

    /// <summary>
    /// endZ is signed and e is the outward direction, so every part steps away from the body: the
    /// beam covers 0 to 0.16, the shank 0.12 to 0.48 and the head 0.445 to 0.495. The small
    /// overlaps hide the joints.
    /// </summary>
    static void Buffers(ModelParts p, float y, float endZ, float e, Color beam)
    {
        p.Box(V(0, y, endZ + e * 0.08f), V(2.6f, 0.34f, 0.16f), beam);
        foreach (float s in new[] { -0.85f, 0.85f })
        {
            p.CylinderZ(V(s, y, endZ + e * 0.3f), 0.08f, 0.36f, DarkSteel, 8);
            p.CylinderZ(V(s, y, endZ + e * 0.47f), 0.19f, 0.05f, Steel, 12);
        }
    }

    // ---------------------------------------------------------------- engines

    /// <summary>The modern driving vehicle: body, a lofted nose at +Z with the cab in it, pantograph or solar roof,
    /// powered bogies. Lamp lenses go to <paramref name="lamps"/>.</summary>
    static ModelParts CabCar(TrainFigures ts, TrainLayout l, ModelParts lamps, out Vector3 eye, out Vector3[] headlamps)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        var f = ts.Family;
        float len = l.EngineLength, front = len / 2, rear = -len / 2;
        float hw = l.HalfWidth, yb = l.BodyBottom, yr = l.RoofLine;
        // Each entry is distance from the start of the nose, half width, bottom and top. The first
        // one must repeat the body's own cross-section, or a step would show where nose and body
        // meet. An empty list means a flat front, and many later steps branch on that.
        var sections = f switch
        {
            TrainFamily.Regional => new List<(float, float, float, float)> { (0, hw, yb, yr), (1.3f, hw - 0.06f, yb, yb + 1.35f) },
            TrainFamily.Solar => new() { (0, hw, yb, yr), (1.0f, hw - 0.05f, yb, yr - 0.75f), (1.8f, hw - 0.16f, yb, yb + 1.3f) },
            TrainFamily.Express => new() { (0, hw, yb, yr), (1.7f, hw - 0.08f, yb, yb + 1.55f), (2.4f, hw - 0.3f, yb + 0.05f, yb + 1.15f) },
            TrainFamily.HighSpeed => new() { (0, hw, yb, yr), (2.6f, hw - 0.25f, yb + 0.02f, yb + 1.7f), (4.3f, hw - 0.62f, yb + 0.1f, yb + 1.05f), (5.2f, 0.55f, yb + 0.2f, yb + 0.75f) },
            _ => new List<(float, float, float, float)>(), // metro: flat front
        };
        float noseLen = sections.Count > 0 ? sections[^1].Item1 : 0f;
        // The nose is taken out of EngineLength, not added to it. With a length of 20 and the 5.2
        // nose of HighSpeed, front is 10 and the straight body ends at 4.8.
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
            // Picks the sloping face that holds the windscreen. The index also gives the sections
            // whose tops bound that face, needed to turn heights into positions on it.
            var (a, b, c, d, n, face) = TopFaceAt(secs, eyeY);
            float faceTop = secs[face].Top, faceBottom = secs[face + 1].Top;
            // Converts a height into a fraction down the face, 0 at its back edge and 1 at its
            // front. With faceTop 3.6 and faceBottom 2.4, a height of 3.0 gives 0.5. The floor of
            // 0.001 keeps a level face from dividing by zero. Inside this block the name hides the
            // three-argument V helper.
            float V(float y) => MathX.Clamp01((faceTop - y) / MathF.Max(faceTop - faceBottom, 1e-3f));
            // The top of the glass lies a set height above the eye, but never less than 5 percent
            // down the face; the bottom is a fixed fraction. A smaller fraction means higher up,
            // so v0 is the upper edge.
            float v0 = MathF.Max(0.05f, V(eyeY + (f == TrainFamily.HighSpeed ? 0.35f : 0.55f))), v1 = f == TrainFamily.HighSpeed ? 0.93f : 0.9f;
            // The surround is 0.03 wider than the glass on all sides, in face fractions, and lies
            // 0.004 lower, so it shows as a rim.
            p.Inset(a, b, c, d, 0.05f, 0.95f, v0 - 0.03f, v1 + 0.03f, n, 0.008f, Rubber);
            p.Inset(a, b, c, d, 0.08f, 0.92f, v0, v1, n, 0.012f, liv.Window);
            eyeZ = SlopeZAt(secs, eyeY) - 1.0f;
            // pillars and the header above the glass, seen from inside
            p.Inset(a, b, c, d, 0f, 0.08f, v0, v1, -n, 0.03f, Cabin);
            // These three pieces use the reversed normal and so face into the cab, 0.03 inside the
            // nose skin. Without them the driver would look straight out through the culled nose
            // around the glass.
            p.Inset(a, b, c, d, 0.92f, 1f, v0, v1, -n, 0.03f, Cabin);
            p.Inset(a, b, c, d, 0f, 1f, 0f, v0, -n, 0.03f, Cabin);
        }
        else
        {
            // The surround runs from Floor + 1.02 to Floor + 2.22. CabInterior uses the same two
            // heights for its inner frame, so the two places have to change together.
            p.EndPanel(1, 0, l.Floor + 1.62f, front + 0.005f, l.Width - 0.5f, 1.2f, Rubber);
            p.EndPanel(1, 0, l.Floor + 1.62f, front + 0.008f, l.Width - 0.64f, 1.06f, liv.Window);
            eyeZ = front - 1.0f;
            // The only part that ever goes into lamps, which makes this branch the sole source of
            // a non-null EngineLamps.
            lamps.EndPanel(1, 0, yr - 0.22f, front + 0.01f, 1.4f, 0.22f, LampAmber);
        }
        eye = new Vector3(0, eyeY, eyeZ);
        // Has to wait for the eye position, from which the desk, walls and ceiling are measured.
        CabInterior(p, l, secs, eye, front);

        // lamps on the front
        float capHw = secs.Count > 0 ? secs[^1].HalfWidth : hw;
        float capBottom = secs.Count > 0 ? secs[^1].Bottom : yb;
        float capTop = secs.Count > 0 ? secs[^1].Top : yb + 1.45f;
        // Lamps are fitted to the flat tip of the nose, keeping 0.32 from its edge but at least
        // 0.22 from the centre line. For HighSpeed, with a tip half width of 0.55, they sit at
        // 0.23 and are 0.275 wide, so the pair neither meets in the middle nor overhangs.
        float lampX = MathF.Max(0.22f, capHw - 0.32f), lampY = capBottom + (capTop - capBottom) * 0.45f;
        float lampW = MathF.Min(0.34f, capHw * 0.5f);
        headlamps = new[] { new Vector3(-lampX, lampY, front), new Vector3(lampX, lampY, front) };
        foreach (float s in new[] { -1f, 1f })
        {
            p.EndPanel(1, s * lampX, lampY, front + 0.006f, lampW + 0.08f, 0.26f, Rubber);
            p.EndPanel(1, s * lampX, lampY, front + 0.01f, lampW, 0.18f, LampGlass);
        }
        if (f != TrainFamily.HighSpeed)
            p.Box(new Vector3(0, yb - 0.02f, front + 0.2f), new Vector3(0.35f, 0.28f, 0.45f), Steel);

        // sides: passenger saloon behind the cab, the cab door (body colour, outlined), cab side windows
        float cabBack = eyeZ - 1.6f, doorZ = cabBack - 0.5f, saloonEnd = doorZ - 0.9f;
        // No door position is passed, so the engine has no passenger doorway and its windows run
        // unbroken.
        Sides(p, ts, l, rear, saloonEnd, null, liv.Engine);
        float stripeY = l.Floor + 0.5f;
        // Carries the stripe on from the saloon to the start of the nose, where NoseBand takes
        // over at the same height.
        p.BothSides(hw + 0.004f, stripeY, (saloonEnd + z0) / 2, z0 - saloonEnd, 0.22f, liv.Stripe);
        p.BothSides(hw + 0.006f, l.Floor + 0.98f, doorZ, 0.86f, 2.0f, Rubber);
        // The body-coloured panel leaves a 0.04 rim of rubber as the door's outline. It also
        // covers the stripe, which is why the next line paints that again one layer further out.
        p.BothSides(hw + 0.008f, l.Floor + 0.98f, doorZ, 0.78f, 1.92f, liv.Engine);
        p.BothSides(hw + 0.010f, stripeY, doorZ, 0.78f, 0.22f, liv.Stripe);
        p.BothSides(hw + 0.011f, l.Floor + 1.5f, doorZ, 0.42f, 0.55f, liv.Window);
        float winY0 = l.Floor + 1.1f, winY1 = l.Floor + 1.85f;
        // On a short straight section the window is dropped. Otherwise it is at most 1.0 wide and
        // keeps 0.15 clear at each end, so the narrowest one is just over 0.6.
        if (z0 - cabBack > 0.9f)
            p.BothSides(hw + 0.009f, (winY0 + winY1) / 2, (cabBack + z0) / 2, MathF.Min(1.0f, z0 - cabBack - 0.3f), winY1 - winY0, liv.Window);
        foreach (float s in new[] { -1f, 1f })
        {
            // The half height of 0.11 matches the 0.22 stripe on the body. Unlimited ends let the
            // stripe run as far as the nose shape allows, while the window band below is also
            // limited to the cab. A flat front has no sections, so both calls draw nothing.
            NoseBand(p, secs, s, stripeY - 0.11f, stripeY + 0.11f, float.MinValue, float.MaxValue, 0.004f, liv.Stripe);
            NoseBand(p, secs, s, winY0, winY1, Math.Max(cabBack, z0) + 0.1f, eyeZ + 0.9f, 0.006f, liv.Window);
        }

        // roof
        Roof(p, l, rear, z0, liv.Roof);
        switch (f)
        {
            case TrainFamily.Solar:
                SolarRoof(p, l, rear, z0);
                break;
            case TrainFamily.Metro:
                p.Box(V(0, l.RoofTop + 0.1f, rear + len * 0.3f), V(1.5f, 0.2f, 2.4f), Darker(liv.Roof));
                Pantograph(p, l.RoofTop, rear + len * 0.62f);
                break;
            default:
                Pantograph(p, l.RoofTop, rear + len * 0.28f);
                p.Box(V(0, l.RoofTop + 0.08f, rear + len * 0.55f), V(1.2f, 0.16f, 2.8f), Darker(liv.Roof));
                p.CylinderZ(V(0.6f, l.RoofTop + 0.05f, rear + len * 0.42f), 0.05f, 3.0f, DarkSteel, 6);
                break;
        }
        p.CylinderY(V(-0.4f, yr - 0.02f + (secs.Count > 0 ? 0f : 0.3f), z0 - 0.5f), 0.06f, 0.25f, Chrome, 8);

        Gangway(p, l, -1, rear);
        p.EndPanel(-1, 0, (yb + yr) / 2, rear - 0.004f, l.Width - 0.1f, yr - yb - 0.1f, Darker(liv.Engine));
        // the frame stops where the nose starts to narrow
        Underframe(p, l, rear, secs.Count > 0 ? MathF.Min(front, z0 + MathF.Min(1.0f, noseLen * 0.4f)) : front, l.EngineBogie, liv.Underframe,
            f == TrainFamily.HighSpeed, liv.Engine);
        foreach (float z in new[] { -l.EngineBogie, l.EngineBogie }) Bogie(p, z, l.CoachWheelRadius, l.AxleSpacing, yb, liv.Underframe);
        return p;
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

    static float HalfWidthAt(List<(float Z, float HalfWidth, float Bottom, float Top)> secs, float z, float body)
    {
        // Behind the nose, or without one, the body's own half width applies. Past this check z is
        // greater than secs[0].Z, so the section found below has a positive length and the
        // division is valid.
        if (secs.Count == 0 || z <= secs[0].Z) return body;
        for (int i = 0; i + 1 < secs.Count; i++)
            if (z <= secs[i + 1].Z)
                return secs[i].HalfWidth + (secs[i + 1].HalfWidth - secs[i].HalfWidth) * (z - secs[i].Z) / (secs[i + 1].Z - secs[i].Z);
        return secs[^1].HalfWidth;
    }

    /// <summary>What the driver sees from inside: the body's faces are culled from within, so the cab gets its own
    /// floor, desk, side walls and ceiling, all facing inward.</summary>
    static void CabInterior(ModelParts p, TrainLayout l, List<(float Z, float HalfWidth, float Bottom, float Top)> secs, Vector3 eye, float front)
    {
        // The camera sits a metre behind the eye, so the cab is extended another metre behind the
        // camera to keep its back edge out of view.
        float cam = eye.Z - 1.0f, desk = eye.Z + 0.55f;
        float back = cam - 1.0f;
        // Measured 0.3 ahead of the desk's centre, where the nose is already narrower, so the
        // front corners of the desk stay inside the skin. The desk is 0.9 deep and ends 1.0 ahead
        // of the eye, which is where the glass is at eye height.
        float hwDesk = HalfWidthAt(secs, desk + 0.3f, l.HalfWidth) - 0.12f;
        float hwCab = HalfWidthAt(secs, eye.Z, l.HalfWidth) - 0.06f;
        float deskTop = eye.Y - 0.5f;
        p.RoofPanel(0, l.Floor, (back + desk) / 2, hwCab * 2, desk - back, Cabin);
        p.Box(V(0, (l.Floor + deskTop) / 2, desk), V(hwDesk * 2, deskTop - l.Floor, 0.9f), Dash);
        p.Box(V(-0.45f, deskTop + 0.09f, desk + 0.05f), V(0.5f, 0.18f, 0.06f), new Vector3(-25f, 0, 0), Interior);
        // The normal tips upwards and back towards the driver, in line with the lean of the
        // console it lies on.
        p.Panel(V(-0.45f, deskTop + 0.09f, desk + 0.015f), V(0, 0.42f, -0.9f), Vector3.UnitY, 0.42f, 0.13f, Screen);
        p.Box(V(0.35f, deskTop + 0.05f, desk - 0.15f), V(0.12f, 0.1f, 0.2f), DarkSteel);
        // The walls stop 0.3 below eye level. Above them nothing faces inward, so the driver can
        // look out sideways through the culled body.
        foreach (float s in new[] { -1f, 1f })
            p.Panel(V(s * hwCab, (l.Floor + eye.Y - 0.3f) / 2, (back + desk) / 2), V(-s, 0, 0), Vector3.UnitY, desk - back, eye.Y - 0.3f - l.Floor, Cabin);
        // ceiling under the body roof, where the nose has not come down yet
        float ceilEnd = secs.Count > 0 ? MathF.Min(SlopeZAt(secs, l.RoofLine - 0.12f), front) : front - 0.4f;
        if (ceilEnd > back) p.Panel(V(0, l.RoofLine - 0.1f, (back + ceilEnd) / 2), -Vector3.UnitY, Vector3.UnitZ, hwCab * 2, ceilEnd - back, Cabin);
        if (secs.Count == 0)
        {
            // flat front: a frame round the windscreen seen from inside
            float y0 = l.Floor + 1.02f, y1 = l.Floor + 2.22f;
            // The frame's panels face -Z and lie 0.03 behind the front, above, below and beside
            // the glass, because the outer front panels cannot be seen from inside.
            p.Panel(V(0, (l.RoofLine + y1) / 2, front - 0.03f), -Vector3.UnitZ, Vector3.UnitY, l.Width - 0.1f, l.RoofLine - y1, Cabin);
            p.Panel(V(0, (l.Floor + y0) / 2, front - 0.03f), -Vector3.UnitZ, Vector3.UnitY, l.Width - 0.1f, y0 - l.Floor, Cabin);
            foreach (float s in new[] { -1f, 1f })
                p.Panel(V(s * (l.HalfWidth - 0.15f), (y0 + y1) / 2, front - 0.03f), -Vector3.UnitZ, Vector3.UnitY, 0.3f, y1 - y0, Cabin);
        }
    }

    /// <summary>A tank engine: boiler, smokebox and chimney in front, side tanks, the cab and coal bunker at the back,
    /// three coupled driving axles with a pony and a trailing axle.</summary>
    static ModelParts SteamEngine(TrainFigures ts, TrainLayout l, ModelParts lamps, out Vector3 eye, out Vector3[] headlamps)
    {
        var p = new ModelParts();
        var liv = ts.Livery;
        // The engine's size is fixed here. From the layout it takes only the axles and the eye
        // height, so changing EngineLength does not reshape this model.
        const float hl = 5.5f, plate = 1.25f, hw = 1.35f;
        const float boilerY = 2.2f, boilerR = 0.78f;
        const float cabFront = -1.1f, cabBack = -3.3f, cabRoof = 3.85f;
        var black = liv.Underframe;

        // frames, running plate, buffer beams
        p.Box(V(0, plate - 0.05f, 0), V(2.7f, 0.1f, 2 * hl - 0.2f), black);
        foreach (float s in new[] { -1f, 1f })
        {
            p.Box(V(s * 1.32f, plate - 0.2f, 0), V(0.05f, 0.22f, 2 * hl - 0.3f), liv.Accent);
            p.Box(V(s * 0.56f, 0.85f, 0), V(0.08f, 0.62f, 2 * hl - 0.6f), black);
        }
        foreach (float e in new[] { -1f, 1f })
        {
            p.Box(V(0, 1.05f, e * (hl - 0.1f)), V(2.7f, 0.46f, 0.2f), liv.Accent);
            foreach (float s in new[] { -0.85f, 0.85f })
            {
                p.CylinderZ(V(s, 1.05f, e * (hl + 0.15f)), 0.08f, 0.34f, DarkSteel, 8);
                p.CylinderZ(V(s, 1.05f, e * (hl + 0.33f)), 0.19f, 0.05f, Steel, 12);
            }
            p.Box(V(0, 1.0f, e * (hl + 0.1f)), V(0.14f, 0.12f, 0.3f), DarkSteel);
        }

        // boiler, bands, smokebox, chimney, dome, safety valves
        p.CylinderZ(V(0, boilerY, (cabFront + 4.3f) / 2), boilerR, 4.3f - cabFront, liv.Engine, 20);
        foreach (float z in new[] { 0.2f, 1.6f, 3.0f, 4.25f }) p.CylinderZ(V(0, boilerY, z), boilerR + 0.012f, 0.06f, Brass, 20);
        p.CylinderZ(V(0, boilerY, 4.75f), boilerR + 0.04f, 0.9f, Smokebox, 20);
        p.Box(V(0, 1.55f, 4.6f), V(1.2f, 0.6f, 1.0f), Smokebox);
        p.CylinderZ(V(0, boilerY, 5.22f), 0.66f, 0.06f, Smokebox, 20);
        p.Box(V(0, boilerY, 5.27f), V(0.45f, 0.06f, 0.04f), Chrome);
        p.Panel(V(0, boilerY + 0.42f, 5.26f), Vector3.UnitZ, Vector3.UnitY, 0.42f, 0.16f, Brass);
        p.CylinderY(V(0, 3.3f, 4.75f), 0.24f, 0.85f, Smokebox, 14);
        p.CylinderY(V(0, 3.76f, 4.75f), 0.32f, 0.12f, Smokebox, 14);
        p.CylinderY(V(0, 3.02f, 2.3f), 0.36f, 0.3f, liv.Engine, 14);
        p.Ellipsoid(V(0, 3.17f, 2.3f), V(0.36f, 0.2f, 0.36f), Brass, 12);
        p.CylinderY(V(0, 3.05f, 0.1f), 0.12f, 0.26f, Brass, 8);
        p.CylinderY(V(0.25f, 3.0f, -0.6f), 0.04f, 0.3f, Brass, 6);

        // side tanks with lining, splashers, sandboxes
        foreach (float s in new[] { -1f, 1f })
        {
            // The tank's outer face is at 0.98 + 0.37 = 1.35, which equals hw, and its base rests
            // on the plate at 1.25. The lining is offset from hw, so a change to the tank's width
            // must be matched there.
            p.Box(V(s * 0.98f, 1.95f, 1.9f), V(0.74f, 1.4f, 3.8f), liv.Engine);
            p.SidePanel(s, hw + 0.004f, 2.5f, 1.9f, 3.5f, 0.05f, liv.Stripe);
            p.SidePanel(s, hw + 0.004f, 1.4f, 1.9f, 3.5f, 0.05f, liv.Stripe);
            // The upright strips close the frame: they start at z 0.15 and end at 3.65, the same
            // as the ends of the horizontal ones, and they reach the outer edges of both.
            p.SidePanel(s, hw + 0.004f, 1.95f, 0.175f, 0.05f, 1.15f, liv.Stripe);
            p.SidePanel(s, hw + 0.004f, 1.95f, 3.625f, 0.05f, 1.15f, liv.Stripe);
            p.SidePanel(s, hw + 0.006f, 1.95f, 1.9f, 0.6f, 0.3f, Brass);
            p.CylinderZ(V(s * 1.05f, 0.78f, 3.95f), 0.3f, 1.0f, Smokebox, 12);
            p.CylinderZ(V(s * 1.05f, 0.78f, 4.47f), 0.28f, 0.05f, Chrome, 12);
            p.Box(V(s * 0.95f, 1.1f, 3.2f), V(0.1f, 0.5f, 0.12f), DarkSteel);
            // static coupling rod between the drivers' crank pins
            p.Box(V(s * 0.89f, 0.72f, 0.45f), V(0.05f, 0.1f, 4.2f), Steel);
        }

        // cab: walls round open side windows, spectacle plate, roof
        float cabMid = (cabFront + cabBack) / 2, cabLen = cabFront - cabBack;
        foreach (float s in new[] { -1f, 1f })
        {
            // The lower wall ends at 2.85 and the strip under the roof starts at 3.4. The two
            // corner posts fill that height at the ends, and what is left between them is the open
            // side window.
            p.Box(V(s * 1.3f, (plate + 2.85f) / 2, cabMid), V(0.1f, 2.85f - plate, cabLen), liv.Engine);
            p.Box(V(s * 1.3f, 3.55f, cabMid), V(0.1f, 0.3f, cabLen), liv.Engine);
            p.Box(V(s * 1.3f, 3.12f, cabFront - 0.15f), V(0.1f, 0.55f, 0.3f), liv.Engine);
            p.Box(V(s * 1.3f, 3.12f, cabBack + 0.15f), V(0.1f, 0.55f, 0.3f), liv.Engine);
            p.SidePanel(s, hw + 0.004f, 2.3f, cabMid, cabLen - 0.3f, 0.05f, liv.Stripe);
            p.SidePanel(s, hw + 0.004f, 1.55f, cabMid, cabLen - 0.3f, 0.05f, liv.Stripe);
            p.SidePanel(s, hw + 0.006f, 1.92f, cabMid, 0.5f, 0.32f, Brass);
        }
        p.Box(V(0, (plate + 2.95f) / 2, cabFront), V(2.7f, 2.95f - plate, 0.1f), liv.Engine);
        p.Box(V(0, 3.22f, cabFront), V(0.7f, 0.55f, 0.1f), liv.Engine);
        foreach (float s in new[] { -1f, 1f })
        {
            // The centre piece ends at x 0.35 and this post starts at 1.1, leaving a hole that the
            // 0.75 wide glass fills. The glass faces forward only, so from inside the driver looks
            // through the hole.
            p.Box(V(s * 1.225f, 3.22f, cabFront), V(0.25f, 0.55f, 0.1f), liv.Engine);
            p.EndPanel(1, s * 0.725f, 3.22f, cabFront + 0.055f, 0.75f, 0.55f, liv.Window);
        }
        p.Box(V(0, 3.62f, cabFront), V(2.7f, 0.25f, 0.1f), liv.Engine);
        p.Box(V(0, cabRoof, cabMid - 0.05f), V(2.85f, 0.1f, cabLen + 0.35f), liv.Roof);
        p.Box(V(0, cabRoof + 0.08f, cabMid - 0.05f), V(2.2f, 0.08f, cabLen + 0.2f), liv.Roof);
        p.Box(V(0, 2.5f, cabBack), V(2.7f, 2.5f, 0.1f), liv.Engine);
        // inside: floor and firebox back with its gauges
        p.Box(V(0, plate + 0.03f, cabMid), V(2.5f, 0.05f, cabLen - 0.1f), Interior);
        p.Box(V(0, 2.25f, cabFront - 0.15f), V(1.3f, 1.6f, 0.2f), Smokebox);
        foreach (float s in new[] { -0.3f, 0.3f }) p.CylinderZ(V(s, 2.85f, cabFront - 0.27f), 0.09f, 0.04f, Brass, 10);
        p.Box(V(0, 2.55f, cabFront - 0.3f), V(0.5f, 0.06f, 0.06f), Chrome);
        // Lining panels 0.01 inside the cab walls, facing inward, so the cab side shows the
        // interior colour instead of the livery.
        foreach (float s in new[] { -1f, 1f })
            p.Panel(V(s * 1.24f, 2.05f, cabMid), V(-s, 0, 0), Vector3.UnitY, cabLen - 0.2f, 1.6f, Cabin);
        p.Panel(V(0, cabRoof - 0.06f, cabMid), -Vector3.UnitY, Vector3.UnitZ, 2.5f, cabLen - 0.1f, Cabin);

        // bunker and coal
        p.Box(V(0, (plate + 2.75f) / 2, (cabBack - 5.3f) / 2), V(2.7f, 2.75f - plate, 5.3f + cabBack), liv.Engine);
        p.Box(V(0, 2.86f, (cabBack - 5.2f) / 2), V(2.3f, 0.22f, 5.2f + cabBack - 0.2f), Coal);
        p.Box(V(0.3f, 2.98f, -4.1f), V(0.5f, 0.2f, 0.4f), new Vector3(10, 30, 0), Coal);
        p.Box(V(-0.4f, 2.96f, -4.5f), V(0.4f, 0.2f, 0.5f), new Vector3(-8, 50, 5), Coal);
        foreach (float s in new[] { -1f, 1f }) p.SidePanel(s, hw + 0.004f, 2.5f, (cabBack - 5.3f) / 2, 5.3f + cabBack - 0.3f, 0.05f, liv.Stripe);

        // splashers over the drivers
        var axles = l.EngineAxles(TrainFamily.HeritageSteam);
        foreach (var (z, r, powered) in axles)
        {
            if (!powered) continue;
            foreach (float s in new[] { -1f, 1f })
                p.Box(V(s * 0.78f, plate + 0.1f, z), V(0.18f, 0.2f, 1.55f), liv.Engine);
        }

        // headlamps on the buffer beam and the smokebox top
        headlamps = new[] { V(-0.55f, 1.48f, hl), V(0.55f, 1.48f, hl) };
        foreach (var h in headlamps)
        {
            p.Box(h + V(0, 0, -0.12f), V(0.3f, 0.32f, 0.22f), Smokebox);
            p.EndPanel(1, h.X, h.Y, h.Z - 0.005f, 0.2f, 0.2f, LampGlass);
        }
        p.Box(V(0, 3.1f, 5.0f), V(0.28f, 0.3f, 0.2f), Smokebox);
        // This upper lamp is paint only: it is not in headlamps, so no light position is reported
        // for it.
        p.EndPanel(1, 0, 3.1f, 5.105f, 0.18f, 0.18f, LampGlass);

        // Puts the eye behind the left front window, which covers x -0.35 to -1.1, so the view
        // ahead passes beside the boiler.
        eye = V(-0.7f, l.EyeHeight, cabFront - 0.35f);
        return p;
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
