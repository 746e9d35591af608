/*
 * Checks that `SceneObject.Instantiate` makes an independent copy of an object tree and runs the
 * copy's hooks at the right time. `Template` builds a carriage whose fields hold plain values,
 * references into its own tree, references to an outside object, and arrays, collections and
 * records of these. The copy tests then expect inside references to lead to the copy's own parts,
 * outside references to stay, and no container to be shared. The timing tests use `HookProbe`
 * components that write to `Journal`, and compare its order after an instantiation and after each
 * frame. Each test starts with a new runtime, either directly or through `Template`.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

public enum CarKind { Engine, Coach, Freight }

/// <summary>
/// A reference-type record that `Instantiate` must copy and not share. `Next` allows a record to
/// point at itself, which a copier without a memory of visited records would follow endlessly.
/// </summary>
[Serializable]
public class DoorPair
{
    public SceneObject? Left, Right;
    public int Opened;
    public DoorPair? Next;
    public SceneObject[] Handles = Array.Empty<SceneObject>();
}

/// <summary>
/// A value type that holds a reference. Copying the struct alone would still leave `Spot` pointing
/// into the template, so the copier has to remap inside the value as well.
/// </summary>
[Serializable]
public struct Seat
{
    public SceneObject? Spot;
    public float Height;
}

/// <summary>
/// Carries one field or more for each shape the copier has to handle: plain values, direct
/// references, arrays, lists, records, structs and collections. Some collections are readonly and
/// must still end up separate in each copy.
/// </summary>
public class Carriage : Behaviour
{
    public int Number;
    public string Title = "";
    public Vector3 Offset;
    public CarKind Kind;
    public Color Paint;

    public SceneObject? Self, Wheel, Outside;
    public Transform? WheelTransform;
    public Axle? WheelAxle, OutsideAxle;
    public Carriage? Me;

    public SceneObject[] Spots = Array.Empty<SceneObject>();
    public int[] Numbers = Array.Empty<int>();
    public List<SceneObject> SpotList = new();
    public readonly List<int> History = new();

    public DoorPair Doors = new();
    public DoorPair[] DoorSets = Array.Empty<DoorPair>();
    public List<DoorPair> DoorList = new();

    public Seat Driver;
    public Seat[] Seats = Array.Empty<Seat>();

    public readonly Dictionary<string, int> Counts = new();
    public readonly HashSet<Axle> Touched = new();
    public Queue<SceneObject> Stops = new();

    /// <summary>
    /// Stays at -1 until the hook runs, which tells "never created" apart from "created but found
    /// no axles".
    /// </summary>
    public int AxlesSeenOnCreate = -1;
    public bool WheelActiveOnCreate;
    public override void OnCreate()
    {
        AxlesSeenOnCreate = GetComponentsInChildren<Axle>().Count;
        // A missing wheel counts as inactive, so true needs both a wheel reference that is already
        // set and an active wheel at the moment of the hook.
        WheelActiveOnCreate = Wheel?.ActiveInHierarchy ?? false;
    }
}

public class Axle : Behaviour
{
    public float Radius = 0.5f;
    /// <summary>
    /// Points from a child back up to the root, so the references between the two objects form a
    /// loop.
    /// </summary>
    public Carriage? Owner;
}

public class SceneInstantiateTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A carriage template with a wheel and a door pair inside, and references to an object outside it.</summary>
    static (SceneObject template, Carriage car, SceneObject outside) Template()
    {
        NewRuntime();
        // Has no parent and isn't part of the template, so references to it must come through a
        // copy unchanged.
        var outside = new SceneObject("Station");
        var outsideAxle = outside.AddComponent<Axle>();
        var t = SceneObject.CreateTemplate("Coach");
        t.Tag = "Train";
        t.Layer = 9;
        var wheel = new SceneObject("Wheel", t) { Tag = "Wheel" };
        wheel.Transform.LocalPosition = V(0, -1, 2);
        wheel.Transform.LocalRotation = MathX.Euler(0, 0, 30);
        wheel.Transform.LocalScale = V(1, 2, 1);
        var left = new SceneObject("DoorL", t);
        var right = new SceneObject("DoorR", t);
        var spare = new SceneObject("Spare", t);
        // Gives the copy an inactive child, to show that the active flag is copied along with the
        // rest.
        spare.SetActive(false);
        var axle = wheel.AddComponent<Axle>();
        // Differs from the default of 0.5, so a component that was created anew but not filled in
        // would be noticed.
        axle.Radius = 0.75f;
        var car = t.AddComponent<Carriage>();
        axle.Owner = car;
        car.Number = 7;
        car.Title = "Coach B";
        car.Offset = V(1, 2, 3);
        car.Kind = CarKind.Coach;
        car.Paint = Color.Red;
        car.Self = t;
        car.Me = car;
        car.Wheel = wheel;
        car.WheelTransform = wheel.Transform;
        car.WheelAxle = axle;
        car.Outside = outside;
        car.OutsideAxle = outsideAxle;
        // Mixes inside and outside objects in one array, so remapping has to be decided for each
        // element and not for the array as a whole.
        car.Spots = new[] { left, outside, right };
        car.Numbers = new[] { 1, 2, 3 };
        car.SpotList = new List<SceneObject> { right, outside };
        car.Doors = new DoorPair { Left = left, Right = right, Opened = 2, Handles = new[] { left, outside } };
        car.Doors.Next = car.Doors; // a record that points back at itself
        car.DoorSets = new[] { new DoorPair { Left = right }, new DoorPair { Right = outside } };
        car.DoorList = new List<DoorPair> { new() { Left = left } };
        car.Driver = new Seat { Spot = left, Height = 1.5f };
        car.Seats = new[] { new Seat { Spot = right, Height = 1 }, new Seat { Spot = outside, Height = 2 } };
        return (t, car, outside);
    }

    [Fact]
    public void ACopyHasTheWholeSubtreeWithItsValues()
    {
        var (t, _, _) = Template();
        var copy = SceneObject.Instantiate(t, V(10, 0, 0), MathX.Euler(0, 90, 0));
        Assert.False(copy.IsTemplate);
        Assert.Equal("Coach", copy.Name);
        Assert.Equal("Train", copy.Tag);
        Assert.Equal(9, copy.Layer);
        Assert.Equal(new[] { "Wheel", "DoorL", "DoorR", "Spare" }, copy.Children().Select(c => c.Name));
        Assert.Contains(copy, Runtime.Current.Scenes.ActiveScene.Roots);
        var wheel = copy.FindChild("Wheel")!;
        Assert.Equal("Wheel", wheel.Tag);
        Near(V(0, -1, 2), wheel.Transform.LocalPosition);
        SameRotation(MathX.Euler(0, 0, 30), wheel.Transform.LocalRotation);
        Near(V(1, 2, 1), wheel.Transform.LocalScale);
        // The root's 90 degree turn about Y takes the local offset (0, -1, 2) to (2, -1, 0), and
        // adding the root's position (10, 0, 0) gives (12, -1, 0).
        Near(V(12, -1, 0), wheel.Transform.Position);
        Assert.False(copy.FindChild("Spare")!.ActiveSelf);

        var car = copy.GetComponent<Carriage>()!;
        Assert.Equal(7, car.Number);
        Assert.Equal("Coach B", car.Title);
        Assert.Equal(V(1, 2, 3), car.Offset);
        Assert.Equal(CarKind.Coach, car.Kind);
        Assert.Equal(Color.Red, car.Paint);
        Assert.Equal(0.75f, wheel.GetComponent<Axle>()!.Radius);
        // the template is untouched and still outside the scene
        Assert.True(t.IsTemplate);
        Assert.DoesNotContain(t, Runtime.Current.Scenes.ActiveScene.Roots);
        // Template and copy share the name, so this fails if the search by name returns the
        // template. The copy itself, or null, passes.
        Assert.Null(SceneObject.Find("Coach") == copy ? null : SceneObject.Find("Coach"));
    }

    [Fact]
    public void ReferencesInsideTheTemplatePointIntoTheCopyAndOthersStay()
    {
        var (t, _, outside) = Template();
        var copy = SceneObject.Instantiate(t);
        var car = copy.GetComponent<Carriage>()!;
        var wheel = copy.FindChild("Wheel")!;
        var left = copy.FindChild("DoorL")!;
        var right = copy.FindChild("DoorR")!;
        Assert.Same(copy, car.Self);
        Assert.Same(car, car.Me);
        Assert.Same(wheel, car.Wheel);
        Assert.Same(wheel.Transform, car.WheelTransform);
        Assert.Same(wheel.GetComponent<Axle>(), car.WheelAxle);
        // The reverse direction: a component on a child must find the copied component on the
        // root, so both have to be known before references are remapped.
        Assert.Same(car, wheel.GetComponent<Axle>()!.Owner);
        Assert.Same(outside, car.Outside);
        Assert.Same(outside.GetComponent<Axle>(), car.OutsideAxle);
        // Compares element by element: the two doors are the copy's own, the station is the
        // original, and the order is kept.
        Assert.Equal(new[] { left, outside, right }, car.Spots);
        Assert.Equal(new[] { right, outside }, car.SpotList);
    }

    [Fact]
    public void ArraysListsAndCollectionsBelongToEachCopy()
    {
        var (t, tc, _) = Template();
        var a = SceneObject.Instantiate(t).GetComponent<Carriage>()!;
        var b = SceneObject.Instantiate(t).GetComponent<Carriage>()!;
        Assert.NotSame(tc.Spots, a.Spots);
        // Two copies are compared as well, since a container could be separate from the template
        // and still be shared between the copies.
        Assert.NotSame(a.Spots, b.Spots);
        Assert.NotSame(a.Numbers, b.Numbers);
        // Everything is changed through `a` only. Any trace of it in `b` or in the template would
        // reveal a shared container.
        a.Numbers[0] = 100;
        a.SpotList.Clear();
        a.History.Add(1);
        a.Counts["doors"] = 4;
        a.Touched.Add(a.WheelAxle!);
        a.Stops.Enqueue(a.SceneObject);
        Assert.Equal(new[] { 1, 2, 3 }, b.Numbers);
        Assert.Equal(new[] { 1, 2, 3 }, tc.Numbers);
        Assert.Equal(2, b.SpotList.Count);
        Assert.Empty(b.History);
        Assert.Empty(b.Counts);
        Assert.Empty(b.Touched);
        Assert.Empty(b.Stops);
        Assert.Empty(tc.Counts);
        Assert.Empty(tc.Touched);
    }

    [Fact]
    public void CollectionsWithContentAreCopiedWithTheirReferencesRemapped()
    {
        var (t, tc, outside) = Template();
        // Filled after `Template` has returned but before the copy is made, because the shared
        // setup leaves these collections empty.
        tc.Counts["seats"] = 40;
        tc.Touched.Add(tc.WheelAxle!);
        tc.Touched.Add(outside.GetComponent<Axle>()!);
        tc.Stops.Enqueue(tc.Wheel!);
        tc.Stops.Enqueue(outside);
        var copy = SceneObject.Instantiate(t);
        var car = copy.GetComponent<Carriage>()!;
        Assert.Equal(40, car.Counts["seats"]);
        // One inside axle and one outside axle. The count rules out a set that kept the template's
        // axle next to the remapped one.
        Assert.Equal(2, car.Touched.Count);
        Assert.Contains(car.WheelAxle!, car.Touched);
        Assert.Contains(outside.GetComponent<Axle>()!, car.Touched);
        Assert.DoesNotContain(tc.WheelAxle!, car.Touched);
        // A queue has an order, so the remapped wheel must still come before the station.
        Assert.Equal(new[] { copy.FindChild("Wheel")!, outside }, car.Stops);
    }

    [Fact]
    public void SerializableRecordsAreDeepCopiedWithReferencesRemapped()
    {
        var (t, tc, outside) = Template();
        var copy = SceneObject.Instantiate(t);
        var car = copy.GetComponent<Carriage>()!;
        var left = copy.FindChild("DoorL")!;
        var right = copy.FindChild("DoorR")!;

        Assert.NotSame(tc.Doors, car.Doors);
        Assert.Same(left, car.Doors.Left);
        Assert.Same(right, car.Doors.Right);
        Assert.Equal(2, car.Doors.Opened);
        Assert.Equal(new[] { left, outside }, car.Doors.Handles);
        Assert.Same(car.Doors, car.Doors.Next); // the loop is kept, not followed forever
        car.Doors.Opened = 5;
        Assert.Equal(2, tc.Doors.Opened);

        // A new array isn't enough: the records in it must be new too, or changing a door in one
        // copy would change it in the template.
        Assert.NotSame(tc.DoorSets[0], car.DoorSets[0]);
        Assert.Same(right, car.DoorSets[0].Left);
        Assert.Same(outside, car.DoorSets[1].Right);
        Assert.Same(left, car.DoorList[0].Left);
        Assert.NotSame(tc.DoorList[0], car.DoorList[0]);

        // value records too, alone and in arrays
        Assert.Same(left, car.Driver.Spot);
        Assert.Equal(1.5f, car.Driver.Height);
        Assert.Same(right, car.Seats[0].Spot);
        Assert.Same(outside, car.Seats[1].Spot);
        Assert.Equal(2f, car.Seats[1].Height);
        // Remapping must write to the copy only; the template's struct still points at the
        // template's own door.
        Assert.Same(t.FindChild("DoorL"), tc.Driver.Spot);
    }

    [Fact]
    public void ACopyIsCreatedAndActivatedAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var rt = NewRuntime();
        var t = SceneObject.CreateTemplate("T");
        t.AddComponent(new HookProbe { Label = "T" });
        new SceneObject("Child", t).AddComponent(new HookProbe { Label = "C" });
        rt.Frame(0.02f);
        Assert.Empty(Journal); // a template gets no hooks

        var copy = SceneObject.Instantiate(t);
        // Both hooks run inside `Instantiate`, before any frame. The parent gets create and
        // activate before the child gets its own pair.
        Assert.Equal(new[] { "T.create", "T.activate", "C.create", "C.activate" }, Journal);
        Journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "start", "physics", "update", "after" }, HooksOf("T"));
        Assert.Equal(new[] { "start", "physics", "update", "after" }, HooksOf("C"));
        Assert.Same(copy, SceneObject.Find("T"));
    }

    [Fact]
    public void ACopyMadeDuringAnUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var rt = NewRuntime();
        var t = SceneObject.CreateTemplate("T");
        t.AddComponent(new HookProbe { Label = "New" });
        var spawner = new SceneObject("Spawner").AddComponent(new HookProbe { Label = "S" });
        // Lets the spawner go through its own start first, so the next frame contains only the
        // spawning and regular hooks.
        rt.Frame(0.02f);
        // Clears itself after one use; otherwise each later update would add another copy and
        // repeat the hooks counted below.
        spawner.OnUpdateDo = _ => { SceneObject.Instantiate(t); spawner.OnUpdateDo = null; };
        Journal.Clear();
        rt.Frame(0.02f);
        // In the frame it was made in, the copy gets only its creation hooks. Start, physics and
        // update wait for the next frame.
        Assert.Equal(new[] { "create", "activate" }, HooksOf("New"));
        Journal.Clear();
        rt.Frame(0.02f);
        Assert.Equal(new[] { "start", "physics", "update", "after" }, HooksOf("New"));
        // and it runs after the spawner, which was created first
        Assert.True(Journal.IndexOf("S.update") < Journal.IndexOf("New.update"));
    }

    [Fact]
    public void TheRootsCreationHookSeesTheCopysChildren()
    {
        var (t, _, _) = Template();
        var copy = SceneObject.Instantiate(t);
        var car = copy.GetComponent<Carriage>()!;
        // Only the wheel has an axle inside the tree; the station's lies outside. Finding 1 rather
        // than 0 means the children and their components were in place before the root's hook ran.
        Assert.Equal(1, car.AxlesSeenOnCreate);
        Assert.True(car.WheelActiveOnCreate);
        Assert.False(copy.FindChild("Spare")!.ActiveInHierarchy);
    }

    [Fact]
    public void CopiesOfInactiveTemplatesOrUnderInactiveParentsWaitForActivation()
    {
        var rt = NewRuntime();
        var t = SceneObject.CreateTemplate("T");
        t.AddComponent(new HookProbe { Label = "T" });
        t.SetActive(false);
        var copy = SceneObject.Instantiate(t);
        // The inactive flag is copied from the template, and it holds back even the create hook
        // until `SetActive(true)`.
        Assert.Empty(Journal);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        Assert.Equal(new[] { "T.create", "T.activate" }, Journal);

        Journal.Clear();
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var t2 = SceneObject.CreateTemplate("T2");
        t2.AddComponent(new HookProbe { Label = "U" });
        t2.Transform.LocalPosition = V(1, 2, 3);
        // With only a parent given, the copy keeps the template's local position. It is active
        // itself, but the inactive shelf still holds back its hooks.
        var under = SceneObject.Instantiate(t2, shelf);
        Assert.Same(shelf, under.Parent);
        Near(V(1, 2, 3), under.Transform.LocalPosition);
        Assert.Empty(Journal);
        shelf.SetActive(true);
        Assert.Equal(new[] { "U.create", "U.activate" }, Journal);

        var placed = SceneObject.Instantiate(t2, V(5, 5, 5), Quaternion.Identity, shelf);
        shelf.Transform.Position = V(1, 0, 0);
        // The copy was placed at (5, 5, 5) and moves with its parent: shifting the shelf by (1, 0,
        // 0) gives (6, 5, 5).
        Near(V(6, 5, 5), placed.Transform.Position);
    }

    [Fact]
    public void ADisabledBehaviourInACopyIsCreatedButNotActivated()
    {
        var rt = NewRuntime();
        var t = SceneObject.CreateTemplate("T");
        t.AddComponent(new HookProbe { Label = "T" }).Enabled = false;
        var copy = SceneObject.Instantiate(t);
        Assert.Equal(new[] { "T.create" }, Journal);
        rt.Frame(0.02f);
        // A whole frame passes without a new entry, so a disabled behaviour gets neither start nor
        // updates.
        Assert.Equal(new[] { "T.create" }, Journal);
        copy.GetComponent<HookProbe>()!.Enabled = true;
        rt.Frame(0.02f);
        // The journal was not cleared, so this is the full history: create appears once, and
        // enabling adds the activation and start that were held back.
        Assert.Equal(new[] { "T.create", "T.activate", "T.start", "T.physics", "T.update", "T.after" }, Journal);
    }

    [Fact]
    public void ALiveObjectCanBeCopiedToo()
    {
        var rt = NewRuntime();
        var live = new SceneObject("Live");
        var p = live.AddComponent(new HookProbe { Label = "L" });
        rt.Frame(0.02f);
        // A value that one frame of updates wouldn't reach, so finding 10 in the copy shows that
        // the current state was copied.
        p.Updates = 10;
        var copy = SceneObject.Instantiate(live);
        var cp = copy.GetComponent<HookProbe>()!;
        Assert.NotSame(p, cp);
        Assert.Equal(10, cp.Updates);
        Journal.Clear();
        rt.Frame(0.02f);
        // the copy is a new behaviour: it starts, even though the original had started
        Assert.Equal(new[] { "start", "physics", "physics", "update", "update", "after", "after" }, HooksOf("L"));
    }
}
