using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>The wheel meshes take the wheel bodies' turn about the axle, the whole way round, and keep their own yaw and roll.</summary>
public class TrainWheelCopyTests
{
    /// <summary>The mesh's own yaw and roll; the wheel body's yaw and roll as it rolls (a bogie on a curve turns a little).</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, 0f)]
    [InlineData(30f, 12f, 0f, 0f)]
    [InlineData(0f, 0f, 3f, 0f)]
    [InlineData(270f, 5f, -4f, 1.5f)]
    public void TheMeshTurnsRoundWithTheBodyAndKeepsItsOwnYawAndRoll(float meshYaw, float meshRoll, float bodyYaw, float bodyRoll)
    {
        Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var root = new SceneObject("Train");
        var physical = new SceneObject("Axle", root).Transform;
        var visual = new SceneObject("WheelMesh", root).Transform;
        var wheels = root.AddComponent<TrainWheels>(w => { w._WheelColliders = [physical]; w._Wheels = [visual]; });
        visual.LocalEulerAngles = new Vector3(0f, meshYaw, meshRoll);
        // a fast wheel: 7° a step; an Euler X copy would rock back at 90° and 270°
        const float step = 7f;
        for (int i = 0; i <= 2 * 360 / (int)step; i++)
        {
            float turned = i * step;
            physical.LocalRotation = MathX.Euler(turned, bodyYaw, bodyRoll);
            wheels.PhysicsStep();
            float off = MathX.Angle(MathX.Euler(turned, meshYaw, meshRoll), visual.LocalRotation);
            Assert.True(off < (bodyRoll == 0f ? 0.01f : 0.2f), $"at {turned}° the mesh is {off}° off");
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(89.9f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(359.5f)]
    public void AxleAngleReadsTheTurnAboutXTheWholeWayRound(float angle)
    {
        Assert.Equal(0f, MathX.DeltaAngle(angle, TrainWheels.AxleAngle(MathX.Euler(angle, 0, 0))), 3);
        // the same rotation with the quaternion's sign flipped
        var q = MathX.Euler(angle, 0, 0);
        Assert.Equal(0f, MathX.DeltaAngle(angle, TrainWheels.AxleAngle(new Quaternion(-q.X, -q.Y, -q.Z, -q.W))), 3);
    }
}
