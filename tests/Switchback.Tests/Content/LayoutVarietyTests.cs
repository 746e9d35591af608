using System.Numerics;
using Switchback.Content;
using Switchback.Content.Levels;
using Switchback.Content.World;
using Switchback.Game.Progression;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The 50 layouts side by side: each is a line of its own, the features come in as the levels get harder,
/// and each scene's levels are at home in it.</summary>
public sealed class LayoutVarietyTests(ITestOutputHelper output)
{
    /// <summary>The built layouts in level order (a level still to come has none).</summary>
    static IReadOnlyList<LayoutPlan> Built() =>
        GameContent.BuiltLevels.Select(b => b.Scene.Plans().Single(p => p.Level == b.Level)).ToList();

    void SayWhatIsSkipped()
    {
        foreach (int n in Enumerable.Range(1, 50).Where(n => !GameContent.IsBuilt(n)))
            output.WriteLine($"level {n} skipped: not built yet, its scene \"{LevelThemes.SceneForLevel(n)}\" has no layout for it");
    }

    // ---------- the shape of the line

    /// <summary>Every <see cref="Step"/> metres along a line: its points on the ground plan.</summary>
    const float Step = 10f;
    /// <summary>Samples of the heading profile, over the line's length.</summary>
    const int Samples = 256;
    /// <summary>Lines whose lengths differ by more than this share are not the same route.</summary>
    const float LengthTolerance = 0.05f;
    /// <summary>Two routes are the same when their heading profiles (or one's and the other's mirrored) differ by less
    /// than this, root mean square, in degrees.</summary>
    public const float SameShapeDegrees = 8f;

    static List<Vector2> Points(TrackPath path)
    {
        var list = new List<Vector2>();
        for (float s = 0; s <= path.Length; s += Step)
        {
            var p = path.At(s).Position;
            list.Add(new Vector2(p.X, p.Z));
        }
        return list;
    }

    /// <summary>The route's shape: how far it has turned from its first heading (degrees, right positive), at
    /// <see cref="Samples"/> even steps of its length, and its length. Shifting or turning the whole line leaves it as
    /// it is; mirroring the line negates it.</summary>
    public static (float[] Turned, float Length) Shape(IReadOnlyList<Vector2> points)
    {
        var headings = new List<float>();
        var along = new List<float> { 0f };
        float length = 0, last = float.NaN, unwrapped = 0;
        for (int i = 1; i < points.Count; i++)
        {
            var d = points[i] - points[i - 1];
            if (d.Length() < 1e-3f) continue;
            float h = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
            if (float.IsNaN(last)) unwrapped = h;
            else
            {
                float delta = h - last;
                while (delta > 180f) delta -= 360f;
                while (delta < -180f) delta += 360f;
                unwrapped += delta;
            }
            last = h;
            headings.Add(unwrapped);
            length += d.Length();
            along.Add(length);
        }
        var turned = new float[Samples];
        int k = 0;
        for (int i = 0; i < Samples; i++)
        {
            float s = length * (i + 0.5f) / Samples;
            while (k < headings.Count - 1 && along[k + 1] < s) k++;
            turned[i] = headings[k] - headings[0];
        }
        return (turned, length);
    }

    /// <summary>How far apart two shapes are, degrees root mean square, the nearer of as-is and mirrored; infinite
    /// when the lengths differ too much.</summary>
    public static float Distance((float[] Turned, float Length) a, (float[] Turned, float Length) b)
    {
        if (MathF.Abs(a.Length - b.Length) > LengthTolerance * MathF.Max(a.Length, b.Length)) return float.PositiveInfinity;
        double same = 0, mirrored = 0;
        for (int i = 0; i < Samples; i++)
        {
            same += Math.Pow(a.Turned[i] - b.Turned[i], 2);
            mirrored += Math.Pow(a.Turned[i] + b.Turned[i], 2);
        }
        return (float)Math.Sqrt(Math.Min(same, mirrored) / Samples);
    }

    /// <summary>A layout's line copied as a careless level maker might: moved, turned and mirrored.</summary>
    static List<Vector2> Copied(IReadOnlyList<Vector2> points, float degrees, Vector2 by, bool mirror)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return points.Select(p => mirror ? new Vector2(-p.X, p.Y) : p).Select(p => new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y) + by).ToList();
    }

    [Fact]
    public void NoTwoLayoutsShareARouteAndACopiedOneWouldBeCaught()
    {
        SayWhatIsSkipped();
        var layouts = Built();
        var shapes = layouts.Select(l => (l.Level, Shape: Shape(Points(l.Path)))).ToList();
        // a copy of a real line, shifted, turned and mirrored, is the same route; the line itself is another route
        // than its neighbour's
        var original = Points(layouts[0].Path);
        foreach (var (turn, mirror) in new[] { (0f, false), (37f, false), (-120f, true), (200f, true) })
            Assert.True(Distance(Shape(original), Shape(Copied(original, turn, new Vector2(850f, -1200f), mirror))) < 1f,
                $"a copy turned {turn}°{(mirror ? ", mirrored" : "")} is not found the same");
        float nearest = float.PositiveInfinity;
        (int, int) nearestPair = default;
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
            {
                float d = Distance(shapes[i].Shape, shapes[j].Shape);
                Assert.True(d >= SameShapeDegrees, $"levels {shapes[i].Level} and {shapes[j].Level} run the same route ({d:0.0}° apart)");
                if (d < nearest) (nearest, nearestPair) = (d, (shapes[i].Level, shapes[j].Level));
            }
        output.WriteLine($"the nearest two routes: levels {nearestPair.Item1} and {nearestPair.Item2}, {nearest:0.0}° apart");
    }

    // ---------- what the line holds, as the levels get harder

    /// <summary>What of a kind a layout holds.</summary>
    static readonly (string Kind, Func<LayoutPlan, int> Count, bool NeverFalls)[] Kinds =
    {
        ("highest limit", l => l.Limits.Max(b => b.Limit), true),
        ("junctions", l => l.Junctions.Length, true),
        ("signals", l => l.Signals.Length, true),
        // a level may have one crossing fewer than an easier one (a long bridge or tunnel in its place), but a number of
        // crossings is never met before a smaller one
        ("crossings", l => l.Crossings.Length, false),
    };

    /// <summary>Where a kind's counts go wrong against the plan's rising difficulty, over layouts in that order.</summary>
    public static IEnumerable<string> OutOfOrder(IReadOnlyList<LayoutPlan> byDifficulty, Func<LayoutPlan, int> count, bool neverFalls)
    {
        // each count, where in the order it is first met
        var first = new Dictionary<int, int>();
        for (int i = 0; i < byDifficulty.Count; i++)
        {
            int n = count(byDifficulty[i]);
            if (neverFalls && i > 0 && n < count(byDifficulty[i - 1]))
                yield return $"level {byDifficulty[i].Level} has {n}, fewer than level {byDifficulty[i - 1].Level} before it";
            first.TryAdd(n, i);
        }
        var order = first.OrderBy(f => f.Key).ToList();
        for (int k = 1; k < order.Count; k++)
            if (order[k].Value < order[k - 1].Value)
                yield return $"{order[k].Key} first comes at level {byDifficulty[order[k].Value].Level}, before {order[k - 1].Key} (level {byDifficulty[order[k - 1].Value].Level})";
    }

    [Fact]
    public void LimitsJunctionsSignalsAndCrossingsComeInAsTheDifficultyRises()
    {
        SayWhatIsSkipped();
        var byDifficulty = Built().OrderBy(l => l.Record.Difficulty).ToList();
        foreach (var (kind, count, neverFalls) in Kinds)
            Assert.True(!OutOfOrder(byDifficulty, count, neverFalls).Any(), $"{kind}: {string.Join("; ", OutOfOrder(byDifficulty, count, neverFalls))}");
        // the first junction and the first signal are where the plan brings them in, with their lessons
        int firstJunction = LevelPlans.All.First(p => p.Features.Junctions > 0).Level;
        Assert.Equal(firstJunction, byDifficulty.First(l => l.Junctions.Length > 0).Level);
        Assert.Equal(LevelPlans.All.First(p => p.Features.Signals > 0).Level, byDifficulty.First(l => l.Signals.Length > 0).Level);
        // the check itself: a layout moved to an easier place in the order is caught, for each kind that rises
        var shuffled = byDifficulty.ToList();
        var hardest = shuffled[^1];
        shuffled.RemoveAt(shuffled.Count - 1);
        shuffled.Insert(1, hardest);
        foreach (var (kind, count, neverFalls) in Kinds)
            Assert.True(OutOfOrder(shuffled, count, neverFalls).Any(), $"{kind}: the hardest layout put second goes unnoticed");
    }

    // ---------- each scene's own landmarks

    /// <summary>Points of the line every 40 m, on the ground plan, with the line's height there.</summary>
    static IEnumerable<(Vector2 At, float Height)> Along(LayoutPlan l)
    {
        for (float s = 0; s <= l.Path.Length; s += 40f)
        {
            var p = l.Path.At(s).Position;
            yield return (new Vector2(p.X, p.Z), p.Y);
        }
    }

    /// <summary>Ground points round <paramref name="at"/> out to <paramref name="reach"/> metres.</summary>
    static IEnumerable<Vector2> Round(Vector2 at, float reach)
    {
        for (float r = 50f; r <= reach; r += 50f)
            for (int k = 0; k < 16; k++)
                yield return at + r * new Vector2(MathF.Cos(k * MathF.PI / 8f), MathF.Sin(k * MathF.PI / 8f));
    }

    /// <summary>Whether most of the line lies on the island's land rather than out at sea.</summary>
    static bool OnTheIsland(LayoutPlan l, EnvironmentDefinition e) =>
        Along(l).Count(p => e.Ground.Natural(p.At.X, p.At.Y) >= IslandGround.SeaLevel) * 2 >= Along(l).Count();

    /// <summary>What each scene's own code sets in its land for its lines to pass, and how near a level comes to it
    /// (metres; for the mountains, how high they stand over the line, within sight). A level uses its scene's
    /// landmarks when the figure is within the limit.</summary>
    static (string What, Func<LayoutPlan, EnvironmentDefinition, float> Measure, Func<float, bool> Uses) Landmark(string scene) => scene switch
    {
        // the mesas and buttes standing across the open ground, and the tablelands the climbs go up onto
        "DesertTheme2" => ("metres from a mesa's foot", (l, e) => Along(l).Min(p =>
            ((DesertGround)e.Ground).Mesas.Min(m => Vector2.Distance(p.At, m.Centre) - m.Radius)), d => d <= 660f),
        // the sea round the island: within sight of a line that runs on the island
        "GreenIland_theme" => ("metres from the sea", (l, e) => !OnTheIsland(l, e) ? float.PositiveInfinity : Along(l).Min(p =>
            Round(p.At, 600f).Where(q => e.Ground.Natural(q.X, q.Y) < IslandGround.SeaLevel).Select(q => Vector2.Distance(p.At, q)).DefaultIfEmpty(9999f).Min()), d => d <= 600f),
        // the mountains: ground within sight standing high over the line
        "snowTheme" => ("metres the mountains rise over the line", (l, e) => Along(l).Max(p =>
            Round(p.At, 580f).Max(q => e.Ground.Natural(q.X, q.Y)) - p.Height), h => h >= 60f),
        // the river through the city, which its lines cross on bridges (the towers stand in the centre, which not every
        // line runs through)
        "City theme" => ("bridges over the river", (l, _) => l.Bridges.Length, n => n >= 1),
        // the windmill on its knoll, the wind farm on the southern ridge, or the church by its halt
        "DayTheme_new" => ("metres from the windmill, a turbine or the church halt", (l, _) => l.Stations.Any(st => st.Name == VillageLayouts.Halts[VillageLayouts.ChurchHalt].Name) ? 0f
            : Along(l).Min(p => VillageScenery.WindFarm().Append(VillageGround.WindmillHill).Min(m => Vector2.Distance(p.At, m))), d => d <= 500f),
        _ => throw new ArgumentOutOfRangeException(nameof(scene), scene, "a scene with no landmarks named"),
    };

    [Fact]
    public void EachScenesLevelsPassItsLandmarks()
    {
        SayWhatIsSkipped();
        var missing = new List<string>();
        foreach (var (level, scene) in GameContent.BuiltLevels)
        {
            var (what, measure, uses) = Landmark(scene.Name);
            float figure = measure(scene.Plans().Single(p => p.Level == level), scene);
            output.WriteLine($"level {level,2} {scene.Name,-16} {figure,8:0.00} {what}");
            if (!uses(figure)) missing.Add($"level {level} ({scene.Name}): {figure:0.00} {what}");
        }
        Assert.True(missing.Count == 0, string.Join("; ", missing));
        // the check tells the scenes apart: in each scene some layout of another scene, lifted in as it is, would miss
        // the landmarks. Not the desert's: its mesas (the tablelands of its later lines among them) stand over the
        // whole of its land, so any line laid there passes one.
        foreach (var scene in GameContent.Environments.Where(e => e.Name != "DesertTheme2"))
        {
            var (_, measure, uses) = Landmark(scene.Name);
            var strangers = GameContent.BuiltLevels.Where(b => b.Scene != scene).Select(b => b.Scene.Plans().Single(p => p.Level == b.Level)).ToList();
            var lost = strangers.Where(l => !uses(measure(l, scene))).Select(l => l.Level).ToList();
            output.WriteLine($"{scene.Name}: {lost.Count} of {strangers.Count} layouts of the other scenes would miss its landmarks");
            Assert.NotEmpty(lost);
        }
    }
}
