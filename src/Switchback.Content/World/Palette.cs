/*
 * Holds fixed linear colour constants as red, green and blue fractions from 0 to 1, for model code
 * to name instead of writing numbers. No field is computed from another, so changing one leaves
 * its lighter or darker companions as they are, and related shades have to be retuned together.
 * Dim derives further shades at the point of use: its factor is the share of brightness kept, so 1
 * returns the same colour and 0 gives black. For example, Dim(Grass, 0.5f) yields (0.21, 0.31,
 * 0.14).
 */
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Colours shared by the low-poly models of every scene, so each scene looks of a piece.</summary>
public static class Palette
{
    public static readonly Color Ballast = new(0.52f, 0.49f, 0.46f);
    /// <summary>
    /// Close to Dim(Ballast, 0.77f), which gives about (0.40, 0.38, 0.35), but stored as its own
    /// value, so it does not follow a change to Ballast.
    /// </summary>
    public static readonly Color BallastDark = new(0.40f, 0.38f, 0.36f);
    public static readonly Color Sleeper = new(0.36f, 0.26f, 0.18f);
    public static readonly Color RailHead = new(0.78f, 0.78f, 0.80f);
    public static readonly Color RailWeb = new(0.34f, 0.26f, 0.22f);
    public static readonly Color Grass = new(0.42f, 0.62f, 0.28f);
    /// <summary>
    /// Red rises by 0.16 while green and blue rise by 0.04, which turns the green toward yellow
    /// instead of just lightening it.
    /// </summary>
    public static readonly Color GrassDry = new(0.58f, 0.66f, 0.32f);
    /// <summary>
    /// Red drops by more than green does, so this is a cooler green than Dim would make from Grass.
    /// </summary>
    public static readonly Color GrassDark = new(0.30f, 0.50f, 0.24f);
    public static readonly Color Earth = new(0.50f, 0.40f, 0.28f);
    public static readonly Color Trunk = new(0.42f, 0.29f, 0.18f);
    public static readonly Color Pine = new(0.18f, 0.42f, 0.26f);
    public static readonly Color PineLight = new(0.24f, 0.52f, 0.30f);
    public static readonly Color Leaf = new(0.36f, 0.60f, 0.22f);
    public static readonly Color LeafAutumn = new(0.80f, 0.56f, 0.20f);
    public static readonly Color Concrete = new(0.76f, 0.74f, 0.70f);
    public static readonly Color PlatformEdge = new(0.95f, 0.82f, 0.20f);
    public static readonly Color Brick = new(0.66f, 0.34f, 0.26f);
    public static readonly Color Roof = new(0.30f, 0.36f, 0.44f);
    public static readonly Color Paint = new(0.90f, 0.90f, 0.86f);
    public static readonly Color SignBlue = new(0.16f, 0.30f, 0.62f);
    public static readonly Color Metal = new(0.30f, 0.32f, 0.34f);
    public static readonly Color Rock = new(0.55f, 0.55f, 0.56f);
    public static readonly Color Sand = new(0.86f, 0.80f, 0.60f);
    /// <summary>
    /// About 0.8 of Sand in each channel, so the hue stays the same and just the brightness falls.
    /// </summary>
    public static readonly Color SandWet = new(0.70f, 0.64f, 0.48f);
    public static readonly Color Lush = new(0.32f, 0.56f, 0.22f);
    public static readonly Color LushLight = new(0.46f, 0.66f, 0.27f);
    public static readonly Color LushDark = new(0.20f, 0.42f, 0.18f);
    public static readonly Color Wood = new(0.55f, 0.40f, 0.26f);
    public static readonly Color WoodPale = new(0.80f, 0.70f, 0.52f);
    public static readonly Color Asphalt = new(0.30f, 0.31f, 0.33f);
    public static readonly Color WhitePaint = new(0.95f, 0.95f, 0.92f);
    public static readonly Color RedPaint = new(0.80f, 0.18f, 0.14f);
    public static readonly Color Glass = new(0.30f, 0.42f, 0.52f);
    public static readonly Color Terracotta = new(0.78f, 0.38f, 0.24f);

    // the desert
    public static readonly Color DesertFloor = new(0.84f, 0.68f, 0.47f);
    public static readonly Color DesertFloorPale = new(0.90f, 0.76f, 0.55f);
    public static readonly Color DuneSand = new(0.93f, 0.79f, 0.56f);
    /// <summary>
    /// Blue falls to 0.75 of DuneSand but red to 0.86, so the shaded side reads warmer as well as
    /// darker.
    /// </summary>
    public static readonly Color DuneShadow = new(0.80f, 0.62f, 0.42f);
    public static readonly Color RedRock = new(0.74f, 0.43f, 0.29f);
    public static readonly Color RedRockDark = new(0.58f, 0.32f, 0.22f);
    public static readonly Color RockBand = new(0.86f, 0.62f, 0.44f);
    public static readonly Color MesaTop = new(0.72f, 0.56f, 0.38f);
    public static readonly Color RiverBed = new(0.74f, 0.68f, 0.58f);
    public static readonly Color CrackedMud = new(0.80f, 0.70f, 0.56f);
    public static readonly Color CactusGreen = new(0.30f, 0.48f, 0.28f);
    public static readonly Color CactusPale = new(0.46f, 0.58f, 0.36f);
    public static readonly Color CactusFlower = new(0.94f, 0.36f, 0.46f);
    public static readonly Color ScrubGreen = new(0.52f, 0.54f, 0.34f);
    public static readonly Color ScrubDry = new(0.62f, 0.50f, 0.32f);
    public static readonly Color DeadWood = new(0.62f, 0.57f, 0.50f);
    public static readonly Color Viga = new(0.40f, 0.28f, 0.18f);
    public static readonly Color Latilla = new(0.66f, 0.54f, 0.38f);
    public static readonly Color PackedEarth = new(0.78f, 0.62f, 0.44f);
    public static readonly Color DirtRoad = new(0.72f, 0.60f, 0.45f);
    public static readonly Color DoorBlue = new(0.22f, 0.46f, 0.56f);
    public static readonly Color AdobeShadow = new(0.30f, 0.22f, 0.18f);
    public static readonly Color RoofTin = new(0.55f, 0.56f, 0.56f);
    /// <summary>
    /// Kept above zero because lighting multiplies the colour, as in SceneSnapshot; pure black
    /// would show no shading at all.
    /// </summary>
    public static readonly Color Ink = new(0.10f, 0.10f, 0.10f);
    /// <summary>
    /// Wall tints to vary between buildings. The array is one shared instance and readonly protects
    /// just the reference, so callers must treat its elements as fixed.
    /// </summary>
    public static readonly Color[] AdobeWalls =
    {
        new(0.84f, 0.64f, 0.46f), new(0.90f, 0.74f, 0.56f), new(0.78f, 0.56f, 0.40f), new(0.92f, 0.80f, 0.64f),
    };

    /// <summary>A colour darkened by <paramref name="k"/>, alpha kept.</summary>
    public static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
