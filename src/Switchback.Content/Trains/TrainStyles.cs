namespace Switchback.Content.Trains;

/// <summary>What sort of steam engine a heritage train is drawn as.</summary>
internal enum SteamKind
{
    /// <summary>Side tanks and a coal bunker behind the cab, all on one frame.</summary>
    Tank,
    /// <summary>An open boiler with a tender behind the cab.</summary>
    Tender,
    /// <summary>A tender engine under a smooth casing with a rounded nose and valances over the wheels.</summary>
    Streamlined,
}

/// <summary>The shape of one steam engine, all in engine space (Z forward from the engine's middle, Y up from the rail).
/// The driven axles stay where the layout puts them (they are the wheel bodies); only the carrying axles move.</summary>
internal sealed record SteamStyle(
    SteamKind Kind,
    float BoilerRadius,
    float BoilerY,
    float Plate,
    float DriverRadius,
    float SmokeboxZ,
    float ChimneyTop,
    float CabFront,
    float CabBack,
    float[] LeadAxles,
    float[] TrailAxles,
    bool Deflectors = false,
    bool TwinDomes = false);

/// <summary>A modern engine's nose, from the flat front of a metro car to the long bill of a high-speed train.</summary>
internal enum NoseKind { Flat, BoxCab, Rounded, GlassFront, Raked, SolarRaked, SolarRound, Intercity, ClassicLoco, DieselWedge, SleekLoco, Wedge, Bullet, Bill, Flagship }

/// <summary>Things on a roof, each at a fraction of the roof's length from its rear end.</summary>
/// <summary>Things on a roof; a fairing covers the roof gear and carries a pantograph in a well, a cowl is the same
/// fairing on a car without one.</summary>
internal enum RoofKind { Pantograph, AirCon, Fans, Exhaust, Dome, Vents, Fairing, Cowl, Resistors, Horns, Solar }

internal readonly record struct RoofItem(RoofKind Kind, float At);

/// <summary>How a modern train is drawn: its nose, whether the engine is a locomotive (grilles, no saloon) or the driving
/// car of a unit (windows all along), and what stands on the roofs of the engine and the coaches.</summary>
internal sealed record ModernStyle(NoseKind Nose, bool Locomotive, RoofItem[] EngineRoof, RoofItem[] CoachRoof, bool Skirts = false,
    NoseTop Paint = NoseTop.None);

/// <summary>Paint on the top of a nose: none, one stripe or two of the livery's stripe colour along the crown from the
/// roof to the tip, or the front colour on everything ahead of the windscreen.</summary>
internal enum NoseTop { None, CentreStripe, TwinStripes, Tip }

/// <summary>Each train's own model, chosen by its number. Price order reads as quality: the cheap trains are small and
/// old-fashioned, the dear ones long-nosed and smooth with their roof gear faired in.</summary>
internal static class TrainStyles
{
    static RoofItem R(RoofKind k, float at) => new(k, at);

    public static SteamStyle? Steam(int number) => number switch
    {
        // a small side-tank engine: pony truck, three drivers, a trailing axle under the bunker
        1 => new(SteamKind.Tank, 0.78f, 2.2f, 1.25f, 0.72f, 4.75f, 3.82f, -1.1f, -3.3f, new[] { 4.35f }, new[] { -4.0f }),
        // a light mixed-traffic engine with a tall chimney and a four-wheeled tender
        2 => new(SteamKind.Tender, 0.72f, 2.2f, 1.25f, 0.68f, 4.55f, 3.9f, -0.75f, -2.35f, new[] { 4.2f }, new[] { -3.35f, -4.75f }),
        // a bigger boiler on a leading bogie, a six-wheeled tender
        3 => new(SteamKind.Tender, 0.82f, 2.3f, 1.3f, 0.74f, 4.7f, 3.85f, -0.75f, -2.35f, new[] { 4.8f, 3.9f }, new[] { -3.2f, -4.1f, -5.0f }),
        // the largest: high running plate, big drivers, smoke deflectors, two domes
        4 => new(SteamKind.Tender, 0.9f, 2.45f, 1.5f, 0.8f, 4.7f, 3.88f, -0.75f, -2.4f, new[] { 4.8f, 3.9f }, new[] { -3.2f, -4.1f, -5.0f },
            Deflectors: true, TwinDomes: true),
        // the streamlined express
        10 => new(SteamKind.Streamlined, 0.9f, 2.4f, 1.45f, 0.8f, 3.9f, 3.05f, -0.75f, -2.4f, new[] { 4.8f, 3.9f }, new[] { -3.2f, -4.1f, -5.0f }),
        _ => null,
    };

    public static ModernStyle Modern(int number) => number switch
    {
        // a diesel-electric box-cab locomotive: radiator fans and an exhaust on the roof, grilles along the sides
        5 => new(NoseKind.BoxCab, true,
            new[] { R(RoofKind.Fans, 0.18f), R(RoofKind.Exhaust, 0.42f), R(RoofKind.Fans, 0.62f), R(RoofKind.Horns, 0.82f) },
            new[] { R(RoofKind.Vents, 0.3f), R(RoofKind.Vents, 0.7f) }),
        // the first solar unit: panels along every roof
        6 => new(NoseKind.SolarRaked, false, new[] { R(RoofKind.Solar, 0f) }, new[] { R(RoofKind.Solar, 0f) }),
        // an old metro car: flat front, a pantograph and air conditioning
        7 => new(NoseKind.Flat, false,
            new[] { R(RoofKind.AirCon, 0.28f), R(RoofKind.Pantograph, 0.62f), R(RoofKind.Vents, 0.88f) },
            new[] { R(RoofKind.AirCon, 0.22f), R(RoofKind.AirCon, 0.78f) }),
        // a newer solar unit: round nose, panels and a roof dome
        8 => new(NoseKind.SolarRound, false, new[] { R(RoofKind.Solar, 0f), R(RoofKind.Dome, 0.9f) },
            new[] { R(RoofKind.Solar, 0f), R(RoofKind.AirCon, 0.5f) }),
        // a newer metro: a rounded front and two air-conditioning units
        9 => new(NoseKind.Rounded, false,
            new[] { R(RoofKind.AirCon, 0.2f), R(RoofKind.Pantograph, 0.5f), R(RoofKind.AirCon, 0.8f) },
            new[] { R(RoofKind.AirCon, 0.25f), R(RoofKind.Vents, 0.5f), R(RoofKind.AirCon, 0.75f) }),
        // an intercity electric locomotive with two pantographs
        11 => new(NoseKind.Intercity, true,
            new[] { R(RoofKind.Pantograph, 0.2f), R(RoofKind.Resistors, 0.5f), R(RoofKind.Pantograph, 0.8f) },
            new[] { R(RoofKind.Vents, 0.2f), R(RoofKind.Vents, 0.8f) }, Paint: NoseTop.Tip),
        // the first high-speed train: a long rounded bullet nose
        12 => new(NoseKind.Bullet, false, new[] { R(RoofKind.Fairing, 0.3f), R(RoofKind.Dome, 0.82f) },
            new[] { R(RoofKind.AirCon, 0.5f) }, Skirts: true, Paint: NoseTop.TwinStripes),
        // a modern electric unit: raked cab, air conditioning, a pantograph
        13 => new(NoseKind.Raked, false,
            new[] { R(RoofKind.AirCon, 0.2f), R(RoofKind.Pantograph, 0.5f), R(RoofKind.AirCon, 0.82f) },
            new[] { R(RoofKind.AirCon, 0.2f), R(RoofKind.AirCon, 0.8f) }),
        // a classic heavy electric locomotive: flat-ish cab, resistor banks between two pantographs
        14 => new(NoseKind.ClassicLoco, true,
            new[] { R(RoofKind.Pantograph, 0.14f), R(RoofKind.Resistors, 0.36f), R(RoofKind.Resistors, 0.54f), R(RoofKind.Pantograph, 0.74f) },
            new[] { R(RoofKind.Vents, 0.25f), R(RoofKind.Vents, 0.75f) }),
        // a diesel power car: wedge nose, exhausts and fans
        15 => new(NoseKind.DieselWedge, true,
            new[] { R(RoofKind.Fans, 0.15f), R(RoofKind.Exhaust, 0.38f), R(RoofKind.Exhaust, 0.5f), R(RoofKind.Fans, 0.7f) },
            new[] { R(RoofKind.AirCon, 0.5f) }, Paint: NoseTop.Tip),
        // a high-speed train with a sharp wedge
        16 => new(NoseKind.Wedge, false, new[] { R(RoofKind.Pantograph, 0.25f), R(RoofKind.Fairing, 0.55f) },
            new[] { R(RoofKind.AirCon, 0.3f), R(RoofKind.AirCon, 0.7f) }, Skirts: true, Paint: NoseTop.Tip),
        // a driverless-looking metro: a big glass front and roof pods
        17 => new(NoseKind.GlassFront, false,
            new[] { R(RoofKind.AirCon, 0.25f), R(RoofKind.Pantograph, 0.55f), R(RoofKind.Dome, 0.85f) },
            new[] { R(RoofKind.AirCon, 0.3f), R(RoofKind.AirCon, 0.7f) }),
        // a high-speed train with a long flat bill
        18 => new(NoseKind.Bill, false, new[] { R(RoofKind.Fairing, 0.35f), R(RoofKind.Vents, 0.75f) },
            new[] { R(RoofKind.Cowl, 0.5f) }, Skirts: true, Paint: NoseTop.CentreStripe),
        // a modern electric locomotive: a sleek cab, a stripe over its crown, two pantographs
        19 => new(NoseKind.SleekLoco, true,
            new[] { R(RoofKind.Pantograph, 0.25f), R(RoofKind.Vents, 0.5f), R(RoofKind.Pantograph, 0.75f) },
            new[] { R(RoofKind.AirCon, 0.5f) }, Paint: NoseTop.CentreStripe),
        // the flagship: the longest, smoothest nose and faired roofs
        20 => new(NoseKind.Flagship, false, new[] { R(RoofKind.Fairing, 0.3f), R(RoofKind.Dome, 0.86f) },
            new[] { R(RoofKind.Cowl, 0.5f) }, Skirts: true, Paint: NoseTop.CentreStripe),
        _ => new(NoseKind.Raked, false, new[] { R(RoofKind.Pantograph, 0.3f) }, new[] { R(RoofKind.AirCon, 0.5f) }),
    };
}
