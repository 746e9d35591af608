using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>A train from the catalogue in the small test level, driven by its real controller, HUD and camera.</summary>
public sealed class TrainLevelTests : IDisposable
{
    public void Dispose() => LevelFixture.ResetStatics();

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void HeldDuringTheTourThenDrivenIntoTheStationWhereDoorsOpenAndPassengersBoard(int index)
    {
        var fx = LevelFixture.Load(new LevelOptions { TrainTemplate = () => TrainFactory.CreateTemplate(index) });
        fx.Frames(20);
        Assert.Equal(eGAME_STATE.InitialDelay, LevelFixture.State);
        Assert.True(fx.Consist.IsPlaced);
        // the throttle does nothing while the tour holds the train
        fx.Throttle.Value = 1f;
        fx.Frames(5);
        Assert.True(fx.Body("Engine").Velocity.Length() < 0.01f);

        fx.StartDriving();
        Assert.Equal("Train" + (index + 1).ToString("00"), fx.PlayerTrain.Name);
        // creep up to the first platform and brake once the engine is in the stop zone
        var ts = TrainFactory.All[index];
        fx.Throttle.Value = 4f / ts.MaxSpeed;
        fx.RunUntil(() => fx.EngineHandler.mb_IsStationTriggered, 3000);
        Assert.True(fx.Body("Engine").Velocity.Length() > 0.5f && fx.Train.m_fTrainSpeed <= 5f);
        fx.Throttle.Value = 0f;
        fx.Press(fx.Brake);
        fx.RunUntil(() => LevelFixture.State == eGAME_STATE.Station, 1200);
        var leaf = fx.Train._CompartmentDoors[0]._DoorLF!.Transform;
        var before = leaf.LocalPosition;

        // the station camera copies the first coach's view on the platform side
        Assert.Same(fx.Part("StationViewLeft").Transform, fx.Cam.target);
        fx.Release(fx.Brake);
        fx.Seconds(0.6f);
        Assert.Equal(TrainFactory.DoorOpenZ, leaf.LocalPosition.Z - before.Z, 3);

        // passengers walk to the nearest boarding point of the train for 6.1 s (it may have crept a little as the hold
        // took); the stop ends at 6 s
        fx.Seconds(5.6f);
        var points = fx.Train._LeftSideDoorPoints.Select(p => p.Transform.Position).ToArray();
        float nearest = points.Min(p => System.Numerics.Vector3.Distance(p, fx.PassengerNear.Transform.Position));
        Assert.True(nearest < 0.5f, $"the passenger ends {nearest} m from a door");

        Assert.True(fx.Body("Engine").Velocity.Length() < 0.01f, "the train still moves at the platform");

        // driving resumes and the doors are shut again
        Assert.Equal(eGAME_STATE.GamePlay, LevelFixture.State);
        fx.Seconds(0.5f);
        Assert.True(System.Numerics.Vector3.Distance(before, leaf.LocalPosition) < 1e-3f, $"leaf at {leaf.LocalPosition}, shut at {before}");
    }
}
