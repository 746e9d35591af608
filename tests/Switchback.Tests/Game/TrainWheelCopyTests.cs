using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The wheel meshes take the wheel bodies' turn about the axle and keep their own other angles, to the
/// last bit as a copy through full Euler conversions gives.</summary>
public class TrainWheelCopyTests
{
    /// <summary>Wheel body and mesh rotations: ordinary turns, turns through a pitch of ±90° (where yaw and roll
    /// merge), near it, and the identity.</summary>
    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { new Vector3(37f, 0f, 0f), new Vector3(0f, 0f, 0f) },
        { new Vector3(123.4f, 2.5f, -1f), new Vector3(10f, 180f, 0.3f) },
        { new Vector3(300f, -7f, 3f), new Vector3(-45f, 90f, 12f) },
        { new Vector3(90f, 0f, 0f), new Vector3(90f, 30f, 20f) },
        { new Vector3(-90f, 15f, 0f), new Vector3(270f, -60f, 5f) },
        { new Vector3(89.9999f, 1f, 2f), new Vector3(-89.9999f, 3f, 4f) },
        { new Vector3(0f, 0f, 0f), new Vector3(179.5f, 359.9f, 180f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheMeshTakesTheBodysAxleAngleAndKeepsItsOwnOthers(Vector3 body, Vector3 mesh)
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var root = new SceneObject("Train");
        var physical = new SceneObject("Axle", root).Transform;
        var visual = new SceneObject("WheelMesh", root).Transform;
        var wheels = root.AddComponent<TrainWheels>(w => { w._WheelColliders = [physical]; w._Wheels = [visual]; });
        var rng = new Random(7);
        physical.LocalEulerAngles = body;
        visual.LocalEulerAngles = mesh;
        for (int step = 0; step < 20; step++)
        {
            var own = MathX.ToEuler(visual.LocalRotation);
            var expected = Quaternion.Normalize(MathX.Euler(new Vector3(MathX.ToEuler(physical.LocalRotation).X, own.Y, own.Z)));
            wheels.PhysicsStep();
            Assert.Equal(expected, visual.LocalRotation);
            // the body rolls on and wobbles a little, as it does on the track
            physical.LocalRotation = physical.LocalRotation * Quaternion.CreateFromYawPitchRoll(
                (float)rng.NextDouble() * 0.01f, 0.2f + (float)rng.NextDouble(), (float)rng.NextDouble() * 0.01f);
        }
    }
}
