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
            Assert.All(off, d => Assert.InRange(d, -0.5f, 0.4f));
            Assert.InRange(off.Average(), -0.12f, 0.04f);
            Assert.True(MathF.Sqrt(off.Average(d => d * d)) < 0.15f, $"level {plan.Level}: the bed strays from the line");
            foreach (var st in plan.Stations)
            {
                var back = plan.Path.Offset(st.Middle, (st.Left ? -1f : 1f) * (StationKit.EdgeOffset + StationKit.PlatformWidth));
                Assert.InRange(ground.Height(back.X, back.Z) - back.Y, -0.3f, 0.1f);
            }
        }
    }

    /// <summary>A desert level bakes the land round its own line only: the ground must still reach past the far clip
    /// from every point of the line, or the camera sees the edge of the world.</summary>
    [Fact]
    public void ADesertLevelsOwnGroundReachesPastTheFarClipAllRoundItsLine()
    {
        var def = GameContent.Environments.Single(e => e.Name == "DesertTheme2");
        Assert.True(def.SceneryPerLevel);
        foreach (var plan in def.Plans())
        {
            var plans = def.SceneryPlans(plan.Level);
            Assert.Equal(new[] { plan.Level }, plans.Select(p => p.Level));
            var scenery = def.Scenery.Lay(plans);
            var ground = new Ground(def.Ground, plans.SelectMany(p => p.FlatGround()).Concat(scenery.Flat), scenery.Patches);
            for (float s = 0; s <= plan.Path.Length; s += 50f)
            {
                var p = plan.Path.At(s).Position;
                Assert.True(p.X - def.FarClip >= ground.MinX && p.X + def.FarClip <= ground.MaxX
                    && p.Z - def.FarClip >= ground.MinZ && p.Z + def.FarClip <= ground.MaxZ, $"level {plan.Level} at {s} m");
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
