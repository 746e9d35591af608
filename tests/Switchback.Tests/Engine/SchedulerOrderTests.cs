using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

/// <summary>Calls that fall due in the same frame run by due time, then in the order they were scheduled.</summary>
public class SchedulerOrderTests
{
    class Caller : Behaviour
    {
        public readonly List<string> Ran = new();
        public void A() => Ran.Add("A");
        public void B() => Ran.Add("B");
        public void C() => Ran.Add("C");
        public void D() { Ran.Add("D"); Schedule(nameof(E), 0f); }
        public void E() => Ran.Add("E");
    }

    [Fact]
    public void CallsDueTogetherRunByDueTimeThenBySchedulingOrder()
    {
        Caller c = null!;
        var rt = NewRuntime(_ => c = new SceneObject("C").AddComponent<Caller>());
        rt.Frame(0.125f);
        // a frame of 1/4 s brings all but the last E due, in three groups
        c.Schedule(nameof(Caller.C), 0.25f);
        c.Schedule(nameof(Caller.B), 0.0625f);
        c.Schedule(nameof(Caller.D), 0.125f);
        c.Schedule(nameof(Caller.A), 0.0625f);
        c.Schedule(nameof(Caller.B), 0.125f);
        c.Schedule(nameof(Caller.E), 2f);
        c.Schedule(nameof(Caller.A), 0.25f);
        rt.Frame(0.25f);
        // E, scheduled from inside D, waits for the next frame; the E due in 2 s is not due
        Assert.Equal(new[] { "B", "A", "D", "B", "C", "A" }, c.Ran);
        rt.Frame(0.125f);
        Assert.Equal(new[] { "B", "A", "D", "B", "C", "A", "E" }, c.Ran);
        Assert.True(c.IsScheduled(nameof(Caller.E)));
    }
}
