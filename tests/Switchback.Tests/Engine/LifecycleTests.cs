using System.Collections;
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class LifecycleTests
{
    static readonly List<string> Calls = new();

    sealed class Probe : Behaviour
    {
        public string Tag = "";
        public Probe? Other;
        void Add(string what) => Calls.Add($"{Tag}.{what}");
        public override void OnCreate() => Add("create");
        public override void OnActivate() => Add("activate");
        public override void OnDeactivate() => Add("deactivate");
        public override void BeforeFirstFrame() => Add("start");
        public override void PhysicsStep() => Add("physics");
        public override void FrameUpdate() => Add("update");
        public override void AfterUpdate() => Add("after");
        public override void OnDestroyed() => Add("destroyed");
        public void Ping() => Add("ping");
    }

    static Runtime NewRuntime(Action<Scene> build)
    {
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Test", s => build(s));
        rt.Scenes.LoadNow("Test");
        return rt;
    }

    [Fact]
    public void SceneLoadCreatesThenActivatesObjectByObjectThenStartsBeforeFirstUpdate()
    {
        Calls.Clear();
        var rt = NewRuntime(_ =>
        {
            new SceneObject("A").AddComponent<Probe>().Tag = "A";
            var b = new SceneObject("B");
            b.AddComponent<Probe>().Tag = "B";
            var hidden = new SceneObject("C");
            hidden.AddComponent<Probe>().Tag = "C";
            hidden.SetActive(false);
        });
        Assert.Equal(new[] { "A.create", "A.activate", "B.create", "B.activate" }, Calls);
        Calls.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "A.start", "B.start", "A.physics", "B.physics", "A.update", "B.update", "A.after", "B.after" }, Calls);

        Calls.Clear();
        SceneObject.Find("A")!.SetActive(false);
        Assert.Null(SceneObject.Find("A"));
        Assert.Equal(new[] { "A.deactivate" }, Calls);
        Calls.Clear();
        rt.Frame(0.02f);
        Assert.DoesNotContain("A.update", Calls);
    }

    [Fact]
    public void InactiveObjectIsCreatedOnFirstActivationOnly()
    {
        Calls.Clear();
        SceneObject? c = null;
        var rt = NewRuntime(_ =>
        {
            c = new SceneObject("C");
            c.AddComponent<Probe>().Tag = "C";
            c.SetActive(false);
        });
        Assert.Empty(Calls);
        c!.SetActive(true);
        c.SetActive(false);
        c.SetActive(true);
        Assert.Equal(new[] { "C.create", "C.activate", "C.deactivate", "C.activate" }, Calls);
    }

    [Fact]
    public void CopyOfTemplateGetsHooksAtOnceAndRemapsInternalReferences()
    {
        Calls.Clear();
        var rt = NewRuntime(_ => { });
        var template = SceneObject.CreateTemplate("Train");
        var child = new SceneObject("Wheel", template);
        var p = template.AddComponent<Probe>(); p.Tag = "T";
        var pc = child.AddComponent<Probe>(); pc.Tag = "W";
        p.Other = pc;
        Assert.Empty(Calls);
        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new[] { "T.create", "T.activate", "W.create", "W.activate" }, Calls);
        var cp = copy.GetComponent<Probe>()!;
        Assert.NotSame(p, cp);
        Assert.Same(copy.FindChild("Wheel")!.GetComponent<Probe>(), cp.Other);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), copy.FindChild("Wheel")!.Transform.Position);
    }

    [Fact]
    public void DeferredCallsAndSequencesStandStillAtTimeScaleZero()
    {
        Calls.Clear();
        Probe? p = null;
        var rt = NewRuntime(_ => { p = new SceneObject("P").AddComponent<Probe>(); p.Tag = "P"; });
        rt.Frame(0.02f);
        Calls.Clear();
        p!.Schedule("Ping", 0.5f);
        int steps = 0;
        IEnumerator Routine() { yield return Wait.Seconds(0.3f); steps++; yield return Wait.Until(() => GameTime.TimeScale > 0.5f); steps++; }
        p.StartSequence(Routine());
        GameTime.TimeScale = 0f;
        for (int i = 0; i < 100; i++) rt.Frame(0.1f);
        Assert.DoesNotContain("P.ping", Calls);
        Assert.DoesNotContain("P.physics", Calls);
        Assert.Equal(0, steps);
        Assert.True(p.IsScheduled("Ping"));
        GameTime.TimeScale = 1f;
        for (int i = 0; i < 6; i++) rt.Frame(0.1f);
        Assert.Single(Calls, c => c == "P.ping");
        Assert.Equal(2, steps);
        Assert.False(p.IsScheduled("Ping"));
    }
}
