/*
 * Builds the island's scenery in code as coloured meshes: plants and rocks, buildings and boats,
 * and railway furniture. A public method forms a key from its arguments and hands it, with a build
 * function, to Cached, which passes both on to ModelCache. The build function collects boxes,
 * triangles and placed primitives in a LowPoly and ends with Build; Rock goes through Merge and
 * Facet instead. Models that vary at random seed their own Random from the variant number, so a
 * variant keeps its shape from run to run, and the order of the random draws is part of that
 * shape.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Low-poly models of the green island, standing on y = 0 and facing +Z. Each is made once and shared:
/// the scene bakes placed copies into its ground-cell meshes.</summary>
public static class IslandModels
{
    /// <summary>
    /// House indexes both colour lists modulo their length. With five walls and four roofs, variant
    /// 4 has wall 4 but roof 0 again, so a pair of colours first recurs at variant 20. Adding or
    /// moving an entry recolours existing variants.
    /// </summary>
    static readonly Color[] HouseWalls =
    {
        new(0.96f, 0.93f, 0.84f), new(0.94f, 0.84f, 0.66f), new(0.80f, 0.88f, 0.92f), new(0.98f, 0.80f, 0.72f), new(0.88f, 0.92f, 0.78f),
    };
    static readonly Color[] HouseRoofs = { Palette.Terracotta, new(0.34f, 0.40f, 0.50f), new(0.62f, 0.26f, 0.20f), new(0.30f, 0.46f, 0.52f) };

    /// <summary>
    /// The key must carry whatever changes the mesh, since equal keys mean one shared mesh. Lengths
    /// enter it as rounded text: Fence keeps one decimal, so 10.01 and 10.04 share a mesh, while
    /// Platform, Jetty and Canopy round to the whole metre. Treat the result as read-only, because
    /// a change would show wherever that key is used.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make) => ModelCache.Get("Island/" + key, make);

    /// <summary>
    /// Maps one draw from the generator onto the range a to b. A call moves the generator on by one
    /// step, so adding, removing or reordering calls in a build function changes the values drawn
    /// after that point.
    /// </summary>
    static float R(Random r, float a, float b) => a + (b - a) * (float)r.NextDouble();

    // ---------- plants and rocks

    public const int TreeVariants = 6;

    public static Mesh LeafyTree(int variant) => Cached("Leafy" + variant, () =>
    {
        // The seeds of the random models start 100 apart, so two kinds do not run through the same
        // random sequence while variants stay below 100.
        var rnd = new Random(100 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 5.5f, 8.5f);
        float trunkH = h * 0.5f;
        // The primitive is centred on its own origin, so lifting it by half its height puts the
        // foot on y = 0. The same half-height offset recurs in the models below.
        lp.Add(MeshFactory.Frustum(h * 0.045f, h * 0.028f, trunkH, 5, caps: false), MeshFactory.Place(new(0, trunkH / 2, 0)), Palette.Trunk);
        var blob = MeshFactory.Sphere(1f, 6, 4);
        int blobs = 2;
        for (int i = 0; i < blobs; i++)
        {
            // The two blobs start on opposite sides, and a random turn of up to 1 radian leaves
            // them at least π - 1, about 2.1 radians, apart. Angles for Cos and Sin are in
            // radians, but the turns given to Place are in degrees.
            float a = i / (float)blobs * MathF.Tau + R(rnd, 0, 1);
            float r = h * R(rnd, 0.20f, 0.27f);
            var p = new Vector3(MathF.Cos(a) * h * 0.13f, trunkH + h * R(rnd, 0.10f, 0.24f), MathF.Sin(a) * h * 0.13f);
            var col = Color.Lerp(Palette.Lush, i == 0 ? Palette.LushLight : Palette.LushDark, R(rnd, 0.2f, 0.6f));
            lp.Add(blob, MeshFactory.Place(p, new(R(rnd, -15, 15), R(rnd, 0, 90), 0), new Vector3(r, r * 0.8f, r)), col);
        }
        // The crown blob is centred at 0.86 h with a half-height of 0.2 h, so the tree ends near
        // 1.06 h: with h = 7 it is about 7.4 m tall.
        lp.Add(blob, MeshFactory.Place(new(0, trunkH + h * 0.36f, 0), new(0, 30, 0), new Vector3(h * 0.22f, h * 0.2f, h * 0.22f)), Color.Lerp(Palette.Lush, Palette.LushLight, 0.5f));
        return lp.Build("LeafyTree");
    });

    public static Mesh Pine(int variant) => Cached("Pine" + variant, () =>
    {
        var rnd = new Random(200 + variant);
        var lp = new LowPoly();
        float h = R(rnd, 6.5f, 10f);
        float trunkH = h * 0.25f;
        lp.Add(MeshFactory.Frustum(h * 0.04f, h * 0.025f, trunkH, 5, caps: false), MeshFactory.Place(new(0, trunkH / 2, 0)), Palette.Trunk);
        // The lowest cone starts below the trunk's top to hide it. The factors 1.35 and 0.62
        // belong together: three tiers, each raised by 0.62 of a tier, span 2.24 tiers and end
        // close to h. With h = 8, y is 1.4 and tierH 2.97, so the tip is at 1.4 + 2 × 1.84 + 2.97,
        // about 8.05.
        float y = trunkH * 0.7f, tierH = (h - y) / 3f * 1.35f;
        for (int i = 0; i < 3; i++)
        {
            float r = h * (0.25f - 0.06f * i);
            // The tier adds at most 0.24 to a random part of up to 0.6, so higher tiers tend to be
            // lighter and the blend stays below 1.
            var col = Color.Lerp(Palette.Pine, Palette.PineLight, R(rnd, 0f, 0.6f) + i * 0.12f);
            lp.Add(MeshFactory.Cone(r, tierH, 6), MeshFactory.Place(new(0, y + tierH / 2, 0), new(0, R(rnd, 0, 60), 0)), col);
            y += tierH * 0.62f;
        }
        return lp.Build("Pine");
    });

    public static Mesh Palm(int variant) => Cached("Palm" + variant, () =>
    {
        var rnd = new Random(300 + variant);
        var lp = new LowPoly();
        float lean = R(rnd, 6f, 16f);
        var pos = Vector3.Zero;
        float tilt = 0f;
        int segs = 5;
        float segH = R(rnd, 1.25f, 1.6f);
        for (int i = 0; i < segs; i++)
        {
            // The weights 0.6, 0.8, 1.0, 1.2 and 1.4 add up to 5, so the final tilt equals lean
            // and the trunk bends more towards the top. A lean of 10 gives 1.2, 2.8, 4.8, 7.2 and
            // 10 degrees. Another segment count needs other weights to keep that sum.
            tilt += lean / segs * (0.6f + i * 0.2f);
            var dir = MathX.Rotate(MathX.Euler(tilt, 0, 0), Vector3.UnitY);
            var mid = pos + dir * (segH / 2);
            float rb = 0.24f - i * 0.02f;
            // The segment is 4% longer than the step to the next one, so the bent joints overlap
            // and show no gap. The next segment's foot is also 0.01 wider than this one's top,
            // which gives the trunk its rings.
            lp.Add(MeshFactory.Frustum(rb, rb - 0.03f, segH * 1.04f, 5), MeshFactory.Place(mid, new(tilt, 0, 0)), i % 2 == 0 ? Palette.Trunk : new Color(0.52f, 0.40f, 0.26f));
            pos += dir * segH;
        }
        int fronds = 7;
        for (int i = 0; i < fronds; i++)
        {
            // Seven fronds lie about 0.9 radians apart, so a jitter of 0.2 either way leaves at
            // least 0.49 between neighbours.
            float a = i / (float)fronds * MathF.Tau + R(rnd, -0.2f, 0.2f);
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-outward.Z, 0, outward.X);
            float len = R(rnd, 2.6f, 3.4f);
            var b = pos;
            // No vertex is placed at m itself; it only sets the height of the two side corners.
            // They stand 0.8 to 1.05 m above the middle of the straight line from base to tip,
            // which folds the frond along its length.
            var m = pos + outward * (len * 0.5f) + Vector3.UnitY * 0.35f;
            var t = pos + outward * len - Vector3.UnitY * R(rnd, 0.9f, 1.4f);
            var col = Color.Lerp(Palette.LushDark, Palette.Lush, R(rnd, 0.1f, 0.7f));
            foreach (var s in new[] { -1f, 1f })
            {
                var edge = m + side * (0.45f * s);
                // The cross product flips with the side being built, and multiplying by s turns it
                // back, so up points upwards for both halves. The two triangles below share their
                // corners and differ in the reference point, which lies on opposite sides of the
                // face.
                var up = Vector3.Normalize(Vector3.Cross(edge - b, t - b)) * s;
                // both faces, so a frond reads from above and below
                lp.Tri(b, edge, t, col, b - up);
                lp.Tri(b, edge, t, Palette.Dim(col, 0.85f), b + up);
            }
        }
        // By now pos is the top of the trunk, and the ball covers the point where the fronds meet.
        lp.Add(MeshFactory.Sphere(0.32f, 5, 3), MeshFactory.Place(pos - Vector3.UnitY * 0.2f), new Color(0.40f, 0.30f, 0.16f));
        return lp.Build("Palm");
    });

    public static Mesh Bush(int variant) => Cached("Bush" + variant, () =>
    {
        var rnd = new Random(400 + variant);
        var lp = new LowPoly();
        var blob = MeshFactory.Sphere(1f, 5, 3);
        // Even variants get one blob and odd ones two. Flowers come with multiples of three, so
        // the combinations repeat after six variants.
        int n = 1 + variant % 2;
        // one blob in two is enough: bushes are many and small
        for (int i = 0; i < n; i++)
        {
            float r = R(rnd, 0.6f, 1.1f);
            // The centre is at 0.55 r but the half-height is 0.75 r, so the lowest 0.2 r sinks
            // into the ground and leaves no gap on a slope.
            var p = new Vector3(R(rnd, -0.7f, 0.7f), r * 0.55f, R(rnd, -0.7f, 0.7f));
            lp.Add(blob, MeshFactory.Place(p, new(0, R(rnd, 0, 90), 0), new Vector3(r, r * 0.75f, r)), Color.Lerp(Palette.LushDark, Palette.Lush, R(rnd, 0f, 0.6f)));
        }
        if (variant % 3 == 0)
            for (int i = 0; i < 4; i++) // a few flowers on top
                lp.Box(new Vector3(R(rnd, -0.6f, 0.6f), R(rnd, 0.9f, 1.2f), R(rnd, -0.6f, 0.6f)), new Vector3(0.16f), i % 2 == 0 ? new Color(0.95f, 0.40f, 0.55f) : new Color(1f, 0.86f, 0.30f), R(rnd, 0, 90));
        return lp.Build("Bush");
    });

    public static Mesh Rock(int variant) => Cached("Rock" + variant, () =>
    {
        // a squashed, turned low-poly ball
        var rnd = new Random(500 + variant);
        // The centre is raised by only 0.3 of the half-height, so the rock is partly buried: a
        // scale.Y of 0.6 reaches from -0.42 to 0.78.
        var scale = new Vector3(0.9f + 0.5f * (float)rnd.NextDouble(), 0.5f + 0.3f * (float)rnd.NextDouble(), 1f);
        var ball = MeshFactory.Merge(new[]
        {
            new MeshPart(MeshFactory.Sphere(1f, 6, 4), MeshFactory.Place(new(0, scale.Y * 0.3f, 0), new(0, (float)rnd.NextDouble() * 180f, 0), scale), Palette.Rock),
        }, "Rock");
        return LowPoly.Facet(ball, "Rock");
    });

    /// <summary>Tufts of tall grass with a few flowers, for the verges.</summary>
    public static Mesh Tuft(int variant) => Cached("Tuft" + variant, () =>
    {
        var rnd = new Random(600 + variant);
        var lp = new LowPoly();
        for (int i = 0; i < 5; i++)
        {
            var b = new Vector3(R(rnd, -0.5f, 0.5f), 0, R(rnd, -0.5f, 0.5f));
            var tip = b + new Vector3(R(rnd, -0.2f, 0.2f), R(rnd, 0.4f, 0.8f), R(rnd, -0.2f, 0.2f));
            float yaw = R(rnd, 0, MathF.Tau);
            // Half the blade's width, laid along a random horizontal direction. The vector (s.Z,
            // 0, -s.X) is at right angles to it, so the two reference points below lie on either
            // side of the blade and it gets both faces.
            var s = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)) * 0.12f;
            var col = Color.Lerp(Palette.Lush, Palette.LushLight, R(rnd, 0, 1));
            lp.Tri(b - s, b + s, tip, col, b + new Vector3(s.Z, 0, -s.X));
            lp.Tri(b - s, b + s, tip, col, b - new Vector3(s.Z, 0, -s.X));
        }
        if (variant % 2 == 0)
            lp.Box(new Vector3(0.1f, 0.55f, 0.05f), new Vector3(0.14f), variant % 4 == 0 ? Palette.WhitePaint : new Color(0.98f, 0.82f, 0.25f), 30f);
        return lp.Build("Tuft");
    });

    // ---------- buildings

    public const int HouseVariants = 5;

    public static Mesh House(int variant) => Cached("House" + variant, () =>
    {
        var rnd = new Random(700 + variant);
        var lp = new LowPoly();
        // Even variants are one storey high and odd ones two. The window loop reads the storey
        // count back from h by testing it against 4, so a new height must keep to the right side
        // of that limit.
        float w = R(rnd, 6.5f, 8.5f), d = R(rnd, 8f, 10f), h = variant % 2 == 0 ? 3.2f : 5.6f;
        var wall = HouseWalls[variant % HouseWalls.Length];
        var roof = HouseRoofs[variant % HouseRoofs.Length];
        // The plinth runs from -0.3 to 0.2, so its buried part hides uneven ground under the
        // walls.
        lp.Box(new(0, -0.3f + 0.25f, 0), new(w + 0.4f, 0.5f, d + 0.4f), Palette.Rock);
        lp.Box(new(0, h / 2, 0), new(w, h, d), wall);
        lp.Gable(new(0, h, 0), w, d, 2.4f, roof, wall, 0.45f);
        lp.Box(new(0, 1.05f, d / 2 + 0.03f), new(1.0f, 2.1f, 0.1f), Palette.Trunk); // door
        for (int floor = 0; floor < (h > 4 ? 2 : 1); floor++)
        {
            float y = 1.5f + floor * 2.6f;
            foreach (float x in new[] { -w / 2 + 1.3f, w / 2 - 1.3f })
            {
                // The pane is centred 0.03 outside the wall and is 0.1 thick, so it stands 0.08
                // proud. Faces in the same plane as the wall would flicker; the other doors and
                // windows use the same offset.
                lp.Box(new(x, y, d / 2 + 0.03f), new(1.0f, 1.1f, 0.1f), Palette.Glass);
                lp.Box(new(x, y - 0.62f, d / 2 + 0.08f), new(1.2f, 0.12f, 0.2f), Palette.WhitePaint);
            }
            foreach (float z in new[] { -d / 4, d / 4 })
                foreach (float s in new[] { -1f, 1f })
                    lp.Box(new(s * (w / 2 + 0.03f), y, z), new(0.1f, 1.1f, 1.0f), Palette.Glass);
        }
        // The foot at h + 0.9 is hidden inside the roof, and the top at h + 2.7 clears the 2.4 m
        // gable by 0.3.
        lp.Box(new(w / 4, h + 1.8f, -d / 5), new(0.6f, 1.8f, 0.6f), Palette.Brick);
        return lp.Build("House");
    });

    public static Mesh Barn() => Cached("Barn", () =>
    {
        var lp = new LowPoly();
        float w = 9f, d = 15f, h = 4.6f;
        lp.Box(new(0, h / 2, 0), new(w, h, d), Palette.RedPaint);
        lp.Gable(new(0, h, 0), w, d, 3.2f, new Color(0.32f, 0.33f, 0.36f), Palette.RedPaint, 0.5f);
        lp.Box(new(0, 1.7f, d / 2 + 0.04f), new(3.6f, 3.4f, 0.1f), new Color(0.55f, 0.12f, 0.10f));
        // The two braces cross in one plane, which does not show because they have the same
        // colour.
        lp.Box(new(0, 1.7f, d / 2 + 0.09f), new(3.8f, 0.18f, 0.1f), Palette.WhitePaint, new Vector3(0, 0, 42f));
        lp.Box(new(0, 1.7f, d / 2 + 0.09f), new(3.8f, 0.18f, 0.1f), Palette.WhitePaint, new Vector3(0, 0, -42f));
        lp.Box(new(0, 3.45f, d / 2 + 0.09f), new(3.9f, 0.16f, 0.12f), Palette.WhitePaint);
        // silo beside it
        lp.Add(MeshFactory.Cylinder(2f, 9f, 10), MeshFactory.Place(new(w / 2 + 2.6f, 4.5f, -d / 4)), new Color(0.78f, 0.80f, 0.82f));
        // The dome's lower half is hidden in the silo. The silo reaches x = 9.1, well past the
        // barn's own half-width of 4.5, so placement must leave room on that side.
        lp.Add(MeshFactory.Sphere(2f, 10, 4), MeshFactory.Place(new(w / 2 + 2.6f, 9f, -d / 4), null, new Vector3(1f, 0.6f, 1f)), new Color(0.55f, 0.60f, 0.65f));
        return lp.Build("Barn");
    });

    public static Mesh HayBale() => Cached("HayBale", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.75f, 1.3f, 8), MeshFactory.Place(new(0, 0.75f, 0), new(0, 0, 90)), new Color(0.88f, 0.76f, 0.40f));
        return lp.Build("HayBale");
    });

    /// <summary>A fence along +Z from 0 to <paramref name="length"/>: posts every 2.5 m and two rails.</summary>
    public static Mesh Fence(float length, Color? color = null) => Cached($"Fence{length:0.0}{color}", () =>
    {
        var lp = new LowPoly();
        var c = color ?? Palette.WoodPale;
        // Counts the bays between posts, so the loop places one post more. The spacing stretches
        // to fit: 8 m gives 3 bays of 2.67 m with 4 posts. The minimum of 1 keeps a very short
        // fence from dividing by zero.
        int posts = Math.Max(1, (int)MathF.Round(length / 2.5f));
        for (int i = 0; i <= posts; i++)
            lp.Box(new(0, 0.55f, length * i / posts), new(0.12f, 1.1f, 0.12f), Palette.Dim(c, 0.85f));
        lp.Box(new(0, 0.45f, length / 2), new(0.05f, 0.1f, length), c);
        lp.Box(new(0, 0.85f, length / 2), new(0.05f, 0.1f, length), c);
        return lp.Build("Fence");
    });

    public static Mesh Lighthouse() => Cached("Lighthouse", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(4.2f, 1.6f, 10), MeshFactory.Place(new(0, 0.8f, 0)), Palette.Rock);
        float y = 1.6f, r = 2.6f;
        for (int i = 0; i < 6; i++)
        {
            // The top radius becomes the next section's foot, so the six sections join smoothly.
            // They end at y = 20.8 with a radius of 1.28, and the gallery, lantern and roof are
            // stacked from those values, up to 24.9.
            float h = 3.2f, r2 = r - 0.22f;
            lp.Add(MeshFactory.Frustum(r, r2, h, 10), MeshFactory.Place(new(0, y + h / 2, 0)), i % 2 == 0 ? Palette.WhitePaint : Palette.RedPaint);
            y += h;
            r = r2;
        }
        lp.Add(MeshFactory.Cylinder(r + 0.6f, 0.3f, 10), MeshFactory.Place(new(0, y + 0.15f, 0)), new Color(0.2f, 0.2f, 0.22f));
        lp.Add(MeshFactory.Cylinder(r * 0.8f, 2.2f, 8), MeshFactory.Place(new(0, y + 1.4f, 0)), new Color(1f, 0.95f, 0.70f));
        lp.Add(MeshFactory.Cone(r * 0.95f, 1.6f, 8), MeshFactory.Place(new(0, y + 3.3f, 0)), Palette.RedPaint);
        return lp.Build("Lighthouse");
    });

    public static Mesh Sailboat(int variant) => Cached("Sailboat" + variant, () =>
    {
        var lp = new LowPoly();
        // Hull colour goes by twos and sail colour by threes, so six variants cover the
        // combinations.
        var hull = variant % 2 == 0 ? Palette.WhitePaint : new Color(0.20f, 0.36f, 0.62f);
        lp.Box(new(0, 0.35f, 0), new(2.2f, 0.9f, 6f), hull);
        lp.Add(MeshFactory.Wedge(new Vector3(2.2f, 0.9f, 2f)), MeshFactory.Place(new(0, 0.35f, 4f), new(0, 180, 0)), hull);
        lp.Box(new(0, 0.82f, -0.5f), new(1.9f, 0.06f, 5f), Palette.WoodPale);
        lp.Add(MeshFactory.Cylinder(0.08f, 7f, 5), MeshFactory.Place(new(0, 4.3f, 0.5f)), Palette.WoodPale);
        var sail = variant % 3 == 0 ? new Color(0.98f, 0.92f, 0.80f) : Palette.WhitePaint;
        var a = new Vector3(0, 1.2f, 0.6f); var b = new Vector3(0, 7.4f, 0.6f); var c = new Vector3(0, 1.2f, -2.4f);
        // The sail is flat in the plane x = 0, so it is added twice with reference points on
        // either side to be seen from both.
        lp.Tri(a, b, c, sail, new Vector3(0.5f, 3, -0.5f));
        lp.Tri(a, b, c, sail, new Vector3(-0.5f, 3, -0.5f));
        return lp.Build("Sailboat");
    });

    public static Mesh Jetty(float length) => Cached($"Jetty{length:0}", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.6f, length / 2), new(2.4f, 0.2f, length), Palette.WoodPale);
        // Piles stand at 1, 4, 7 and so on, short of the end: a 10 m jetty has three pairs. They
        // reach 1.9 m below the origin, to go down under water.
        for (float z = 1f; z < length; z += 3f)
            foreach (float x in new[] { -1.1f, 1.1f })
                lp.Box(new(x, -0.6f, z), new(0.25f, 2.6f, 0.25f), Palette.Wood);
        return lp.Build("Jetty");
    });

    // ---------- railway

    /// <summary>A platform along +Z from 0 to <paramref name="length"/>, its track edge at x = 0, reaching to +X.</summary>
    public static Mesh Platform(float length) => Cached($"Platform{length:0}", () =>
    {
        var lp = new LowPoly();
        float w = StationKit.PlatformWidth, h = StationKit.PlatformHeight;
        // The brick starts at x = 0.2 while the slab above starts at -0.05, so the platform edge
        // overhangs on the track side.
        lp.Box(new(w / 2 + 0.1f, (h - 0.1f) / 2, length / 2), new(w - 0.2f, h - 0.1f, length), Palette.Brick);
        lp.Box(new(w / 2, h - 0.05f, length / 2), new(w + 0.1f, 0.1f, length + 0.1f), Palette.Concrete);
        // The line lies 0.012 thick on top of the slab, because paint level with the surface would
        // flicker.
        lp.Box(new(0.45f, h + 0.006f, length / 2), new(0.14f, 0.012f, length - 0.4f), Palette.PlatformEdge);
        var ramp = MeshFactory.Wedge(new Vector3(w, h, 4f));
        // The ramps lie outside the given length, from -4 to 0 and from length to length + 4, so
        // the platform takes up 8 m more track than its argument says.
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, -2f)), Palette.Concrete);
        lp.Add(ramp, MeshFactory.Place(new(w / 2 + 0.05f, h / 2, length + 2f), new(0, 180, 0)), Palette.Concrete);
        return lp.Build("Platform");
    });

    /// <summary>A two-storey station house along Z, its platform front on x = 0, reaching to +X.</summary>
    public static Mesh StationHouse() => Cached("StationHouse", () =>
    {
        var lp = new LowPoly();
        float w = 8f, d = 18f, h = 6.2f;
        var wall = new Color(0.96f, 0.90f, 0.78f);
        // The wall face is at x = 0, and the trim steps out from it: base to -0.05, band to -0.07,
        // panes to -0.08 and sills to -0.18. Keeping these depths apart stops overlapping faces
        // from flickering.
        lp.Box(new(w / 2, h / 2, 0), new(w, h, d), wall);
        lp.Box(new(w / 2, 0.4f, 0), new(w + 0.1f, 0.8f, d + 0.1f), Palette.Brick);
        lp.Box(new(w / 2, 3.2f, 0), new(w + 0.14f, 0.2f, d + 0.14f), Palette.WhitePaint);
        lp.Gable(new(w / 2, h, 0), w, d, 3f, Palette.Terracotta, wall, 0.6f);
        // doors and windows on the platform side (x = 0)
        lp.Box(new(-0.03f, 1.25f, 0), new(0.1f, 2.5f, 1.8f), new Color(0.30f, 0.50f, 0.36f));
        foreach (float z in new[] { -6f, -3.2f, 3.2f, 6f })
        {
            lp.Box(new(-0.03f, 1.6f, z), new(0.1f, 1.3f, 1.1f), Palette.Glass);
            lp.Box(new(-0.03f, 4.6f, z), new(0.1f, 1.2f, 1.0f), Palette.Glass);
            lp.Box(new(-0.08f, 0.92f, z), new(0.2f, 0.12f, 1.3f), Palette.WhitePaint);
        }
        lp.Box(new(-0.03f, 4.6f, 0), new(0.1f, 1.2f, 1.0f), Palette.Glass);
        // a clock over the door
        lp.Add(MeshFactory.Cylinder(0.45f, 0.08f, 10), MeshFactory.Place(new(-0.1f, 3.0f, 0), new(0, 0, 90)), Palette.WhitePaint);
        lp.Box(new(w * 0.7f, h + 2.4f, d * 0.3f), new(0.7f, 1.6f, 0.7f), Palette.Brick);
        return lp.Build("StationHouse");
    });

    /// <summary>A platform canopy along +Z, <paramref name="length"/> long, its posts at x = 0.</summary>
    public static Mesh Canopy(float length) => Cached($"Canopy{length:0}", () =>
    {
        var lp = new LowPoly();
        var green = new Color(0.22f, 0.42f, 0.30f);
        // The step divides the length into whole bays of about 8 m: 24 m gives posts at 0, 8, 16
        // and 24. The extra 0.01 keeps the last post when rounding errors carry z slightly past
        // length.
        for (float z = 0; z <= length + 0.01f; z += length / MathF.Max(1, MathF.Round(length / 8f)))
        {
            lp.Add(MeshFactory.Cylinder(0.1f, 3.2f, 6), MeshFactory.Place(new(0, 1.6f, z)), green);
            lp.Box(new(0, 3.1f, z), new(3.6f, 0.16f, 0.16f), green, new Vector3(0, 0, -6f));
        }
        // Both roof layers share the 6 degree tilt of the cross beams, so they stay parallel to
        // them; change the angles together.
        lp.Box(new(0, 3.28f, length / 2), new(4.4f, 0.12f, length + 1f), Palette.WhitePaint, new Vector3(0, 0, -6f));
        lp.Box(new(0, 3.38f, length / 2), new(4.6f, 0.1f, length + 1.2f), new Color(0.45f, 0.30f, 0.26f), new Vector3(0, 0, -6f));
        return lp.Build("Canopy");
    });

    public static Mesh Bench() => Cached("Bench", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.45f, 0), new(0.5f, 0.07f, 1.8f), Palette.Wood);
        // The backrest is on the +X side, so a sitter faces -X, unlike models that face +Z.
        lp.Box(new(0.24f, 0.75f, 0), new(0.06f, 0.4f, 1.8f), Palette.Wood);
        foreach (float z in new[] { -0.75f, 0.75f }) lp.Box(new(0.05f, 0.22f, z), new(0.45f, 0.44f, 0.07f), Palette.Metal);
        return lp.Build("Bench");
    });

    public static Mesh Lamp() => Cached("Lamp", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.06f, 3.6f, 6), MeshFactory.Place(new(0, 1.8f, 0)), Palette.Metal);
        // The arm reaches towards -X from the post, and the lamp head hangs under its far end.
        lp.Box(new(-0.35f, 3.6f, 0), new(0.7f, 0.07f, 0.1f), Palette.Metal);
        lp.Box(new(-0.62f, 3.48f, 0), new(0.3f, 0.18f, 0.3f), new Color(1f, 0.96f, 0.78f));
        return lp.Build("Lamp");
    });

    public static Mesh Bin() => Cached("Bin", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.25f, 0.8f, 7), MeshFactory.Place(new(0, 0.4f, 0)), new Color(0.20f, 0.40f, 0.30f));
        return lp.Build("Bin");
    });

    /// <summary>A post for a trackside board, <paramref name="height"/> tall, with a grey back plate of
    /// <paramref name="radius"/> just behind where the board face hangs.</summary>
    public static Mesh BoardPost(float height, float radius) => Cached($"BoardPost{height:0.0}_{radius:0.00}", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.05f, height, 6), MeshFactory.Place(new(0, height / 2, 0.05f)), new Color(0.70f, 0.72f, 0.74f));
        // Turned by 90 degrees, the disc faces along Z. It fills z = 0.015 to 0.045, leaving z = 0
        // free for the board, and its extra 3% of radius shows as a rim around it.
        lp.Add(MeshFactory.Cylinder(radius * 1.03f, 0.03f, 16), MeshFactory.Place(new(0, height, 0.03f), new(90, 0, 0)), new Color(0.55f, 0.57f, 0.60f));
        return lp.Build("BoardPost");
    });

    /// <summary>The whistle board before a crossing: a white square with a black W, facing -Z.</summary>
    public static Mesh WhistleBoard() => Cached("WhistleBoard", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.05f, 2.6f, 6), MeshFactory.Place(new(0, 1.3f, 0.05f)), new Color(0.70f, 0.72f, 0.74f));
        lp.Box(new(0, 2.6f, 0), new(0.8f, 0.8f, 0.04f), Palette.WhitePaint);
        // The dark square is larger by 0.03 on each side and its front lies 0.015 behind the white
        // one, so only a border shows.
        lp.Box(new(0, 2.6f, 0.01f), new(0.86f, 0.86f, 0.03f), new Color(0.15f, 0.15f, 0.15f));
        var ink = new Color(0.08f, 0.08f, 0.08f);
        // the W: four slanted strokes
        float[] xs = { -0.22f, -0.07f, 0.07f, 0.22f };
        // The strokes lean alternately and are placed symmetrically about x = 0, so the letter
        // reads the same when seen from -Z, where left and right are swapped.
        for (int i = 0; i < 4; i++)
            lp.Box(new(xs[i], 2.6f, -0.03f), new(0.06f, 0.5f, 0.02f), ink, new Vector3(0, 0, i % 2 == 0 ? 14f : -14f));
        return lp.Build("WhistleBoard");
    });

    /// <summary>The X-shaped crossing warning on a post, facing -Z.</summary>
    public static Mesh Crossbuck() => Cached("Crossbuck", () =>
    {
        var lp = new LowPoly();
        lp.Add(MeshFactory.Cylinder(0.06f, 3f, 6), MeshFactory.Place(new(0, 1.5f, 0.05f)), Palette.WhitePaint);
        foreach (float a in new[] { 40f, -40f })
        {
            lp.Box(new(0, 2.6f, 0), new(1.5f, 0.22f, 0.04f), Palette.WhitePaint, new Vector3(0, 0, a));
            // The red stripe stands 0.005 in front of the white board, so it also stays visible
            // where it crosses the other arm.
            lp.Box(new(0, 2.6f, -0.01f), new(1.2f, 0.1f, 0.03f), Palette.RedPaint, new Vector3(0, 0, a));
        }
        lp.Add(MeshFactory.Cylinder(0.14f, 0.06f, 8), MeshFactory.Place(new(-0.28f, 1.9f, -0.04f), new(90, 0, 0)), Palette.RedPaint);
        lp.Add(MeshFactory.Cylinder(0.14f, 0.06f, 8), MeshFactory.Place(new(0.28f, 1.9f, -0.04f), new(90, 0, 0)), Palette.RedPaint);
        return lp.Build("Crossbuck");
    });

    /// <summary>The barrier's post and counterweight housing.</summary>
    public static Mesh BarrierPost() => Cached("BarrierPost", () =>
    {
        var lp = new LowPoly();
        lp.Box(new(0, 0.55f, 0), new(0.4f, 1.1f, 0.4f), new Color(0.85f, 0.85f, 0.82f));
        lp.Box(new(0, 1.1f, 0), new(0.5f, 0.12f, 0.5f), Palette.RedPaint);
        return lp.Build("BarrierPost");
    });

    /// <summary>A barrier arm along +Z from its pivot, striped red and white.</summary>
    public static Mesh BarrierArm(float length) => Cached($"BarrierArm{length:0.0}", () =>
    {
        var lp = new LowPoly();
        // The stripe width stretches to fit: 5 m gives 6 stripes of 0.83 m. A length that rounds
        // to no stripes skips the loop and leaves only the counterweight.
        int stripes = (int)MathF.Round(length / 0.8f);
        for (int i = 0; i < stripes; i++)
        {
            float z0 = length * i / stripes, z1 = length * (i + 1) / stripes;
            lp.Box(new(0, 0, (z0 + z1) / 2), new(0.12f, 0.14f, z1 - z0), i % 2 == 0 ? Palette.RedPaint : Palette.WhitePaint);
        }
        // The weight lies behind the pivot at z = -1.0 to -0.2. The origin is the pivot and not
        // the ground, so the arm can be swung about it and must be placed at the height of its
        // post.
        lp.Box(new(0, 0, -0.6f), new(0.3f, 0.3f, 0.8f), new Color(0.25f, 0.25f, 0.27f)); // counterweight
        return lp.Build("BarrierArm");
    });

    public static Mesh BufferStop() => Cached("BufferStop", () =>
    {
        var lp = new LowPoly();
        float g = TrackKit.Gauge / 2 + 0.04f;
        foreach (float x in new[] { -g, g })
        {
            lp.Box(new(x, 0.9f, 0), new(0.12f, 1.0f, 0.12f), Palette.RedPaint);
            lp.Box(new(x, 0.75f, 0.9f), new(0.1f, 0.1f, 2.0f), Palette.RedPaint, new Vector3(-25f, 0, 0));
        }
        // The beam and the buffers fixed to it look towards -Z, so the stop must be placed with
        // that side facing the oncoming train.
        lp.Box(new(0, 1.25f, -0.05f), new(2.6f, 0.35f, 0.3f), new Color(0.95f, 0.80f, 0.15f));
        foreach (float x in new[] { -0.9f, 0.9f })
            lp.Add(MeshFactory.Cylinder(0.18f, 0.3f, 8), MeshFactory.Place(new(x, 1.25f, -0.3f), new(90, 0, 0)), Palette.Metal);
        return lp.Build("BufferStop");
    });
}
