using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Game;

public class AutopilotTests : IDisposable
{
    readonly ITestOutputHelper _out;
    public AutopilotTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    const float Dt = 1f / 60f;

    sealed class Drive
    {
        public eGAME_STATE Outcome;
        public float Seconds;
        public int Stops;
        public float OverLimitSeconds;
        public List<float> StopOffsets = new();
        public float MaxSpeedValue;
    }

    /// <summary>Runs the level until it is decided (or <paramref name="maxSeconds"/>), watching what a referee would.</summary>
    Drive Run(Runtime rt, float maxSeconds = 600f, bool driver = true)
    {
        Autopilot? pilot = driver ? new SceneObject("Autopilot").AddComponent<Autopilot>() : null;
        var result = new Drive();
        var last = GlobalVariables.mGameState;
        string lastActivity = "";
        for (int i = 0; i < maxSeconds / Dt; i++)
        {
            rt.Frame(Dt);
            var state = GlobalVariables.mGameState;
            var train = TrainMovementScript.Instance;
            if (train != null && state == eGAME_STATE.GamePlay)
            {
                if (train.m_fTrainSpeed > train.m_iSpeedLimiterValue) result.OverLimitSeconds += Dt;
                result.MaxSpeedValue = MathF.Max(result.MaxSpeedValue, train.m_fTrainSpeed);
            }
            if (state == eGAME_STATE.Station && last != eGAME_STATE.Station)
            {
                result.Stops++;
                var gm = GamePlayManager.Instance!;
                var zone = gm._StationTrigger[gm.iStationNo];
                var engine = train!._scrEngineColliderScript!.Transform.Position;
                result.StopOffsets.Add(Vector3.Dot(engine - zone.Bounds.Center, Vector3.Normalize(zone.Transform.Forward)));
            }
            if (pilot != null && pilot.Activity != lastActivity)
            {
                _out.WriteLine($"{rt.Clock.Time,7:0.00}s {pilot.Activity,-28} v={pilot.MeasuredSpeed,6:0.00} s={train?.m_fTrainSpeed,4} lim={train?.m_iSpeedLimiterValue,4} station={pilot.StationDistance,7:0.0} brake={pilot.Brakes.Strength:0.000}");
                lastActivity = pilot.Activity;
            }
            last = state;
            if (state is eGAME_STATE.LevelComplete or eGAME_STATE.LevelFailed) break;
        }
        result.Outcome = GlobalVariables.mGameState;
        result.Seconds = rt.Clock.Time;
        _out.WriteLine($"{result.Outcome} after {result.Seconds:0.0}s, stops {result.Stops}, offsets {string.Join(", ", result.StopOffsets.Select(o => o.ToString("0.0")))}, over limit {result.OverLimitSeconds:0.0}s, xp {GamePlayManager.mi_XPPoint}, stars {GamePlayManager.Instance?.unlockedStars}");
        return result;
    }

    public static IEnumerable<object[]> Trains() => new[]
    {
        new object[] { AutopilotLevel.Steady },
        new object[] { AutopilotLevel.Express },
        new object[] { AutopilotLevel.Heavy },
    };

    [Theory]
    [MemberData(nameof(Trains))]
    public void DrivesTheLevelToTheEndWithinTheLimitsAndStopsAtEveryPlatform(TestTrain train)
    {
        var rt = AutopilotLevel.Load(train, AutopilotLevel.TwoStops);
        var drive = Run(rt);
        Assert.Equal(eGAME_STATE.LevelComplete, drive.Outcome);
        Assert.Equal(2, drive.Stops);
        Assert.True(GamePlayManager.Instance!.unlockedStars >= 1);
    }
}
