/*
 * Checks that the features of each village level lie on straight track where needed, keep apart,
 * and come before the last stop. Plans give distances from the level's own start, while
 * straightness is known only for the shared loop, so Ring and Straight convert between the two.
 * The test first prints the plan, which helps in reading a failure, then checks the straights, and
 * last gathers the stretch each feature takes and compares neighbours.
 */
using Switchback.Content.World;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The day village's ten lines on its loop: what a level meets stands on straights where it must, one thing at
/// a time, each before the last stop.</summary>
public sealed class VillageLayoutTests
{
    readonly ITestOutputHelper _out;
    public VillageLayoutTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Levels() => new() { 11, 16, 21, 26, 31, 36, 39, 41, 46, 49 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheLevelsFeaturesStandApartOnTheirOwnStretchesOfLine(int level)
    {
        var plan = VillageLayouts.Level(level);
        var (from, cw) = VillageLayouts.WindowOf(level);
        // Turns a distance along the level into a place on the loop. From 100, a distance of 30
        // gives 130 clockwise and 70 anticlockwise, before wrapping.
        float Ring(float s) => VillageLayouts.Line.Wrap(cw ? from + s : from - s);
        // An anticlockwise level meets b first in loop direction, so the ends are swapped to keep
        // the stretch from being read as the rest of the loop.
        bool Straight(float a, float b) => cw ? VillageLayouts.Line.StraightBetween(Ring(a), Ring(b)) : VillageLayouts.Line.StraightBetween(Ring(b), Ring(a));
        _out.WriteLine($"level {level}: {plan.Path.Length:0} m, {(cw ? "clockwise" : "anticlockwise")} from {from:0}");
        foreach (var st in plan.Stations) _out.WriteLine($"  station {st.Name} {st.Start:0}-{st.End:0} {(st.Left ? "L" : "R")}");
        foreach (var c in plan.Crossings) _out.WriteLine($"  crossing {c.At:0} horn {c.HornFrom:0} gate {c.GateAt:0}");
        foreach (var j in plan.Junctions) _out.WriteLine($"  junction {j.At:0} {j.Branch}{(j.FakeDirection ? " fake" : "")}");
        foreach (var s in plan.Signals) _out.WriteLine($"  signal alert {s.AlertAt:0} at {s.At:0}");
        foreach (var b in plan.Bridges) _out.WriteLine($"  bridge {b.From:0}-{b.To:0}");
        _out.WriteLine("  limits " + string.Join(" ", plan.Limits.Select(l => $"{l.At:0}:{l.Limit}")));

        // what must lie on a straight
        foreach (var st in plan.Stations) Assert.True(Straight(st.Start - 5f, st.End + 5f), $"station {st.Name} is not on a straight");
        foreach (var c in plan.Crossings) Assert.True(Straight(c.At - 8f, c.At + 8f), $"crossing at {c.At:0} is not on a straight");
        foreach (var b in plan.Bridges) Assert.True(Straight(b.From - 5f, b.To + 5f), $"bridge at {b.From:0} is not on a straight");


        // the stretches each thing takes, which must not overlap
        var taken = new List<(float From, float To, string What)>();
        foreach (var st in plan.Stations) taken.Add((st.Start - 20f, st.End + 20f, "station " + st.Name));
        foreach (var c in plan.Crossings) taken.Add((c.HornFrom, c.At + 15f, $"crossing {c.At:0}"));
        // The label's first word matters below: the check against the last stop leaves out entries
        // whose label starts with "station".
        foreach (var j in plan.Junctions) taken.Add((j.At - JunctionPlan.ApproachLead - 10f, j.At + JunctionPlan.ClearAfter, $"junction {j.At:0}"));
        foreach (var s in plan.Signals) taken.Add((s.AlertAt - 10f, s.At + 65f, $"signal {s.At:0}"));
        foreach (var b in plan.Bridges) taken.Add((b.From - 10f, b.To + 10f, $"bridge {b.From:0}"));
        // Once sorted by start, comparing neighbours is enough: if each stretch begins no earlier
        // than the one before it ends, no two can overlap. Touching ends are allowed.
        taken.Sort((a, b) => a.From.CompareTo(b.From));
        for (int i = 1; i < taken.Count; i++)
            Assert.True(taken[i].From >= taken[i - 1].To, $"level {level}: {taken[i - 1].What} and {taken[i].What} overlap");
        // Relies on the plan listing its stations in running order, so that the final one is the
        // last stop.
        float last = plan.Stations[^1].Start;
        Assert.All(taken.Where(t => !t.What.StartsWith("station")), t => Assert.True(t.To < last, $"level {level}: {t.What} lies past the last stop"));
        Assert.True(plan.Stations[^1].End < plan.Path.Length - 20f);
    }
}
