/*
 * Holds the colours that the track, halt and tree builders hand to their mesh parts. Each entry is
 * built once from three float channels between 0 and 1 and cannot be reassigned. Some entries are
 * used flat, while others are ends of a blend, as when a pine tier is mixed between Pine and
 * PineLight.
 */
using Switchback.Engine;

namespace Switchback.Content.Models;

/// <summary>Colours shared by the low-poly models, so scenes look of a piece.</summary>
public static class Palette
{
    public static readonly Color Ballast = new(0.52f, 0.49f, 0.46f);
    public static readonly Color BallastDark = new(0.40f, 0.38f, 0.36f);
    public static readonly Color Sleeper = new(0.36f, 0.26f, 0.18f);
    public static readonly Color RailHead = new(0.78f, 0.78f, 0.80f);
    /// <summary>
    /// Colours the rail foot as well as the web, so only the head stands out bright.
    /// </summary>
    public static readonly Color RailWeb = new(0.34f, 0.26f, 0.22f);
    public static readonly Color Grass = new(0.42f, 0.62f, 0.28f);
    public static readonly Color GrassDry = new(0.58f, 0.66f, 0.32f);
    /// <summary>
    /// Broadleaf crowns are mixed up to 35% towards this colour, so changing it shifts trees too.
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
}
