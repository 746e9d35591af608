/*
 * Runs the physics of derailed trains and loose boxes, then particle bursts and path followers,
 * for a set number of steps and checks where things end up. PhysicsKit.Load builds a scene in a
 * callback and returns the runtime, whose Run takes a count of steps. Results of a simulation are
 * held to limits rather than exact poses, but tests of repeatability build the same scene twice
 * and demand exactly equal values. Train and Hillside supply the larger setups.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Trains that leave the rails as solid bodies, and the small effects and movers of the line.</summary>
public class SolidBodyTests
{
    const float Dt = PhysicsKit.Dt;

    /// <summary>Two 2000 kg boxes coupled on a straight at 12 m/s, a post ahead, ground at 0.</summary>
    static (Runtime Rt, RailConsist Consist, RigidBody[] Cars, SceneObject Wall) Train()
    {
        RailConsist consist = null!;
        var cars = new RigidBody[2];
        SceneObject wall = null!;
        var rt = PhysicsKit.Load(() =>
        {
            Runtime.Current.Physics.SolidGround = 0f;
            PhysicsKit.Piece("Rail", GuidePiece.Straight(400f), new Vector3(0f, 0.5f, -100f));
            var root = new SceneObject("Train");
            for (int i = 0; i < 2; i++)
            {
                // The cars start 8 m apart along Z, and the offsets of 0 and 8 given to the
                // consist are distances back from the leading car, so the two must be changed
                // together.
                cars[i] = PhysicsKit.Body("Car" + i, new Vector3(0f, 0.5f, -8f * i), mass: 2000f, gravity: true);
                cars[i].Transform.SetParent(root.Transform);
                cars[i].SceneObject.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 1.5f, 0f); b.Size = new Vector3(2.4f, 2.6f, 7f); });
            }
            consist = root.AddComponent<RailConsist>(c =>
            {
                c.Add(cars[0], 0f);
                c.Add(cars[1], 8f);
            });
            wall = new SceneObject("Wall");
            // a post that catches the front corner
            wall.Transform.Position = new Vector3(1f, 2f, 24f);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 4f, 0.6f));
        });
        rt.Run(1);
        consist.Speed = 12f;
        return (rt, consist, cars, wall);
    }

    [Fact]
    public void ADerailedTrainKeepsItsPoseAndVelocityThenTumblesAndComesToRestOnTheGround()
    {
        var (rt, consist, cars, _) = Train();
        rt.Run(10);
        // Taken before Derail, so a jump at the moment of leaving the rails would show up in the
        // position check below.
        var pose = cars[1].Transform.Position;
        consist.Derail();
        Assert.All(cars, c => Assert.True(c.Solid && !c.IsOnRails));
        rt.Run(1);
        // one step on: the same velocity along the line, less a step of gravity's pull
        PhysicsKit.Near(12f, cars[1].Velocity.Z, 0.05f);
        // One step at 12 m/s is 12 * Dt, and the tolerance is smaller than that distance, so a car
        // halted by the change would fail.
        PhysicsKit.Near(pose.Z + 12f * Dt, cars[1].Transform.Position.Z, 0.05f);

        rt.Run(60 * 12);
        foreach (var c in cars)
        {
            Assert.True(c.Velocity.Length() < 0.3f, $"{c.Name} still at {c.Velocity}");
            // The box's underside is 1.5 - 1.3 = 0.2 m above the car's origin, so a car standing
            // upright on the ground has its origin at -0.2. Anything lower means it has sunk in.
            Assert.True(c.Transform.Position.Y > -0.2f, $"{c.Name} sank to {c.Transform.Position}");
        }
        Assert.Equal(0, consist.Speed);
        // Bodies at rest still count as solid bodies.
        Assert.Equal(2, rt.Physics.SolidBodyCount);
    }

    [Fact]
    public void SolidBodiesStrikeAPostAndEachOtherAndTheSameInputsGiveTheSameResult()
    {
        (Vector3[] Poses, Quaternion[] Turns) Run()
        {
            // A fresh scene for each run; nothing but the setup and the number of steps may
            // influence the outcome.
            var (rt, consist, cars, wall) = Train();
            rt.Run(60);
            consist.Derail();
            rt.Run(60 * 6);
            // the post stops them short of it; the second does not pass through the first
            Assert.All(cars, c => Assert.True(c.Transform.Position.Z < wall.Transform.Position.Z, $"{c.Name} at {c.Transform.Position}"));
            // The cars set out 8 m apart. The second may close up or turn, but its origin has to
            // stay at least 2 m behind the first.
            Assert.True(cars[1].Transform.Position.Z < cars[0].Transform.Position.Z - 2f);
            return (cars.Select(c => c.Transform.Position).ToArray(), cars.Select(c => c.Transform.Rotation).ToArray());
        }
        var a = Run();
        var b = Run();
        // Compared without any tolerance, so even a change in the order in which contacts are
        // solved can break this.
        Assert.Equal(a.Poses, b.Poses);
        Assert.Equal(a.Turns, b.Turns);
    }

    /// <summary>A hillside: rising 0.35 m per metre across X, with bumps, over 60 m × 60 m in squares of 4 m.</summary>
    static HeightField Hillside()
    {
        // Sixteen samples 4 m apart make 15 squares, or 60 m, from -30 to 30 on both axes. Heights
        // are stored row by row: i runs along X, k along Z, and the index is k * n + i.
        const int n = 16;
        var h = new float[n * n];
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++)
                h[k * n + i] = 0.35f * 4f * i + 0.6f * MathF.Sin(i * 1.3f) * MathF.Cos(k * 0.9f);
        return new HeightField(-30f, -30f, 4f, n, n, h);
    }

    [Fact]
    public void AHeightFieldIsTheTrianglesItIsDrawnWith()
    {
        // one square with a raised corner (1, 1): split 00–11 where i + k is even, 10–01 where it is odd
        var f = new HeightField(0f, 0f, 2f, 3, 2, new[] { 0f, 0f, 0f, 0f, 2f, 0f });
        // The grid has 3 by 2 samples 2 m apart, and the one raised to 2 has index 1 * 3 + 1 = 4,
        // which places it at x = 2, z = 2. Halfway along the diagonal from the zero corner the
        // height is therefore 1.
        Assert.Equal(1f, f.Height(1f, 1f), 4);      // on the raised diagonal
        Assert.Equal(0.5f, f.Height(1.5f, 0.5f), 4); // below it, on the triangle 00–11–10
        Assert.Equal(1f, f.Height(3f, 1f), 4);      // the odd square's diagonal runs 10–01, through the raised corner
        Assert.Equal(0.5f, f.Height(3.5f, 1.5f), 4); // past it, falling to the low corner (2, 1)
        Assert.Equal(2f, f.Height(2f, 9f), 4);      // past the edge: the edge's height
        // Triangles fills six corners for one square, three for each of its two triangles.
        Span<Vector3> six = stackalloc Vector3[6];
        for (int i = 0; i < 2; i++)
        {
            f.Triangles(i, 0, six);
            for (int t = 0; t < 6; t += 3)
            {
                Assert.True(Vector3.Cross(six[t + 1] - six[t], six[t + 2] - six[t]).Y > 0f, "wound to face up");
                // The centroid lies inside its triangle, so Height has to split the square the
                // same way. For the triangle 00–11–10 it is at x = 4/3, z = 2/3 with height 2/3; a
                // split along the other diagonal would give 0 there.
                var mid = (six[t] + six[t + 1] + six[t + 2]) / 3f;
                Assert.Equal(mid.Y, f.Height(mid.X, mid.Z), 4);
            }
        }
    }

    [Fact]
    public void SolidBodiesThrownOntoAHillsideComeToRestOnItsSurfaceTheSameWayEachTime()
    {
        Vector3[] Run()
        {
            var field = Hillside();
            var boxes = new RigidBody[3];
            var rt = PhysicsKit.Load(() =>
            {
                // a floor far below: only the hillside holds them up
                Runtime.Current.Physics.SolidGround = -20f;
                Runtime.Current.Physics.SolidTerrain = field;
                for (int i = 0; i < boxes.Length; i++)
                {
                    float x = -12f + 9f * i, z = -8f + 7f * i;
                    // Each box starts with its centre 2.5 m above the slope below it. Half its
                    // height is 1.2, so it drops about 1.3 m while moving and spinning differently
                    // from the others.
                    boxes[i] = PhysicsKit.Body("Box" + i, new Vector3(x, field.Height(x, z) + 2.5f, z), mass: 2000f, gravity: true);
                    boxes[i].SceneObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.4f, 2.4f, 6f));
                    boxes[i].Solid = true;
                    boxes[i].Velocity = new Vector3(4f, 0f, 6f - 3f * i);
                    boxes[i].AngularVelocity = new Vector3(0.4f * i, 0.8f, 0f);
                }
            });
            rt.Run(60 * 10);
            foreach (var b in boxes)
            {
                Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still at {b.Velocity}");
                // its lowest corner touches the hillside: not inside it, not held above it
                var t = b.Transform;
                // The three bits of c choose the sign on each axis, so 0 to 7 cover the eight
                // corners; c = 5 gives (1.2, -1.2, 3). The lowest corner is the one with the least
                // height over the ground beneath it, not the one with the smallest Y.
                var low = Enumerable.Range(0, 8).Select(c => t.TransformPoint(new Vector3((c & 1) == 0 ? -1.2f : 1.2f, (c & 2) == 0 ? -1.2f : 1.2f, (c & 4) == 0 ? -3f : 3f)))
                    .MinBy(p => p.Y - field.Height(p.X, p.Z));
                float gap = low.Y - field.Height(low.X, low.Z);
                Assert.True(MathF.Abs(gap) < 0.12f, $"{b.Name} rests {gap:F2} m off the ground at {t.Position}");
                // the middle lies well above the plane under the hill
                Assert.True(t.Position.Y > field.Height(t.Position.X, t.Position.Z) - 0.5f);
            }
            return boxes.Select(b => b.Transform.Position).ToArray();
        }
        // Each run builds its own field, boxes and runtime, and the positions must match exactly.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ABodyWhoseOriginLiesUnderItTurnsAboutItsMiddleAndRollsOntoItsSide()
    {
        // like a coach: the origin at rail level, the body above it
        RigidBody box = null!;
        var rt = PhysicsKit.Load(() =>
        {
            Runtime.Current.Physics.SolidGround = 0f;
            box = PhysicsKit.Body("Coach", new Vector3(0f, 0.05f, 0f), mass: 3000f, gravity: true);
            // The box's centre is 2.1 m above the origin and its underside 0.6 m above it. Turning
            // about the origin instead of the middle would swing the whole body through an arc.
            box.SceneObject.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 2.1f, 0f); b.Size = new Vector3(3f, 3f, 16f); });
            box.Solid = true;
            // The spin is about Z, the 16 m length of the body, so it tips over sideways.
            box.AngularVelocity = new Vector3(0f, 0f, 2.2f);
        });
        rt.Run(60 * 5);
        // The Y part of the up vector is 1 when upright, -1 on the roof and near 0 on a side.
        Assert.True(MathF.Abs(box.Transform.Up.Y) < 0.2f, $"up {box.Transform.Up}: still on its wheels or its roof");
        Assert.True(box.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void ADerailedBodyStillOnItsWheelsIsBrakedByTheirDragWhileATippedOneSlidesOn()
    {
        var cars = new RigidBody[2];
        var wheels = new RigidBody[2];
        var consists = new RailConsist[2];
        var rt = PhysicsKit.Load(() =>
        {
            Runtime.Current.Physics.SolidGround = 0f;
            for (int i = 0; i < 2; i++)
            {
                float x = 12f * i;
                PhysicsKit.Piece("Rail" + i, GuidePiece.Straight(400f), new Vector3(x, 0.5f, -100f));
                var root = new SceneObject("Train" + i);
                cars[i] = PhysicsKit.Body("Car" + i, new Vector3(x, 0.5f, 0f), mass: 3000f, gravity: true);
                cars[i].Transform.SetParent(root.Transform);
                cars[i].SceneObject.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 2f, 0f); b.Size = new Vector3(3f, 3f, 14f); });
                // The wheel stands 4 m ahead of its car, so it leads the consist at offset 0 and
                // the car follows at 4.
                wheels[i] = PhysicsKit.Wheel("Wheel" + i, new Vector3(x, 1f, 4f), mass: 300f, inertia: 40f);
                wheels[i].Transform.SetParent(cars[i].Transform);
                // The lambda captures these copies because a for loop has a single i for all its
                // passes; indexing by i inside it would depend on when the lambda runs.
                var (car, wheel) = (cars[i], wheels[i]);
                consists[i] = root.AddComponent<RailConsist>(c => { c.Add(wheel, 0f); c.Add(car, 4f); });
            }
        });
        rt.Run(1);
        foreach (var c in consists) c.Speed = 12f;
        rt.Run(5);
        foreach (var c in consists) c.Derail();
        // Both wheels get the same drag, after derailing, so the tilt given to the second car is
        // the only difference between the two.
        foreach (var w in wheels) w.Drag = 50f;
        // the second has been thrown onto one side, its wheel off the ground
        cars[1].Transform.Rotation = MathX.Euler(0f, 0f, 50f);
        var from = cars.Select(c => c.Transform.Position.Z).ToArray();
        // Without braking, 25 steps at 12 m/s cover 6 m. The first car must stop within 3 m, and
        // the second go more than twice as far as the first.
        rt.Run(25);
        float braked = cars[0].Transform.Position.Z - from[0], slid = cars[1].Transform.Position.Z - from[1];
        Assert.True(MathF.Abs(cars[0].Velocity.Z) < 1f, $"still on its wheel, yet running at {cars[0].Velocity}");
        Assert.True(braked < 3f && slid > 2f * braked, $"braked {braked:F2} m, slid {slid:F2} m");
        // An up vector with Y above 0.9 is less than about 26 degrees from vertical.
        Assert.True(MathF.Abs(cars[0].Transform.Up.Y) > 0.9f, "the braked one is thrown over its wheel, not off it");
    }

    [Fact]
    public void AParticleBurstSpreadsFallsAndFadesTheSameWayForTheSameSeed()
    {
        ParticleEmitter Make(int seed)
        {
            ParticleEmitter e = null!;
            var rt = PhysicsKit.Load(() =>
            {
                var o = new SceneObject("Sparks");
                o.Transform.Position = new Vector3(0f, 1f, 0f);
                e = o.AddComponent<ParticleEmitter>(p =>
                {
                    // With no spread in lifetime all 40 particles die together, which the count of
                    // zero at the end relies on.
                    p.BurstCount = 40; p.Lifetime = 1f; p.LifetimeSpread = 0f; p.Speed = 4f; p.SpeedSpread = 1f;
                    p.SpreadAngle = 20f; p.Drag = 0f; p.Seed = seed;
                    p.StartSize = 0.2f; p.EndSize = 1f; p.StartColor = Color.White; p.EndColor = Color.Black.WithAlpha(0f);
                });
            });
            rt.Run(1);
            return e;
        }
        var e = Make(7);
        Assert.Equal(40, e.Count);
        foreach (var p in e.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            // a frame of gravity has acted already
            Assert.True(dir.Y >= MathF.Cos(23f * MathX.Deg2Rad), $"outside the cone: {dir}");
            Assert.InRange(p.Velocity.Length(), 2.7f, 5.3f);
        }
        // Make loads a new runtime, but the first emitter is still usable, since from here on it
        // is advanced by hand and not by Run.
        var twin = Make(7);
        Assert.Equal(e.Particles.ToArray().Select(p => p.Velocity), twin.Particles.ToArray().Select(p => p.Velocity));

        float up = e.Particles[0].Velocity.Y;
        // Half a second of gravity takes about 4.9 m/s off the upward speed. At half of the 1 s
        // lifetime, size is midway between 0.2 and 1, and alpha midway between 1 and 0.
        e.Advance(0.5f);
        Assert.True(e.Particles[0].Velocity.Y < up - 4f); // gravity
        Assert.Equal(0.6f, e.SizeAt(e.Particles[0]), 1);
        Assert.Equal(0.5f, e.ColorAt(e.Particles[0]).A, 1);
        // The total age now exceeds 1 s, so no particle is left, while Emitted keeps the running
        // total.
        e.Advance(0.6f);
        Assert.Equal(0, e.Count);
        Assert.Equal(40, e.Emitted);
    }

    [Fact]
    public void APathFollowerWaitsToBeStartedAndThenRunsItsPathAtItsSpeed()
    {
        PathFollower car = null!;
        bool allowed = true;
        var rt = PhysicsKit.Load(() =>
        {
            var o = new SceneObject("Car");
            car = o.AddComponent<PathFollower>(f => { f.Points = new[] { new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 1.2f), new Vector3(10f, 0f, 1.2f) }; f.Speed = 6f; });
        });
        rt.Run(10);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        // The condition is asked for while the follower moves, not just at the start: turning it
        // false holds the car where it is, and turning it true lets it go on.
        car.StartMoving(() => allowed);
        rt.Run(15); // 0.3 s: 1.8 m, past the first two points
        PhysicsKit.Near(new Vector3(0.6f, 0f, 1.2f), car.Transform.Position, 1e-3f);
        PhysicsKit.Near(Vector3.UnitX, car.Transform.Forward, 1e-4f);
        allowed = false;
        rt.Run(30);
        PhysicsKit.Near(new Vector3(0.6f, 0f, 1.2f), car.Transform.Position, 1e-3f);
        allowed = true;
        // The path is 1 + 0.2 + 10 = 11.2 m long, of which 9.4 m remain. These steps would cover
        // 14.4 m, so the car must stop exactly on the last point and not run past it.
        rt.Run(120);
        Assert.True(car.Finished && !car.IsMoving);
        Assert.Equal(new Vector3(10f, 0f, 1.2f), car.Transform.Position);
    }
}
