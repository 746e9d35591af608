/*
 * Checks how scene objects are found, queried, destroyed and filled with content on first use.
 * NewRuntime gives each test a fresh runtime, either empty or with a scene made by the builder
 * passed in, and the test then changes objects directly and compares what lookups return. Destroy
 * only marks its target, so the tests call Frame before expecting it gone. The probes record their
 * hooks in the shared Journal, which is cleared where only later hooks matter. Deferred content is
 * followed with a counter raised inside the content callback, which shows when it ran and how
 * often.
 */
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

/// <summary>Lookups, tags, layers, component queries and destruction.</summary>
public class SceneObjectTests
{
    class Marker : Behaviour { public string Id = ""; }
    /// <summary>
    /// A second type on the same object, there to show that queries filter by type.
    /// </summary>
    class OtherMarker : Behaviour { }

    [Fact]
    public void FindTakesTheFirstActiveExactNameInHierarchyOrder()
    {
        // Filled in by the builder, which has run by the time NewRuntime returns; that is why they
        // can be used right after it.
        SceneObject? deep = null, second = null, hidden = null, underHidden = null;
        NewRuntime(_ =>
        {
            var a = new SceneObject("A");
            var a1 = new SceneObject("A1", a);
            hidden = new SceneObject("Target", a1);
            hidden.SetActive(false);
            // The walk goes A, A1, the hidden Target, A2, this one, and only then the second root.
            // Depth does not count against it.
            deep = new SceneObject("Target", new SceneObject("A2", a1));
            second = new SceneObject("Target");
            var off = new SceneObject("Off");
            underHidden = new SceneObject("OnlyUnderOff", off);
            off.SetActive(false);
        });
        // depth first: the first root's subtree before the next root, skipping the inactive one
        Assert.Same(deep, SceneObject.Find("Target"));
        // Matching is by the full name and by case; neither a different case nor a prefix is
        // enough.
        Assert.Null(SceneObject.Find("target"));
        Assert.Null(SceneObject.Find("Targe"));
        Assert.Null(SceneObject.Find("OnlyUnderOff"));
        Assert.True(underHidden!.ActiveSelf);
        Assert.False(underHidden.ActiveInHierarchy);

        deep!.SetActive(false);
        Assert.Same(second, SceneObject.Find("Target"));
        // Comes before the others in the walk, as the first child of A1, so it wins as soon as it
        // is active.
        hidden!.SetActive(true);
        Assert.Same(hidden, SceneObject.Find("Target"));
        // The object's own flag was on all along, so turning on the parent is enough to make it
        // findable.
        underHidden.Parent!.SetActive(true);
        Assert.Same(underHidden, SceneObject.Find("OnlyUnderOff"));
    }

    [Fact]
    public void DestroyedObjectsAreNotFoundAfterTheFrame()
    {
        var rt = NewRuntime(_ => new SceneObject("Gone"));
        var o = SceneObject.Find("Gone")!;
        // Only a request: the object keeps its name and place until the frame ends.
        SceneObject.Destroy(o);
        Assert.Same(o, SceneObject.Find("Gone")); // still there until the end of the frame
        rt.Frame(0.02f);
        Assert.Null(SceneObject.Find("Gone"));
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void TagLookupsSkipInactiveObjectsAndKeepHierarchyOrder()
    {
        NewRuntime(_ =>
        {
            var a = new SceneObject("A") { Tag = "Coin" };
            new SceneObject("A1", a) { Tag = "Coin" };
            new SceneObject("B") { Tag = "Player" };
            var c = new SceneObject("C") { Tag = "Coin" };
            // C keeps its tag but is left out of the results, while D after it is still found.
            c.SetActive(false);
            new SceneObject("D") { Tag = "Coin" };
        });
        Assert.Equal(new[] { "A", "A1", "D" }, SceneObject.FindAllWithTag("Coin").Select(o => o.Name));
        Assert.Equal("A", SceneObject.FindWithTag("Coin")!.Name);
        Assert.Equal("B", SceneObject.FindWithTag("Player")!.Name);
        Assert.Null(SceneObject.FindWithTag("Nobody"));
        // Made after the lookups above, so it cannot disturb them.
        Assert.Equal("Untagged", new SceneObject("New").Tag);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, true)]
    [InlineData(31, true)]
    [InlineData(32, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    public void LayersRunFromZeroToThirtyOne(int layer, bool allowed)
    {
        NewRuntime();
        // Starts from a value no case uses, so a refused assignment can be seen to leave the layer
        // alone.
        var o = new SceneObject("O") { Layer = 5 };
        if (allowed)
        {
            o.Layer = layer;
            Assert.Equal(layer, o.Layer);
            Assert.Equal(layer, new SceneObject("Child", o).Layer); // a new child takes its parent's layer
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = layer);
            Assert.Equal(5, o.Layer);
        }
    }

    [Fact]
    public void ComponentsInChildrenComeInHierarchyOrderAndSkipInactiveUnlessAsked()
    {
        var rt = NewRuntime();
        var root = new SceneObject("Root");
        Marker Mark(SceneObject o, string id) => o.AddComponent(new Marker { Id = id });
        Mark(root, "root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        var a1 = new SceneObject("A1", a);
        // Marked in the order b, a1, a, so that a query returning components in the order they
        // were added would fail.
        Mark(b, "b");
        Mark(a1, "a1");
        Mark(a, "a");
        Mark(a, "a-second");
        var off = new SceneObject("Off", b);
        Mark(off, "off");
        // Active by its own flag and hidden only through its parent, so a query that looked just
        // at the object's own flag would wrongly include it.
        Mark(new SceneObject("UnderOff", off), "under-off");
        off.SetActive(false);
        a.AddComponent<OtherMarker>();

        Assert.Equal(new[] { "root", "a", "a-second", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(new[] { "root", "a", "a-second", "a1", "b", "off", "under-off" },
            root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal("a", a.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal("a1", a1.GetComponentInChildren<Marker>()!.Id);
        // The search starts with the object itself, and since that is inactive even its own marker
        // is skipped.
        Assert.Null(off.GetComponentInChildren<Marker>());
        Assert.Equal("off", off.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Empty(off.GetComponentsInChildren<Marker>());
        // Gives "a" only when the marker found is a1's own. The upward search therefore begins at
        // the object itself, and finding the parent's marker would give "wrong".
        Assert.Equal("a", a1.GetComponentInParent<Marker>() is { } own && own.Id == "a1" ? "a" : "wrong");
        // Leaf has no marker, so the search climbs to Root. It stays in the tree without affecting
        // the marker lists below.
        Assert.Equal("root", new SceneObject("Leaf", root).GetComponentInParent<Marker>()!.Id);
        Assert.Single(root.GetComponentsInChildren<OtherMarker>());
        Assert.Equal(2, a.GetComponents<Marker>().Count);
        // The five active ones: root, a, a-second, a1 and b. The two under Off are left out.
        Assert.Equal(5, SceneObject.FindComponents<Marker>().Count);
        Assert.Equal("root", SceneObject.FindComponent<Marker>()!.Id);

        // a destroyed component drops out after the frame
        SceneObject.Destroy(a.GetComponent<Marker>());
        rt.Frame(0.02f);
        Assert.Equal(new[] { "root", "a-second", "a1", "b" }, root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal("a-second", a.GetComponent<Marker>()!.Id);
    }

    [Fact]
    public void DestroyRunsDeactivateThenDestroyedOnTheWholeSubtreeAtTheEndOfTheFrame()
    {
        var rt = NewRuntime();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        var sleeper = new SceneObject("Sleeper", parent);
        var napper = new SceneObject("Napper", parent);
        parent.AddComponent(new HookProbe { Label = "P" });
        child.AddComponent(new HookProbe { Label = "C" });
        // The order against AddComponent is what sets this object apart from the napper: a
        // component added to an inactive object is not created, while one added to an active
        // object is created at once.
        sleeper.SetActive(false);
        sleeper.AddComponent(new HookProbe { Label = "S" }); // never created: no hooks at all
        napper.AddComponent(new HookProbe { Label = "N" });
        napper.SetActive(false); // created, then deactivated: only the destroyed hook is left
        // Uses up the start hooks, so they do not appear in the lists below.
        rt.Frame(0.02f);
        Journal.Clear();

        var p = parent.GetComponent<HookProbe>()!;
        // Destroys the object from inside its own update, with a child whose hooks for this frame
        // must still run.
        p.OnUpdateDo = self => SceneObject.Destroy(self.SceneObject);
        rt.Frame(0.02f);
        // the frame finishes normally; destruction comes after it
        Assert.Equal(new[] { "physics", "update", "after", "deactivate", "destroyed" }, HooksOf("P"));
        Assert.Equal(new[] { "physics", "update", "after", "deactivate", "destroyed" }, HooksOf("C"));
        Assert.Empty(HooksOf("S"));
        Assert.Equal(new[] { "destroyed" }, HooksOf("N"));
        // The sleeper is destroyed like the rest, although none of its hooks ran.
        Assert.True(parent.IsDestroyed && child.IsDestroyed && sleeper.IsDestroyed && napper.IsDestroyed);
        Assert.False(p.Exists);
        Assert.DoesNotContain(parent, rt.Scenes.ActiveScene.Roots);

        Journal.Clear();
        rt.Frame(0.02f);
        Assert.Empty(Journal);
        SceneObject.Destroy(parent); // destroying twice is harmless
        rt.Frame(0.02f);
        Assert.Empty(Journal);
    }

    [Fact]
    public void DestroyingAChildDetachesItFromItsParent()
    {
        var rt = NewRuntime();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        var other = new SceneObject("Other", parent);
        SceneObject.Destroy(child);
        // Both children still count, since the request has not been carried out yet.
        Assert.Equal(2, parent.Transform.ChildCount);
        rt.Frame(0.02f);
        Assert.Equal(new[] { other }, parent.Children());
        Assert.Null(parent.FindChild("Child"));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var rt = NewRuntime();
        var o = new SceneObject("O");
        var a = o.AddComponent(new HookProbe { Label = "A" });
        var b = o.AddComponent(new HookProbe { Label = "B" });
        rt.Frame(0.02f);
        Journal.Clear();
        SceneObject.Destroy(a);
        SceneObject.Destroy(o.Transform); // the transform stays
        rt.Frame(0.02f);
        Assert.Equal(new[] { "physics", "update", "after", "deactivate", "destroyed" }, HooksOf("A"));
        // A was added first and used to be the answer; with it gone the query falls through to B.
        Assert.Same(b, o.GetComponent<HookProbe>());
        Assert.NotNull(o.GetComponent<Transform>());
        Journal.Clear();
        rt.Frame(0.02f);
        Assert.Empty(HooksOf("A"));
        Assert.Equal(new[] { "physics", "update", "after" }, HooksOf("B"));
    }
}

/// <summary>Content made on first use: an inactive object's on its first activation, a template's on its first copy.</summary>
public class DeferredContentTests
{
    [Fact]
    public void AnInactiveObjectsContentIsMadeAsItFirstTurnsActiveWithItsHooksInTheUsualWalk()
    {
        int builds = 0;
        SceneObject? layout = null, outer = null;
        NewRuntime(_ =>
        {
            outer = new SceneObject("Outer");
            layout = new SceneObject("Layout", outer);
            // Must come before the content is registered: on an active object of a running scene
            // it would be made immediately.
            layout.SetActive(false);
            layout.BuildContentOnFirstUse(r =>
            {
                builds++;
                // made while the subtree is still inactive: nothing starts before the walk
                Assert.False(r.ActiveInHierarchy);
                // The label is set in the callback so that it is in place before the create hook
                // writes its entry.
                new SceneObject("Inside", r).AddComponent<QuietProbe>(p => p.Label = "inside");
            });
        });
        Assert.Equal(0, builds);
        Assert.True(layout!.ContentPending);
        Assert.Empty(layout.Children());
        Assert.Null(SceneObject.Find("Inside"));

        // turning the parent off and on with the object still off makes nothing
        outer!.SetActive(false);
        outer.SetActive(true);
        Assert.Equal(0, builds);

        layout.SetActive(true);
        Assert.Equal(1, builds);
        Assert.False(layout.ContentPending);
        Assert.NotNull(SceneObject.Find("Inside"));
        Assert.Equal(new[] { "create", "activate" }, HooksOf("inside"));

        // A later activation must not run the callback again, or Layout would end up with two
        // children.
        layout.SetActive(false);
        layout.SetActive(true);
        Assert.Equal(1, builds);
        Assert.Single(layout.Children());
    }

    [Fact]
    public void ContentUnderAnInactiveParentWaitsForTheParentAndAnActiveObjectsIsMadeAtOnce()
    {
        int builds = 0;
        SceneObject? parent = null, child = null, active = null;
        NewRuntime(_ =>
        {
            parent = new SceneObject("Parent");
            // The reverse of the previous test: here the object with the content has its own flag
            // on and only the parent holds it back.
            parent.SetActive(false);
            child = new SceneObject("Child", parent);
            child.BuildContentOnFirstUse(r => { builds++; new SceneObject("Grandchild", r); });
            active = new SceneObject("Active");
        });
        var rt = Runtime.Current;
        Assert.Equal(0, builds);
        parent!.SetActive(true);
        Assert.Equal(1, builds);
        Assert.NotNull(SceneObject.Find("Grandchild"));

        // Nothing to wait for, so the callback runs inside this call and the hooks are in Journal
        // when it returns.
        active!.BuildContentOnFirstUse(r => r.AddComponent<QuietProbe>(p => p.Label = "now"));
        Assert.False(active.ContentPending);
        Assert.Equal(new[] { "create", "activate" }, HooksOf("now"));
        Assert.Throws<ArgumentNullException>(() => active.BuildContentOnFirstUse(null!));

        // a destroyed object's content is never made
        var gone = new SceneObject("Gone");
        gone.SetActive(false);
        // Would raise the counter to 2 if it ever ran. The pending flag clears below because the
        // object was destroyed, not because its content was made.
        gone.BuildContentOnFirstUse(_ => builds++);
        SceneObject.Destroy(gone);
        rt.Frame(0.02f);
        Assert.False(gone.ContentPending);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void ATemplatesContentIsMadeOnceBeforeItsFirstCopyAndEveryCopyHasIt()
    {
        int builds = 0;
        NewRuntime();
        var template = SceneObject.CreateTemplate("Train");
        template.BuildContentOnFirstUse(r =>
        {
            builds++;
            new SceneObject("Engine", r).AddComponent<QuietProbe>(p => p.Label = "engine");
        });
        Assert.Equal(0, builds);
        // Reading the name does not count as use; the content is still unmade.
        Assert.Equal("Train", template.Name);

        // The first copy triggers the callback on the template itself, and both copies are then
        // taken from the filled template.
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.Equal(1, builds);
        // Content made late belongs to the template like anything added up front, so it is a
        // template too.
        Assert.True(template.FindChild("Engine")!.IsTemplate);
        Assert.NotNull(a.FindChild("Engine")!.GetComponent<QuietProbe>());
        Assert.NotNull(b.FindChild("Engine"));
        // One pair per copy. A third pair would mean that the template's own Engine had been
        // activated.
        Assert.Equal(new[] { "create", "activate", "create", "activate" }, HooksOf("engine"));
    }
}
