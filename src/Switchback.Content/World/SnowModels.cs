/*
 * Assembles the snow region's meshes from simple coloured solids. A builder turns its arguments
 * into a cache key and hands Cached a function that adds parts to a fresh LowPoly and ends with
 * Build. Where a shape varies, its numbers come from the variant itself or from a Random seeded
 * with it, so a variant has the same shape in each run. SnowScenery requests its plants, rocks and
 * cabins from parallel tasks, which works in any order because the makers share nothing but
 * read-only colours and the cache.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Low-poly models of the snowy mountains, standing on y = 0 and facing +Z, each made once and shared:
/// snow-laden pines, bare birches, snow-capped rocks, log cabins and the wooden stations with snow on their roofs.</summary>
public static class SnowModels
{
    public static readonly Color Snow = new(0.94f, 0.96f, 0.99f);
    /// <summary>
    /// Alternates with Snow on successive pine tiers and neighbouring peak faces to keep them
    /// distinct.
    /// </summary>
    public static readonly Color SnowShade = new(0.74f, 0.80f, 0.92f);
    public static readonly Color Fir = new(0.12f, 0.28f, 0.24f);
    public static readonly Color FirLight = new(0.18f, 0.36f, 0.30f);
    public static readonly Color BirchBark = new(0.90f, 0.89f, 0.84f);
    public static readonly Color BirchMark = new(0.16f, 0.15f, 0.14f);
    public static readonly Color Twig = new(0.42f, 0.36f, 0.32f);
    public static readonly Color Granite = new(0.46f, 0.48f, 0.52f);
    public static readonly Color Log = new(0.46f, 0.30f, 0.19f);
    public static readonly Color LogDark = new(0.34f, 0.22f, 0.14f);
    public static readonly Color Plank = new(0.58f, 0.44f, 0.30f);
    public static readonly Color Shutter = new(0.58f, 0.16f, 0.14f);
    public static readonly Color WarmWindow = new(0.96f, 0.80f, 0.46f);
    public static readonly Color PackedSnow = new(0.80f, 0.81f, 0.84f);

    /// <summary>
    /// SnowScenery sizes its pine, far pine and birch arrays with this and takes the planting's
    /// variant modulo it; rocks and cabins use their own counts.
    /// </summary>
    public const int Variants = 6;

    /// <summary>
    /// The key must carry every argument that changes the shape, or two shapes would share one
    /// mesh. Lengths and sizes are formatted into it rounded, so a peak of radius 80.2 has the same
    /// key as one of 80; SnowScenery rounds both peak sizes to tens first.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make) => ModelCache.Get("Snow/" + key, make);
    /// <summary>
    /// Maps one draw onto the range from a to b. Each call uses up a draw, so adding or reordering
    /// calls changes the later values for that seed.
    /// </summary>
    static float R(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();

    // ---------- plants and rocks

    /// <summary>A spruce in tiers, each tier's upper half under snow.</summary>
    public static Mesh SnowPine(int variant) => Cached("SnowPine" + variant, () =>
    {
        // Seed, first draw and second draw match FarPine's, which gives both the same height and
        // the same lowest-tier turn for a variant. Keep them in step, or trees change size between
        // the near and far woods.
        var rnd = new Random(700 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 7f, 12f);
        float trunkH = h * 0.18f;
        lp.Add(MeshFactory.Frustum(h * 0.04f, h * 0.025f, trunkH, 4, caps: false), MeshFactory.Place(new(0, trunkH / 2, 0)), Palette.Trunk);
        const int tiers = 3;
        // The factor 1.45 makes tiers taller than an even share so that they overlap. With h = 10,
        // y starts at 1.44 and tierH is about 4.14; bases then rise by 2.4 and the last tip ends
        // near 10.4, slightly above h.
        float y = trunkH * 0.8f, tierH = (h - y) / tiers * 1.45f;
        for (int i = 0; i < tiers; i++)
        {
            // Falls from 0.27 h at the bottom to about 0.14 h at the third tier.
            float r = h * (0.27f - 0.19f * i / tiers);
            float turn = R(rnd, 0, 60);
            var green = Color.Lerp(Fir, FirLight, R(rnd, 0f, 0.7f));
            // open cones: their bases are never seen from the line
            lp.Add(MeshFactory.Cone(r, tierH, 6, cap: false), MeshFactory.Place(new(0, y + tierH / 2, 0), new(0, turn, 0)), green);
            // the snow lies on the tier's upper part, a shade proud of the needles
            lp.Add(MeshFactory.Cone(r * 0.62f, tierH * 0.6f, 6, cap: false), MeshFactory.Place(new(0, y + tierH * 0.72f + 0.05f, 0), new(0, turn + 30f, 0)), i % 2 == 0 ? Snow : SnowShade);
            // Rising by 0.58 of a tier leaves the next base 0.42 of a tier below this tip, which
            // hides the open underside.
            y += tierH * 0.58f;
        }
        return lp.Build("SnowPine");
    });

    /// <summary>The spruce as it is seen from well off the line: two tiers and a snowy top, a third of the faces.</summary>
    public static Mesh FarPine(int variant) => Cached("FarPine" + variant, () =>
    {
        var rnd = new Random(700 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 7f, 12f);
        float turn = R(rnd, 0, 60);
        // No trunk is drawn; the lowest cone starts 0.3 above the ground.
        lp.Add(MeshFactory.Cone(h * 0.27f, h * 0.62f, 5, cap: false), MeshFactory.Place(new(0, h * 0.31f + 0.3f, 0), new(0, turn, 0)), Fir);
        lp.Add(MeshFactory.Cone(h * 0.19f, h * 0.5f, 5, cap: false), MeshFactory.Place(new(0, h * 0.7f, 0), new(0, turn + 36f, 0)), FirLight);
        lp.Add(MeshFactory.Cone(h * 0.12f, h * 0.3f, 5, cap: false), MeshFactory.Place(new(0, h * 0.85f + 0.05f, 0), new(0, turn, 0)), Snow);
        return lp.Build("FarPine");
    });

    /// <summary>A bare birch: a pale trunk with dark marks and a few thin branches.</summary>
    public static Mesh Birch(int variant) => Cached("Birch" + variant, () =>
    {
        var rnd = new Random(800 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 6f, 9f);
        lp.Add(MeshFactory.Frustum(0.16f, 0.07f, h, 5, caps: false), MeshFactory.Place(new(0, h / 2, 0)), BirchBark);
        for (int i = 0; i < 2; i++)
            lp.Box(new(0, R(rnd, 0.8f, h * 0.8f), 0), new(0.17f, 0.12f, 0.17f), BirchMark, R(rnd, 0, 90));
        for (int i = 0; i < 4; i++)
        {
            // Branches shorten with height: the factor is 0.7 at 0.4 h and 0.15 at 0.95 h.
            float at = R(rnd, h * 0.4f, h * 0.95f), len = R(rnd, 1.2f, 2.6f) * (1.1f - at / h);
            // Steps of 91 degrees plus up to 30 of jitter send the four branches to different
            // sides.
            float yaw = i * 91f + R(rnd, 0, 30);
            var dir = MathX.Rotate(MathX.Euler(-40f, yaw, 0), new Vector3(0, 0, 1));
            // The centre lies half a length out along dir, so the inner end meets the trunk's
            // axis. The box must take the same angles as dir, or the branch would come away from
            // the trunk.
            lp.Box(new Vector3(0, at, 0) + dir * len * 0.5f, new(0.07f, 0.07f, len), Twig, new Vector3(-40f, yaw, 0));
        }
        return lp.Build("Birch");
    });

    /// <summary>A granite boulder with snow on its top.</summary>
    public static Mesh SnowRock(int variant) => Cached("SnowRock" + variant, () =>
    {
        var rnd = new Random(900 + variant);
        var lp = new LowPoly();
        var rock = MeshFactory.Sphere(1f, 5, 3);
        float sx = R(rnd, 1f, 1.6f), sy = R(rnd, 0.6f, 1f), sz = R(rnd, 0.9f, 1.4f);
        lp.Add(rock, MeshFactory.Place(new(0, sy * 0.45f, 0), new(R(rnd, -10, 10), R(rnd, 0, 90), 0), new Vector3(sx, sy, sz)), Color.Lerp(Granite, Palette.Rock, R(rnd, 0, 0.5f)));
        // The same sphere again, flattened to 0.4 of the rock's height, narrowed to 0.8 of its
        // width and raised to sit at the top.
        lp.Add(rock, MeshFactory.Place(new(0, sy * 0.85f, 0), new(0, R(rnd, 0, 90), 0), new Vector3(sx * 0.8f, sy * 0.4f, sz * 0.8f)), Snow);
        return lp.Build("SnowRock");
    });

    /// <summary>A mountain far off: a rock cone with a snow cap and ribs of rock through it, <paramref name="height"/> tall.</summary>
    public static Mesh Peak(int variant, float radius, float height) => Cached($"Peak{variant}_{radius:0}_{height:0}", () =>
    {
        var rnd = new Random(1000 + variant);
        var lp = new LowPoly();
        int sides = 9;
        var ring = new Vector3[sides];
        var cap = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // Nine sides are about 0.70 radians apart, so jitter of 0.15 either way leaves at
            // least 0.40 between neighbours and the corners keep their order.
            float a = i / (float)sides * MathF.Tau + R(rnd, -0.15f, 0.15f);
            float r = radius * R(rnd, 0.75f, 1.15f);
            ring[i] = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // Reuses the angle and radius of the ring corner below, so each rock rib runs straight
            // up to the snow line.
            cap[i] = new Vector3(MathF.Cos(a) * r * 0.42f, height * R(rnd, 0.52f, 0.64f), MathF.Sin(a) * r * 0.42f);
        }
        // The summit shifts by at most 0.1 of the radius on each axis, while cap corners are at
        // least 0.315 out, so it stays over the cap.
        var top = new Vector3(R(rnd, -0.1f, 0.1f) * radius, height, R(rnd, -0.1f, 0.1f) * radius);
        var inside = new Vector3(0, height * 0.3f, 0);
        for (int i = 0; i < sides; i++)
        {
            // Wraps the last side back to corner 0 to close the ring.
            int j = (i + 1) % sides;
            lp.Quad(ring[i], ring[j], cap[j], cap[i], i % 3 == 0 ? Granite : Palette.Dim(Granite, 0.85f), inside);
            lp.Tri(cap[i], cap[j], top, i % 2 == 0 ? Snow : SnowShade, inside);
        }
        return lp.Build("Peak");
    });

    /// <summary>A log cabin with a snowy roof and a lit window.</summary>
    public static Mesh Cabin(int variant) => Cached("Cabin" + variant, () =>
    {
        var lp = new LowPoly();
        // Widths are 6, 7 or 8 and depths 8 or 10, so shapes repeat after six variants.
        // SnowScenery passes 0 to 2: 6 by 8, 7 by 10 and 8 by 8.
        float w = 6f + variant % 3, d = 8f + variant % 2 * 2f, h = 3.2f;
        lp.Box(new(0, h / 2, 0), new(w, h, d), variant % 2 == 0 ? Log : LogDark);
        // Six bands, from 0.4 to 2.9, stand 0.08 out from the walls to suggest stacked logs.
        for (float y = 0.4f; y < h; y += 0.5f) lp.Box(new(0, y, 0), new(w + 0.16f, 0.08f, d + 0.16f), LogDark);
        lp.Gable(new(0, h, 0), w, d, 2.4f, Snow, Plank, 0.7f);
        lp.Box(new(0, 1.1f, d / 2 + 0.03f), new(1.0f, 2.1f, 0.1f), Plank);
        // On the narrowest cabin the inner shutter ends 1.075 from the middle, clear of the door's
        // half width of 0.5.
        foreach (float x in new[] { -w * 0.3f, w * 0.3f })
        {
            lp.Box(new(x, 1.7f, d / 2 + 0.03f), new(0.9f, 0.8f, 0.1f), WarmWindow);
            lp.Box(new(x - 0.6f, 1.7f, d / 2 + 0.05f), new(0.25f, 0.9f, 0.08f), Shutter);
            lp.Box(new(x + 0.6f, 1.7f, d / 2 + 0.05f), new(0.25f, 0.9f, 0.08f), Shutter);
        }
        lp.Box(new(w * 0.25f, h + 2.2f, -d * 0.2f), new(0.7f, 1.8f, 0.7f), Palette.Rock);
        lp.Box(new(w * 0.25f, h + 3.15f, -d * 0.2f), new(0.8f, 0.15f, 0.8f), Snow);
        return lp.Build("Cabin");
    });

    /// <summary>A length of split-rail fence, along +Z.</summary>
    public static Mesh RailFence(float length) => Cached($"RailFence{length:0.0}", () =>
    {
        var lp = new LowPoly();
        // A post about every 3 m, counting both ends: 14 m gives 6 posts, 2.8 m apart. The minimum
        // of two keeps the division by posts - 1 from being by zero on short lengths.
        int posts = Math.Max(2, (int)MathF.Round(length / 3f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float z = length * i / (posts - 1);
            lp.Box(new(0, 0.6f, z), new(0.16f, 1.2f, 0.16f), LogDark);
            lp.Box(new(0, 1.24f, z), new(0.2f, 0.08f, 0.2f), Snow);
        }
        foreach (float y in new[] { 0.5f, 0.95f }) lp.Box(new(0, y, length / 2), new(0.1f, 0.12f, length), Log);
        return lp.Build("RailFence");
    });

    // ---------- stations and crossings

    public static Mesh Platform(float length) => Cached($"Platform{length:0}", () =>
    {
        var lp = new LowPoly();
        // StationKit places x = 0 at the platform edge and z = 0 at its start, so these sizes must
        // stay the ones it uses to stand furniture and people on the deck.
        float w = StationKit.PlatformWidth, h = StationKit.PlatformHeight;
        // a timber deck on a stone footing, its back half under a thin layer of snow
        lp.Box(new(w / 2 + 0.1f, (h - 0.16f) / 2, length / 2), new(w - 0.2f, h - 0.16f, length), Granite);
        lp.Box(new(w / 2, h - 0.08f, length / 2), new(w + 0.1f, 0.16f, length + 0.1f), Plank);
        lp.Box(new(w * 0.72f, h + 0.01f, length / 2), new(w * 0.56f, 0.04f, length - 0.3f), Snow);
        // Rests on the deck and rises 0.012 above it, so the two surfaces do not flicker against
        // each other.
        lp.Box(new(0.45f, h + 0.006f, length / 2), new(0.14f, 0.012f, length - 0.4f), Palette.PlatformEdge);
        var ramp = MeshFactory.Wedge(new Vector3(w, h, 4f));
        // The ramps lie outside the platform's length, from -4 to 0 and from length to length + 4;
        // the second is turned round to mirror the first.
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, -2f)), Plank);
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, length + 2f), new(0, 180, 0)), Plank);
        return lp.Build("Platform");
    });

    /// <summary>A timber station house with a steep snowy roof, its platform front on x = 0, reaching to +X.</summary>
    public static Mesh StationHouse() => Cached("StationHouse", () =>
    {
        var lp = new LowPoly();
        float w = 8f, d = 16f, h = 4.6f;
        lp.Box(new(w / 2, h / 2, 0), new(w, h, d), Plank);
        lp.Box(new(w / 2, 0.35f, 0), new(w + 0.1f, 0.7f, d + 0.1f), Granite);
        // Seven posts, 2.67 apart. The extra 0.01 keeps rounding in the repeated addition from
        // dropping the last one. Small negative x puts trim in front of the wall at x = 0.
        for (float z = -d / 2; z <= d / 2 + 0.01f; z += d / 6f) lp.Box(new(-0.05f, h / 2, z), new(0.14f, h, 0.2f), LogDark);
        lp.Gable(new(w / 2, h, 0), w, d, 3.6f, Snow, Plank, 1.1f);
        lp.Box(new(-0.03f, 1.2f, 0), new(0.1f, 2.4f, 1.8f), Shutter);
        foreach (float z in new[] { -5.4f, -2.8f, 2.8f, 5.4f })
        {
            lp.Box(new(-0.03f, 1.8f, z), new(0.1f, 1.2f, 1.0f), WarmWindow);
            lp.Box(new(-0.08f, 1.15f, z), new(0.2f, 0.12f, 1.3f), Snow);
        }
        lp.Box(new(w * 0.7f, h + 3.0f, d * 0.3f), new(0.8f, 2.4f, 0.8f), Granite);
        lp.Box(new(w * 0.7f, h + 4.25f, d * 0.3f), new(0.9f, 0.14f, 0.9f), Snow);
        return lp.Build("StationHouse");
    });

    /// <summary>A timber canopy along +Z with snow on its roof, its posts at x = 0.</summary>
    public static Mesh Canopy(float length) => Cached($"Canopy{length:0}", () =>
    {
        var lp = new LowPoly();
        // The step is the length divided into whole bays of about 7 m: 40 m gives 6 bays and 7
        // posts. The minimum of one bay covers short canopies, and length must be above zero for z
        // to advance.
        for (float z = 0; z <= length + 0.01f; z += length / MathF.Max(1, MathF.Round(length / 7f)))
        {
            lp.Box(new(0, 1.6f, z), new(0.22f, 3.2f, 0.22f), Log);
            lp.Box(new(0, 3.1f, z), new(3.6f, 0.2f, 0.2f), LogDark, new Vector3(0, 0, -8f));
        }
        lp.Box(new(0, 3.3f, length / 2), new(4.4f, 0.14f, length + 1f), Plank, new Vector3(0, 0, -8f));
        // Beams, roof and snow share the tilt of 8 degrees. The 0.15 between roof and snow centres
        // is half of each thickness added together, so the layers just meet; change them together.
        lp.Box(new(0, 3.45f, length / 2), new(4.5f, 0.16f, length + 1.1f), Snow, new Vector3(0, 0, -8f));
        return lp.Build("Canopy");
    });

    /// <summary>
    /// Centred on its origin with the seat running along Z; the snow is smaller than the seat and
    /// leaves a rim of wood showing.
    /// </summary>
    public static Mesh Bench() => Cached("Bench", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.45f, 0), new(0.55f, 0.09f, 1.8f), Log);
        lp.Box(new(0, 0.5f, 0), new(0.45f, 0.03f, 1.7f), Snow);
        foreach (float z in new[] { -0.7f, 0.7f }) lp.Box(new(0, 0.22f, z), new(0.5f, 0.44f, 0.2f), LogDark);
        return lp.Build("Bench");
    });

    /// <summary>A wood-stacked bin of logs: the station's stove wood.</summary>
    public static Mesh Woodpile() => Cached("Woodpile", () =>
    {
        var lp = new LowPoly();
        for (int i = 0; i < 3; i++)
            lp.Add(MeshFactory.Cylinder(0.16f, 1.1f, 6), MeshFactory.Place(new(-0.17f + i * 0.17f, 0.17f + (i % 2) * 0.28f, 0), new(90, 0, 0)), Log);
        lp.Box(new(0, 0.62f, 0), new(0.6f, 0.06f, 1.1f), Snow);
        return lp.Build("Woodpile");
    });

    /// <summary>
    /// The cap overhangs the post by 0.03 on each side and sinks 0.01 into it, leaving no gap.
    /// </summary>
    public static Mesh BarrierPost() => Cached("BarrierPost", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.55f, 0), new(0.4f, 1.1f, 0.4f), Log);
        lp.Box(new(0, 1.13f, 0), new(0.46f, 0.08f, 0.46f), Snow);
        return lp.Build("BarrierPost");
    });

    public static Mesh BufferStop() => Cached("BufferStop", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.6f, 0), new(3.0f, 1.2f, 0.5f), LogDark);
        lp.Box(new(0, 1.25f, 0), new(3.1f, 0.12f, 0.6f), Snow);
        // The buffers point to -Z, the side that must face the train: each runs from z = -0.65 to
        // -0.15, with its last 0.1 buried in the beam.
        foreach (float x in new[] { -0.75f, 0.75f }) lp.Add(MeshFactory.Cylinder(0.16f, 0.5f, 6), MeshFactory.Place(new(x, 0.85f, -0.4f), new(90, 0, 0)), Palette.RedPaint);
        return lp.Build("BufferStop");
    });
}
