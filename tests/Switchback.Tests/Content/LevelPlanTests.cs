/*
 * Checks that the plan records in LevelPlans, the catalogue that AllLevelsData loads and the
 * layouts from GameContent.Environments agree with one another. The first two tests read the plan
 * alone. The catalogue test needs a Runtime with a scene and one frame, then asks AllLevelsData
 * for each level and compares its static fields with the plan. The layout theory gets a row per
 * built layout from Layouts and measures its stations, limits, features and track against the plan
 * record. AllLevelsData and Runtime keep static state, which Dispose clears after each test.
 */
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The plan of the 50 levels, the catalogue written from it and the layouts built to it.</summary>
public sealed class LevelPlanTests : IDisposable
{
    public void Dispose()
    {
        AllLevelsData.ResetForTests();
        Runtime.Reset();
    }

    [Fact]
    public void ThePlanCoversEveryLevelInItsSceneWithSoundFigures()
    {
        Assert.Equal(Enumerable.Range(1, 50), LevelPlans.All.Select(p => p.Level));
        foreach (var p in LevelPlans.All)
        {
            string who = $"level {p.Level}";
            Assert.Equal(LevelThemes.SceneForLevel(p.Level), p.Scene);
            Assert.InRange(p.Stops, 2, 5);
            // One letter per stop, so three stops need a string such as "LRL"; the start platform
            // is not in it.
            Assert.True(p.Sides.Length == p.Stops && p.Sides.All(c => c is 'L' or 'R'), who);
            Assert.All(p.LegTimes, t => Assert.InRange(t, 60, 600));
            Assert.Contains(p.MinLimit, LevelMaterials.BoardSpeeds);
            Assert.Contains(p.MaxLimit, LevelMaterials.BoardSpeeds);
            Assert.True(p.MinLimit < p.MaxLimit, who);
            Assert.True(p.MaxXp > 0 && p.MaxRewards > 0, who);
            // the route is long enough for its stops: a platform each and room to run between them
            Assert.True(p.RouteLength > (p.Stops + 1) * LayoutPlan.PlatformLength + p.Stops * 600, who);
        }
        Assert.Equal(new[] { 1 }, LevelPlans.All.Where(p => p.Features.Tutorial).Select(p => p.Level));
        // junctions, signals and their traffic arrive with level 10
        Assert.Equal(10, LevelPlans.All.First(p => p.Features.Junctions > 0).Level);
        Assert.Equal(10, LevelPlans.All.First(p => p.Features.Signals > 0).Level);
        // 51 is the first number past the plan, and asking for it must throw instead of giving
        // back a neighbouring level.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelPlans.Of(51));
    }

    [Fact]
    public void LevelsRiseInDifficultyAndNoTwoAreAlike()
    {
        var all = LevelPlans.All;
        // Comparing neighbours is enough: a strict rise at every step makes the whole list rise.
        for (int i = 1; i < all.Count; i++)
            Assert.True(all[i].Difficulty > all[i - 1].Difficulty, $"level {all[i].Level} is no harder than level {all[i - 1].Level}");
        // Flattens the figures that shape a level into one string, so that Distinct can compare
        // them. The leg times are joined because an array in an interpolated string prints its
        // type name, not its values.
        var looks = all.Select(p => $"{string.Join("_", p.LegTimes)}|{p.RouteLength}|{p.MinLimit}-{p.MaxLimit}|{p.Sides}|{p.Features}").ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        // the stops never fall, and the fastest limit never drops
        for (int i = 1; i < all.Count; i++)
        {
            // Equal neighbours pass here, unlike the difficulty, which has to rise at each level.
            Assert.True(all[i].Stops >= all[i - 1].Stops);
            Assert.True(all[i].MaxLimit >= all[i - 1].MaxLimit);
        }
    }

    [Fact]
    public void TheCatalogueResourceIsThePlan()
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        GameContent.Register(rt);
        // The scene holds a single AllLevelsData. Nothing here calls its loader, so the readiness
        // checked below has to come from loading the scene and running one frame.
        rt.Scenes.Register("Catalogue", _ => new SceneObject("Catalogue").AddComponent<AllLevelsData>());
        rt.Scenes.LoadNow("Catalogue");
        rt.Frame(1 / 60f);
        Assert.True(AllLevelsData.GameIsReadyToplay);
        Assert.Equal(50, AllLevelsData.TrainTotalLevels);
        foreach (var p in LevelPlans.All)
        {
            // Fills the static fields read below, so it must come before the checks and be
            // repeated for each level.
            AllLevelsData.GetMyLeveldata(p.Level);
            Assert.Equal(p.Stops, AllLevelsData.LevelStops);
            Assert.Equal(p.LegTimes, AllLevelsData.StopTimes);
            Assert.Equal(p.LegTimes.Sum(), AllLevelsData.TotalMyLevelTime);
            Assert.Equal(p.MaxRewards, AllLevelsData.MaxRewards);
            Assert.Equal(p.MaxXp, AllLevelsData.MaxXp);
            // The theme number counts from 1 in the order of LevelThemes.Tables: the scene at
            // index 0 is theme 1.
            Assert.Equal(LevelThemes.Tables.Select(t => t.Scene).ToList().IndexOf(p.Scene) + 1, AllLevelsData.themeNum);
        }
    }

    /// <summary>
    /// Gives each layout its own row, so a failure names the scene and level.
    /// </summary>
    public static TheoryData<string, int> Layouts()
    {
        var data = new TheoryData<string, int>();
        foreach (var scene in GameContent.Environments)
            foreach (var plan in scene.Plans())
                data.Add(scene.Name, plan.Level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EveryLayoutIsBuiltToItsPlan(string scene, int level)
    {
        var definition = GameContent.Environments.Single(e => e.Name == scene);
        var layout = definition.Plans().Single(p => p.Level == level);
        var plan = LevelPlans.Of(level);
        Assert.Equal(plan.Scene, scene);
        // The layout must hold the very record of the plan, not an equal copy.
        Assert.Same(plan, layout.Record);
        Assert.Equal(plan.Stops, layout.Stops);
        // Station 0 is the start and has no letter in the plan, hence the Skip.
        Assert.Equal(plan.Sides, string.Concat(layout.Stations.Skip(1).Select(s => s.Left ? 'L' : 'R')));
        Assert.True(layout.Stations[0].Left, "the doors open on the left at the start");
        // Two per cent either way: a planned 5000 m accepts 4900 to 5100 m.
        Assert.InRange(layout.Path.Length, plan.RouteLength * 0.98f, plan.RouteLength * 1.02f);
        var limits = layout.Limits.Select(l => l.Limit).ToList();
        Assert.All(limits, l => Assert.InRange(l, plan.MinLimit, plan.MaxLimit));
        // The range check alone would pass with middling limits; these two make sure both ends of
        // the range are really used.
        Assert.Contains(plan.MinLimit, limits);
        Assert.Contains(plan.MaxLimit, limits);
        Assert.Equal(plan.Features.Crossings, layout.Crossings.Length);
        Assert.Equal(plan.Features.Junctions, layout.Junctions.Length);
        Assert.Equal(plan.Features.Signals, layout.Signals.Length);
        Assert.Equal(plan.Features.Bridges, layout.Bridges.Length);
        Assert.Equal(plan.Features.Tunnels, layout.Tunnels.Length);
        Assert.Equal(plan.Features.Climbs, layout.Path.Climbs);
        Assert.Equal(plan.Features.Tutorial, layout.Lessons.Length > 0);
        // no climb steeper than a train can take, and every platform level
        for (float s = 0; s < layout.Path.Length; s += 5f)
            Assert.True(MathF.Abs(layout.Path.GradientAt(s)) < 0.05f, $"a gradient of {layout.Path.GradientAt(s):P1} at {s:0} m");
        foreach (var st in layout.Stations)
            Assert.True(MathF.Abs(layout.Path.At(st.Start).Position.Y - layout.Path.At(st.End).Position.Y) < 0.05f, $"the platform of {st.Name} slopes");
        // stations stand in order along the line, clear of each other
        for (int k = 1; k < layout.Stations.Length; k++)
            Assert.True(layout.Stations[k].Start > layout.Stations[k - 1].End + 300f, $"station {k}");
        Assert.True(layout.Stations[^1].End < layout.Path.Length - 20f);
    }
}
