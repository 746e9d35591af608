/*
 * Drives scene loading through a real Runtime and checks which objects, hooks, sequences and
 * scheduled calls outlive a switch. Each test resets the runtime, registers scenes whose builders
 * create objects, asks for a load and steps time by hand with Frame. Results are read back by
 * object lookup and from Journal, where probes leave entries such as "M.update" under their
 * labels. Journal is static and shared, so it is cleared before a reset, and often again just
 * before the stretch a test wants to measure.
 */
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

public class SceneLoadTests
{
    /// <summary>
    /// A new instance overwrites the static without a check, so Instance is whichever was created
    /// last. Both scenes hold one, which makes the handover between them visible.
    /// </summary>
    class Singleton : Behaviour
    {
        public static Singleton? Instance;
        public override void OnCreate() => Instance = this;
    }

    class KeepMe : Behaviour
    {
        /// <summary>
        /// Called from the create hook, so the object is built as part of Menu and turns persistent
        /// only once the scene's hooks run, not inside the builder.
        /// </summary>
        public override void OnCreate() => SceneObject.MakePersistent();
    }

    /// <summary>
    /// Returns with Menu loaded and its create and activate hooks already in Journal; start has not
    /// run yet. The order of the two Register calls matters: it gives Menu build position 0 and
    /// Level position 1.
    /// </summary>
    static Runtime TwoScenes()
    {
        Journal.Clear();
        Log.Clear();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("Menu", _ =>
        {
            new SceneObject("MenuThing").AddComponent(new HookProbe { Label = "M" });
            new SceneObject("Single").AddComponent<Singleton>();
            var keep = new SceneObject("Keeper");
            keep.AddComponent<KeepMe>();
            keep.AddComponent(new HookProbe { Label = "K" });
            // Has no KeepMe of its own, so it can only become persistent through its parent.
            new SceneObject("KeeperChild", keep);
        });
        rt.Scenes.Register("Level", _ =>
        {
            new SceneObject("LevelThing").AddComponent(new HookProbe { Label = "L" });
            new SceneObject("Single").AddComponent<Singleton>();
        });
        rt.Scenes.LoadNow("Menu");
        return rt;
    }

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameAndTheNewOneStartsNextFrame()
    {
        var rt = TwoScenes();
        // Gets the start hooks out of the way, so the frame measured below holds just the regular
        // ones.
        rt.Frame(0.02f);
        var menuSingleton = Singleton.Instance;
        var m = SceneObject.Find("MenuThing")!.GetComponent<HookProbe>()!;
        Journal.Clear();

        // Asks for the load in the middle of an update. A switch made on the spot would cost M its
        // "after" hook, which the expected list still contains.
        m.OnUpdateDo = _ => rt.Scenes.Load("Level");
        rt.Frame(0.02f);
        // the old scene finishes its frame, then goes; the new one is built and activated
        Assert.Equal(new[] { "physics", "update", "after", "deactivate", "destroyed" }, HooksOf("M"));
        Assert.Equal(new[] { "create", "activate" }, HooksOf("L"));
        Assert.True(Journal.IndexOf("M.destroyed") < Journal.IndexOf("L.create"));
        Assert.Equal("Level", rt.Scenes.ActiveScene.Name);
        Assert.Null(SceneObject.Find("MenuThing"));
        Assert.NotSame(menuSingleton, Singleton.Instance); // the next scene's instance took over
        Assert.Same(SceneObject.Find("Single")!.GetComponent<Singleton>(), Singleton.Instance);

        Journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "start", "physics", "update", "after" }, HooksOf("L"));
    }

    [Fact]
    public void PersistentObjectsSurviveLoadsAndKeepTheirWork()
    {
        var rt = TwoScenes();
        var keeper = SceneObject.Find("Keeper")!;
        Assert.True(keeper.IsPersistent);
        Assert.True(keeper.FindChild("KeeperChild")!.IsPersistent);
        var k = keeper.GetComponent<HookProbe>()!;
        var menu = SceneObject.Find("MenuThing")!.GetComponent<HookProbe>()!;
        rt.Frame(0.02f);
        Journal.Clear();
        // Both probes schedule the same call. At 0.02 s a frame it falls due after about five
        // frames, by which time the menu probe is gone and the keeper is not.
        k.Schedule("Ping", 0.1f);
        menu.Schedule("Ping", 0.1f);
        int ticks = 0;
        // Endless on purpose: it advances one step per frame, so ticks counts the frames in which
        // the sequence was still alive.
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        k.StartSequence(Count());
        rt.Scenes.Load("Level");
        rt.Frame(0.02f);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("KeeperChild"));
        Assert.DoesNotContain("K.destroyed", Journal);
        Assert.DoesNotContain("K.create", Journal);
        // Sampled after the frame that switched scenes, so the first steps of the sequence do not
        // blur the count of ten below.
        int before = ticks;
        Frames(rt, 10);
        Assert.Equal(1, k.Pings);
        Assert.Equal(0, menu.Pings);
        Assert.Equal(before + 10, ticks);
        // Journal was cleared before the load: one update in the frame that switched, plus the ten
        // after it.
        Assert.Equal(11, Journal.Count(e => e == "K.update"));

        // a second load keeps it still
        rt.Scenes.Load("Menu");
        rt.Frame(0.02f);
        Assert.False(keeper.IsDestroyed);
        Assert.Contains(keeper, rt.Scenes.PersistentScene.Roots);
        Assert.Equal(1, k.Pings);
    }

    [Fact]
    public void MovingUnderOrOutOfAPersistentObjectDecidesWhatSurvives()
    {
        var rt = TwoScenes();
        var keeper = SceneObject.Find("Keeper")!;
        var adopted = new SceneObject("Adopted");
        // Persistence follows the parent at once; no call to MakePersistent is needed.
        adopted.Transform.SetParent(keeper.Transform);
        var leaver = keeper.FindChild("KeeperChild")!;
        leaver.Transform.SetParent(null);
        Assert.True(adopted.IsPersistent);
        rt.Scenes.Load("Level");
        rt.Frame(0.02f);
        Assert.False(adopted.IsDestroyed);
        Assert.Same(adopted, SceneObject.Find("Adopted"));
        // a root that came out of the persistent tree stays with the persistent scene
        Assert.False(leaver.IsDestroyed);

        var local = new SceneObject("Local");
        local.Transform.SetParent(keeper.Transform);
        // Moving under an object of the active scene takes the persistence away again, unlike
        // detaching to no parent, so this one goes when Level unloads.
        local.Transform.SetParent(SceneObject.Find("LevelThing")!.Transform);
        Assert.False(local.IsPersistent);
        rt.Scenes.Load("Menu");
        rt.Frame(0.02f);
        Assert.True(local.IsDestroyed);
    }

    [Fact]
    public void CopiesMadeWhileASceneBuildsAreCreatedOnceWithTheScene()
    {
        Journal.Clear();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        var template = SceneObject.CreateTemplate("Car");
        template.AddComponent(new QuietProbe { Label = "Car" });
        rt.Scenes.Register("Yard", _ =>
        {
            new SceneObject("First").AddComponent(new QuietProbe { Label = "First" });
            SceneObject.Instantiate(template, new System.Numerics.Vector3(1, 0, 0), System.Numerics.Quaternion.Identity);
            // Switched off before the builder returns, so its create hook does not run with the
            // scene. That is why the list below has one Car and not two.
            var hidden = SceneObject.Instantiate(template);
            hidden.SetActive(false);
            Assert.Empty(Journal); // nothing runs while the scene is being built
        });
        rt.Scenes.LoadNow("Yard");
        // The whole Journal is compared, so this also shows that the template itself ran no hooks
        // and that the objects follow the order they were made in.
        Assert.Equal(new[] { "First.create", "First.activate", "Car.create", "Car.activate" }, Journal);
        rt.Frame(0.02f);
        Assert.Single(Journal, e => e == "Car.create");
        Assert.Single(Journal, e => e == "Car.start");
    }

    [Fact]
    public void AskingForASceneIsAnnouncedBeforeItIsBuiltOncePerRequest()
    {
        var rt = TwoScenes();
        var heard = new List<(string Name, bool Built)>();
        // Records whether the scene's marker object, "LevelThing" for "Level", could already be
        // found at the moment of the announcement.
        rt.Scenes.LoadRequested += name => heard.Add((name, SceneObject.Find(name + "Thing") != null));
        rt.Scenes.LoadAsync("Level");
        rt.Scenes.LoadAsync("Level"); // a double tap is the same load
        Assert.Equal(new[] { ("Level", false) }, heard);
        // Two frames more than the load needs, so the test does not depend on the exact frame of
        // the switch.
        Frames(rt, rt.Scenes.AsyncLoadFrames + 2);
        Assert.NotNull(SceneObject.Find("LevelThing"));
        rt.Scenes.Load("Menu");
        Assert.Equal(("Menu", false), heard[^1]);
        // An unknown name is refused before it is announced, so the count below stays at two.
        Assert.Throws<ArgumentException>(() => rt.Scenes.Load("Nowhere"));
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void ScenesLoadByBuildPosition()
    {
        var rt = TwoScenes();
        Assert.Equal(2, rt.Scenes.SceneCount);
        Assert.Equal(new[] { "Menu", "Level" }, rt.Scenes.SceneNames);
        Assert.Equal(0, rt.Scenes.ActiveScene.BuildIndex);
        rt.Scenes.Load(1);
        rt.Frame(0.02f);
        Assert.Equal("Level", rt.Scenes.ActiveScene.Name);
        Assert.Equal(1, rt.Scenes.ActiveScene.BuildIndex);
        // With two scenes the valid positions are 0 and 1, so 2 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.Load(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Scenes.Load(-1));
        Assert.Throws<ArgumentException>(() => rt.Scenes.Load("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => rt.Scenes.Register("Menu", _ => { }));
    }

    [Fact]
    public void LoadingAnUnknownSceneNowKeepsTheCurrentOne()
    {
        var rt = TwoScenes();
        rt.Frame(0.02f);
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadNow("Nowhere"));
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("MenuThing"));
        // Journal still holds everything since the reset, so this covers the failed load as well:
        // the name is checked before any of Menu is torn down.
        Assert.DoesNotContain("M.destroyed", Journal);
    }

    [Fact]
    public void LoadAsyncReportsProgressOverSeveralFramesThenSwitches()
    {
        var rt = TwoScenes();
        rt.Frame(0.02f);
        rt.Scenes.AsyncLoadFrames = 5;
        var op = rt.Scenes.LoadAsync("Level");
        Assert.Equal("Level", op.SceneName);
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        var seen = new List<float>();
        int frames = 0;
        // The cap turns a load that never ends into a failed assertion instead of a hang.
        while (!op.IsDone && frames < 100)
        {
            Assert.Equal("Menu", rt.Scenes.ActiveScene.Name); // the old scene runs until the switch
            rt.Frame(0.02f);
            frames++;
            seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.Equal(5, frames);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", rt.Scenes.ActiveScene.Name);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(seen.OrderBy(p => p), seen);            // never goes backwards
        Assert.True(seen.Take(4).All(p => p > 0f && p < 1f)); // in between while loading
        // Together with the sorted check this means each value is strictly greater than the one
        // before.
        Assert.Equal(seen.Count, seen.Distinct().Count());   // and moves every frame
        Assert.NotNull(SceneObject.Find("LevelThing"));

        // by build position as well
        var back = rt.Scenes.LoadAsync(0);
        Frames(rt, 5);
        Assert.True(back.IsDone);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ALeastLoadTimeStretchesTheProgressOverUnscaledTime()
    {
        var rt = TwoScenes();
        rt.Frame(0.02f);
        rt.Scenes.AsyncLoadFrames = 5;
        // The longer limit wins: five frames would be over in 0.1 s, but the load must last 0.5 s.
        rt.Scenes.AsyncLoadMinSeconds = 0.5f;
        GameTime.TimeScale = 0f;   // a paused game still loads
        var op = rt.Scenes.LoadAsync("Level");
        var seen = new List<float>();
        while (!op.IsDone && seen.Count < 100)
        {
            rt.Frame(0.02f);
            seen.Add(op.Progress);
        }
        // timed from the first frame of the load: 0.5 s of 0.02 s frames after it
        Assert.Equal(26, seen.Count);
        Assert.Equal("Level", rt.Scenes.ActiveScene.Name);
        Assert.Equal(seen.OrderBy(p => p), seen);
        // Index 12 is the thirteenth frame, 12 × 0.02 = 0.24 s after the first, which is 0.48 of
        // the 0.5 s.
        Assert.InRange(seen[12], 0.4f, 0.5f);   // half the time, half the bar
    }

    [Fact]
    public void AsyncLoadsAskedForWhileOneRunsEachFinish()
    {
        var rt = TwoScenes();
        rt.Scenes.AsyncLoadFrames = 3;
        var toLevel = rt.Scenes.LoadAsync("Level");
        rt.Frame(0.02f);
        Assert.Same(toLevel, rt.Scenes.LoadAsync("Level")); // asking twice is one load
        var toMenu = rt.Scenes.LoadAsync("Menu");
        rt.Scenes.AsyncLoadFrames = 50; // later changes do not stretch loads already asked for
        // With the frame above this makes three, the count in force when toLevel was asked for.
        Frames(rt, 2);
        Assert.True(toLevel.IsDone);
        Assert.False(toMenu.IsDone);
        Assert.Equal("Level", rt.Scenes.ActiveScene.Name);
        // Three more frames are enough only because toMenu kept the count of 3; with 50 it would
        // still be running.
        Frames(rt, 3);
        Assert.True(toMenu.IsDone);
        Assert.Equal("Menu", rt.Scenes.ActiveScene.Name);
    }

    class SpawnsOnDestroy : Behaviour
    {
        /// <summary>
        /// Adds an object to a scene that is already being taken down, where it could easily be
        /// left behind or land in the next scene.
        /// </summary>
        public override void OnDestroyed() => new SceneObject("Debris").AddComponent(new HookProbe { Label = "D" });
    }

    [Fact]
    public void ObjectsSpawnedWhileASceneUnloadsGoWithIt()
    {
        var rt = TwoScenes();
        new SceneObject("Crate").AddComponent<SpawnsOnDestroy>();
        rt.Scenes.Load("Level");
        rt.Frame(0.02f);
        // Cleared after the switch, so the check concerns later frames: nothing of the spawned
        // object may still be running then.
        Journal.Clear();
        Frames(rt, 3);
        Assert.Empty(HooksOf("D"));
        Assert.DoesNotContain(rt.AllObjects(), o => o.Name == "Debris");
    }

    [Fact]
    public void ASceneWhoseBuilderFailsIsLoggedAndKeepsWhatWasBuilt()
    {
        Journal.Clear();
        Log.Clear();
        // With rethrowing off, the builder's exception ends up in Log and LoadNow returns
        // normally.
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = false });
        rt.Scenes.Register("Broken", _ =>
        {
            new SceneObject("Built").AddComponent(new HookProbe { Label = "B" });
            throw new InvalidOperationException("missing model");
        });
        rt.Scenes.LoadNow("Broken");
        Assert.True(Log.Contains("missing model", LogLevel.Error));
        // What was made before the throw is activated like a complete scene, and the next frame
        // updates it.
        Assert.Equal(new[] { "B.create", "B.activate" }, Journal);
        rt.Frame(0.02f);
        Assert.Contains("B.update", Journal);
    }

    [Fact]
    public void DeferredCallsAndSequencesOfAnUnloadedSceneEnd()
    {
        var rt = TwoScenes();
        rt.Frame(0.02f);
        var m = SceneObject.Find("MenuThing")!.GetComponent<HookProbe>()!;
        m.Schedule("Ping", 0.5f);
        // The first repeat is due after 0.1 s but the scene goes after 0.02 s, so not a single
        // ping may arrive.
        m.ScheduleRepeating("Ping", 0.1f, 0.1f);
        int steps = 0;
        System.Collections.IEnumerator Run() { while (true) { steps++; yield return Wait.Seconds(0.05f); } }
        m.StartSequence(Run());
        rt.Scenes.Load("Level");
        rt.Frame(0.02f);
        int after = steps;
        // 60 frames are 1.2 s, well past the 0.5 s call, a dozen repeats and many 0.05 s waits, so
        // anything left over would show.
        Frames(rt, 60);
        Assert.Equal(0, m.Pings);
        Assert.Equal(after, steps);
        Assert.False(m.IsAnyScheduled());
        // Counts the calls of the whole runtime, so cancelled entries must really leave the queue
        // and not just be skipped when due.
        Assert.Equal(0, rt.Scheduler.PendingCalls);
    }
}
