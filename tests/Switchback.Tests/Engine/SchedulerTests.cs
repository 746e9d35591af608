/*
 * Checks the engine's two ways of running code later, calls scheduled by method name and sequences
 * driven by iterators, by stepping a runtime in fixed frames and looking at what ran when.
 * OneProbe and OneRunner each build a runtime with one behaviour and spend a first frame on it, so
 * tests count from the frame after. Deferred calls are observed through the static Journal and
 * counters on the behaviours, with FramesOf giving exact frame numbers. Sequences are local
 * iterator functions that write to captured variables, which the test compares after stepping.
 */
using System.Collections;
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

/// <summary>Deferred calls by name and timed sequences.</summary>
public class SchedulerTests
{
    // frames of 1/8 s add up exactly in binary, so "due at 0.5 s" lands on a known frame
    const float Step = 0.125f;

    /// <summary>
    /// With rethrow on, an exception in a hook or call leaves rt.Frame and fails the test; tests
    /// that expect a logged error pass false.
    /// </summary>
    static (Runtime rt, HookProbe p) OneProbe(bool rethrow = true)
    {
        // The probe is assigned inside the scene callback, which has run by the time the tuple is
        // returned.
        HookProbe? p = null;
        var rt = NewRuntime(_ => p = new SceneObject("P").AddComponent(new HookProbe { Label = "P" }), rethrow);
        rt.Frame(Step);
        // Whatever the probe journalled in its first frame is dropped here, so that assertions see
        // only what the test itself causes.
        Journal.Clear();
        return (rt, p!);
    }

    /// <summary>The frame numbers (from 1) in which <paramref name="what"/> was journalled.</summary>
    static List<int> FramesOf(Runtime rt, int frames, string what)
    {
        // Each frame number is added once per matching entry, so two calls in frame 2 give 2, 2
        // and not a single 2. The Journal is cleared before each frame, which also wipes anything
        // a test left in it beforehand.
        var hits = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            Journal.Clear();
            rt.Frame(Step);
            hits.AddRange(Enumerable.Repeat(i, Journal.Count(e => e == what)));
        }
        return hits;
    }

    // ---------- deferred calls

    [Fact]
    public void ADeferredCallRunsOnceItsScaledTimeHasCome()
    {
        var (rt, p) = OneProbe();
        // At 0.125 s a frame, 0.5 s has passed in the fourth. The other four of the eight frames
        // would reveal a call that ran again.
        p.Schedule("Ping", 0.5f);
        Assert.True(p.IsScheduled("Ping"));
        Assert.False(p.IsScheduled("Pong"));
        Assert.Equal(new[] { 4 }, FramesOf(rt, 8, "P.ping"));
        Assert.False(p.IsScheduled("Ping"));
        Assert.False(p.IsAnyScheduled());

        // at half speed it takes twice the frames
        GameTime.TimeScale = 0.5f;
        // Half speed adds 0.0625 s of scaled time per frame, and 0.5 / 0.0625 = 8.
        p.Schedule("Ping", 0.5f);
        Assert.Equal(new[] { 8 }, FramesOf(rt, 12, "P.ping"));
    }

    [Fact]
    public void DeferredCallsRunAfterTheFrameUpdateAndBeforeTheAfterUpdate()
    {
        var (rt, p) = OneProbe();
        // A zero delay still waits for the deferred-call stage of the next frame, which puts the
        // ping between the two update hooks. Physics entries are filtered out because their place
        // and number are not under test.
        p.Schedule("Ping", 0f);
        rt.Frame(Step);
        Assert.Equal(new[] { "P.update", "P.ping", "P.after" }, Journal.Where(e => e != "P.physics"));
    }

    [Fact]
    public void SchedulingTheSameNameTwiceSchedulesTwoCalls()
    {
        var (rt, p) = OneProbe();
        p.Schedule("Ping", 0.25f);
        p.Schedule("Ping", 0.5f);
        // The delays of 0.25 s and 0.5 s end in frames 2 and 4: the second request neither
        // replaces nor postpones the first.
        Assert.Equal(new[] { 2, 4 }, FramesOf(rt, 6, "P.ping"));
        Assert.Equal(2, p.Pings);
        // Equal delays are not merged either; both calls land in the same frame.
        p.Schedule("Ping", 0.25f);
        p.Schedule("Ping", 0.25f);
        Assert.Equal(new[] { 2, 2 }, FramesOf(rt, 4, "P.ping"));
    }

    [Fact]
    public void CancelByNameCancelsEveryCallOfThatNameOnlyOnThatBehaviour()
    {
        // Two probes share the method name Ping, so a cancel that matched on the name alone would
        // also take away Q's call.
        var (rt, p) = OneProbe();
        var other = new SceneObject("Q").AddComponent(new HookProbe { Label = "Q" });
        p.Schedule("Ping", 0.25f);
        p.Schedule("Ping", 0.5f);
        p.Schedule("Pong", 0.25f);
        other.Schedule("Ping", 0.25f);
        p.CancelScheduled("Ping");
        Assert.False(p.IsScheduled("Ping"));
        Assert.True(p.IsScheduled("Pong"));
        Assert.True(other.IsScheduled("Ping"));
        // Six frames are 0.75 s, past the longest delay of 0.5 s, so a surviving Ping on P would
        // have been counted by now.
        Frames(rt, 6, Step);
        Assert.Equal(0, p.Pings);
        Assert.Equal(1, other.Pings);

        p.Schedule("Ping", 0.25f);
        p.Schedule("Pong", 0.25f);
        p.CancelAllScheduled();
        Assert.False(p.IsAnyScheduled());
        Frames(rt, 6, Step);
        Assert.Equal(0, p.Pings);
    }

    [Fact]
    public void RepeatingCallsKeepTheirRhythmUntilCancelled()
    {
        var (rt, p) = OneProbe();
        // The first delay and the interval are separate: 0.25 s gives frame 2, and each further
        // 0.5 s adds four frames. The next call would fall in frame 18, outside the 16 that are
        // run.
        p.ScheduleRepeating("Ping", 0.25f, 0.5f);
        Assert.Equal(new[] { 2, 6, 10, 14 }, FramesOf(rt, 16, "P.ping"));
        Assert.True(p.IsScheduled("Ping"));
        p.CancelScheduled("Ping");
        Assert.Empty(FramesOf(rt, 8, "P.ping"));
    }

    [Fact]
    public void ARepeatingCallCanCancelItselfFromInside()
    {
        var (rt, p) = OneProbe();
        // The call is due in every frame, so ten frames would give ten ticks if the cancel from
        // inside Tick had no effect on the entry being run.
        var c = p.SceneObject.AddComponent<StopsAtThree>();
        c.ScheduleRepeating(nameof(StopsAtThree.Tick), 0f, 0.125f);
        Frames(rt, 10, Step);
        Assert.Equal(3, c.Ticks);
        Assert.False(c.IsScheduled(nameof(StopsAtThree.Tick)));
    }

    /// <summary>
    /// Cancels its own repeating call during the third run, while the scheduler is in the middle of
    /// invoking it.
    /// </summary>
    class StopsAtThree : Behaviour
    {
        public int Ticks;
        public void Tick() { if (++Ticks == 3) CancelScheduled(nameof(Tick)); }
    }

    [Fact]
    public void CallsKeepRunningWhileTheBehaviourIsDisabledOrItsObjectInactive()
    {
        var (rt, p) = OneProbe();
        // Both calls fall due after two frames, which makes two pings while the behaviour is
        // disabled. Only the repeating one is left for the next two frames, with the object
        // inactive, and brings the count to three.
        p.Schedule("Ping", 0.25f);
        p.ScheduleRepeating("Ping", 0.25f, 0.25f);
        p.Enabled = false;
        Frames(rt, 2, Step);
        Assert.Equal(2, p.Pings);
        p.SceneObject.SetActive(false);
        Frames(rt, 2, Step);
        Assert.Equal(3, p.Pings);
    }

    [Fact]
    public void CallsEndWhenTheBehaviourIsDestroyed()
    {
        var (rt, p) = OneProbe();
        p.ScheduleRepeating("Ping", 0.25f, 0.25f);
        p.Schedule("Pong", 1f);
        // The checks come after a full frame, so this test asks only that the calls are gone once
        // that frame has ended, not at the moment Destroy returns.
        SceneObject.Destroy(p.SceneObject);
        rt.Frame(Step);
        Assert.False(p.IsAnyScheduled());
        Frames(rt, 20, Step);
        Assert.Equal(0, p.Pings);
        Assert.DoesNotContain("P.pong", Journal);
        // The scheduler's own count must drop to zero as well: entries that were merely skipped
        // would pass the checks on the probe but pile up here.
        Assert.Equal(0, rt.Scheduler.PendingCalls);
        p.Schedule("Ping", 0f); // scheduling on a destroyed behaviour does nothing
        Assert.False(p.IsAnyScheduled());

        // destroying only the behaviour ends its calls too
        var q = new SceneObject("Q").AddComponent(new HookProbe { Label = "Q" });
        q.Schedule("Ping", 0.25f);
        SceneObject.Destroy(q);
        Frames(rt, 4, Step);
        Assert.Equal(0, q.Pings);
    }

    [Fact]
    public void AMissingMethodLogsAnErrorAndOtherCallsGoOn()
    {
        var (rt, p) = OneProbe();
        // The unknown name is scheduled first, and calls due together run in scheduling order, so
        // Ping and Pong show that the failed lookup did not cut the round short.
        p.Schedule("NoSuchMethod", 0f);
        p.Schedule("Ping", 0f);
        p.Schedule("Pong", 0f); // a private method is found
        rt.Frame(Step);
        Assert.True(Log.Contains("NoSuchMethod", LogLevel.Error));
        Assert.Equal(1, p.Pings);
        Assert.Contains("P.pong", Journal);
        Assert.False(p.IsScheduled("NoSuchMethod"));
    }

    [Fact]
    public void AThrowingCallIsLoggedWithItsOwnMessage()
    {
        // Without rethrowing, the frame carries on after Boom and the only trace of the exception
        // is the log. It must hold the message and type of the exception that was thrown, not just
        // those of some wrapper around it.
        var (rt, p) = OneProbe(rethrow: false);
        p.Schedule("Boom", 0f);
        p.Schedule("Ping", 0f);
        rt.Frame(Step);
        Assert.True(Log.Contains("boom from a deferred call", LogLevel.Error));
        Assert.True(Log.Contains("InvalidOperationException", LogLevel.Error));
        Assert.Equal(1, p.Pings);
    }

    // ---------- sequences

    sealed class Runner : Behaviour
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// Called in the next FrameUpdate and then cleared, so one assignment starts one sequence,
        /// from inside the update rather than from the test body between frames.
        /// </summary>
        public Func<Runner, IEnumerator>? OnUpdateStart;
        public Sequence? Started;
        public override void FrameUpdate()
        {
            if (OnUpdateStart == null) return;
            Started = StartSequence(OnUpdateStart(this));
            OnUpdateStart = null;
        }
    }

    static (Runtime rt, Runner r) OneRunner()
    {
        Runner? r = null;
        var rt = NewRuntime(_ => r = new SceneObject("R").AddComponent<Runner>());
        rt.Frame(Step);
        return (rt, r!);
    }

    [Fact]
    public void WaitSecondsCountsScaledTime()
    {
        var (rt, r) = OneRunner();
        // The iterator captures this variable and reads it whenever it resumes, so each mark is
        // the number of the frame being run. It is 0 while StartSequence runs the body up to its
        // first wait.
        int frame = 0;
        var marks = new List<int>();
        IEnumerator Run()
        {
            marks.Add(frame);
            yield return Wait.Seconds(0.5f);
            marks.Add(frame);
            GameTime.TimeScale = 0.5f;
            yield return Wait.Seconds(0.5f);
            marks.Add(frame);
        }
        r.StartSequence(Run());
        for (frame = 1; frame <= 20; frame++) rt.Frame(Step);
        // starts at once, wakes four frames later, then eight frames later at half speed
        Assert.Equal(new[] { 0, 4, 12 }, marks);
    }

    [Fact]
    public void WaitUntilPollsEachFrameAndNullWaitsOneFrame()
    {
        // The loops share one counter. The first ends with frame at 6, then go becomes true and
        // the second carries on from 6, so the poll succeeds in frame 6 and the null wait ends in
        // frame 7.
        var (rt, r) = OneRunner();
        bool go = false;
        int frame = 0;
        var marks = new List<int>();
        IEnumerator Run()
        {
            yield return Wait.Until(() => true); // already true: no wait
            marks.Add(frame);
            yield return Wait.Until(() => go);
            marks.Add(frame);
            yield return null;
            marks.Add(frame);
        }
        r.StartSequence(Run());
        Assert.Equal(new[] { 0 }, marks);
        for (frame = 1; frame <= 5; frame++) rt.Frame(Step);
        go = true;
        for (; frame <= 8; frame++) rt.Frame(Step);
        Assert.Equal(new[] { 0, 6, 7 }, marks);
    }

    [Fact]
    public void ASequenceStartedInAnUpdateWaitsAFullFrameOnNull()
    {
        // Starting from FrameUpdate is the delicate case, because the rest of that frame is still
        // to come: a sequence resumed later in the same frame would record startFrame itself
        // instead of startFrame + 1.
        var (rt, r) = OneRunner();
        long startFrame = -1;
        var resumed = new List<long>();
        r.OnUpdateStart = _ => Run();
        IEnumerator Run()
        {
            startFrame = GameTime.FrameCount;
            yield return null;
            resumed.Add(GameTime.FrameCount);
            yield return null;
            resumed.Add(GameTime.FrameCount);
        }
        Frames(rt, 4, Step);
        Assert.Equal(new[] { startFrame + 1, startFrame + 2 }, resumed);
    }

    [Fact]
    public void NestedEnumeratorsRunToTheEndBeforeTheOuterGoesOn()
    {
        // Entering or leaving a nested enumerator costs no frame. Each 0.25 s wait takes two
        // frames, and "a out" and "b in" fall in the same one, as do "b out", "middle done" and
        // "end".
        var (rt, r) = OneRunner();
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add(name + " in");
            yield return Wait.Seconds(0.25f);
            log.Add(name + " out");
        }
        IEnumerator Middle()
        {
            yield return Inner("a");
            yield return Inner("b");
            log.Add("middle done");
        }
        IEnumerator Outer()
        {
            log.Add("start");
            yield return Middle();
            log.Add("end");
        }
        var s = r.StartSequence(Outer());
        Assert.Equal(new[] { "start", "a in" }, log);
        Frames(rt, 2, Step);
        Assert.Equal(new[] { "start", "a in", "a out", "b in" }, log);
        Assert.True(s.Running);
        Frames(rt, 2, Step);
        Assert.Equal(new[] { "start", "a in", "a out", "b in", "b out", "middle done", "end" }, log);
        Assert.False(s.Running);
    }

    [Fact]
    public void ASequenceCanWaitForAnother()
    {
        // Slow needs four frames, so three leave the log empty. Five are run in all, which leaves
        // room for the waiter to wake either in the frame where Slow ends or in the one after.
        var (rt, r) = OneRunner();
        var log = new List<string>();
        IEnumerator Slow() { yield return Wait.Seconds(0.5f); log.Add("slow done"); }
        IEnumerator Waiter(Sequence other) { yield return other; log.Add("waiter done"); }
        var slow = r.StartSequence(Slow());
        r.StartSequence(Waiter(slow));
        Frames(rt, 3, Step);
        Assert.Empty(log);
        Frames(rt, 2, Step);
        Assert.Equal(new[] { "slow done", "waiter done" }, log);
    }

    [Fact]
    public void TimeScaleZeroHoldsSequencesAndDeferredCalls()
    {
        var (rt, r) = OneRunner();
        int steps = 0;
        // One wait is exactly one frame long at normal speed: four frames give 4 steps, the 40 at
        // scale zero add none, and the last two make 6.
        IEnumerator Run() { while (true) { yield return Wait.Seconds(0.125f); steps++; } }
        r.StartSequence(Run());
        Frames(rt, 4, Step);
        Assert.Equal(4, steps);
        GameTime.TimeScale = 0f;
        Frames(rt, 40, Step);
        Assert.Equal(4, steps);
        GameTime.TimeScale = 1f;
        Frames(rt, 2, Step);
        Assert.Equal(6, steps);
    }

    [Fact]
    public void DeactivationStopsSequencesForGoodButDisablingDoesNot()
    {
        // The count is 1 from the immediate start plus 3 frames run while disabled, hence 4. It
        // stays there through deactivation and reactivation, the start of s2 makes it 5, and s3
        // must not run even its first step.
        var (rt, r) = OneRunner();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var s = r.StartSequence(Tick());
        r.Enabled = false;
        Frames(rt, 3, Step);
        Assert.Equal(4, ticks);
        Assert.True(s.Running);
        r.Enabled = true;

        r.SceneObject.SetActive(false);
        Assert.False(s.Running);
        Frames(rt, 3, Step);
        r.SceneObject.SetActive(true);
        Frames(rt, 3, Step);
        Assert.Equal(4, ticks); // not resumed by activation

        // a parent's deactivation counts too
        var parent = new SceneObject("Parent");
        r.Transform.SetParent(parent.Transform);
        var s2 = r.StartSequence(Tick());
        parent.SetActive(false);
        Assert.False(s2.Running);

        // and a sequence cannot start on an inactive object
        var s3 = r.StartSequence(Tick());
        Assert.False(s3.Running);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void StopSequenceStopsOnlyThatOne()
    {
        // Both counters begin at 1 on starting. A gets two more frames and stops at 3; B gets five
        // and stops at 6. Passing null to StopSequence is allowed and must leave B running.
        var (rt, r) = OneRunner();
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var sa = r.StartSequence(A());
        var sb = r.StartSequence(B());
        Frames(rt, 2, Step);
        r.StopSequence(sa);
        r.StopSequence(null);
        Frames(rt, 3, Step);
        Assert.Equal(3, a);
        Assert.Equal(6, b);
        Assert.False(sa.Running);
        Assert.True(sb.Running);
        r.StopAllSequences();
        Frames(rt, 2, Step);
        Assert.Equal(6, b);
    }

    [Fact]
    public void ASequenceEndsWhenItsBehaviourIsDestroyed()
    {
        var (rt, r) = OneRunner();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return Wait.Seconds(0.125f); } }
        var s = r.StartSequence(Tick());
        SceneObject.Destroy(r.SceneObject);
        rt.Frame(Step);
        Assert.False(s.Running);
        // The count is read after the frame in which the object goes, so a last tick within that
        // frame is tolerated but none later.
        int at = ticks;
        Frames(rt, 5, Step);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void AFaultingSequenceIsLoggedAndStops()
    {
        // No first frame is run here, so both sequences start straight after the scene callback.
        // Bad throws in the first frame, and the count of 4, one at the start and one for each of
        // three frames, shows that Good lost no frame to it.
        Runner? r = null;
        var rt = NewRuntime(_ => r = new SceneObject("R").AddComponent<Runner>(), rethrow: false);
        int after = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("sequence broke"); }
        IEnumerator Good() { while (true) { after++; yield return null; } }
        var bad = r!.StartSequence(Bad());
        r.StartSequence(Good());
        Frames(rt, 3, Step);
        Assert.False(bad.Running);
        Assert.True(Log.Contains("sequence broke", LogLevel.Error));
        Assert.Equal(4, after);
    }

    [Fact]
    public void AFaultingSequenceStopsEvenWhenTheFaultIsRethrown()
    {
        // OneRunner leaves rethrow at its default, so the exception comes out of rt.Frame. The
        // sequence must already be marked as stopped by then, and the last frame has to pass
        // without throwing.
        var (rt, r) = OneRunner();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("sequence broke"); }
        var bad = r.StartSequence(Bad());
        Assert.Throws<InvalidOperationException>(() => rt.Frame(Step));
        Assert.False(bad.Running);
        rt.Frame(Step); // and it does not come back
    }
}
