/*
 * Builds pines, broadleaf trees and boulders from simple solids, each merged into one mesh. Every
 * method starts its own Random from the seed, so the same arguments repeat the same shape under
 * the same runtime. The order of the random draws is part of that result: adding, removing or
 * moving one changes what existing seeds produce.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Models;

/// <summary>Low-poly trees standing on y = 0, varied by a seed.</summary>
public static class TreeModel
{
    /// <summary>A conifer: a trunk and stacked cones.</summary>
    public static Mesh Pine(int seed, float height = 6f)
    {
        var rnd = new Random(seed);
        // The real height lies between 0.8 and 1.2 times the one asked for, and the other sizes
        // scale from it.
        float h = height * (0.8f + 0.4f * (float)rnd.NextDouble());
        float trunkH = h * 0.25f;
        var parts = new List<MeshPart>
        {
            new(MeshFactory.Cylinder(h * 0.035f, trunkH, 6), MeshFactory.Place(new(0, trunkH / 2, 0)), Palette.Trunk),
        };
        int tiers = 3;
        float y = trunkH * 0.7f;
        // The factor 1.35 makes up for the overlap of the tiers. With h = 6 the first cone starts
        // at 1.05, each is about 2.23 tall and steps up 1.38, so the last tip ends near 6.04,
        // close to h.
        float tierH = (h - y) / tiers * 1.35f;
        for (int i = 0; i < tiers; i++)
        {
            float r = h * (0.26f - 0.06f * i);
            // The random part stays under 0.6 and the tier adds up to 0.3, so upper tiers tend to
            // be lighter and the blend stays below 0.9.
            var col = Color.Lerp(Palette.Pine, Palette.PineLight, (float)rnd.NextDouble() * 0.6f + i * 0.15f);
            float turn = (float)rnd.NextDouble() * 60f;
            parts.Add(new(MeshFactory.Cone(r, tierH, 7), MeshFactory.Place(new(0, y + tierH / 2, 0), new(0, turn, 0)), col));
            y += tierH * 0.62f;
        }
        return MeshFactory.Merge(parts, "Pine");
    }

    /// <summary>A broadleaf tree: a trunk and a cluster of rough spheres.</summary>
    public static Mesh Broadleaf(int seed, float height = 5f, bool autumn = false)
    {
        var rnd = new Random(seed);
        float h = height * (0.8f + 0.4f * (float)rnd.NextDouble());
        float trunkH = h * 0.5f;
        var parts = new List<MeshPart>
        {
            new(MeshFactory.Frustum(h * 0.06f, h * 0.04f, trunkH, 6), MeshFactory.Place(new(0, trunkH / 2, 0)), Palette.Trunk),
        };
        var blob = MeshFactory.Sphere(1f, 7, 5);
        var baseCol = autumn ? Palette.LeafAutumn : Palette.Leaf;
        // Next(2) yields 0 or 1, so there are three or four blobs around the trunk.
        int blobs = 3 + rnd.Next(2);
        for (int i = 0; i < blobs; i++)
        {
            // Even spacing round the circle plus up to one radian of jitter, which keeps the crown
            // from looking regular.
            float a = i / (float)blobs * MathF.Tau + (float)rnd.NextDouble();
            float r = h * (0.22f + 0.08f * (float)rnd.NextDouble());
            var p = new Vector3(MathF.Cos(a) * h * 0.14f, trunkH + h * (0.12f + 0.18f * (float)rnd.NextDouble()), MathF.Sin(a) * h * 0.14f);
            var col = Color.Lerp(baseCol, Palette.GrassDark, (float)rnd.NextDouble() * 0.35f);
            parts.Add(new(blob, MeshFactory.Place(p, new(0, (float)rnd.NextDouble() * 90f, 0), new Vector3(r, r * 0.85f, r)), col));
        }
        // One more blob on the axis closes the crown above the ring, slightly lightened towards
        // white.
        parts.Add(new(blob, MeshFactory.Place(new(0, trunkH + h * 0.36f, 0), null, new Vector3(h * 0.24f)), Color.Lerp(baseCol, Color.White, 0.08f)));
        return MeshFactory.Merge(parts, "Broadleaf");
    }

    /// <summary>A boulder: a squashed, turned low-poly ball.</summary>
    public static Mesh Rock(int seed, float size = 1f)
    {
        var rnd = new Random(seed);
        var scale = new Vector3(size * (0.9f + 0.5f * (float)rnd.NextDouble()), size * (0.5f + 0.3f * (float)rnd.NextDouble()), size);
        // The centre sits at only 0.3 of the vertical scale, so the underside goes below y = 0 and
        // the boulder looks bedded in the ground.
        return MeshFactory.Merge(new[]
        {
            new MeshPart(MeshFactory.Sphere(1f, 6, 4), MeshFactory.Place(new(0, scale.Y * 0.3f, 0), new(0, (float)rnd.NextDouble() * 180f, 0), scale), Palette.Rock),
        }, "Rock");
    }
}
