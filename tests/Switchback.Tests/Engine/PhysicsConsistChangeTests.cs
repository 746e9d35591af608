/*
 * Edits a train that is already on the rails and asserts that the next step or two show the edit.
 * Build loads a scene, steps it and hands back a Rig; the theory applies one named change to a
 * fresh Rig, steps the runtime again and checks positions or IsOnRails. The expected places come
 * from simple arithmetic: train A's start distance of 100 minus the entry's distance gives Z, and
 * the entry's offset, or the radius for a wheel, gives the height. The closing fact lists one body
 * in both trains at once.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>A train keeps its members from step to step only while nothing about them changed: every change to
/// the consist's entries, the bodies or their wheels shows at the next step.</summary>
public class PhysicsConsistChangeTests
{
    sealed class Rig
    {
        public Runtime Rt = null!;
        public RailConsist A = null!, B = null!;
        /// <summary>
        /// The callback that Build passes to Load fills these in, hence null! here.
        /// </summary>
        public RigidBody Lead = null!, Mid = null!, Tail = null!, Spare = null!;
    }

    /// <summary>Train A standing on a straight along +Z: a wheel (radius 0.5) at 100, a body 10 behind it lifted 1,
    /// a body 20 behind it. Train B, empty, on a parallel straight at X = 10. A spare body off the track.</summary>
    static Rig Build()
    {
        var r = new Rig();
        r.Rt = PhysicsKit.Load(() =>
        {
            var rail = PhysicsKit.Piece("Rail", GuidePiece.Straight(500f), Vector3.Zero);
            var other = PhysicsKit.Piece("Other", GuidePiece.Straight(500f), new Vector3(10f, 0f, 0f));
            r.Lead = PhysicsKit.Wheel("Lead", Vector3.Zero, mass: 100f, inertia: 10f);
            r.Mid = PhysicsKit.Body("Mid", Vector3.Zero, mass: 500f);
            r.Tail = PhysicsKit.Body("Tail", Vector3.Zero, mass: 500f);
            r.Spare = PhysicsKit.Body("Spare", new Vector3(-20f, 0f, 0f), mass: 500f);
            r.A = new SceneObject("TrainA").AddComponent<RailConsist>(c => { c.StartPiece = rail; c.StartDistance = 100f; });
            r.A.Add(r.Lead, 0f);
            r.A.Add(r.Mid, 10f, new Vector3(0f, 1f, 0f));
            r.A.Add(r.Tail, 20f);
            r.B = new SceneObject("TrainB").AddComponent<RailConsist>(c => { c.StartPiece = other; c.StartDistance = 200f; });
        });
        // Three steps pass with nothing altered, so the change under test meets a train already in
        // place rather than one being placed for the first time.
        r.Rt.Run(3);
        return r;
    }

    public static TheoryData<string> Changes => new()
    {
        "distance changed", "offset changed", "body swapped", "entry added", "entry removed", "body deactivated",
        "body reactivated", "wheel radius changed", "wheel removed", "handed to another train",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheNextStepShowsTheChange(string change)
    {
        var r = Build();
        PhysicsKit.Near(new Vector3(0f, 0.5f, 100f), r.Lead.Transform.Position);
        PhysicsKit.Near(new Vector3(0f, 1f, 90f), r.Mid.Transform.Position);
        PhysicsKit.Near(new Vector3(0f, 0f, 80f), r.Tail.Transform.Position);
        switch (change)
        {
            case "distance changed":
                // Entries keep the order in which Build added them, so index 2 is Tail: 100 − 25
                // puts it at 75.
                r.A.Bodies[2].Distance = 25f;
                r.Rt.Run(1);
                PhysicsKit.Near(new Vector3(0f, 0f, 75f), r.Tail.Transform.Position);
                break;
            case "offset changed":
                r.A.Bodies[1].Offset = new Vector3(0f, 3f, 0f);
                r.Rt.Run(1);
                PhysicsKit.Near(new Vector3(0f, 3f, 90f), r.Mid.Transform.Position);
                break;
            case "body swapped":
                // The entry keeps its distance of 20, so Spare jumps from X = −20 to Z = 80, and
                // Tail must be let go in the same step.
                r.A.Bodies[2].Body = r.Spare;
                r.Rt.Run(1);
                Assert.True(r.Spare.IsOnRails);
                Assert.False(r.Tail.IsOnRails);
                PhysicsKit.Near(new Vector3(0f, 0f, 80f), r.Spare.Transform.Position);
                break;
            case "entry added":
                r.A.Add(r.Spare, 30f);
                r.Rt.Run(1);
                Assert.True(r.Spare.IsOnRails);
                PhysicsKit.Near(new Vector3(0f, 0f, 70f), r.Spare.Transform.Position);
                break;
            case "entry removed":
                r.A.Bodies.RemoveAt(2);
                r.Rt.Run(1);
                Assert.False(r.Tail.IsOnRails);
                Assert.True(r.Mid.IsOnRails);
                break;
            case "body deactivated":
                r.Mid.SceneObject.SetActive(false);
                r.Rt.Run(1);
                Assert.False(r.Mid.IsOnRails);
                Assert.True(r.Tail.IsOnRails);
                break;
            case "body reactivated":
                r.Mid.SceneObject.SetActive(false);
                r.Rt.Run(1);
                // Moving the body well off the line while it is inactive shows that the train puts
                // it back at 100 − 10, lifted by 1, instead of finding it there by chance.
                r.Mid.Transform.Position = new Vector3(-5f, 7f, 0f);
                r.Mid.SceneObject.SetActive(true);
                r.Rt.Run(1);
                Assert.True(r.Mid.IsOnRails);
                PhysicsKit.Near(new Vector3(0f, 1f, 90f), r.Mid.Transform.Position);
                break;
            case "wheel radius changed":
                // A wheel's centre rides one radius above the line, so a radius of 0.8 must lift
                // Lead from 0.5 to 0.8.
                r.Lead.GetComponent<RailWheel>()!.Radius = 0.8f;
                r.Rt.Run(1);
                PhysicsKit.Near(new Vector3(0f, 0.8f, 100f), r.Lead.Transform.Position);
                break;
            case "wheel removed":
                // Lead stays a member without its wheel, but nothing lifts it any more: its entry
                // has no offset, so it drops to Y = 0. This case runs two steps where the others
                // check after one.
                SceneObject.Destroy(r.Lead.GetComponent<RailWheel>());
                r.Rt.Run(2);
                Assert.True(r.Lead.IsOnRails);
                PhysicsKit.Near(new Vector3(0f, 0f, 100f), r.Lead.Transform.Position);
                break;
            case "handed to another train":
                // Tail leaves A before B lists it, so one step is enough; at distance 0 it takes
                // B's own start, 200 along the rail at X = 10.
                r.A.Bodies.RemoveAt(2);
                r.B.Add(r.Tail, 0f);
                r.Rt.Run(1);
                Assert.True(r.Tail.IsOnRails);
                PhysicsKit.Near(new Vector3(10f, 0f, 200f), r.Tail.Transform.Position);
                break;
            // A name added to Changes without a case here fails instead of passing unchecked.
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void ABodyListedByTwoTrainsGoesToTheOtherWhenTheFirstLetsGo()
    {
        var r = Build();
        // Both trains now list Tail. It must stay at 80 on A's rail until A's entry is removed,
        // and B then picks it up without being edited again.
        r.B.Add(r.Tail, 0f);
        r.Rt.Run(2);
        PhysicsKit.Near(new Vector3(0f, 0f, 80f), r.Tail.Transform.Position); // the first train keeps it
        r.A.Bodies.RemoveAt(2);
        r.Rt.Run(2);
        PhysicsKit.Near(new Vector3(10f, 0f, 200f), r.Tail.Transform.Position);
    }
}
