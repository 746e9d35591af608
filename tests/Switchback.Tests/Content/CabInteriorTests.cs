using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The cab each family's driver sits in: made when the cab view is first chosen and shown only in it, its
/// gauges in sight and reading the train's speed and brake.</summary>
public class CabInteriorTests : IDisposable
{
    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>Where a point of the engine lands on a 16:9 screen (0..1, from the top left) seen from the cab view's
    /// camera, which sits a metre behind the "DriverView" point looking ahead along the engine.</summary>
    static Vector2 FromSeat(SceneObject engine, Vector3 world)
    {
        var eye = engine.FindChild("DriverView")!.Transform;
        var camera = eye.Position - eye.Forward;
        var d = world - camera;
        float z = Vector3.Dot(d, eye.Forward), x = Vector3.Dot(d, eye.Right), y = Vector3.Dot(d, eye.Up);
        float t = MathF.Tan(55f / 2 * MathX.Deg2Rad);
        return new Vector2(0.5f + x / (z * t * 16f / 9f) / 2, 0.5f - y / (z * t) / 2);
    }

    /// <summary>One train of each family.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(11)]
    public void TheCabShowsOnlyInTheCabViewAndItsGaugesReadSpeedAndBrakeInSight(int index)
    {
        var rig = TrainRig.Create(index);
        var engine = rig.Train.FindChild("Engine")!;
        var gauges = engine.GetComponent<CabGauges>()!;
        GlobalVariables.mCameraMode = e_CAMERA_MODE.FreeHandView;
        rig.Run(0.1f);
        Assert.Null(gauges.Cab);

        GlobalVariables.mCameraMode = e_CAMERA_MODE.DriverView;
        rig.Run(0.1f);
        Assert.True(gauges.Cab!.ActiveSelf);
        GlobalVariables.mCameraMode = e_CAMERA_MODE.TrainFullView;
        rig.Run(0.1f);
        Assert.False(gauges.Cab.ActiveSelf);
        GlobalVariables.mCameraMode = e_CAMERA_MODE.DriverView;
        rig.Run(0.1f);
        Assert.True(gauges.Cab.ActiveSelf);

        // both gauges stand on the desk's left, above the HUD's junction slider and clear of the windscreen's middle
        foreach (var needle in new[] { gauges.SpeedNeedle!, gauges.BrakeNeedle! })
        {
            var at = FromSeat(engine, needle.Parent!.Position);
            Assert.InRange(at.X, 0.15f, 0.6f);
            Assert.InRange(at.Y, 0.6f, 0.82f);
        }

        // a needle at rest points down to the left of its hub; reading more turns it round to the right
        float TipSide(Transform needle) => FromSeat(engine, needle.TransformPoint(new Vector3(0, 0.05f, 0))).X - FromSeat(engine, needle.Position).X;
        Assert.True(TipSide(gauges.SpeedNeedle!) < 0f);
        Assert.True(TipSide(gauges.BrakeNeedle!) < 0f);
        rig.Throttle(1f);
        Assert.NotNull(rig.RunUntil(() => rig.Speed >= gauges.FullScale * 0.7f || rig.Speed >= rig.Model.MaxSpeed * 0.9f, 120f));
        Assert.True(TipSide(gauges.SpeedNeedle!) > 0f, $"speed {rig.Speed} of {gauges.FullScale}");
        Assert.True(TipSide(gauges.BrakeNeedle!) < 0f);
        rig.Brake();
        rig.Run(1f);
        Assert.True(TipSide(gauges.BrakeNeedle!) > 0f);
    }
}
