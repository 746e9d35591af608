/*
 * Covers trigger and collision events first, then raycasts and overlap queries. EventRecorder sits
 * on scene objects and logs what they receive as short strings; each event test builds a scene in
 * the Load callback, steps it and compares that log with an exact list, so a repeated or missing
 * event fails as surely as a wrong one. Recorders on both objects of a pair show that each side is
 * told. The query tests only load colliders and ask the physics object directly, without running a
 * step themselves.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

/// <summary>Writes down every physics event its object receives.</summary>
internal sealed class EventRecorder : Behaviour
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds collisions only, while Events also takes trigger entries, so the two lists share
    /// indices only for an object that meets no triggers.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnEnter;

    /// <summary>
    /// The event is logged before OnEnter runs, so the log keeps it even if the callback disables
    /// the collider that raised it.
    /// </summary>
    public override void OnTriggerEnter(Collider other) { Events.Add("enter:" + other.Name); OnEnter?.Invoke(other); }
    public override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);
    public override void OnCollision(Collision c)
    {
        // IsStay separates a continuing contact from a new one, which lets a test tell one long
        // contact from several hits.
        Events.Add((c.IsStay ? "stay:" : "hit:") + c.OtherCollider.Name);
        Collisions.Add(c);
    }
}

public class PhysicsEventTests
{
    /// <summary>
    /// Size and trigger flag are set in the AddComponent callback, and the collider is returned so
    /// that callers can reach both it and its object.
    /// </summary>
    static BoxCollider Zone(string name, Vector3 position, Vector3 size, bool trigger = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
    }

    [Fact]
    public void ABodyPassingThroughATriggerRaisesEnterAndExitOnceOnBothSidesAndOnTheBodysObject()
    {
        EventRecorder zone = null!, body = null!, shape = null!;
        RigidBody ball = null!;
        var rt = PhysicsKit.Load(() =>
        {
            zone = Zone("Zone", Vector3.Zero, new Vector3(2f)).SceneObject.AddComponent<EventRecorder>();
            // The odd start keeps the ball clear of the thresholds: at 0.1 m a step it stands at
            // −1.55 after 25 steps and −1.45 after 26, so rounding cannot shift the step in which
            // it touches at −1.5.
            ball = PhysicsKit.Body("Ball", new Vector3(0f, 0f, -4.05f));
            ball.Velocity = new Vector3(0f, 0f, 5f);
            // the collider sits on a child: it counts as the body's
            var child = new SceneObject("BallShape", ball.SceneObject);
            child.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
            body = ball.SceneObject.AddComponent<EventRecorder>();
            shape = child.AddComponent<EventRecorder>();
        });
        int enteredAt = -1, exitedAt = -1;
        for (int f = 0; f < 100; f++)
        {
            rt.Frame(PhysicsKit.Dt);
            // The frame index starts at 0, so step 26 is recorded as 25. The test for a negative
            // value keeps the first frame only, and the second event is taken as the exit, which
            // the exact lists below confirm.
            if (enteredAt < 0 && zone.Events.Count > 0) enteredAt = f;
            if (exitedAt < 0 && zone.Events.Count > 1) exitedAt = f;
        }
        // The zone is told the name of the child that carries the collider, not that of the body;
        // the body and the child both hear about the zone.
        Assert.Equal(new[] { "enter:BallShape", "exit:BallShape" }, zone.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, body.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, shape.Events);
        // at 0.1 m a step from -4.05: it reaches the box (z ≥ -1.5) in step 26 and clears it (z > 1.5) in step 56
        Assert.Equal(25, enteredAt);
        Assert.Equal(55, exitedAt);
    }

    [Theory]
    [InlineData(false, false, true, false)] // static trigger against a static solid: nothing (no body)
    [InlineData(true, true, true, true)]    // kinematic body in a trigger: enter
    [InlineData(true, true, false, false)]  // kinematic body against a static solid: no collision
    [InlineData(true, false, false, true)]  // moving body against a static solid: collision
    public void WhichPairsRaiseEvents(bool withBody, bool kinematic, bool trigger, bool expectEvent)
    {
        EventRecorder zone = null!;
        var rt = PhysicsKit.Load(() =>
        {
            zone = Zone("Zone", Vector3.Zero, new Vector3(2f), trigger).SceneObject.AddComponent<EventRecorder>();
            var other = new SceneObject("Other");
            // With its default unit box this object spans X 0 to 1, inside the zone's −1 to 1, so
            // the pair overlaps from the first step and only the kinds of the two objects decide
            // whether an event comes.
            other.Transform.Position = new Vector3(0.5f, 0f, 0f);
            other.AddComponent<BoxCollider>();
            if (withBody) other.AddComponent<RigidBody>(b => { b.IsKinematic = kinematic; b.UseGravity = false; });
        });
        rt.Run(3);
        // Three steps of unbroken overlap must give exactly one event, so this also catches one
        // that is raised again each step.
        Assert.Equal(expectEvent ? 1 : 0, zone.Events.Count);
    }

    [Fact]
    public void ADisabledOrDeactivatedColliderRaisesNoFurtherEventsAndEntersAfreshWhenBack()
    {
        BoxCollider zone = null!;
        EventRecorder rec = null!;
        RigidBody probe = null!;
        var rt = PhysicsKit.Load(() =>
        {
            zone = Zone("Zone", Vector3.Zero, new Vector3(2f));
            rec = zone.SceneObject.AddComponent<EventRecorder>();
            probe = PhysicsKit.Body("Probe", Vector3.Zero);
            // A kinematic probe stays where the test puts it, so each enter or exit below comes
            // from a deliberate move or switch.
            probe.IsKinematic = true;
            probe.SceneObject.AddComponent<SphereCollider>();
        });
        rt.Run(1);
        Assert.Equal(new[] { "enter:Probe" }, rec.Events);

        zone.Enabled = false;
        rt.Run(1);
        probe.Transform.Position = new Vector3(10f, 0f, 0f); // leaves while the zone is off: no exit
        rt.Run(1);
        probe.Transform.Position = Vector3.Zero;             // and comes back: no enter
        rt.Run(1);
        Assert.Equal(new[] { "enter:Probe" }, rec.Events);
        // The ray runs straight through the origin, where the probe stands too, so the result need
        // not be empty; only the disabled zone must be missing, even with triggers included.
        Assert.DoesNotContain(rt.Physics.RaycastAll(new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ), includeTriggers: true), h => h.Collider == zone);

        zone.Enabled = true;                                 // back on with the probe inside: a fresh enter
        // The second step would reveal a repeated enter.
        rt.Run(2);
        Assert.Equal(new[] { "enter:Probe", "enter:Probe" }, rec.Events);

        probe.SceneObject.SetActive(false);                  // deactivating the probe ends its contact silently
        rt.Run(2);
        probe.SceneObject.SetActive(true);
        rt.Run(1);
        Assert.Equal(new[] { "enter:Probe", "enter:Probe", "enter:Probe" }, rec.Events);

        // Here both colliders are active when the probe leaves, so this time the exit is reported.
        probe.Transform.Position = new Vector3(10f, 0f, 0f);
        rt.Run(1);
        Assert.Equal("exit:Probe", rec.Events[^1]);
    }

    [Fact]
    public void AVolumeDisabledByItsFirstEnterDoesNotFireForTheSecondBodyOfTheSameStep()
    {
        EventRecorder zone = null!, first = null!, second = null!;
        var rt = PhysicsKit.Load(() =>
        {
            var c = Zone("Zone", Vector3.Zero, new Vector3(4f));
            // The callback switches the collider off while events are being handed out, and that
            // must already hold for the other body arriving in this step.
            zone = c.SceneObject.AddComponent<EventRecorder>(r => r.OnEnter = _ => c.Enabled = false);
            foreach (var x in new[] { -1f, 1f })
            {
                // Both bodies start at Z = −3 with the same speed, so they reach the zone in the
                // same step. They are 2 m apart with radii of 0.5 and never touch each other.
                var b = PhysicsKit.Body(x < 0 ? "First" : "Second", new Vector3(x, 0f, -3f));
                b.Velocity = new Vector3(0f, 0f, 5f);
                b.SceneObject.AddComponent<SphereCollider>();
                if (x < 0) first = b.SceneObject.AddComponent<EventRecorder>(); else second = b.SceneObject.AddComponent<EventRecorder>();
            }
        });
        // A hundred steps at 0.1 m carry both bodies to Z = 7, well past the zone, so an exit from
        // the disabled zone would show up as a second event.
        rt.Run(100);
        Assert.Single(zone.Events);
        // The sum is checked rather than one particular recorder, so the test does not depend on
        // which body is handled first.
        Assert.Equal(1, first.Events.Count + second.Events.Count);
    }

    [Fact]
    public void AFallingBoxHitsTheFloorOnceWithItsFourLowerCornersAsContacts()
    {
        EventRecorder box = null!, floor = null!;
        RigidBody body = null!;
        var rt = PhysicsKit.Load(() =>
        {
            floor = Zone("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), trigger: false).SceneObject.AddComponent<EventRecorder>();
            // The floor's top is at Y = 0 and the box's underside at 0.05. Gravity closes that gap
            // in about five steps, and the rest of the fifteen show that the lasting contact is
            // not reported as a second hit.
            body = PhysicsKit.Body("Box", new Vector3(2f, 0.55f, 3f), gravity: true);
            body.SceneObject.AddComponent<BoxCollider>();
            box = body.SceneObject.AddComponent<EventRecorder>();
        });
        rt.Run(15);
        Assert.Equal(new[] { "hit:Floor" }, box.Events);
        Assert.Equal(new[] { "hit:Box" }, floor.Events);
        var c = box.Collisions[0];
        Assert.Same(body, c.RigidBody);
        Assert.Null(c.OtherRigidBody);
        Assert.Equal("Floor", c.OtherSceneObject.Name);
        Assert.Equal(4, c.ContactPoints.Count);
        foreach (var p in c.ContactPoints)
        {
            PhysicsKit.Near(0.5f, MathF.Abs(p.X - 2f), 1e-4f);
            PhysicsKit.Near(0.5f, MathF.Abs(p.Z - 3f), 1e-4f);
            Assert.InRange(p.Y, -0.1f, 0.001f);
        }
        // The offsets alone would also accept one corner given four times; four distinct sign
        // pairs around the box's centre at X = 2, Z = 3 prove that the corners differ.
        Assert.Equal(4, c.ContactPoints.Select(p => (MathF.Sign(p.X - 2f), MathF.Sign(p.Z - 3f))).Distinct().Count());
        // Each side gets the normal that points towards itself: up for the box, down for the
        // floor. The contact points are the same for both.
        PhysicsKit.Near(Vector3.UnitY, c.Normal, 1e-4f);
        PhysicsKit.Near(-Vector3.UnitY, floor.Collisions[0].Normal, 1e-4f);
        Assert.Equal(c.ContactPoints, floor.Collisions[0].ContactPoints);
        Assert.True(c.RelativeVelocity.Y < 0f);
    }

    [Fact]
    public void ASphereTouchesABoxAtThePointBelowItsCentreAndStayIsReportedWhenAskedFor()
    {
        EventRecorder ball = null!;
        var rt = PhysicsKit.Load(() =>
        {
            Zone("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), trigger: false);
            // The ball's underside is 0.015 above the floor and moves down 0.02 a step, so it
            // touches in the first step and the other two can only be stays.
            var b = PhysicsKit.Body("Ball", new Vector3(1f, 0.515f, 2f));
            b.Velocity = new Vector3(0f, -1f, 0f);
            b.SceneObject.AddComponent<SphereCollider>();
            ball = b.SceneObject.AddComponent<EventRecorder>();
        });
        // Stay events have to be switched on; the tests above leave this alone and see a lasting
        // contact once.
        rt.Physics.ReportCollisionStay = true;
        rt.Run(3);
        Assert.Equal(new[] { "hit:Floor", "stay:Floor", "stay:Floor" }, ball.Events);
        var p = Assert.Single(ball.Collisions[0].ContactPoints);
        // The expected point lies on the floor's surface at Y = 0, not at the ball's lowest point,
        // which by then is about 0.005 below it; the tolerance is fine enough to tell them apart.
        PhysicsKit.Near(new Vector3(1f, 0f, 2f), p, 1e-4f);
    }

    sealed class Crash : Behaviour
    {
        public override void OnCollision(Collision c)
        {
            // An existing body is reused, so a further collision would not add a second one to the
            // same object.
            var rb = c.OtherSceneObject.GetComponent<RigidBody>() ?? c.OtherSceneObject.AddComponent<RigidBody>();
            rb.Mass = 500f;
        }
    }

    [Fact]
    public void ABodyAddedToAnObstacleInsideItsCollisionEventBecomesAFreeBody()
    {
        EventRecorder rec = null!;
        SceneObject obstacle = null!;
        var rt = PhysicsKit.Load(() =>
        {
            obstacle = new SceneObject("Obstacle") { Tag = "Obstacle" };
            obstacle.Transform.Position = new Vector3(0f, 0f, 2f);
            obstacle.AddComponent<BoxCollider>();
            var b = PhysicsKit.Body("Coach", Vector3.Zero);
            b.Velocity = new Vector3(0f, 0f, 2f);
            b.SceneObject.AddComponent<BoxCollider>();
            b.SceneObject.AddComponent<Crash>();
            rec = b.SceneObject.AddComponent<EventRecorder>();
        });
        // The boxes' faces are 1 m apart and close at 0.04 m a step, so they meet after about 25
        // steps; the remaining few let the new body start to fall.
        rt.Run(30);
        Assert.Equal(new[] { "hit:Obstacle" }, rec.Events); // the contact goes on, it is not new
        var rb = obstacle.GetComponent<RigidBody>()!;
        Assert.Equal(500f, rb.Mass);
        Assert.True(obstacle.Transform.Position.Y < 0f);    // gravity now acts on it
        // The obstacle held the only collider without a body, so once it has one of its own the
        // static count must drop from one to zero.
        Assert.Equal(0, rt.Physics.StaticColliderCount);
    }

    [Fact]
    public void StaticCollidersAreFoundWhereverTheyAreMovedAndWhateverTheirSize()
    {
        EventRecorder rec = null!;
        SceneObject gate = null!;
        RigidBody runner = null!;
        var rt = PhysicsKit.Load(() =>
        {
            // a thousand static boxes around the path, a ground far bigger than a grid cell, and a gate off to the side
            for (int i = 0; i < 1000; i++)
                Zone("Post" + i, new Vector3(5f + (i % 10) * 3f, 0f, (i / 10) * 3f), Vector3.One, trigger: false);
            // The ground's top is at Y = −1, half a metre below the runner's sphere, so it is not
            // touched until the runner is lowered at the end.
            Zone("Ground", new Vector3(0f, -51f, 0f), new Vector3(2000f, 100f, 2000f), trigger: false);
            gate = Zone("Gate", new Vector3(-40f, 0f, 0f), new Vector3(4f, 4f, 1f)).SceneObject;
            runner = PhysicsKit.Body("Runner", new Vector3(0f, 0f, 0f));
            runner.Velocity = new Vector3(0f, 0f, 10f);
            runner.SceneObject.AddComponent<SphereCollider>();
            rec = runner.SceneObject.AddComponent<EventRecorder>();
        });
        rt.Run(1);
        // A thousand posts, the ground and the gate: triggers count as static colliders too.
        Assert.Equal(1002, rt.Physics.StaticColliderCount);
        gate.Transform.Position = new Vector3(0f, 0f, 5f); // moved into the runner's path
        // At 0.2 m a step the runner covers 10 m, passing right through the gate at Z = 5. The
        // nearest posts begin at X = 4.5, out of reach of a sphere of radius 0.5.
        rt.Run(50);
        Assert.Equal(new[] { "enter:Gate", "exit:Gate" }, rec.Events.Where(e => e.Contains("Gate")));
        Assert.DoesNotContain(rec.Events, e => e.StartsWith("hit:Post"));
        runner.Transform.Position = new Vector3(0f, -1.2f, 0f);
        rt.Run(1);
        Assert.Contains("hit:Ground", rec.Events);
    }
}

public class PhysicsQueryTests
{
    static BoxCollider Box(string name, Vector3 position, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return o.AddComponent<BoxCollider>(b => b.IsTrigger = trigger);
    }

    [Fact]
    public void RaycastReturnsTheNearestHitHonouringLayerMaskTriggersAndDistance()
    {
        Runtime rt = PhysicsKit.Load(() =>
        {
            Box("Trigger", new Vector3(0f, 0f, 2f), trigger: true);
            Box("Near", new Vector3(0f, 0f, 5f), layer: 8);
            // A unit box centred at X = 0.3 still spans −0.2 to 0.8, so the ray meets it; the one
            // at X = 3 is missed.
            Box("Far", new Vector3(0.3f, 0f, 10f));
            Box("Off", new Vector3(3f, 0f, 7f));
            Box("Hidden", new Vector3(0f, 0f, 3.5f)).Enabled = false;
            Box("Inactive", new Vector3(0f, 0f, 4f)).SceneObject.SetActive(false);
        });
        var ray = new Ray(Vector3.Zero, new Vector3(0f, 0f, 2f)); // direction need not be unit
        var ph = rt.Physics;
        Assert.True(ph.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // The near face is at 5 − 0.5. Distance is in world units, not multiples of the ray's
        // direction, which has length 2 here and would give 2.25.
        PhysicsKit.Near(4.5f, hit.Distance);
        PhysicsKit.Near(new Vector3(0f, 0f, 4.5f), hit.Point);
        PhysicsKit.Near(-Vector3.UnitZ, hit.Normal);

        // The mask holds one bit per layer; clearing bit 8 takes Near out and leaves Far, on layer
        // 0, as the closest hit.
        Assert.True(ph.Raycast(ray, out hit, layerMask: ~(1 << 8)));
        Assert.Equal("Far", hit.Collider.Name);
        PhysicsKit.Near(9.5f, hit.Distance);

        Assert.True(ph.Raycast(ray, out hit, includeTriggers: true));
        Assert.Equal("Trigger", hit.Collider.Name);

        // The nearest solid face is 4.5 away, just beyond the limit, and the trigger in front of
        // it is ignored by default.
        Assert.False(ph.Raycast(ray, out _, maxDistance: 4f));
        Assert.False(ph.Raycast(ray, out _, layerMask: 1 << 3));
        Assert.Equal(new[] { "Near", "Far" }, ph.RaycastAll(ray).Select(h => h.Collider.Name));
        // Hits come sorted by distance, triggers among solids; a limit of 6 leaves out Far, whose
        // face is at 9.5.
        Assert.Equal(new[] { "Trigger", "Near" }, ph.RaycastAll(ray, maxDistance: 6f, includeTriggers: true).Select(h => h.Collider.Name));
    }

    [Fact]
    public void RaycastFollowsTheRotationAndScaleOfColliders()
    {
        Runtime rt = PhysicsKit.Load(() =>
        {
            var diamond = Box("Diamond", new Vector3(0f, 0f, 10f));
            diamond.Size = new Vector3(2f, 2f, 2f);
            diamond.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(10f, 0f, 0f);
            ball.Transform.LocalScale = new Vector3(1f, 3f, 2f);
            ball.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.Center = new Vector3(0f, 0f, 1f); });
        });
        Assert.True(rt.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("Diamond", hit.Collider.Name);
        // Half a side is 1, so the turned box's corner reaches √2 ≈ 1.414 towards the ray, which
        // hits at about 8.586; ignoring the rotation would give 9.
        PhysicsKit.Near(10f - MathF.Sqrt(2f), hit.Distance, 1e-4f); // the corner faces the ray
        // the sphere: centre (10, 0, 2), radius 0.5 × the largest scale 3
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(0f, 0f, 2f), Vector3.UnitX), out hit));
        Assert.Equal("Ball", hit.Collider.Name);
        PhysicsKit.Near(8.5f, hit.Distance, 1e-4f);
        PhysicsKit.Near(-Vector3.UnitX, hit.Normal, 1e-4f);
        // a ray starting inside a collider does not hit it
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(10f, 0f, 2f), Vector3.UnitX), out _));
    }

    [Fact]
    public void OverlapSphereFindsEnabledCollidersTouchingIt()
    {
        Runtime rt = PhysicsKit.Load(() =>
        {
            // Against a sphere of radius 1 at the origin, the nearest faces are at 0.9 for A, 1.5
            // for B, 0.7 for C and 0.5 for D, so only B is out of reach.
            Box("A", new Vector3(1.4f, 0f, 0f));
            Box("B", new Vector3(0f, 0f, 2f));
            Box("C", new Vector3(0f, 1.2f, 0f), layer: 5);
            Box("D", new Vector3(-1f, 0f, 0f), trigger: true);
        });
        var ph = rt.Physics;
        // The comparison is ordered: results are expected in the order in which the boxes were
        // made, not by distance, since C is nearer than A.
        Assert.Equal(new[] { "A", "C" }, ph.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name));
        Assert.Equal(new[] { "A" }, ph.OverlapSphere(Vector3.Zero, 1f, layerMask: ~(1 << 5)).Select(c => c.Name));
        Assert.Equal(new[] { "A", "C", "D" }, ph.OverlapSphere(Vector3.Zero, 1f, includeTriggers: true).Select(c => c.Name));
    }
}
