/*
 * Plays whole levels at a fixed frame step with an Autopilot at the controls, and checks the brake
 * arithmetic on its own. AutopilotLevel.Load resets the runtime and the game's statics, so it
 * comes before the Autopilot is created. Run then steps frames, reads the game's static state
 * after each one and gathers a Drive for the test to assert on. BrakeModelTests needs no level: it
 * feeds BrakeModel made-up speed samples and checks the answers against each other.
 */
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

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the
    /// process-wide runtime and GlobalVariables do not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        GlobalVariables.ResetForTests();
    }

    /// <summary>
    /// Sixty frames make one simulated second, so the loops bounded by 60 * 60 frames give up after
    /// a minute of game time.
    /// </summary>
    const float Dt = 1f / 60f;

    sealed class Drive
    {
        /// <summary>
        /// The state when the loop ended; if time ran out first, this is whatever undecided state
        /// the game was in.
        /// </summary>
        public eGAME_STATE Outcome;
        /// <summary>
        /// Simulated clock time, not the time the test took to run.
        /// </summary>
        public float Seconds;
        public int Stops;
        /// <summary>
        /// Adds up whole frames, so it is only as fine as Dt.
        /// </summary>
        public float OverLimitSeconds;
        /// <summary>
        /// Metres from the platform's middle along its forward direction: with the middle at 420,
        /// an engine at 423 gives 3 and one at 418 gives -2.
        /// </summary>
        public List<float> StopOffsets = new();
        /// <summary>
        /// The game's own speed figure, the one compared with the limits, rather than the pilot's
        /// MeasuredSpeed.
        /// </summary>
        public float MaxSpeedValue;
    }

    /// <summary>Runs the level until it is decided (or <paramref name="maxSeconds"/>), watching what a referee would.</summary>
    Drive Run(Runtime rt, float maxSeconds = 600f, bool driver = true)
    {
        // Without a driver nothing works the controls, and the loop only watches.
        Autopilot? pilot = driver ? new SceneObject("Autopilot").AddComponent<Autopilot>() : null;
        var result = new Drive();
        var last = GlobalVariables.mGameState;
        string lastActivity = "";
        for (int i = 0; i < maxSeconds / Dt; i++)
        {
            rt.Frame(Dt);
            var state = GlobalVariables.mGameState;
            var train = TrainMovementScript.Instance;
            // The opening wait and station stops are left out, so only time under the player's
            // control counts towards speed and limits.
            if (train != null && state == eGAME_STATE.GamePlay)
            {
                if (train.m_fTrainSpeed > train.m_iSpeedLimiterValue) result.OverLimitSeconds += Dt;
                result.MaxSpeedValue = MathF.Max(result.MaxSpeedValue, train.m_fTrainSpeed);
            }
            // The Station state lasts many frames; comparing with the previous frame's state
            // counts one stop once.
            if (state == eGAME_STATE.Station && last != eGAME_STATE.Station)
            {
                result.Stops++;
                var gm = GamePlayManager.Instance!;
                // iStationNo is read on the frame the stop begins, while it still points at the
                // platform just reached.
                var zone = gm._StationTrigger[gm.iStationNo];
                var engine = train!._scrEngineColliderScript!.Transform.Position;
                // Projecting on the zone's forward axis drops height and sideways offset, and
                // works on the bent branch as well as on the straight.
                result.StopOffsets.Add(Vector3.Dot(engine - zone.Bounds.Center, Vector3.Normalize(zone.Transform.Forward)));
            }
            // Logs only when the pilot changes what it is doing, which keeps a run of thousands of
            // frames readable.
            if (pilot != null && pilot.Activity != lastActivity)
            {
                _out.WriteLine($"{rt.Clock.Time,7:0.00}s {pilot.Activity,-28} v={pilot.MeasuredSpeed,6:0.00} s={train?.m_fTrainSpeed,4} lim={train?.m_iSpeedLimiterValue,4} station={pilot.StationDistance,7:0.0} brake={pilot.Brakes.Strength:0.000}");
                lastActivity = pilot.Activity;
            }
            last = state;
            // Leaves after the deciding frame has been recorded, so the Drive includes it.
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
        // at most a moment over a limit, and both horn zones paid (250 each) rather than cost
        Assert.True(drive.OverLimitSeconds < 0.5f, $"{drive.OverLimitSeconds:0.00} s over the limit");
        Assert.True(GamePlayManager.mi_XPPoint >= 500, $"xp {GamePlayManager.mi_XPPoint}");
        // The slowest train, Heavy, has a top speed of 45, so a bar of 40 is within reach of all
        // three.
        Assert.True(drive.MaxSpeedValue > 40, "it should use the 50 stretch");
    }

    [Fact]
    public void SwitchesTheJunctionTheSignShowsAndFollowsTheBranchToThePlatform()
    {
        // past the split the straight on ends at a buffer; the second platform is on the branch
        var layout = AutopilotLevel.TwoStops with { JunctionAt = 700f, Limits = new[] { (70f, 30), (650f, 25) } };
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, layout);
        var drive = Run(rt);
        Assert.Equal(eGAME_STATE.LevelComplete, drive.Outcome);
        // Load sets the count to 0, so 1 means the single junction was switched exactly once.
        Assert.Equal(1, GamePlayManager.indCount);
        Assert.Equal(2, drive.Stops);
        // the switched junction's lamp is out
        Assert.False(SceneObject.Find("Junction")!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void EdgesUpToAPlatformJustAhead()
    {
        // the engine starts 25 m short of the middle of a 10 m platform: too far to count, too near to run up to speed
        var layout = new TestLayout { Stations = new[] { (AutopilotLevel.StartAt + 25f, 10f) }, LegSeconds = new[] { 60 } };
        var rt = AutopilotLevel.Load(AutopilotLevel.Express, layout);
        var drive = Run(rt);
        Assert.Equal(eGAME_STATE.LevelComplete, drive.Outcome);
        Assert.Single(drive.StopOffsets);
        // Half of the 10 m platform lies either side of its middle, so 5 m is the furthest the
        // engine can be and still stand within it.
        Assert.True(MathF.Abs(drive.StopOffsets[0]) <= 5f, $"stopped {drive.StopOffsets[0]:0.0} m from the middle");
        Assert.True(drive.MaxSpeedValue <= 5, $"crept at speed {drive.MaxSpeedValue}");
    }

    [Fact]
    public void WaitsAtARedSignalUntilItClears()
    {
        // The alert volume at 250 m turns the signal red for 12 seconds, leaving 40 m to stop
        // before the exit volume at 290 m.
        var layout = AutopilotLevel.TwoStops with { Signal = (250f, 290f, 12f) };
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, layout);
        var drive = Run(rt);
        Assert.Equal(eGAME_STATE.LevelComplete, drive.Outcome);
        // Both times must be set, or the train never met the signal and an empty exit count would
        // prove nothing. Turning green disables the exit volume, so the train's later pass is not
        // counted.
        var signal = SceneObject.FindComponent<AutopilotLevel.RedSignal>()!;
        Assert.NotNull(signal.TurnedRedAt);
        Assert.NotNull(signal.TurnedGreenAt);
        // nothing entered the signal's exit volume while it was red
        Assert.Equal(0, SceneObject.Find("SignalExit")!.GetComponent<AutopilotLevel.EntryCounter>()!.Entries);
        Assert.Equal(2, drive.Stops);
    }

    [Fact]
    public void WithoutADriverTheLegTimesOut()
    {
        // The first platform is 400 m from the start, and an undriven train cannot reach it in 8
        // seconds.
        var layout = AutopilotLevel.TwoStops with { LegSeconds = new[] { 8, 8, 8 } };
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, layout);
        var drive = Run(rt, maxSeconds: 30f, driver: false);
        Assert.Equal(eGAME_STATE.LevelFailed, drive.Outcome);
        for (int i = 0; i < 60; i++) rt.Frame(Dt); // the failure pop-up comes half a second later
        Assert.Equal("Time Out !", GamePlayManager.Instance!._LF_Title!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwitchesTheLightsOnWhereTheSceneIsDarkOnly(bool dark)
    {
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, AutopilotLevel.TwoStops);
        // Set before the first frame runs, so the pilot meets the right lighting from the start.
        rt.RenderSettings.Dark = dark;
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        var gm = GamePlayManager.Instance!;
        for (int i = 0; i < 60 * 60 && GlobalVariables.mGameState != eGAME_STATE.Station; i++) rt.Frame(Dt);
        Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
        Assert.Equal(dark, gm.isLightsOn);
        // Assert.All passes on an empty list, so the train must be shown to have lights first.
        Assert.NotEmpty(TrainMovementScript.Instance!._TrainLights);
        Assert.All(TrainMovementScript.Instance!._TrainLights, l => Assert.Equal(dark, l.Enabled));
    }

    [Fact]
    public void PlaysOnlyThroughTheHudControls()
    {
        var rt = AutopilotLevel.Load(AutopilotLevel.Steady, AutopilotLevel.TwoStops);
        var pilot = new SceneObject("Autopilot").AddComponent<Autopilot>();
        var gm = GamePlayManager.Instance!;
        // The checks in the loop apply only while braking; these flags prove that both controls
        // were really used.
        bool sawBrake = false, sawThrottle = false;
        for (int i = 0; i < 60 * 60 && GlobalVariables.mGameState != eGAME_STATE.Station; i++)
        {
            rt.Frame(Dt);
            // the brake flag is only ever set by the brake button being held
            if (gm.mb_IsBreak) { Assert.True(pilot.Braking); sawBrake = true; }
            if (gm._gAccelSlider!.Value > 0f) sawThrottle = true;
            // Ties the pilot's own claim to the HUD: while it says it is braking, the Brake button
            // itself must be held down.
            if (pilot.Braking) Assert.True(SceneObject.Find("Brake")!.GetComponent<Button>()!.IsPressed);
        }
        Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
        Assert.True(sawBrake && sawThrottle);
        // while the doors are open it lets go of everything
        rt.Frame(Dt);
        // The extra frame above gives the pilot a chance to see the Station state and release its
        // controls.
        Assert.False(pilot.Braking || pilot.Sounding || pilot.Switching);
        Assert.Equal(0f, gm._gAccelSlider!.Value);
    }
}

public class BrakeModelTests
{
    [Theory]
    [InlineData(0.02f, 2.5f)]
    [InlineData(0.2f, 2.5f)]
    [InlineData(1.5f, 0.8f)]
    public void ABrakeApplicationTellsTheStrengthAndThePlanKeepsAMargin(float strength, float t)
    {
        var m = new BrakeModel();
        float v0 = 14f;
        // SpeedAfter works out the end speed a known strength would give, and Fit has to recover
        // that strength from the two speeds and the time.
        m.Fit(v0, t, BrakeModel.SpeedAfter(v0, t, strength));
        Assert.Equal(strength, m.Learnt!.Value, strength * 0.01f);
        // Planning uses a strength below the learnt one, so stopping distances come out long: for
        // 0.2 it must lie between 0.14 and 0.2.
        Assert.True(m.Strength < strength && m.Strength > 0.7f * strength);
    }

    /// <summary>
    /// Distance and MaxEntrySpeed must be inverses: the room needed to slow from v0 to v1, handed
    /// back, has to give v0 again.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(12.3f, 4.1f)]
    [InlineData(6f, 5.5f)]
    public void TheEntrySpeedForADistanceIsTheSpeedWhoseStoppingDistanceItIs(float v0, float v1)
    {
        var m = new BrakeModel();
        // One fitted sample gives the model a strength to plan with; both methods then use the
        // same one, so its exact value does not matter here.
        m.Fit(15f, 2f, BrakeModel.SpeedAfter(15f, 2f, 0.3f));
        float d = m.Distance(v0, v1);
        Assert.True(d > 0f);
        Assert.Equal(v0, m.MaxEntrySpeed(d, v1, 0f), 0.05f);
        // rolling on first takes room too
        Assert.True(m.MaxEntrySpeed(d, v1, 1f) < v0);
        // a faster start needs more room; already slow enough needs none
        Assert.True(m.Distance(v0 + 1f, v1) > d);
        Assert.Equal(0f, m.Distance(v1, v1));
        // With no room left the answer is the target speed itself, even when half a second of
        // rolling on is asked for.
        Assert.Equal(v1, m.MaxEntrySpeed(0f, v1, 0.5f));
    }
}
