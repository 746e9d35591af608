/*
 * Tests the tween system through its public calls: a static Tween method starts a tween on an
 * object, the returned handle sets its options, and rt.Frame moves time on. Each test begins with
 * NewRuntime, because tweens belong to the current runtime and must not carry over. Most tests use
 * linear easing and steps that are exact in binary, so that the value at a given time can be
 * worked out by hand. Halfway values are compared with a tolerance, but final values are often
 * compared exactly, because a finished tween must land on its target and not merely near it.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class TweensTests
{
    /// <summary>
    /// Replaces the current runtime and loads an empty scene for the test's objects to live in.
    /// Pass rethrow as false only where a callback is meant to throw and the error is looked up in
    /// the log.
    /// </summary>
    static Runtime NewRuntime(bool rethrow = true)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = rethrow });
        rt.Scenes.Register("T", _ => { });
        rt.Scenes.LoadNow("T");
        return rt;
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds (exact in binary by default) for <paramref name="seconds"/>.</summary>
    static void Run(Runtime rt, float seconds, float step = 0.125f)
    {
        // The time is rounded to whole frames, so a span that is not a multiple of the step is
        // changed: 0.3 seconds at the default step is 2.4 frames and runs 2. Less than half a step
        // runs none.
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) rt.Frame(step);
    }

    /// <summary>
    /// The tolerance applies to the straight distance, not to each axis. A NaN in the result also
    /// fails, since its comparison is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares each angle through MathX.DeltaAngle and not by subtraction, because an angle near
    /// zero may be read back as nearly 360.
    /// </summary>
    static void NearAngles(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
    {
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected.X, actual.X)) <= tolerance
                    && MathF.Abs(MathX.DeltaAngle(expected.Y, actual.Y)) <= tolerance
                    && MathF.Abs(MathX.DeltaAngle(expected.Z, actual.Z)) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The object has no parent, so its world and local positions are the same.
    /// </summary>
    static SceneObject At(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o;
    }

    // ---------- move

    [Fact]
    public void MoveToReachesTheTargetExactlyAndCompletesOnce()
    {
        var rt = NewRuntime();
        var o = At("A", new Vector3(0.1f, 0f, 0f));
        int completed = 0;
        Tween.MoveTo(o, new Vector3(0.3f, 2f, -1f), 1f).Ease(Ease.Linear).OnComplete(() => completed++);

        Run(rt, 0.25f);
        Near(new Vector3(0.15f, 0.5f, -0.25f), o.Transform.Position);
        // Runs on to 1.25 seconds for a tween of 1 second. The surplus must neither carry the
        // object past the target nor complete the tween a second time.
        Run(rt, 1f);
        Assert.Equal(new Vector3(0.3f, 2f, -1f), o.Transform.Position);
        Assert.Equal(1, completed);
        Assert.False(Tween.IsTweening(o));
        Assert.Equal(0, rt.Tweens.RunningCount);
    }

    [Fact]
    public void MoveToStartsFromWhereTheObjectIsWhenItsDelayEnds()
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        Tween.MoveTo(o, new Vector3(10, 0, 0), 1f).Delay(0.5f).Ease(Ease.Linear);

        rt.Frame(0.25f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // Moves the object while the delay is still running. The start is taken when the delay
        // ends, so the tween covers the 6 units from 4 to 10, and a quarter of that puts it at
        // 5.5.
        o.Transform.Position = new Vector3(4, 0, 0);
        rt.Frame(0.25f); // delay over, nothing played yet
        Near(new Vector3(4, 0, 0), o.Transform.Position);
        rt.Frame(0.25f);
        Near(new Vector3(5.5f, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void TimeLeftOverFromTheDelayCountsIntoTheTween()
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        Tween.MoveTo(o, new Vector3(10, 0, 0), 1f).Delay(0.5f).Ease(Ease.Linear);
        rt.Frame(0.2f);
        rt.Frame(0.2f);
        rt.Frame(0.2f);
        // Three frames make 0.6 seconds, of which the delay takes 0.5. The 0.1 left over must
        // already count as play, a tenth of the way to 10; if it were dropped, the object would
        // still be at 0.
        Near(new Vector3(1, 0, 0), o.Transform.Position, 1e-3f);
    }

    [Fact]
    public void MoveFromJumpsAtCreationEvenWithADelayAndReturnsToTheOriginalPosition()
    {
        var rt = NewRuntime();
        var o = At("A", new Vector3(1, 2, 3));
        // A From tween swaps the ends: the given value is applied at once and the position at
        // creation becomes the target. The delay holds the object at the given value, so it is not
        // seen at its old place first.
        Tween.MoveFrom(o, new Vector3(5, 6, 7), 1f).Delay(1f).Ease(Ease.Linear);
        Assert.Equal(new Vector3(5, 6, 7), o.Transform.Position);

        Run(rt, 1f);
        Near(new Vector3(5, 6, 7), o.Transform.Position);
        Run(rt, 0.5f);
        Near(new Vector3(3, 4, 5), o.Transform.Position);
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
    }

    [Fact]
    public void LocalMoveFromOnOneAxisIsWrittenInTheParentsSpace()
    {
        var rt = NewRuntime();
        var parent = At("P", new Vector3(0, 10, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = new Vector3(3, 1, 0);

        // chosen after creation: the start value must be redone in local space
        Tween.MoveFrom(child, Axes.Y, 0.9f, 0.5f).Ease(Ease.Linear).Local();
        // Until Local is called, 0.9 means a world height, which under a parent at height 10 with
        // scale 2 is a local -4.55. Local must replace that with 0.9 itself, which is 10 + 2 * 0.9
        // = 11.8 in world space.
        Near(new Vector3(3, 0.9f, 0), child.Transform.LocalPosition);
        Near(new Vector3(6, 11.8f, 0), child.Transform.Position);

        Run(rt, 0.5f);
        Near(new Vector3(3, 1, 0), child.Transform.LocalPosition, 1e-5f);
    }

    [Fact]
    public void AxisTweensDriveOnlyTheirAxisSoTheyCanRunTogether()
    {
        var rt = NewRuntime();
        var o = At("A", new Vector3(0, 0, 0));
        Tween.MoveTo(o, Axes.X, 10f, 1f).Ease(Ease.Linear);
        Tween.MoveTo(o, Axes.Y, 20f, 1f).Ease(Ease.Linear);

        Run(rt, 0.5f);
        Near(new Vector3(5, 10, 0), o.Transform.Position);
        // An axis tween must write back only its own axis each frame; a tween that wrote the whole
        // position would overwrite this 7.
        o.Transform.Position = o.Transform.Position with { Z = 7 }; // someone else drives z
        Run(rt, 0.5f);
        Near(new Vector3(10, 20, 7), o.Transform.Position);
    }

    [Fact]
    public void MoveAddIsRelativeToTheStartAndARestartDoesNotAccumulate()
    {
        var rt = NewRuntime();
        var o = At("A", new Vector3(1, 0, 0));
        Tween.MoveAdd(o, new Vector3(2, 0, 0), 1f).Ease(Ease.Linear).Loop(LoopType.Loop);
        Run(rt, 0.5f);
        Near(new Vector3(2, 0, 0), o.Transform.Position);
        // Each play starts again from 1 and heads for 3. If the second play began where the first
        // one ended, this would read 4.
        Run(rt, 1f); // 1.5 s: half way through the second play
        Near(new Vector3(2, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void NewTweenDoesNotStopOlderOnesAndTheLaterWinsEachFrame()
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        var first = Tween.MoveTo(o, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear);
        var scale = Tween.ScaleTo(o, new Vector3(3, 3, 3), 1f).Ease(Ease.Linear);
        var last = Tween.MoveTo(o, new Vector3(-10, 0, 0), 1f).Ease(Ease.Linear);

        Run(rt, 0.5f);
        Assert.True(first.IsRunning);
        Assert.True(scale.IsRunning);
        Assert.True(last.IsRunning);
        Assert.Equal(3, rt.Tweens.RunningCount);
        // Both moves write X each frame, and the one created later writes last, so its sign shows.
        // The scale tween shares the object but not the property and runs undisturbed.
        Assert.True(o.Transform.Position.X < 0f);
        Near(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(-10, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void PathMoveRunsAtEvenSpeedAndTurnsTheObjectAlongItsMotion()
    {
        var rt = NewRuntime();
        var o = At("Walker", Vector3.Zero);
        // The object's own position is the first point of the path, so the two legs are 10 units
        // each and the walk covers 20 units in 2 seconds. At 0.5 seconds it is 5 along the first
        // leg, and at 1.5 seconds 5 along the second.
        Tween.MovePath(o, new[] { new Vector3(0, 0, 10), new Vector3(10, 0, 10) }, 2f).Ease(Ease.Linear).OrientToPath();

        Run(rt, 0.5f);
        Near(new Vector3(0, 0, 5), o.Transform.Position);
        Near(Vector3.UnitZ, o.Transform.Forward);
        Run(rt, 1f);
        Near(new Vector3(5, 0, 10), o.Transform.Position);
        Near(Vector3.UnitX, o.Transform.Forward);
        Run(rt, 0.5f);
        Assert.Equal(new Vector3(10, 0, 10), o.Transform.Position);
    }

    [Fact]
    public void UprightOrientationTurnsOnlyAboutTheVertical()
    {
        var rt = NewRuntime();
        var o = At("Walker", Vector3.Zero);
        // The motion (0, 3, 4) has length 5, so full orientation gives forward (0, 0.6, 0.8), as
        // for the flyer below. The upright form leaves out the climb and keeps only +Z.
        Tween.MoveTo(o, new Vector3(0, 3, 4), 1f).Ease(Ease.Linear).OrientToPath(upright: true);
        Run(rt, 0.5f);
        Near(Vector3.UnitZ, o.Transform.Forward);

        var p = At("Flyer", Vector3.Zero);
        Tween.MoveTo(p, new Vector3(0, 3, 4), 1f).Ease(Ease.Linear).OrientToPath();
        Run(rt, 0.5f);
        Near(new Vector3(0, 0.6f, 0.8f), p.Transform.Forward);
    }

    // ---------- rotate

    [Fact]
    public void RotateToTurnsEachAngleTheShortWay()
    {
        var rt = NewRuntime();
        var o = new SceneObject("A");
        o.Transform.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 is 20 degrees through zero, so a quarter of the way is 355. Plain
        // interpolation of the numbers would go back through 340 degrees and read 265 here.
        Tween.RotateTo(o, new Vector3(0, 10, 0), 1f).Ease(Ease.Linear);
        Run(rt, 0.25f);
        NearAngles(new Vector3(0, 355, 0), o.Transform.EulerAngles);
        Run(rt, 0.25f);
        NearAngles(Vector3.Zero, o.Transform.EulerAngles);
        Run(rt, 0.5f);
        NearAngles(new Vector3(0, 10, 0), o.Transform.EulerAngles);
    }

    [Fact]
    public void RotatingOneAngleLeavesTheOtherAnglesAsTheyWere()
    {
        var rt = NewRuntime();
        var barrier = new SceneObject("Barrier");
        barrier.Transform.EulerAngles = new Vector3(60, 30, 20);
        // The start has three different non-zero angles, so a change that spilled into Y or Z
        // would show. X alone runs from 60 to 0 and is at 30 halfway.
        Tween.RotateTo(barrier, Axes.X, 0f, 1f).Ease(Ease.Linear);
        Run(rt, 0.5f);
        NearAngles(new Vector3(30, 30, 20), barrier.Transform.EulerAngles);
        Run(rt, 0.5f);
        NearAngles(new Vector3(0, 30, 20), barrier.Transform.EulerAngles);
    }

    [Fact]
    public void LocalRotateToReachesLocalAnglesUnderATurnedParent()
    {
        var rt = NewRuntime();
        var post = new SceneObject("Post");
        post.Transform.EulerAngles = new Vector3(0, 45, 0);
        var arm = new SceneObject("Arm", post);
        // The target is the arm's local rotation, so the post's yaw of 45 is added on top in world
        // space and not cancelled out.
        Tween.RotateTo(arm, new Vector3(80, 0, 0), 0.5f).Ease(Ease.Linear).Local();
        Run(rt, 0.5f);
        NearAngles(new Vector3(80, 0, 0), arm.Transform.LocalEulerAngles);
        NearAngles(new Vector3(80, 45, 0), arm.Transform.EulerAngles);
    }

    [Fact]
    public void RotateByTurnsTheFullAmountNotTheShortWay()
    {
        var rt = NewRuntime();
        var wheel = new SceneObject("Wheel");
        // The amount is given in whole turns, so 2 means 720 degrees. At 0.125 seconds the wheel
        // has made a quarter turn, 90 degrees; the short way would see no turn at all between
        // start and end.
        Tween.RotateBy(wheel, new Vector3(0, 0, 2), 1f).Ease(Ease.Linear);
        Run(rt, 0.125f);
        NearAngles(new Vector3(0, 0, 90), wheel.Transform.EulerAngles);
        Run(rt, 0.25f); // 0.375 s: three quarters of the first turn
        NearAngles(new Vector3(0, 0, 270), wheel.Transform.EulerAngles);
        Run(rt, 0.25f); // 0.625 s: a quarter into the second turn
        NearAngles(new Vector3(0, 0, 90), wheel.Transform.EulerAngles);
    }

    // ---------- scale

    public static TheoryData<string, Vector3, Vector3, Vector3> ScaleCases() => new()
    {
        // kind, value the object has right after creation, half way, at the end; the object starts at (2, 2, 2)
        { "from", new Vector3(1.5f, 1.5f, 0.5f), new Vector3(1.75f, 1.75f, 1.25f), new Vector3(2, 2, 2) },
        { "from xy", new Vector3(0, 0, 2), new Vector3(1, 1, 2), new Vector3(2, 2, 2) },
        { "to xy", new Vector3(2, 2, 2), new Vector3(1.25f, 1.25f, 2), new Vector3(0.5f, 0.5f, 2) },
        { "add", new Vector3(2, 2, 2), new Vector3(1.75f, 1.75f, 2), new Vector3(1.5f, 1.5f, 2) },
        { "by", new Vector3(2, 2, 2), new Vector3(2.3f, 2.3f, 2), new Vector3(2.6f, 2.6f, 2) },
    };

    /// <summary>
    /// The kinds differ in how the end is found from the starting 2: "add" gives 2 - 0.5 = 1.5,
    /// "by" gives 2 * 1.3 = 2.6, and the "from" kinds start at the given value and return to 2. The
    /// xy cases must leave Z at 2 throughout.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void ScaleTweensFollowTheirKind(string kind, Vector3 atCreation, Vector3 halfWay, Vector3 atEnd)
    {
        var rt = NewRuntime();
        var o = new SceneObject("A");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var h = kind switch
        {
            "from" => Tween.ScaleFrom(o, new Vector3(1.5f, 1.5f, 0.5f), 1f),
            "from xy" => Tween.ScaleFrom(o, Axes.XY, 0f, 1f),
            "to xy" => Tween.ScaleTo(o, Axes.XY, 0.5f, 1f),
            "add" => Tween.ScaleAdd(o, new Vector3(-0.5f, -0.5f, 0f), 1f),
            "by" => Tween.ScaleBy(o, new Vector3(1.3f, 1.3f, 1f), 1f),
            _ => throw new ArgumentException(kind),
        };
        h.Ease(Ease.Linear);
        // Read before the first frame: the From kinds have already written their value, while the
        // others have not touched the object.
        Near(atCreation, o.Transform.LocalScale);
        Run(rt, 0.5f);
        Near(halfWay, o.Transform.LocalScale);
        Run(rt, 0.5f);
        Near(atEnd, o.Transform.LocalScale, 1e-6f);
    }

    [Fact]
    public void PunchScaleOvershootsSwingsBackPastTheStartAndSettlesExactly()
    {
        var rt = NewRuntime();
        var o = new SceneObject("Button");
        float max = 1f, min = 1f;
        Tween.PunchScale(o, new Vector3(0.25f, 0.25f, 0f), 0.5f).Ease(Ease.EaseOutBack);
        // Fifty frames of 0.01 should add up to the full 0.5 seconds, but 0.01 is not exact in
        // binary, so one more frame follows the loop to make sure that the tween has ended.
        for (int i = 0; i < 50; i++)
        {
            rt.Frame(0.01f);
            max = MathF.Max(max, o.Transform.LocalScale.X);
            min = MathF.Min(min, o.Transform.LocalScale.X);
            // The punch has no Z part, so Z must stay exactly 1 in each frame, not just at the
            // end.
            Assert.Equal(1f, o.Transform.LocalScale.Z);
        }
        rt.Frame(0.01f);
        Assert.InRange(max, 1.2f, 1.3f);
        Assert.True(min < 0.95f, $"min {min}");
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.False(Tween.IsTweening(o));
    }

    // ---------- loops

    [Theory]
    [InlineData(LoopType.Loop, 1.25f, 2.5f)]
    [InlineData(LoopType.Loop, 2.5f, 5f)]
    [InlineData(LoopType.Loop, 7.75f, 7.5f)]
    [InlineData(LoopType.PingPong, 0.75f, 7.5f)]
    [InlineData(LoopType.PingPong, 1.25f, 7.5f)]
    [InlineData(LoopType.PingPong, 2.25f, 2.5f)]
    [InlineData(LoopType.PingPong, 3.5f, 5f)]
    [InlineData(LoopType.PingPong, 8.25f, 2.5f)]
    public void LoopingTweensAreWhereTheyShouldBeAtAGivenTime(LoopType loop, float time, float expectedX)
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        bool completed = false;
        Tween.MoveTo(o, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).Loop(loop).OnComplete(() => completed = true);
        Run(rt, time, 0.25f);
        Assert.Equal(expectedX, o.Transform.Position.X, 1e-3f);
        // Without a count the tween has no end, so OnComplete must not run at the turn between
        // plays either.
        Assert.False(completed);
        Assert.True(Tween.IsTweening(o));
    }

    [Theory]
    [InlineData(LoopType.Loop, 3, 0f)]       // ends at the target after three plays
    [InlineData(LoopType.PingPong, 2, 1f)]   // there and back: ends where it began
    [InlineData(LoopType.PingPong, 3, 0f)]
    public void CountedLoopsCompleteAfterTheirPlays(LoopType loop, int plays, float expectedFromStart)
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        int completed = 0;
        Tween.MoveTo(o, new Vector3(10, 0, 0), 1f).Ease(Ease.Linear).Loop(loop, plays).OnComplete(() => completed++);
        // Stops one frame short of the end, to show that completion does not come early. The next
        // run crosses the end and goes one frame past it.
        Run(rt, plays - 0.25f, 0.25f);
        Assert.Equal(0, completed);
        Run(rt, 0.5f, 0.25f);
        Assert.Equal(1, completed);
        Assert.Equal(10f - 10f * expectedFromStart, o.Transform.Position.X);
    }

    [Fact]
    public void PingPongOfAFromTweenSwingsBetweenTheGivenAndTheOriginalValue()
    {
        var rt = NewRuntime();
        var o = new SceneObject("Star");
        // The given 0.9 is the start and the object's own 1 the far end, so after 1 second it is
        // at 1, and the way back passes 0.95 and arrives at 0.9.
        Tween.ScaleFrom(o, Axes.XY, 0.9f, 1f).Ease(Ease.Linear).Loop(LoopType.PingPong);
        Run(rt, 1f);
        Near(Vector3.One, o.Transform.LocalScale);
        Run(rt, 0.5f);
        Near(new Vector3(0.95f, 0.95f, 1f), o.Transform.LocalScale);
        Run(rt, 0.5f);
        Near(new Vector3(0.9f, 0.9f, 1f), o.Transform.LocalScale);
    }

    // ---------- time base

    [Fact]
    public void ScaledTweensStandStillAtTimeScaleZeroWhileUnscaledOnesMove()
    {
        var rt = NewRuntime();
        var scaled = At("Scaled", Vector3.Zero);
        var unscaled = At("Unscaled", Vector3.Zero);
        var scaledDelayed = At("ScaledDelayed", Vector3.Zero);
        var unscaledDelayed = At("UnscaledDelayed", Vector3.Zero);
        Tween.MoveTo(scaled, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear);
        Tween.MoveTo(unscaled, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear).Unscaled();
        Tween.MoveTo(scaledDelayed, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear).Delay(0.5f);
        Tween.MoveTo(unscaledDelayed, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear).Delay(0.5f).Unscaled();

        // A time scale of zero holds back the delays of scaled tweens as well as their movement.
        // The delayed unscaled tween spends 0.5 of the second waiting and is halfway after the
        // rest.
        GameTime.TimeScale = 0f;
        Run(rt, 1f);
        Assert.Equal(Vector3.Zero, scaled.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), unscaled.Transform.Position);
        Assert.Equal(Vector3.Zero, scaledDelayed.Transform.Position);
        Near(new Vector3(0.5f, 0, 0), unscaledDelayed.Transform.Position);

        GameTime.TimeScale = 1f;
        Run(rt, 0.5f);
        Near(new Vector3(0.5f, 0, 0), scaled.Transform.Position);
        // Had the delay counted down during the stop, this object would have moved by now.
        Assert.Equal(Vector3.Zero, scaledDelayed.Transform.Position); // its delay only now ran out
    }

    [Fact]
    public void HalfTimeScaleHalvesTheSpeedOfScaledTweens()
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        Tween.MoveTo(o, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear);
        GameTime.TimeScale = 0.5f;
        // One second of frames at half scale is 0.5 seconds of game time, so a tween of 1 second
        // is halfway.
        Run(rt, 1f);
        Near(new Vector3(0.5f, 0, 0), o.Transform.Position);
    }

    // ---------- callbacks

    [Fact]
    public void TweensFinishingInOneFrameCompleteInCreationOrderEachAfterItsFinalValue()
    {
        var rt = NewRuntime();
        var a = At("A", Vector3.Zero);
        var b = At("B", Vector3.Zero);
        var c = At("C", Vector3.Zero);
        var order = new List<string>();
        // The tween on A is the longer one, yet both end within the first 0.25 frame, so the
        // callbacks follow creation order and not the shorter duration. Each callback also reads
        // its own object, which must already hold its final value.
        Tween.MoveTo(a, new Vector3(1, 0, 0), 0.2f).OnComplete(() => { order.Add("a"); Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position); });
        Tween.MoveTo(b, new Vector3(2, 0, 0), 0.1f).OnComplete(() => { order.Add("b"); Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position); });
        Tween.MoveTo(c, new Vector3(3, 0, 0), 0.5f).OnComplete(() => order.Add("c"));
        // This tween and the one above move the same object but end in different frames, so "c2"
        // comes before "c" although it was created later.
        Tween.MoveTo(c, new Vector3(0, 3, 0), 0.15f).OnComplete(() => order.Add("c2"));
        rt.Frame(0.25f);
        Assert.Equal(new[] { "a", "b", "c2" }, order);
        rt.Frame(0.25f);
        Assert.Equal(new[] { "a", "b", "c2", "c" }, order);
    }

    [Fact]
    public void StartCallbackRunsOnceWhenTheDelayEnds()
    {
        var rt = NewRuntime();
        var o = At("A", Vector3.Zero);
        var log = new List<string>();
        // Four plays of 0.5 seconds after a delay of 0.25 end at 2.25 seconds, well within the
        // frames run below. The start callback belongs to the whole tween, so the later plays must
        // not call it again.
        Tween.MoveTo(o, Vector3.One, 0.5f).Delay(0.25f).Loop(LoopType.PingPong, 4)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("done"));
        rt.Frame(0.125f);
        Assert.Empty(log);
        Run(rt, 3f);
        Assert.Equal(new[] { "start", "done" }, log);
    }

    [Fact]
    public void ATweenStartedFromACompletionCallbackPlaysFromTheFinalValue()
    {
        var rt = NewRuntime();
        var o = new SceneObject("Button");
        // The callback starts a second tween while the tweens are being updated. It must be
        // counted at once but not moved on in the same frame, so the scale still reads 0.9
        // afterwards. One frame later it is halfway to 2: 0.9 + 1.1 * 0.5 = 1.45.
        Tween.ScaleTo(o, new Vector3(0.9f, 0.9f, 0.9f), 0.25f).Ease(Ease.Linear)
            .OnComplete(() => Tween.ScaleTo(o, new Vector3(2f, 2f, 2f), 0.5f).Ease(Ease.Linear));
        rt.Frame(0.25f);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), o.Transform.LocalScale);
        Assert.Equal(1, rt.Tweens.RunningCount);
        rt.Frame(0.25f);
        Near(new Vector3(1.45f, 1.45f, 1.45f), o.Transform.LocalScale);
    }

    [Fact]
    public void ValueTweensReportEveryFrameAndEndOnTheExactTargetBeforeCompleting()
    {
        var rt = NewRuntime();
        var owner = new SceneObject("Owner");
        var floats = new List<float>();
        var log = new List<string>();
        // The completion text records how many values had arrived, which proves that the final
        // value was reported before the callback ran. At 0.125 per frame, 0.5 seconds makes four
        // reports, the first being 0.2 + 0.5 * 0.25 = 0.325.
        Tween.Value(owner, 0.2f, 0.7f, 0.5f, v => floats.Add(v)).Ease(Ease.Linear).OnComplete(() => log.Add($"done after {floats.Count}"));
        Vector3 vec = default;
        Tween.Value(owner, Vector3.Zero, new Vector3(2, 4, 6), 1f, v => vec = v).Ease(Ease.Linear);
        Color col = default;
        Tween.Value(owner, Color.Black, Color.White, 1f, v => col = v).Ease(Ease.Linear);

        Run(rt, 0.5f);
        Assert.Equal(4, floats.Count);
        Assert.Equal(0.325f, floats[0], 1e-4f);
        // The last value is compared exactly, so it must be the target itself and not the result
        // of 0.2 plus a rounded difference.
        Assert.Equal(0.7f, floats[^1]);
        Assert.Equal(new[] { "done after 4" }, log);
        Near(new Vector3(1, 2, 3), vec);
        Assert.Equal(0.5f, col.R, 1e-4f);
        Assert.Equal(1f, col.A);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndEndsOnlyItsOwnTween()
    {
        // Rethrowing is turned off so that the errors reach the log, and the log is cleared so
        // that only this test's messages are found.
        var rt = NewRuntime(rethrow: false);
        Log.Clear();
        var owner = new SceneObject("Owner");
        var other = At("Other", Vector3.Zero);
        int calls = 0;
        bool otherDone = false;
        // Throws on its first report and must not be called again. The owner's other tween still
        // plays to its end, so an error ends one tween and not the whole object's.
        Tween.Value(owner, 0f, 1f, 1f, _ => { calls++; throw new InvalidOperationException("boom"); });
        Tween.MoveTo(other, Vector3.One, 0.5f).OnComplete(() => otherDone = true);
        Tween.MoveTo(owner, Vector3.One, 0.25f).OnComplete(() => throw new InvalidOperationException("bang"));

        Run(rt, 0.5f);
        Assert.Equal(1, calls);
        Assert.True(otherDone);
        Assert.True(Log.Contains("boom", LogLevel.Error));
        Assert.True(Log.Contains("bang", LogLevel.Error));
        // The completion callback of this move threw, but by then the final position had been
        // written, so the error costs nothing of the movement.
        Assert.Equal(Vector3.One, owner.Transform.Position);
        Assert.Equal(0, rt.Tweens.RunningCount);
    }

    // ---------- stopping and lifetime

    [Fact]
    public void StopByNameLeavesTheOtherTweensOfTheObjectRunning()
    {
        var rt = NewRuntime();
        var o = At("Btn", Vector3.Zero);
        bool namedDone = false;
        Tween.ScaleTo(o, Axes.XY, 2f, 1f).Ease(Ease.Linear).Named("BtnEffect").OnComplete(() => namedDone = true);
        Tween.MoveTo(o, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear).Named("Slide");
        Run(rt, 0.5f);
        // A stopped tween neither jumps to its end nor calls OnComplete. The scale therefore stays
        // at 1.5, its value halfway from 1 to 2.
        Tween.Stop(o, "BtnEffect");
        Assert.False(Tween.IsTweening(o, "BtnEffect"));
        Assert.True(Tween.IsTweening(o, "Slide"));
        Assert.True(Tween.IsTweening(o));

        Run(rt, 0.5f);
        Near(new Vector3(1.5f, 1.5f, 1f), o.Transform.LocalScale); // held where it was stopped
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
        Assert.False(namedDone);
    }

    [Fact]
    public void StopAllFreezesEveryTweenOfTheObjectOnlyThatObject()
    {
        var rt = NewRuntime();
        var hand = At("Hand", Vector3.Zero);
        var other = At("Other", Vector3.Zero);
        bool completed = false;
        // The two tweens on the hand differ in time base, delay and property, so the stop below
        // has to find them by their object alone.
        Tween.ScaleTo(hand, new Vector3(0.8f, 0.8f, 0.8f), 0.25f).Delay(0.25f).Loop(LoopType.PingPong).Unscaled();
        Tween.MoveTo(hand, Axes.Y, 200f, 1f).Loop(LoopType.PingPong).OnComplete(() => completed = true);
        Tween.MoveTo(other, new Vector3(1, 0, 0), 1f).Ease(Ease.Linear);
        Run(rt, 0.5f);
        // Values are taken just before the stop and compared exactly after another second of
        // frames, so even one late write would show.
        var position = hand.Transform.Position;
        var scale = hand.Transform.LocalScale;

        Tween.Stop(hand);
        Assert.False(Tween.IsTweening(hand));
        Assert.True(Tween.IsTweening(other));
        Run(rt, 1f);
        Assert.Equal(position, hand.Transform.Position);
        Assert.Equal(scale, hand.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), other.Transform.Position);
        Assert.False(completed);
    }

    [Fact]
    public void AStaleHandleCannotTouchALaterTween()
    {
        var rt = NewRuntime();
        var a = At("A", Vector3.Zero);
        var b = At("B", Vector3.Zero);
        // Lasts half of the frame that follows, so it is finished and its handle outdated before
        // the next tween is created.
        var old = Tween.MoveTo(a, Vector3.One, 0.125f);
        rt.Frame(0.25f);
        Assert.False(old.IsRunning);

        var fresh = Tween.MoveTo(b, new Vector3(4, 0, 0), 1f); // may reuse the finished tween's storage
        old.Stop();
        // Option calls on an outdated handle must do nothing, yet still return something to chain
        // on. If the delay of 5 seconds reached the new tween, B would not have moved after the
        // second run below.
        old.Delay(5f).OnComplete(() => throw new InvalidOperationException("stale handle reached a new tween"));
        Assert.True(fresh.IsRunning);
        Run(rt, 1f);
        Assert.Equal(new Vector3(4, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void TweensOfDestroyedObjectsEndSilently()
    {
        var rt = NewRuntime();
        Log.Clear();
        var parent = At("Parent", Vector3.Zero);
        var child = new SceneObject("Child", parent);
        int completed = 0;
        Tween.MoveTo(parent, Vector3.One, 1f).OnComplete(() => completed++);
        Tween.ColorTo(child, Color.Red, 1f).OnComplete(() => completed++);
        Tween.Value(child, 0f, 1f, 1f, _ => { }).OnComplete(() => completed++);
        Run(rt, 0.25f);

        // Destroying the parent takes the child with it, so one call has to end the tweens of
        // both. One frame is run for them to be dropped before the count is read.
        SceneObject.Destroy(parent);
        rt.Frame(0.125f);
        Assert.Equal(0, rt.Tweens.RunningCount);
        Assert.False(Tween.IsTweening(child));
        Run(rt, 1f);
        Assert.Equal(0, completed);
        // Ending quietly means that no tween tried to write to a destroyed object and logged an
        // error for it.
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);

        // Starting a tween on a destroyed object does not throw: it returns a handle that is not
        // running and adds nothing to the count.
        Assert.False(Tween.MoveTo(parent, Vector3.Zero, 1f).IsRunning);
        Assert.Equal(0, rt.Tweens.RunningCount);
    }

    [Fact]
    public void LoadingASceneEndsItsTweensButPersistentObjectsKeepTheirs()
    {
        var rt = NewRuntime();
        rt.Scenes.Register("Next", _ => { });
        var local = At("Local", Vector3.Zero);
        var kept = At("Kept", Vector3.Zero);
        kept.MakePersistent();
        Tween.MoveTo(local, Vector3.One, 1f).Loop(LoopType.PingPong);
        Tween.MoveTo(kept, new Vector3(2, 0, 0), 1f).Ease(Ease.Linear);
        // Load is followed by a frame in which the switch takes effect. That frame's 0.25 still
        // counts for the persistent object, so 0.75 more finishes its tween of 1 second.
        rt.Scenes.Load("Next");
        rt.Frame(0.25f);
        Assert.Equal(1, rt.Tweens.RunningCount);
        Run(rt, 0.75f);
        Assert.Equal(new Vector3(2, 0, 0), kept.Transform.Position);
    }

    [Fact]
    public void TweensKeepPlayingWhileTheirObjectIsInactive()
    {
        var rt = NewRuntime();
        var page = At("Page", Vector3.Zero);
        bool done = false;
        Tween.MoveTo(page, new Vector3(0, 1, 0), 0.5f).OnComplete(() => done = true);
        // Deactivating the object does not pause its tweens, so a page hidden in the middle of a
        // slide still arrives and its completion callback still runs.
        page.SetActive(false);
        Run(rt, 0.5f);
        Assert.True(done);
        Assert.Equal(new Vector3(0, 1, 0), page.Transform.Position);
    }

    // ---------- colour and alpha

    static (SceneObject Root, UiImage Image, UiText Label, MeshRenderer Hidden) ColourFixture()
    {
        var root = SceneObject.CreateUi("Panel");
        var image = root.AddComponent<UiImage>();
        image.Color = new Color(1f, 0f, 0f, 0.8f);
        var child = SceneObject.CreateUi("Label", root);
        var label = child.AddComponent<UiText>();
        label.Color = new Color(0f, 1f, 0f, 1f);
        var hiddenChild = new SceneObject("Icon", child);
        var hidden = hiddenChild.AddComponent<MeshRenderer>();
        hidden.Tint = new Color(0f, 0f, 1f, 0.5f);
        hiddenChild.SetActive(false);
        return (root, image, label, hidden);
    }

    [Fact]
    public void AlphaToFadesTheObjectAndAllItsDescendantsEachKeepingItsColour()
    {
        var rt = NewRuntime();
        var (root, image, label, hidden) = ColourFixture();
        Tween.AlphaTo(root, 0f, 0.5f).Ease(Ease.Linear);
        Run(rt, 0.25f);
        // Each element fades from its own alpha, so halfway to 0 they are at half of 0.8, 1 and
        // 0.5 and not at a common value.
        Assert.Equal(0.4f, image.Color.A, 1e-4f);
        Assert.Equal(0.5f, label.Color.A, 1e-4f);
        Assert.Equal(0.25f, hidden.Tint.A, 1e-4f);
        Run(rt, 0.25f);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), image.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 0f), label.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0f), hidden.Tint);
    }

    [Fact]
    public void AlphaFromSetsTheAlphaAtOnceAndFadesBackToEachElementsOwn()
    {
        var rt = NewRuntime();
        var (root, image, label, hidden) = ColourFixture();
        // The alpha is set during creation in spite of the delay. The 0.75 seconds run below cover
        // the delay of 0.25 and the fade of 0.5, after which each element must be back at its own
        // alpha exactly.
        Tween.AlphaFrom(root, 0.5f, 0.5f).Ease(Ease.Linear).Delay(0.25f);
        Assert.Equal(0.5f, image.Color.A);
        Assert.Equal(0.5f, label.Color.A);
        Run(rt, 0.75f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), image.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), label.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), hidden.Tint);
    }

    [Fact]
    public void SelfOnlyColourFromLeavesTheChildrenAlone()
    {
        var rt = NewRuntime();
        var (root, image, label, _) = ColourFixture();
        // ColorFrom paints at once, children included, so SelfOnly has to undo what was already
        // done to the label and not just leave it out from then on.
        Tween.ColorFrom(root, Color.White, 0.5f).Ease(Ease.Linear).SelfOnly();
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), label.Color); // put back when SelfOnly was chosen
        Run(rt, 0.25f);
        // Green runs from white's 1 to the image's own 0 and is at 0.5 halfway.
        Assert.Equal(0.5f, image.Color.G, 1e-4f);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), label.Color);
        Run(rt, 0.25f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), image.Color);
    }

    [Fact]
    public void PingPongColourToPulsesBetweenTheOwnColourAndTheTarget()
    {
        var rt = NewRuntime();
        var marker = new SceneObject("Marker");
        var r = marker.AddComponent<MeshRenderer>();
        r.Tint = new Color(0.2f, 0.2f, 0.2f, 1f);
        Tween.ColorTo(marker, new Color(1f, 1f, 0f, 1f), 1f).Ease(Ease.Linear).Loop(LoopType.PingPong);
        Run(rt, 1f);
        Assert.Equal(new Color(1f, 1f, 0f, 1f), r.Tint);
        Run(rt, 0.5f);
        // Halfway back, red is midway between 1 and 0.2, and blue between 0 and 0.2. The two move
        // in opposite directions, so swapped ends would show.
        Assert.Equal(0.6f, r.Tint.R, 1e-4f);
        Assert.Equal(0.1f, r.Tint.B, 1e-4f);
        Run(rt, 0.5f);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), r.Tint);
    }

    [Fact]
    public void OvershootingEasesDoNotPushColoursOutOfRange()
    {
        var rt = NewRuntime();
        var o = new SceneObject("A");
        var img = o.AddComponent<UiImage>();
        img.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        float max = 0f;
        // EaseOutBack goes above 1 before it settles, which would carry red past white. The
        // highest value over all eight frames must be exactly 1, so the limit has to hold in the
        // middle of the tween and not only at its end.
        Tween.ColorTo(o, Color.White, 1f).Ease(Ease.EaseOutBack);
        for (int i = 0; i < 8; i++) { rt.Frame(0.125f); max = MathF.Max(max, img.Color.R); }
        Assert.Equal(1f, max);
        Assert.Equal(Color.White, img.Color);
    }

    // ---------- cost

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        // The least any of a few spans of 100 frames allocated: a cost paid every frame shows in each span, while
        // the runtime's own one-off allocations on this thread (tier-up of hot methods, lazy type data) land in one
        // span at most, and only when the machine happens to be slow enough to put them there.
        long FramesAllocation(int tweens)
        {
            var rt = NewRuntime();
            for (int i = 0; i < tweens; i++)
            {
                var o = At($"O{i}", Vector3.Zero);
                o.AddComponent<MeshRenderer>();
                // Mixes five kinds of tween, so that movement, rotation, scale, colour and paths
                // each take part in the measurement.
                TweenHandle h = (i % 5) switch
                {
                    0 => Tween.MoveTo(o, new Vector3(i, 1, 0), 1f),
                    1 => Tween.RotateTo(o, Axes.X, 90f, 1f).Local(),
                    2 => Tween.ScaleFrom(o, Axes.XY, 0.5f, 1f),
                    3 => Tween.AlphaTo(o, 0f, 1f),
                    _ => Tween.MovePath(o, new[] { Vector3.UnitZ, Vector3.One }, 1f).OrientToPath(),
                };
                // Endless loops keep the tweens running for the whole measurement; a finished
                // tween would cost nothing and hide a cost. Since i % 2 and i % 5 vary
                // independently, each kind is run with both loop types.
                h.Loop(i % 2 == 0 ? LoopType.PingPong : LoopType.Loop).Ease(Ease.EaseInOutSine);
            }
            // Three seconds of warm-up take each tween through several plays, so that work done
            // only at the start or at the first turn is over before anything is measured.
            for (int i = 0; i < 30; i++) rt.Frame(0.1f);
            long least = long.MaxValue;
            for (int span = 0; span < 4; span++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 100; i++) rt.Frame(0.1f);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }

        long baseline = FramesAllocation(0);
        long withTweens = FramesAllocation(200);
        // The run without tweens gives the runtime's own cost per span. Equality is exact, so even
        // one small allocation in each frame by one of the 200 tweens would fail the test.
        Assert.Equal(baseline, withTweens);
    }
}
