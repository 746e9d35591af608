/*
 * Checks when work queued with RunWhenIdle starts: after the first frame has been shown, or at
 * once for the name given to StartIdleWorkOnly, which keeps the rest from starting. Each job sets
 * an event, so the tests can wait for work that finishes outside the frame call.
 */
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class IdleWorkTests
{
    static (Action Work, ManualResetEventSlim Done) Job()
    {
        var done = new ManualResetEventSlim();
        return (() => done.Set(), done);
    }

    [Fact]
    public void IdleWorkWaitsForTheFirstFrameToBeShown()
    {
        var rt = new Runtime(new RuntimeOptions());
        var (work, done) = Job();
        rt.RunWhenIdle("a", work);
        rt.Frame(1 / 60f); // the first frame is put together; it is shown after this call returns
        Assert.False(done.Wait(50));
        rt.Frame(1 / 60f);
        Assert.True(done.Wait(5000));
        // once started, later work starts at once
        var (late, lateDone) = Job();
        rt.RunWhenIdle("b", late);
        Assert.True(lateDone.Wait(5000));
    }

    [Fact]
    public void ARunOpeningInOneSceneStartsOnlyItsWork()
    {
        var rt = new Runtime(new RuntimeOptions());
        var (mine, mineDone) = Job();
        var (other, otherDone) = Job();
        rt.RunWhenIdle("island", mine);
        rt.RunWhenIdle("desert", other);
        rt.StartIdleWorkOnly("island");
        Assert.True(mineDone.Wait(5000));
        // Frames like these would normally release queued work, so the unset event shows that the
        // other job was held back.
        for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
        Assert.False(otherDone.Wait(100));
    }
}
