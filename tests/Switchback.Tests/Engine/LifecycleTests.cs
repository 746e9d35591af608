/*
 * Pins down when the engine calls a behaviour's hooks as objects are loaded, switched on and off,
 * reparented, copied, disabled and stepped through frames. A test builds a small scene on a fresh
 * runtime, drives it through calls such as SetActive, Enabled or Frame, and usually compares a log
 * of "label.hook" entries with the exact order expected. The first four tests log through Probe
 * into the static Calls list; later ones mostly rely on the CoreKit probes and their Journal. Both
 * logs outlive a single step, so they are cleared right before the part being checked. The runtime
 * has to exist before objects are made, because their constructors take no scene.
 */
using System.Collections;
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// Static so that a Probe built by AddComponent can reach it without being handed a reference.
    /// Tests of one xUnit class run one after another, so clearing it at the start of a test is
    /// enough to keep entries apart.
    /// </summary>
    static readonly List<string> Calls = new();

    /// <summary>
    /// Tag is assigned only after AddComponent returns. That works while the scene is still being
    /// built or on a template, where the hooks run later; on an object that is already live, create
    /// and activate would be logged before the tag is set.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public string Tag = "";
        /// <summary>
        /// Set on a template to point at a behaviour of its child, so the copy test can see where
        /// the copied reference leads.
        /// </summary>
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
        /// <summary>
        /// Scheduled by its name as a string, so renaming it means changing the "Ping" literals
        /// too.
        /// </summary>
        public void Ping() => Add("ping");
    }

    static Runtime NewRuntime(Action<Scene> build)
    {
        // With rethrowing on, an exception inside a hook fails the test instead of ending up only
        // in the log.
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Test", s => build(s));
        // Runs build and then the creation and activation hooks before it returns, so Calls
        // already holds them when the caller gets the runtime.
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
            // Switched off while the scene is still being built, so C gets neither create nor
            // activate and is missing from the lists below.
            hidden.SetActive(false);
        });
        // A is activated before B is even created: loading finishes one object before it turns to
        // the next.
        Assert.Equal(new[] { "A.create", "A.activate", "B.create", "B.activate" }, Calls);
        Calls.Clear();
        rt.Frame(0.02f);
        // Within a frame the order is by phase, not by object: both starts, then both physics
        // steps, updates and after-updates. A frame of 0.02 s yields exactly one physics step
        // here.
        Assert.Equal(new[] { "A.start", "B.start", "A.physics", "B.physics", "A.update", "B.update", "A.after", "B.after" }, Calls);

        Calls.Clear();
        SceneObject.Find("A")!.SetActive(false);
        // Find passes over inactive objects, so null here does not mean that A was destroyed.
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
        // The first activation brings the postponed create along; the one two lines below adds
        // only activate.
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
        // Giving the template as parent makes the child part of it, so its probe stays silent as
        // well.
        var child = new SceneObject("Wheel", template);
        var p = template.AddComponent<Probe>(); p.Tag = "T";
        var pc = child.AddComponent<Probe>(); pc.Tag = "W";
        p.Other = pc;
        Assert.Empty(Calls);
        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // The scene is already loaded, so the hooks run inside Instantiate, parent before child.
        // The labels T and W show that field values were copied before the first hook ran.
        Assert.Equal(new[] { "T.create", "T.activate", "W.create", "W.activate" }, Calls);
        var cp = copy.GetComponent<Probe>()!;
        Assert.NotSame(p, cp);
        // A plain field copy would leave Other pointing at the template's wheel; it must lead to
        // the wheel inside the copy.
        Assert.Same(copy.FindChild("Wheel")!.GetComponent<Probe>(), cp.Other);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The wheel has no offset of its own, so it lands exactly where its parent was placed.
        Assert.Equal(new Vector3(1, 2, 3), copy.FindChild("Wheel")!.Transform.Position);
    }

    [Fact]
    public void DeferredCallsAndSequencesStandStillAtTimeScaleZero()
    {
        Calls.Clear();
        Probe? p = null;
        var rt = NewRuntime(_ => { p = new SceneObject("P").AddComponent<Probe>(); p.Tag = "P"; });
        // Gets the first-frame start out of the way before the log is cleared.
        rt.Frame(0.02f);
        Calls.Clear();
        p!.Schedule("Ping", 0.5f);
        int steps = 0;
        // Two kinds of wait: the first needs 0.3 s of game time, the second a condition polled
        // until it holds. steps tells how far the routine has come.
        IEnumerator Routine() { yield return Wait.Seconds(0.3f); steps++; yield return Wait.Until(() => GameTime.TimeScale > 0.5f); steps++; }
        p.StartSequence(Routine());
        GameTime.TimeScale = 0f;
        // 100 frames of 0.1 s make 10 s of unscaled time, far beyond both the 0.5 s call and the
        // 0.3 s wait. Neither may fire, because scaled time has not moved.
        for (int i = 0; i < 100; i++) rt.Frame(0.1f);
        Assert.DoesNotContain("P.ping", Calls);
        Assert.DoesNotContain("P.physics", Calls);
        Assert.Equal(0, steps);
        Assert.True(p.IsScheduled("Ping"));
        GameTime.TimeScale = 1f;
        // Six frames give 0.6 s of game time, enough for the 0.3 s wait and the 0.5 s call. Ping
        // fires once and then leaves the schedule.
        for (int i = 0; i < 6; i++) rt.Frame(0.1f);
        Assert.Single(Calls, c => c == "P.ping");
        Assert.Equal(2, steps);
        Assert.False(p.IsScheduled("Ping"));
    }

    // ---------- hierarchy changes, enabling, creation order

    sealed class SeesChildren : Behaviour
    {
        /// <summary>
        /// Gains one entry per activation, so the list is a history of what the hook could see each
        /// time.
        /// </summary>
        public readonly List<int> Seen = new();
        public override void OnActivate() => Seen.Add(GetComponentsInChildren<QuietProbe>().Count);
    }

    [Fact]
    public void DeactivatingAParentDeactivatesItsSubtreeAndReactivationDoesNotRecreate()
    {
        var rt = CoreKit.NewRuntime();
        var parent = new SceneObject("Parent");
        parent.AddComponent(new QuietProbe { Label = "P" });
        var child = new SceneObject("Child", parent);
        child.AddComponent(new QuietProbe { Label = "C" });
        var grandchild = new SceneObject("Grandchild", child);
        grandchild.AddComponent(new QuietProbe { Label = "G" });
        var off = new SceneObject("Off", parent);
        // Switched off before its probe is added, so that probe stays uncreated until the object
        // is activated at the end of the test.
        off.SetActive(false);
        off.AddComponent(new QuietProbe { Label = "O" });
        // Lets the starts happen now, so that the frame after reactivation would expose a second
        // one.
        rt.Frame(0.02f);
        CoreKit.Journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "P.deactivate", "C.deactivate", "G.deactivate" }, CoreKit.Journal);
        Assert.False(grandchild.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and survives the parent's switch; ActiveInHierarchy
        // also depends on the ancestors.
        Assert.True(grandchild.ActiveSelf);
        CoreKit.Journal.Clear();
        parent.SetActive(false); // no change, no hooks
        Assert.Empty(CoreKit.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "P.activate", "C.activate", "G.activate" }, CoreKit.Journal);
        Assert.False(off.ActiveInHierarchy);
        CoreKit.Journal.Clear();
        rt.Frame(0.02f);
        Assert.Empty(CoreKit.Journal); // already started: no second start

        // a child switched off on its own stays off through its parent's cycle
        child.SetActive(false);
        CoreKit.Journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Neither C nor G appears: with the child's own flag off, the parent's cycle changes
        // nothing below it.
        Assert.Equal(new[] { "P.deactivate", "P.activate" }, CoreKit.Journal);
        CoreKit.Journal.Clear();
        off.SetActive(true); // first activation: created now
        Assert.Equal(new[] { "O.create", "O.activate" }, CoreKit.Journal);
    }

    [Fact]
    public void ActivationHooksSeeTheWholeSubtreeAlreadyActive()
    {
        var rt = CoreKit.NewRuntime();
        var parent = new SceneObject("Parent");
        var sees = parent.AddComponent<SeesChildren>();
        new SceneObject("A", parent).AddComponent(new QuietProbe { Label = "A" });
        new SceneObject("B", parent).AddComponent(new QuietProbe { Label = "B" });
        // The children were added after the first activation, so a second one is needed. A count
        // below 2 would mean the hook ran before both children could be found.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { 0, 2 }, sees.Seen); // at creation it had no children yet; then both
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesAndBackActivates()
    {
        var rt = CoreKit.NewRuntime();
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var o = new SceneObject("O");
        o.AddComponent(new QuietProbe { Label = "O" });
        CoreKit.Journal.Clear();
        // O's own flag stays on, yet an inactive ancestor makes it inactive, so moving it has to
        // fire the hook at once.
        o.Transform.SetParent(shelf.Transform);
        Assert.Equal(new[] { "O.deactivate" }, CoreKit.Journal);
        Assert.Null(SceneObject.Find("O"));
        // A null parent makes O a root again. It is activated but not created a second time.
        o.Transform.SetParent(null);
        Assert.Equal(new[] { "O.deactivate", "O.activate" }, CoreKit.Journal);
        Assert.Same(o, SceneObject.Find("O"));
    }

    [Fact]
    public void EnabledTogglesActivationWithoutRecreatingAndGatesTheFrameHooks()
    {
        var rt = CoreKit.NewRuntime();
        var o = new SceneObject("O");
        // The callback sets Enabled before the component's hooks run; setting it after
        // AddComponent would come too late to hold back activate.
        var p = o.AddComponent<HookProbe>(x => { x.Label = "P"; x.Enabled = false; });
        // created with its object, but not activated or started while disabled
        Assert.Equal(new[] { "create" }, CoreKit.HooksOf("P"));
        CoreKit.Frames(rt, 2);
        Assert.Equal(new[] { "create" }, CoreKit.HooksOf("P"));
        Assert.False(p.IsActiveAndEnabled);

        p.Enabled = true;
        rt.Frame(0.02f);
        Assert.Equal(new[] { "create", "activate", "start", "physics", "update", "after" }, CoreKit.HooksOf("P"));
        CoreKit.Journal.Clear();
        p.Enabled = false;
        // Repeating the same value must not fire deactivate again; the list below holds it once.
        p.Enabled = false;
        rt.Frame(0.02f);
        Assert.Equal(new[] { "deactivate" }, CoreKit.HooksOf("P"));
        p.Enabled = true;
        rt.Frame(0.02f);
        // No start between activate and physics: it runs once in a behaviour's life, not once per
        // enabling.
        Assert.Equal(new[] { "deactivate", "activate", "physics", "update", "after" }, CoreKit.HooksOf("P"));

        // on an inactive object the flag just waits
        CoreKit.Journal.Clear();
        o.SetActive(false);
        p.Enabled = false;
        o.SetActive(true);
        // The single deactivate comes from SetActive(false). Clearing the flag on an inactive
        // object adds nothing, and the object's return skips the disabled behaviour.
        Assert.Equal(new[] { "deactivate" }, CoreKit.HooksOf("P"));
        p.Enabled = true;
        Assert.Equal(new[] { "deactivate", "activate" }, CoreKit.HooksOf("P"));
    }

    [Fact]
    public void AnObjectCreatedDuringAnUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var rt = CoreKit.NewRuntime();
        var spawner = new SceneObject("Spawner").AddComponent(new HookProbe { Label = "S" });
        HookProbe? made = null;
        spawner.OnUpdateDo = _ =>
        {
            made = new SceneObject("Made").AddComponent(new HookProbe { Label = "M" });
            // Removes the callback after its first run, so only one object is made.
            spawner.OnUpdateDo = null;
        };
        rt.Frame(0.02f);
        // create and activate ran inside the spawner's update, but M gets no update or
        // after-update in the frame that made it.
        Assert.Equal(new[] { "create", "activate" }, CoreKit.HooksOf("M"));
        rt.Frame(0.02f);
        Assert.Equal(new[] { "create", "activate", "start", "physics", "update", "after" }, CoreKit.HooksOf("M"));
        // Starts come before the other phases, so cutting at M.start leaves just the second frame.
        // There the older S must update before M.
        var frame2 = CoreKit.Journal.SkipWhile(e => e != "M.start").ToList();
        Assert.True(frame2.IndexOf("S.update") < frame2.IndexOf("M.update"));
    }

    [Fact]
    public void BehavioursOfOnePhaseRunInCreationOrder()
    {
        SceneObject? late = null;
        var rt = CoreKit.NewRuntime(_ =>
        {
            late = new SceneObject("Late");
            late.AddComponent(new HookProbe { Label = "Late" });
            late.SetActive(false);
            var a = new SceneObject("A");
            a.AddComponent(new HookProbe { Label = "A1" });
            a.AddComponent(new HookProbe { Label = "A2" });
            new SceneObject("B", a).AddComponent(new HookProbe { Label = "B" });
        });
        late!.SetActive(true); // first in the scene, but created last
        CoreKit.Journal.Clear();
        CoreKit.Frames(rt, 2);
        // Two frames log eight updates; Take(4) keeps those of the first. Starts need no such cut,
        // since each behaviour has one over both frames.
        Assert.Equal(new[] { "A1", "A2", "B", "Late" },
            CoreKit.Journal.Where(e => e.EndsWith(".update")).Take(4).Select(e => e[..e.IndexOf('.')]));
        Assert.Equal(new[] { "A1", "A2", "B", "Late" },
            CoreKit.Journal.Where(e => e.EndsWith(".start")).Select(e => e[..e.IndexOf('.')]));
    }

    [Fact]
    public void AFaultInAHookIsLoggedAndTheFrameGoesOn()
    {
        // Without rethrowing, the engine catches and logs what a hook throws, which is the
        // behaviour under test.
        var rt = CoreKit.NewRuntime(rethrow: false);
        var bad = new SceneObject("Bad").AddComponent(new HookProbe { Label = "Bad" });
        var good = new SceneObject("Good").AddComponent(new HookProbe { Label = "Good" });
        bad.OnUpdateDo = _ => throw new InvalidOperationException("broken update");
        CoreKit.Frames(rt, 3);
        Assert.Equal(3, good.Updates);
        // A throwing update neither disables the behaviour nor skips its later phases: it is
        // called in all three frames, and so is its after-update.
        Assert.Equal(3, bad.Updates);
        Assert.True(Log.Contains("broken update", LogLevel.Error));
        Assert.Equal(3, CoreKit.Journal.Count(e => e == "Bad.after"));
    }

    [Fact]
    public void BackInTheForegroundReachesEveryListenerAtOnceAndAFaultyOneIsOnlyLogged()
    {
        var rt = CoreKit.NewRuntime(rethrow: false);
        rt.ReturnToForeground(); // nobody listens yet
        var heard = new List<string>();
        rt.ReturnedToForeground += () => heard.Add("first");
        rt.ReturnedToForeground += () => throw new InvalidOperationException("broken listener");
        rt.ReturnedToForeground += () => heard.Add("last");
        // Invoking a multicast delegate directly stops at the first exception, so "last" is heard
        // only if the listeners are called one by one.
        rt.ReturnToForeground();
        Assert.Equal(new[] { "first", "last" }, heard);
        Assert.True(Log.Contains("broken listener", LogLevel.Error));
        Assert.Equal(0, rt.FrameCount); // heard outside any frame: no frame runs for it
    }

    sealed class HidesOnCreate : Behaviour
    {
        public int Created;
        /// <summary>
        /// Turns its own object off in the middle of creation, before the behaviours added after it
        /// have had their turn.
        /// </summary>
        public override void OnCreate() { Created++; SceneObject.SetActive(false); }
    }

    [Fact]
    public void AnObjectSwitchedOffByItsOwnCreationHookLeavesTheRestUncreatedUntilActivated()
    {
        SceneObject? parent = null;
        var rt = CoreKit.NewRuntime(_ =>
        {
            parent = new SceneObject("Parent");
            parent.AddComponent<HidesOnCreate>();
            parent.AddComponent(new QuietProbe { Label = "P" });
            new SceneObject("Child", parent).AddComponent(new QuietProbe { Label = "C" });
        });
        Assert.Empty(CoreKit.Journal);
        Assert.False(parent!.ActiveSelf);
        rt.Frame(0.02f);
        Assert.Empty(CoreKit.Journal);
        // Creation resumes with P and C. HidesOnCreate is not created again; a second run would
        // raise Created to 2 and switch the parent off once more.
        parent.SetActive(true);
        Assert.Equal(new[] { "P.create", "P.activate", "C.create", "C.activate" }, CoreKit.Journal);
        Assert.Equal(1, parent.GetComponent<HidesOnCreate>()!.Created);
    }
}
