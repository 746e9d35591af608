using Switchback.Content;
using Switchback.Content.World;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The ground of each environment scene lies flat under its lines, at the line's own height where it climbs.</summary>
public sealed class GroundTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var e in GameContent.Environments) data.Add(e.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheBedUnderEveryLineAndPlatformFollowsTheLine(string scene)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        var plans = def.Plans();
        var scenery = def.Scenery.Lay(plans);
        var ground = new Ground(def.Ground, plans.SelectMany(p => p.FlatGround()).Concat(scenery.Flat), scenery.Patches);
        foreach (var plan in plans)
        {
            // the grid is coarser than the line, so the bed is checked as a whole and against what the ballast
            // (0.35 m deep, its foot a little below the bed) hides
            var off = new List<float>();
            for (float s = 0; s <= plan.Path.Length; s += 5f)
            {
                // a bridge spans the ground it crosses
                if (plan.Bridges.Any(b => s > b.From - 40f && s < b.To + 40f)) continue;
                var p = plan.Path.At(s).Position;
                off.Add(ground.Height(p.X, p.Z) - p.Y);
            }
            // the line never runs in the ground; where another level's lower bed crosses it, it stands on its own
            // embankment, so most of every line lies on its bed
            Assert.All(off, d => Assert.True(d < 0.4f, $"level {plan.Level}: the ground stands {d:0.00} m over the line"));
            var onBed = off.Where(d => d > -0.5f).ToList();
            Assert.True(onBed.Count > off.Count * 0.8f, $"level {plan.Level}: only {onBed.Count} of {off.Count} points on the bed");
            Assert.InRange(onBed.Average(), -0.12f, 0.04f);
            Assert.True(MathF.Sqrt(onBed.Average(d => d * d)) < 0.15f, $"level {plan.Level}: the bed strays from the line");
            foreach (var st in plan.Stations)
            {
                var back = plan.Path.Offset(st.Middle, (st.Left ? -1f : 1f) * (StationKit.EdgeOffset + StationKit.PlatformWidth));
                Assert.InRange(ground.Height(back.X, back.Z) - back.Y, -0.3f, 0.1f);
            }
        }
    }

    public static TheoryData<string, int> Layouts()
    {
        var data = new TheoryData<string, int>();
        foreach (var e in GameContent.Environments)
            foreach (var p in e.Plans()) data.Add(e.Name, p.Level);
        return data;
    }

    /// <summary>Where the shared ground dips under a line (another level's lower bed crosses it), the layout's own
    /// embankment fills the dip beside the ballast.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void ALineOverADipStandsOnItsEmbankment(string scene, int level)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        var plan = def.Plans().Single(p => p.Level == level);
        var ground = Switchback.Content.Scenes.EnvironmentScene.GroundOf(def, plan);
        var meshes = LayoutBuilder.StaticMeshes(plan, def).Select(b => b.Mesh.Filled()).ToArray();
        // between the embankment's own samples, every 4 m
        for (float s = 6f; s < plan.Path.Length - 6f; s += 8f)
        {
            if (plan.Bridges.Any(b => s > b.From - 10f && s < b.To + 10f) || plan.Tunnels.Any(t => s > t.From - 4f && s < t.To + 4f)) continue;
            var p = plan.Path.At(s).Position;
            foreach (float side in new[] { -3.2f, 3.2f })
            {
                var q = plan.Path.Offset(s, side);
                float dip = p.Y - ground.Height(q.X, q.Z);
                if (dip < 1f) continue;
                float? top = TunnelTests.Over(meshes, q.X, q.Z);
                Assert.True(top > p.Y - 1.5f, $"level {level}: {dip:0.0} m of dip at {s:0} m, {side} m across, and no embankment over it");
            }
        }
    }

    [Fact]
    public void TheDesertLineClimbsOntoTheMesaThroughACut()
    {
        var def = GameContent.Environments.Single(e => e.Name == "DesertTheme2");
        var plan = def.Plans().Single(p => p.Level == 7);
        var path = plan.Path;
        // level at the stations, a felt but fair gradient between them
        foreach (var st in plan.Stations)
            for (float s = st.Start; s <= st.End; s += 10f) Assert.Equal(0f, path.GradientAt(s), 3);
        float steepest = Enumerable.Range(0, (int)path.Length).Max(s => MathF.Abs(path.GradientAt(s)));
        Assert.InRange(steepest, 0.025f, 0.05f);
        Assert.Equal(DesertLayouts.MesaRise, path.At(plan.Stations[2].Middle).Position.Y, 2);
        // beside the climb the rock stands above the line: the line runs in a cut
        var style = (DesertGround)def.Ground;
        int cut = 0;
        for (float s = plan.Stations[1].End; s < plan.Stations[2].Start; s += 25f)
        {
            var beside = path.Offset(s, 60f);
            if (style.Natural(beside.X, beside.Z) > path.At(s).Position.Y + 5f) cut++;
        }
        Assert.True(cut >= 5, $"{cut} points of the climb lie in a cut");
    }
}
