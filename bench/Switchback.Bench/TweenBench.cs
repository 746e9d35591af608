/*
 * Times one engine frame over 10,000 spinning objects while 1,000 tweens loop on a tenth of them.
 * Loading the scene fills the target list, so the tweens can start only after it. The frames then
 * run in three stages: settling, an allocation count printed to the console, and the timing that
 * is returned.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Bench;

public static class TweenBench
{
    sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void FrameUpdate() => Angle += GameTime.DeltaTime * 90f;
    }

    const int Objects = 10_000;
    /// <summary>
    /// One object in ten becomes a target, so 10,000 objects give exactly 1,000; a larger count
    /// here would index past the list.
    /// </summary>
    const int Tweens = 1_000;

    [Benchmark("engine frame: 10k behaviours + 1k tweens")]
    public static BenchResult Run()
    {
        var rt = Runtime.Reset(new RuntimeOptions());
        var targets = new List<SceneObject>();
        rt.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < Objects; i++)
            {
                var o = new SceneObject($"O{i}");
                o.AddComponent<Spinner>();
                if (i % 10 == 0)
                {
                    o.AddComponent<MeshRenderer>();
                    targets.Add(o);
                }
            }
        });
        rt.Scenes.LoadNow("Bench");

        // a mix of the kinds the game uses; all loop forever so the count stays at 1000
        for (int i = 0; i < Tweens; i++)
        {
            var o = targets[i];
            TweenHandle h = (i % 6) switch
            {
                0 => Tween.MoveTo(o, new Vector3(i, 5, 0), 1f),
                1 => Tween.MoveTo(o, Axes.Y, 3f, 0.7f).Local(),
                2 => Tween.ScaleTo(o, Axes.XY, 1.1f, 0.2f),
                3 => Tween.RotateTo(o, new Vector3(90, 0, 0), 0.5f).Local(),
                4 => Tween.ColorTo(o, Color.Cyan, 1f),
                _ => Tween.MovePath(o, new[] { new Vector3(0, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, 0) }, 6f).OrientToPath(),
            };
            // Six is even, so a tween kind keeps one easing: 0, 2 and 4 run linear, 1, 3 and 5
            // sine.
            h.Ease(i % 2 == 0 ? Ease.Linear : Ease.EaseInOutSine).Loop(LoopType.PingPong);
        }

        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++) rt.Frame(dt);
        // A tween that ended early would make the measured frame cheaper, so a wrong count stops
        // the run.
        if (rt.Tweens.RunningCount != Tweens) throw new InvalidOperationException($"expected {Tweens} tweens, found {rt.Tweens.RunningCount}");

        // Counts this thread's allocations only, and the division drops fractions: under 600 bytes
        // in all prints as 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) rt.Frame(dt);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Console.WriteLine($"  allocated per frame: {perFrame} bytes");

        double ms = Measure.MedianMs(() => rt.Frame(dt), runs: 400, warmup: 50);
        return new BenchResult("engine frame: 10k behaviours + 1k tweens", ms, "ms", 2.0);
    }
}
