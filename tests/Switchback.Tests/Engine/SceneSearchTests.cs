using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

/// <summary>Scene-wide component searches keep their result between changes of the scene; every kind of change
/// must show up in the next search exactly as a fresh walk of the scene would find it.</summary>
public class SceneSearchTests
{
    class Tagged : Behaviour { public string Id = ""; }

    /// <summary>Reports, from inside its hooks, what a search finds and what a fresh walk finds.</summary>
    class Witness : Behaviour
    {
        public static readonly List<(string Hook, string Found, string Walked)> Seen = new();
        public string Id = "";
        void Look(string hook) => Seen.Add(($"{Id}.{hook}", Ids(SceneObject.FindComponents<Tagged>()), Ids(Walk())));
        public override void OnActivate() => Look("activate");
        public override void OnDeactivate() => Look("deactivate");
        public override void OnDestroyed() => Look("destroyed");
    }

    static string Ids(IEnumerable<Tagged> found) => string.Join(",", found.Select(t => t.Id));

    /// <summary>What the search is defined to return: each root of the active scene, then of the persistent scene,
    /// searched depth first.</summary>
    static List<Tagged> Walk(bool includeInactive = false)
    {
        var rt = Runtime.Current;
        var roots = rt.Scenes.ActiveScene.Roots.Concat(rt.Scenes.PersistentScene.Roots).ToList();
        return roots.SelectMany(r => r.GetComponentsInChildren<Tagged>(includeInactive)).ToList();
    }

    static Tagged Tag(SceneObject o, string id) => o.AddComponent<Tagged>(t => t.Id = id);

    /// <summary>A: a1 (tagged), a2 (tagged, inactive); B (tagged) with b1 (untagged); C (untagged); a template T (tagged).</summary>
    sealed class World
    {
        public SceneObject A = null!, A1 = null!, A2 = null!, B = null!, B1 = null!, C = null!, T = null!;
        public Runtime Rt = null!;
    }

    static World Build()
    {
        var w = new World();
        w.Rt = NewRuntime(_ =>
        {
            w.A = new SceneObject("A");
            w.A1 = new SceneObject("a1", w.A); Tag(w.A1, "a1");
            w.A2 = new SceneObject("a2", w.A); Tag(w.A2, "a2");
            w.A2.SetActive(false);
            w.B = new SceneObject("B"); Tag(w.B, "B");
            w.B1 = new SceneObject("b1", w.B);
            w.C = new SceneObject("C");
        });
        w.Rt.Scenes.Register("Other", _ => Tag(new SceneObject("O"), "O"));
        w.T = SceneObject.CreateTemplate("T");
        Tag(w.T, "T");
        return w;
    }

    public static TheoryData<string> Changes => new()
    {
        "object made", "component added", "component destroyed", "object destroyed", "destroyed at once",
        "parent deactivated", "child activated", "reparented", "reparented under an inactive parent",
        "copy made", "made persistent", "scene loaded", "behaviour disabled",
    };

    static void Apply(World w, string change)
    {
        switch (change)
        {
            case "object made": Tag(new SceneObject("c1", w.C), "c1"); break;
            case "component added": Tag(w.B1, "b1"); break;
            case "component destroyed": SceneObject.Destroy(w.A1.GetComponent<Tagged>()); w.Rt.Frame(0.02f); break;
            case "object destroyed": SceneObject.Destroy(w.A); w.Rt.Frame(0.02f); break;
            case "destroyed at once": w.Rt.DestroyImmediate(w.B); break;
            case "parent deactivated": w.A.SetActive(false); break;
            case "child activated": w.A2.SetActive(true); break;
            case "reparented": w.A1.Transform.SetParent(w.C.Transform); break;
            case "reparented under an inactive parent": w.B.Transform.SetParent(w.A2.Transform); break;
            case "copy made": SceneObject.Instantiate(w.T); break;
            case "made persistent": w.A.MakePersistent(); break;
            case "scene loaded": w.Rt.Scenes.LoadNow("Other"); break;
            // disabling a behaviour does not hide it from searches: the result must stay as it was
            case "behaviour disabled": w.B.GetComponent<Tagged>()!.Enabled = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASearchAfterAChangeFindsWhatAFreshWalkFinds(string change)
    {
        var w = Build();
        string before = Ids(SceneObject.FindComponents<Tagged>());
        Assert.Equal("a1,B", before);
        Apply(w, change);
        string after = Ids(SceneObject.FindComponents<Tagged>());
        Assert.Equal(Ids(Walk()), after);
        if (change == "behaviour disabled") Assert.Equal(before, after);
        else Assert.NotEqual(before, after);
        Assert.Equal(SceneObject.FindComponents<Tagged>().FirstOrDefault(), SceneObject.FindComponent<Tagged>());
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void ASearchThatTakesInactiveObjectsKeepsItsOwnResultAndFollowsEveryChange(string change)
    {
        var w = Build();
        // each search after the other, so one's kept result would show in the other
        Assert.Equal("a1,B", Ids(SceneObject.FindComponents<Tagged>()));
        Assert.Equal("a1,a2,B", Ids(SceneObject.FindComponents<Tagged>(includeInactive: true)));
        Assert.Equal("a1,B", Ids(SceneObject.FindComponents<Tagged>()));
        Apply(w, change);
        Assert.Equal(Ids(Walk(includeInactive: true)), Ids(SceneObject.FindComponents<Tagged>(includeInactive: true)));
        Assert.Equal(Ids(Walk()), Ids(SceneObject.FindComponents<Tagged>()));
    }

    [Fact]
    public void HooksRunDuringActivationAndDestructionSeeTheSceneAsItIsThen()
    {
        var w = Build();
        Witness.Seen.Clear();
        // a subtree whose hooks search while it goes away, part by part
        var root = new SceneObject("W");
        root.AddComponent<Witness>(x => x.Id = "root");
        Tag(root, "w");
        var child = new SceneObject("w1", root);
        Tag(child, "w1");
        child.AddComponent<Witness>(x => x.Id = "child");
        Tag(child, "w1b");
        SceneObject.FindComponents<Tagged>(); // the search has a result before anything changes
        root.SetActive(false);
        root.SetActive(true);
        w.Rt.DestroyImmediate(root);
        Assert.NotEmpty(Witness.Seen);
        foreach (var (hook, found, walked) in Witness.Seen) Assert.True(found == walked, $"{hook}: found {found}, a walk finds {walked}");
        // the destruction was seen in steps: the child's later tag had gone before the root's hook ran
        Assert.Contains(Witness.Seen, s => s.Hook == "child.destroyed" && s.Found.Contains("w1b"));
        Assert.Contains(Witness.Seen, s => s.Hook == "root.destroyed" && !s.Found.Contains("w1"));
    }

    [Fact]
    public void EachCallerGetsItsOwnList()
    {
        Build();
        var first = SceneObject.FindComponents<Tagged>();
        first.Clear();
        Assert.Equal("a1,B", Ids(SceneObject.FindComponents<Tagged>()));
    }

    [Fact]
    public void TheMainCameraFollowsCamerasAddedAndTurnedOff()
    {
        var w = Build();
        Assert.Null(Camera.Main);
        var low = new SceneObject("Low").AddComponent<Camera>(c => c.Depth = 1f);
        Assert.Same(low, Camera.Main);
        var high = new SceneObject("High", w.C).AddComponent<Camera>(c => c.Depth = 5f);
        Assert.Same(high, Camera.Main);
        w.C.SetActive(false);
        Assert.Same(low, Camera.Main);
    }
}
