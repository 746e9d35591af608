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
        var pose = cars[1].Transform.Position;
        consist.Derail();
        Assert.All(cars, c => Assert.True(c.Solid && !c.IsOnRails));
        rt.Run(1);
        // one step on: the same velocity along the line, less a step of gravity's pull
        PhysicsKit.Near(12f, cars[1].Velocity.Z, 0.05f);
        PhysicsKit.Near(pose.Z + 12f * Dt, cars[1].Transform.Position.Z, 0.05f);

        rt.Run(60 * 12);
        foreach (var c in cars)
        {
            Assert.True(c.Velocity.Length() < 0.3f, $"{c.Name} still at {c.Velocity}");
            Assert.True(c.Transform.Position.Y > -0.2f, $"{c.Name} sank to {c.Transform.Position}");
        }
        Assert.Equal(0, consist.Speed);
        Assert.Equal(2, rt.Physics.SolidBodyCount);
    }

    [Fact]
    public void SolidBodiesStrikeAPostAndEachOtherAndTheSameInputsGiveTheSameResult()
    {
        (Vector3[] Poses, Quaternion[] Turns) Run()
        {
            var (rt, consist, cars, wall) = Train();
            rt.Run(60);
            consist.Derail();
            rt.Run(60 * 6);
            // the post stops them short of it; the second does not pass through the first
            Assert.All(cars, c => Assert.True(c.Transform.Position.Z < wall.Transform.Position.Z, $"{c.Name} at {c.Transform.Position}"));
            Assert.True(cars[1].Transform.Position.Z < cars[0].Transform.Position.Z - 2f);
            return (cars.Select(c => c.Transform.Position).ToArray(), cars.Select(c => c.Transform.Rotation).ToArray());
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Poses, b.Poses);
        Assert.Equal(a.Turns, b.Turns);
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
        var twin = Make(7);
        Assert.Equal(e.Particles.ToArray().Select(p => p.Velocity), twin.Particles.ToArray().Select(p => p.Velocity));

        float up = e.Particles[0].Velocity.Y;
        e.Advance(0.5f);
        Assert.True(e.Particles[0].Velocity.Y < up - 4f); // gravity
        Assert.Equal(0.6f, e.SizeAt(e.Particles[0]), 1);
        Assert.Equal(0.5f, e.ColorAt(e.Particles[0]).A, 1);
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
        car.StartMoving(() => allowed);
        rt.Run(15); // 0.3 s: 1.8 m, past the first two points
        PhysicsKit.Near(new Vector3(0.6f, 0f, 1.2f), car.Transform.Position, 1e-3f);
        PhysicsKit.Near(Vector3.UnitX, car.Transform.Forward, 1e-4f);
        allowed = false;
        rt.Run(30);
        PhysicsKit.Near(new Vector3(0.6f, 0f, 1.2f), car.Transform.Position, 1e-3f);
        allowed = true;
        rt.Run(120);
        Assert.True(car.Finished && !car.IsMoving);
        Assert.Equal(new Vector3(10f, 0f, 1.2f), car.Transform.Position);
    }
}
