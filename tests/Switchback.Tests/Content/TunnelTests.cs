/*
 * Checks the tunnels of each planned layout, then the camera clamp of a single bore. The layout
 * tests take scene and level pairs from TunnelLayouts, look the plan up again through Layout, and
 * measure along the line in metres from its start. One compares distances in the plan alone; the
 * other builds the static meshes and probes them from above with Over. The camera tests need no
 * layout: they reset the runtime, make a straight bore and pass positions through its Clamp.
 */
using System.Numerics;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Camera;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>Tunnels: a hill over every bore, nothing but track inside, and a follow camera kept in the bore.</summary>
public sealed class TunnelTests
{
    public static TheoryData<string, int> TunnelLayouts()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in GameContent.Environments)
            foreach (var plan in scene.Plans())
                if (plan.Tunnels.Length > 0) data.Add(scene.Name, plan.Level);
        return data;
    }

    /// <summary>
    /// Single throws when no scene or level matches, and also when two do, so scene names and the
    /// levels within a scene must be unique.
    /// </summary>
    static (EnvironmentDefinition Scene, LayoutPlan Plan) Layout(string scene, int level)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        return (def, def.Plans().Single(p => p.Level == level));
    }

    [Theory]
    [MemberData(nameof(TunnelLayouts))]
    public void NothingButTheLineRunsThroughATunnelOrUnderItsHill(string scene, int level)
    {
        var (_, plan) = Layout(scene, level);
        foreach (var t in plan.Tunnels)
        {
            // Widens the tunnel by the margin at both ends: for a tunnel from 100 to 200 m and a
            // margin of 40, anything between 60 and 240 m counts as near.
            bool Near(float s, float margin) => s > t.From - margin && s < t.To + margin;
            // A station has length, so this tests two stretches for overlap; checking its ends
            // alone would miss a platform spanning the whole tunnel.
            Assert.DoesNotContain(plan.Stations, st => st.End > t.From - 40f && st.Start < t.To + 40f);
            Assert.DoesNotContain(plan.Crossings, c => Near(c.HornFrom, 20f) || Near(c.At, 40f));
            Assert.DoesNotContain(plan.Junctions, j => Near(j.At - JunctionPlan.ApproachLead, 20f) || Near(j.At, 40f));
            Assert.DoesNotContain(plan.Signals, x => Near(x.At, 30f) || Near(x.AlertAt, 10f));
            Assert.DoesNotContain(plan.Limits, l => Near(l.At, 15f));
            // the line never comes back under the hill it tunnelled through
            var axis = plan.Path.Points(t.From, t.To, 10f);
            for (float s = 0; s < plan.Path.Length; s += 10f)
            {
                // Line this close to the tunnel, measured along the track, is bound to lie near
                // its axis, so only stretches that return from further away are measured.
                if (Near(s, 80f)) continue;
                var p = plan.Path.At(s).Position;
                // Height is left out: the line must keep clear of the hill as seen from above,
                // however far below or above it runs.
                float nearest = axis.Min(a => Vector2.Distance(new(a.X, a.Z), new(p.X, p.Z)));
                Assert.True(nearest > TunnelKit.HillReach + 8f, $"level {level}: the line at {s:0} m passes under the hill of the tunnel at {t.From:0}–{t.To:0} m");
            }
        }
    }

    /// <summary>Highest face of <paramref name="meshes"/> straight over (<paramref name="x"/>, <paramref name="z"/>), or null.</summary>
    internal static float? Over(IEnumerable<Mesh> meshes, float x, float z)
    {
        float? best = null;
        foreach (var m in meshes)
        {
            var (min, max) = m.Bounds;
            if (x < min.X || x > max.X || z < min.Z || z > max.Z) continue;
            var v = m.Vertices;
            var idx = m.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
                float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
                // d is twice the triangle's signed area seen from above. Near zero the face stands
                // on edge, covers no ground and would make the divisions below blow up.
                if (MathF.Abs(d) < 1e-6f) continue;
                float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
                float w = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
                // u and w are the weights of a and b, and c takes the rest. The small tolerance
                // keeps a point on a shared edge from slipping between both triangles.
                if (u < -1e-4f || w < -1e-4f || u + w > 1f + 1e-4f) continue;
                // Blends the corner heights by weight: u = w = 0.25 with heights 4, 8 and 10 gives
                // 1 + 2 + 5 = 8.
                float y = u * a.Y + w * b.Y + (1f - u - w) * c.Y;
                if (best == null || y > best) best = y;
            }
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(TunnelLayouts))]
    public void OverEveryBoreStandsTheHillNeverAHole(string scene, int level)
    {
        var (def, plan) = Layout(scene, level);
        var meshes = LayoutBuilder.StaticMeshes(plan, def).Where(b => b.Mesh.Name != "Rails").Select(b => b.Mesh.Filled()).ToArray();
        // Samples start 2 m inside one portal and stop short of 2 m from the other: a tunnel from
        // 100 to 130 m is probed at 102, 114 and 126 m.
        foreach (var t in plan.Tunnels)
            for (float s = t.From + 2f; s < t.To - 2f; s += 12f)
                foreach (float side in new[] { -20f, -8f, 0f, 8f, 20f })
                {
                    var p = plan.Path.Offset(s, side);
                    float bed = plan.Path.At(s).Position.Y;
                    float? top = Over(meshes, p.X, p.Z);
                    Assert.True(top != null, $"level {level}: nothing over the tunnel at {s:0} m, {side} m across");
                    // The highest face must clear the crown by over a metre, so ground or track
                    // bed showing through a gap in the hill does not pass.
                    Assert.True(top > bed + TunnelKit.Crown + 1f, $"level {level}: the hill at {s:0} m, {side} m across, stands {top - bed:0.0} m over the bed");
                }
    }

    /// <summary>
    /// The axis runs along z from 0 to 200 m at a height of 10 m, which the expected values in the
    /// camera tests rely on.
    /// </summary>
    static TunnelBore StraightBore()
    {
        var o = new SceneObject("Bore");
        return o.AddComponent<TunnelBore>(b => b.Axis = Enumerable.Range(0, 21).Select(i => new Vector3(0f, 10f, i * 10f)).ToArray());
    }

    [Theory]
    // inside: held under the crown and within the walls
    [InlineData(0f, 22f, 100f, 0f, 15f, 100f)]
    [InlineData(6f, 13f, 50f, 2f, 13f, 50f)]
    [InlineData(-1f, 12f, 150f, -1f, 12f, 150f)]
    // far beyond a portal, or off to the side of the tunnel: left alone
    [InlineData(0f, 30f, -60f, 0f, 30f, -60f)]
    [InlineData(0f, 30f, 260f, 0f, 30f, 260f)]
    [InlineData(300f, 40f, 100f, 300f, 40f, 100f)]
    public void TheCameraIsHeldInTheBore(float x, float y, float z, float ex, float ey, float ez)
    {
        Runtime.Reset();
        var bore = StraightBore();
        var held = bore.Clamp(new Vector3(x, y, z));
        Assert.Equal(ex, held.X, 2);
        Assert.Equal(ey, held.Y, 2);
        Assert.Equal(ez, held.Z, 2);
    }

    [Fact]
    public void TheViewSinksSmoothlyToThePortal()
    {
        Runtime.Reset();
        var bore = StraightBore();
        float last = float.MaxValue;
        // Walks from 5 m before the approach begins to 5 m inside the portal, in half-metre steps,
        // always asking for a height of 25 m.
        for (float z = -bore.Approach - 5f; z <= 5f; z += 0.5f)
        {
            float y = bore.Clamp(new Vector3(0f, 25f, z)).Y;
            // never rises on the way in, and no step larger than the approach allows
            Assert.True(y <= last + 1e-3f);
            // The first sample has no predecessor to be compared with.
            if (last < float.MaxValue) Assert.True(last - y < 1.2f, $"a jump of {last - y:0.00} m at {z} m");
            last = y;
        }
        Assert.Equal(10f + bore.Ceiling, last, 2);
    }
}
