using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The 20 trains driven on a level straight by the game's own drive and brake: how they pick up, how fast they
/// go and how far they take to stop, against what they cost.</summary>
public sealed class TrainFigureTableTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public TrainFigureTableTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        GamePlayManager.Instance = null;
        TrainMovementScript.Instance = null;
        GlobalVariables.mGameState = default;
    }

    /// <summary>One train as measured: seconds from rest to speed 40 at full throttle, the highest speed it holds at full
    /// throttle, metres a brake application from speed 40 takes to stop it, and its mass on the rails.</summary>
    internal sealed record Measured(int Train, int Price, float To40, float Top, float BrakeFrom40, float Mass);

    internal static Measured Measure(int index)
    {
        var rig = TrainRig.Create(index);
        rig.Run(0.5f);
        rig.Throttle(1f);
        float to40 = rig.RunUntil(() => rig.Speed >= 40, 120f) ?? float.PositiveInfinity;
        var start = rig.Engine.Transform.Position;
        rig.Brake();
        Assert.NotNull(rig.RunUntil(() => rig.Engine.Velocity.Length() < 0.5f, 60f));
        float brake = Vector3.Distance(start, rig.Engine.Transform.Position);
        float mass = rig.Consist.EffectiveMass;

        var top = TrainRig.Create(index);
        top.Run(0.5f);
        top.Throttle(1f);
        float highest = 0f;
        for (int i = 0; i < 150 * 60; i++) { top.Step(); highest = MathF.Max(highest, top.Speed); }
        return new Measured(index + 1, GlobalVariables.TrainCost(index + 1), to40, highest, brake, mass);
    }

    static readonly Lazy<Measured[]> Table = new(() => Enumerable.Range(0, TrainFactory.All.Length).Select(Measure).ToArray());

    [Fact]
    public void DearerTrainsPickUpFasterRunFasterAndHeavierFasterOnesTakeLongerToStop()
    {
        var rows = Table.Value;
        _out.WriteLine("train  price    0→40 s  top speed  braking from 40 (m)  mass (kg)");
        foreach (var r in rows) _out.WriteLine($"{r.Train,5}  {r.Price,6}  {r.To40,7:0.0}  {r.Top,9:0}  {r.BrakeFrom40,19:0.0}  {r.Mass,9:0}");

        // within each kind of train, a dearer one picks up faster and runs faster
        foreach (var family in rows.GroupBy(r => TrainFactory.All[r.Train - 1].Family))
        {
            var byPrice = family.OrderBy(r => r.Price).ToArray();
            for (int i = 1; i < byPrice.Length; i++)
            {
                var (cheap, dear) = (byPrice[i - 1], byPrice[i]);
                Assert.True(dear.To40 < cheap.To40, $"train {dear.Train} takes {dear.To40:0.00} s to 40, train {cheap.Train} {cheap.To40:0.00} s");
                Assert.True(dear.Top > cheap.Top, $"train {dear.Train} tops {dear.Top}, train {cheap.Train} {cheap.Top}");
            }
        }
        // the cheapest takes at least twice as long to 40 as the dearest
        var cheapest = rows.MinBy(r => r.Price)!;
        var dearest = rows.MaxBy(r => r.Price)!;
        Assert.True(cheapest.To40 >= 2f * dearest.To40, $"train {cheapest.Train} {cheapest.To40:0.0} s, train {dearest.Train} {dearest.To40:0.0} s");
        // every train holds about its own top speed, and the fastest is the dearest
        Assert.All(rows, r => Assert.InRange(r.Top, TrainFactory.All[r.Train - 1].MaxSpeed, TrainFactory.All[r.Train - 1].MaxSpeed + 2f));
        Assert.Equal(dearest.Train, rows.MaxBy(r => r.Top)!.Train);
        // the showroom's bar works the pick-up out from the figures: it agrees with the drive
        Assert.All(rows, r => Assert.InRange(TrainFactory.All[r.Train - 1].SecondsTo40(), 0.9f * r.To40, 1.1f * r.To40));
        // at the same speed, a train both heavier and faster than another needs longer to stop
        foreach (var a in rows)
            foreach (var b in rows)
                if (a.Mass > b.Mass && a.Top > b.Top)
                    Assert.True(a.BrakeFrom40 > b.BrakeFrom40, $"train {a.Train} ({a.Mass:0} kg, top {a.Top}) stops in {a.BrakeFrom40:0.0} m, train {b.Train} ({b.Mass:0} kg, top {b.Top}) in {b.BrakeFrom40:0.0} m");
    }
}
