/*
 * Times physics frames of a train on a closed track, once while it runs and once after it derails.
 * Both benchmarks call Build, which resets the runtime, lays the track, scatters static colliders
 * and couples the coaches inside a scene callback. They then run 300 frames to gain speed before
 * taking samples. Each checks afterwards that the intended physics took place and throws if not,
 * so a train that stood still cannot pass as a fast result.
 */
using System.Numerics;
using Switchback.Engine;

namespace Switchback.Bench;

public static class PhysicsBench
{
    const int Coaches = 6;

    sealed class Drive : Behaviour
    {
        public readonly List<RigidBody> Wheels = new();
        public override void PhysicsStep()
        {
            // Torque is applied in each physics step about the wheel's own x axis, so it follows
            // the wheel through curves; MaxAngularVelocity bounds the spin.
            foreach (var w in Wheels) w.AddRelativeTorque(new Vector3(4000f, 0f, 0f));
        }
    }

    sealed class Counter : Behaviour
    {
        public int Enters, Exits, Hits;
        public override void OnTriggerEnter(Collider other) => Enters++;
        public override void OnTriggerExit(Collider other) => Exits++;
        public override void OnCollision(Collision collision) => Hits++;
    }

    /// <summary>A closed loop of 52 guide pieces (straights and arcs), 100 trigger volumes on the track and 848 static
    /// boxes beside it (1,000 static colliders), and a train of six coaches on two wheel bodies each, driven by torque.</summary>
    static (Runtime rt, Counter counter, RailConsist train) Build()
    {
        // Both stay null until the scene callback assigns them, so they may be read after LoadNow
        // and not before.
        Counter counter = null!;
        RailConsist train = null!;
        var rt = Runtime.Reset(new RuntimeOptions());
        rt.Scenes.Register("Bench", _ =>
        {
            var track = new SceneObject("Track");
            var pos = Vector3.Zero;
            var heading = Vector3.UnitZ;
            var pieces = new List<GuidePiece>();
            // Each side is ten straights and three arcs of 30 degrees, a quarter turn, so four
            // sides make 360 degrees and 52 pieces.
            for (int side = 0; side < 4; side++)
            {
                for (int i = 0; i < 10; i++) pieces.Add(Lay(track, GuidePiece.Straight(20f), ref pos, ref heading, pieces.Count));
                for (int i = 0; i < 3; i++) pieces.Add(Lay(track, GuidePiece.Arc(50f, 30f), ref pos, ref heading, pieces.Count));
            }

            // The fixed seed gives the same scenery on each run. Adding, removing or reordering a
            // draw shifts the numbers after it and so changes the measured load.
            var rng = new Random(7);
            int statics = pieces.Count;
            int triggers = 0;
            // The count starts at the 52 pieces, so 948 boxes follow: 100 triggers, then 848
            // posts. The remainder of k spreads them evenly round the loop.
            for (int k = 0; statics < 1000; k++)
            {
                var piece = pieces[k % pieces.Count];
                float u = (float)rng.NextDouble() * piece.Length;
                piece.Sample(u, out var p, out var t);
                var right = Vector3.Cross(Vector3.UnitY, t);
                var o = new SceneObject(triggers < 100 ? "Volume" : "Post", track);
                if (triggers < 100)
                {
                    o.Transform.Position = p + Vector3.UnitY * 2f;
                    o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(6f, 4f, 2f); b.IsTrigger = true; });
                    triggers++;
                }
                else
                {
                    float side = rng.Next(2) == 0 ? -1f : 1f;
                    // Posts stand 4 to 24 units to either side. The widest box is 5 across, so its
                    // inner face stays at least 1.5 from the sampled track point, half the width
                    // of a coach.
                    o.Transform.Position = p + right * side * (4f + (float)rng.NextDouble() * 20f) + Vector3.UnitY * 1.5f;
                    o.Transform.Forward = t;
                    o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f + (float)rng.NextDouble() * 4f, 3f, 1f + (float)rng.NextDouble() * 4f));
                }
                statics++;
            }

            var root = new SceneObject("Train");
            train = root.AddComponent<RailConsist>(c => { c.StartPiece = pieces[2]; c.StartDistance = 10f; });
            var drive = root.AddComponent<Drive>();
            for (int i = 0; i < Coaches; i++)
            {
                var coach = new SceneObject(i == 0 ? "Engine" : "Coach" + i, root);
                coach.AddComponent<BoxCollider>(b => b.Size = new Vector3(3f, 4f, 18f));
                var body = coach.AddComponent<RigidBody>(b => { b.Mass = 20000f; b.AngularDrag = 0f; });
                if (i == 0) counter = coach.AddComponent<Counter>();
                // Coaches are 18 long and spaced 20 apart, which leaves a gap of 2 between
                // neighbours.
                train.Add(body, i * 20f, new Vector3(0f, 2.2f, 0f), wheelbase: 12f);
                for (int j = 0; j < 2; j++)
                {
                    var wheel = new SceneObject($"Wheel{i}{j}", coach);
                    wheel.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
                    // A spin cap of 30 rad/s on a radius of 0.5 gives the top speed of 15 m/s.
                    var wb = wheel.AddComponent<RigidBody>(b => { b.Mass = 1000f; b.MaxAngularVelocity = 30f; });
                    wheel.AddComponent<RailWheel>(w => w.Radius = 0.5f);
                    // The wheels sit 6 before and behind the coach's place on the track, matching
                    // the wheelbase of 12.
                    train.Add(wb, i * 20f + (j == 0 ? -6f : 6f));
                    drive.Wheels.Add(wb);
                }
            }
        });
        rt.Scenes.LoadNow("Bench");
        return (rt, counter, train);
    }

    /// <summary>
    /// Places a piece at the running position and heading, then moves both to its end so that the
    /// next piece joins on. The points must be set before the collider is fitted and the end is
    /// read.
    /// </summary>
    static GuidePiece Lay(SceneObject parent, Vector3[] points, ref Vector3 pos, ref Vector3 heading, int index)
    {
        var o = new SceneObject("Piece" + index, parent);
        o.Transform.Position = pos;
        o.Transform.Rotation = MathX.LookRotation(heading, Vector3.UnitY);
        var g = o.AddComponent<GuidePiece>(p => p.Points = points);
        g.FitCollider();
        pos = g.EndPoint;
        heading = g.EndTangent;
        return g;
    }

    [Benchmark("physics step: 1k static colliders + 6-coach train")]
    public static BenchResult StepWithTrain()
    {
        var (rt, counter, train) = Build();
        // up to speed first (15 m/s, the wheels' spin cap), so the measured steps cross pieces and volumes
        for (int i = 0; i < 300; i++) rt.Frame(0.02f);
        double ms = Measure.MedianMs(() => rt.Frame(0.02f), runs: 3000, warmup: 100);
        // By now the train has run 3,400 frames, or 68 simulated seconds. Enters and exits show
        // that the first coach passed through volumes.
        if (!train.IsPlaced || train.Speed < 10f || counter.Enters == 0 || counter.Exits == 0)
            throw new InvalidOperationException($"the bench train did not run its loop (speed {train.Speed}, enters {counter.Enters})");
        return new BenchResult("physics step: 1k static colliders + 6-coach train", ms, "ms", 0.5);
    }

    [Benchmark("physics step: the 6-coach train derailed at speed")]
    public static BenchResult StepAfterDerail()
    {
        var (rt, _, train) = Build();
        rt.Physics.SolidGround = 0f;
        for (int i = 0; i < 300; i++) rt.Frame(0.02f);
        train.Derail();
        // the first seconds after a crash: the coaches tumble among the posts and come to rest
        var samples = new List<double>();
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < 150; i++)
        {
            sw.Restart();
            rt.Frame(0.02f);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (rt.Physics.SolidBodyCount < 6)
            throw new InvalidOperationException($"only {rt.Physics.SolidBodyCount} bodies went to the solver");
        // Dropping the first five samples leaves 145, so the moment of derailing itself does not
        // weigh on the median.
        return new BenchResult("physics step: the 6-coach train derailed at speed", Measure.Median(samples.Skip(5)), "ms", 2.0);
    }
}
