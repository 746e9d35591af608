/*
 * Runs the runtime frame by frame and checks how elapsed time turns into 0.02 s physics steps and
 * what the clock reports. OneProbe resets the runtime and puts one HookProbe in the scene; its
 * step and update counters, and a callback run inside its frame update, are the evidence. Time too
 * short for a step carries into the next frame, and TimeScale acts on scaled time and physics
 * only.
 */
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

/// <summary>Scaled and unscaled time and the fixed physics step.</summary>
public class CoreTimeTests
{
    /// <summary>
    /// The scene builder assigns p while NewRuntime loads the scene, so p is set by the time the
    /// tuple is returned.
    /// </summary>
    static (Runtime rt, HookProbe p) OneProbe()
    {
        HookProbe? p = null;
        var rt = NewRuntime(_ => p = new SceneObject("P").AddComponent(new HookProbe { Label = "P" }));
        return (rt, p!);
    }

    /// <summary>
    /// A frame of 1/30 s holds 1.67 steps, so frames take one, two and two steps in turn, and 30
    /// frames make 50. Rounding can leave the last step just short, so a total one lower also
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0, 1, 60, 50)]
    [InlineData(1f / 30f, 1, 2, 30, 50)]
    [InlineData(0.05f, 2, 3, 20, 50)]
    [InlineData(0.02f, 1, 1, 50, 50)]
    [InlineData(0.015f, 0, 1, 40, 30)]
    [InlineData(0.1f, 5, 5, 10, 50)]
    [InlineData(1f / 144f, 0, 1, 144, 50)]
    public void FixedStepsPerFrameFollowTheFrameLengthAndCarryTheRemainder(float frame, int minSteps, int maxSteps, int frames, int totalSteps)
    {
        var (rt, p) = OneProbe();
        var perFrame = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = p.PhysicsSteps;
            rt.Frame(frame);
            perFrame.Add(p.PhysicsSteps - before);
        }
        Assert.All(perFrame, n => Assert.InRange(n, minSteps, maxSteps));
        // the leftover carries over, so the steps add up to the time that passed
        Assert.InRange(p.PhysicsSteps, totalSteps - 1, totalSteps);
        Assert.Equal(frames, p.Updates);
    }

    [Fact]
    public void ALongStallDoesNotRunAwayWithSteps()
    {
        var (rt, p) = OneProbe();
        // Five seconds would mean 250 steps. The frame counts as at most 0.25 s, or 12.5 steps,
        // hence the limit of 13.
        rt.Frame(5f);
        Assert.InRange(p.PhysicsSteps, 1, 13);
        Assert.True(GameTime.DeltaTime <= 0.25f);
    }

    [Fact]
    public void DeltaTimeIsTheFixedStepInsidePhysicsAndTheScaledFrameOutside()
    {
        var (rt, p) = OneProbe();
        float updateDelta = -1;
        // DeltaTime depends on where it is read, so it has to be captured inside the frame update.
        p.OnUpdateDo = _ => updateDelta = GameTime.DeltaTime;
        GameTime.TimeScale = 0.5f;
        rt.Frame(0.1f);
        Assert.Equal(0.02f, p.LastDelta);
        Assert.Equal(0.05f, updateDelta, 5);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(2, p.PhysicsSteps); // 0.05 s of scaled time
        Assert.Equal(0.02f, GameTime.FixedDeltaTime);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeAndPhysicsButNotUnscaledTime()
    {
        var (rt, p) = OneProbe();
        Frames(rt, 10, 0.1f);
        float t = GameTime.Time, u = GameTime.UnscaledTime;
        int steps = p.PhysicsSteps;
        GameTime.TimeScale = 0f;
        float updateDelta = -1;
        p.OnUpdateDo = _ => updateDelta = GameTime.DeltaTime;
        Frames(rt, 20, 0.1f);
        Assert.Equal(steps, p.PhysicsSteps);
        Assert.Equal(t, GameTime.Time);
        Assert.Equal(u + 2f, GameTime.UnscaledTime, 3);
        Assert.Equal(0f, updateDelta);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(10 + 20, p.Updates); // frame updates go on

        GameTime.TimeScale = 2f;
        // 0.1 s at double speed is 0.2 s, exactly 10 steps: the paused frames left no backlog to
        // catch up.
        rt.Frame(0.1f);
        Assert.Equal(steps + 10, p.PhysicsSteps);
        Assert.Equal(t + 0.2f, GameTime.Time, 3);
        // A negative scale is stored as zero, so time can't run backwards.
        GameTime.TimeScale = -3f;
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Fact]
    public void AHalfTimeScaleRunsAStepEveryOtherFrame()
    {
        var (rt, p) = OneProbe();
        GameTime.TimeScale = 0.5f;
        var perFrame = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            int before = p.PhysicsSteps;
            rt.Frame(0.02f);
            perFrame.Add(p.PhysicsSteps - before);
        }
        // 20 frames of 0.01 scaled seconds make 0.2 s, or 10 steps, less one if rounding holds the
        // last back.
        Assert.InRange(p.PhysicsSteps, 9, 10);
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(0.2f, GameTime.Time, 3);
        Assert.Equal(0.4f, GameTime.UnscaledTime, 3);
    }

    [Fact]
    public void TimeSumsWithoutDriftOverALongRun()
    {
        var (rt, p) = OneProbe();
        const int frames = 216000; // an hour at 60 frames a second
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(1f / 60f);
            // The probe logs its hooks on each frame; without clearing, the journal would grow
            // past 600,000 strings.
            if (i % 1000 == 0) Journal.Clear();
        }
        Assert.InRange(p.PhysicsSteps, 179_999, 180_001);
        Assert.Equal(3600f, rt.Clock.FixedTime, 1);
        // Near 3600 neighbouring floats are about 0.00024 apart, so adding 1/60 s to a float total
        // would drift by seconds.
        Assert.Equal(3600.0, rt.Clock.TimeAsDouble, 1);
        Assert.Equal(3600.0, rt.Clock.UnscaledTimeAsDouble, 1);
        Assert.Equal(frames, GameTime.FrameCount);
    }
}
