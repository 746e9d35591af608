/*
 * Checks movement along guide pieces, for single wheels that snap onto a piece and for trains held
 * together by a RailConsist. CoupledTrain and Junction build the shared scenes; most tests let the
 * train be placed, then set its speed or apply a torque, run a known number of steps and compare
 * with hand-worked figures. A train moves as one mass with one speed, and a wheel adds I/r² to
 * that mass because it must spin as it rolls. Steps last 0.02 s, so 50 of them at 5 m/s cover 5 m.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class PhysicsRailTests
{
    const float Dt = PhysicsKit.Dt;

    [Fact]
    public void TorqueOnALoneWheelRollsItAlongThePieceWithVEqualsOmegaR()
    {
        RigidBody w = null!;
        GuidePiece rail = null!;
        var rt = PhysicsKit.Load(() =>
        {
            // The yaw of 90° turns the piece from +Z to +X, starting at X = 3. The wheel is put 2
            // m along it and 0.1 to the side, so the final check of Z = 0 also proves that it
            // snapped onto the line.
            rail = PhysicsKit.Piece("Rail", GuidePiece.Straight(100f), new Vector3(3f, 0f, 0f), yaw: 90f);
            w = PhysicsKit.Wheel("Wheel", new Vector3(5f, 0.5f, 0.1f), mass: 50f, inertia: 2f);
            w.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // along the rail, so it snaps on heading +X
            w.SceneObject.AddComponent<TorqueDriver>(d => { d.Bodies = [w]; d.Torque = new Vector3(10f, 0f, 0f); });
        });
        rt.Run(10);
        Assert.True(w.IsOnRails);
        Assert.Same(rail, w.CurrentPiece);
        // force 10/0.5 = 20 N on 50 kg + 2/0.5² = 58 kg
        float a = 20f / 58f;
        PhysicsKit.Near(a * Dt * 10, w.Velocity.Length(), 1e-5f);
        PhysicsKit.Near(w.Velocity.Length(), w.AngularVelocity.Length() * 0.5f, 1e-5f);
        // it runs along the rail (world +X), axle across it, centre one radius above the line
        var along = Vector3.UnitX;
        PhysicsKit.Near(along, Vector3.Normalize(w.Velocity), 1e-5f);
        PhysicsKit.Near(along, w.Transform.Forward, 1e-5f);
        PhysicsKit.Near(new Vector3(0f, 0f, -1f), Vector3.Normalize(w.AngularVelocity), 1e-5f);
        PhysicsKit.Near(w.Transform.Right, Vector3.Normalize(w.AngularVelocity), 1e-5f);
        // Speed is raised before position in each step, so step k moves the wheel by k·a·Δt²; 1 +
        // 2 + … + 10 = 55 gives about 0.0076 m.
        float travelled = a * Dt * Dt * 55f; // semi-implicit: Σ k·a·Δt·Δt for k = 1…10
        PhysicsKit.Near(new Vector3(5f + travelled, 0.5f, 0f), w.Transform.Position, 1e-4f);
    }

    [Theory]
    [InlineData(7f, 0.5f)]
    [InlineData(50f, 0.45f)]
    public void MaxAngularVelocityCapsTheRollingSpeed(float maxSpin, float radius)
    {
        RigidBody w = null!;
        var rt = PhysicsKit.Load(() =>
        {
            PhysicsKit.Piece("Rail", GuidePiece.Straight(2000f), Vector3.Zero);
            w = PhysicsKit.Wheel("Wheel", new Vector3(0f, radius, 1f), mass: 10f, inertia: 0.5f, radius: radius, maxSpin: maxSpin);
            // For the first row this is 10000 N on 10 + 0.5/0.25 = 12 kg, over 16 m/s gained in a
            // single step, so the cap is reached almost at once and the other steps show that it
            // holds.
            w.SceneObject.AddComponent<TorqueDriver>(d => { d.Bodies = [w]; d.Torque = new Vector3(5000f, 0f, 0f); });
        });
        rt.Run(100);
        // The spin limit fixes the rolling speed through the radius: 7 × 0.5 = 3.5 m/s and 50 ×
        // 0.45 = 22.5 m/s.
        PhysicsKit.Near(maxSpin * radius, w.Velocity.Length(), 1e-4f);
        PhysicsKit.Near(maxSpin, w.AngularVelocity.Length(), 1e-3f);
    }

    /// <summary>Two coaches of 1000 kg and two wheel bodies of 100 kg (axle inertia 50, radius 0.5) on a straight.</summary>
    static (Runtime rt, RailConsist consist, RigidBody[] bodies, TorqueDriver drive) CoupledTrain()
    {
        RailConsist consist = null!;
        RigidBody[] bodies = null!;
        TorqueDriver drive = null!;
        var rt = PhysicsKit.Load(() =>
        {
            var rail = PhysicsKit.Piece("Rail", GuidePiece.Straight(500f), Vector3.Zero);
            var root = new SceneObject("Train");
            consist = root.AddComponent<RailConsist>(c => { c.StartPiece = rail; c.StartDistance = 40f; });
            var coachA = PhysicsKit.Body("CoachA", Vector3.Zero, mass: 1000f);
            var wheelA = PhysicsKit.Wheel("WheelA", Vector3.Zero, mass: 100f, inertia: 50f);
            var coachB = PhysicsKit.Body("CoachB", Vector3.Zero, mass: 1000f);
            var wheelB = PhysicsKit.Wheel("WheelB", Vector3.Zero, mass: 100f, inertia: 50f);
            foreach (var (b, name) in new[] { (coachA, "CoachA"), (coachB, "CoachB") })
            {
                b.SceneObject.Transform.SetParent(root.Transform);
                // The boxes are 14 m long but the coaches only 12 m apart, so they overlap by 2 m;
                // the test that a train does not collide with itself relies on this.
                b.SceneObject.AddComponent<BoxCollider>(x => x.Size = new Vector3(3f, 3.2f, 14f));
            }
            // the wheels ride under their coach, as children of it
            wheelA.Transform.SetParent(coachA.Transform);
            wheelB.Transform.SetParent(coachB.Transform);
            consist.Add(wheelA, 2f);
            consist.Add(coachA, 0f, new Vector3(0f, 1.5f, 0f), wheelbase: 10f);
            consist.Add(wheelB, 14f);
            consist.Add(coachB, 12f, new Vector3(0f, 1.5f, 0f), wheelbase: 10f);
            drive = root.AddComponent<TorqueDriver>(d => { d.Bodies = [wheelA, wheelB]; d.Torque = new Vector3(100f, 0f, 0f); d.On = false; });
            // Tests pick bodies by index from this order, coach before its wheel, which differs
            // from the order of the entries in the consist.
            bodies = [coachA, wheelA, coachB, wheelB];
        });
        return (rt, consist, bodies, drive);
    }

    [Fact]
    public void TorqueAcceleratesACoupledTrainByItsEffectiveMass()
    {
        var (rt, consist, bodies, drive) = CoupledTrain();
        // The first step places the train with the drive off, so the single driven step that
        // follows starts from rest on the rails.
        rt.Run(1);
        Assert.True(consist.IsPlaced);
        drive.On = true;
        drive.StepsLeft = 1;
        rt.Run(1);
        // (2 × 100 N·m ÷ 0.5 m) ÷ (2200 kg + 2 × 50 ÷ 0.5²)
        float speed = 400f / 2600f * Dt;
        PhysicsKit.Near(2600f, consist.EffectiveMass, 1e-2f);
        PhysicsKit.Near(speed, consist.Speed, 1e-6f);
        foreach (var b in bodies) PhysicsKit.Near(new Vector3(0f, 0f, speed), b.Velocity, 1e-6f);
        // A wheel spins at speed over radius while a coach, which has no wheel of its own, must
        // not turn on level track.
        PhysicsKit.Near(new Vector3(speed / 0.5f, 0f, 0f), bodies[1].AngularVelocity, 1e-5f);
        PhysicsKit.Near(Vector3.Zero, bodies[0].AngularVelocity, 0f);

        rt.Run(50); // torque was for one step only: the train rolls on at that speed, spacing kept
        PhysicsKit.Near(speed, consist.Speed, 1e-6f);
        var z = bodies.Select(b => b.Transform.Position.Z).ToArray();
        // The driven step moves the train too, hence 51 and not 50. The start distance of 40 is
        // expected at WheelA, the first entry added, although that entry's own distance is 2.
        PhysicsKit.Near(40f + speed * 51 * Dt, z[1], 1e-3f);
        PhysicsKit.Near(-12f, z[2] - z[0], 1e-4f);
        PhysicsKit.Near(-12f, z[3] - z[1], 1e-4f);
        PhysicsKit.Near(1.5f, bodies[0].Transform.Position.Y, 1e-5f);
        PhysicsKit.Near(0.5f, bodies[1].Transform.Position.Y, 1e-5f);
    }

    [Theory]
    [InlineData("CoachA", 50f, 0f, 1600f / 2600f)]   // a coach's share (1000 of 2600) is stopped
    [InlineData("WheelB", 50f, 0f, 2500f / 2600f)]   // a wheel's linear share (100) only
    [InlineData("WheelB", 0f, 50f, 2400f / 2600f)]   // its rotational share (50/0.5² = 200) through angular drag
    [InlineData("CoachB", 10f, 0f, 1.0f - 1000f * 0.2f / 2600f)]
    public void EachBodysDragActsOnItsOwnShareOfTheMomentum(string name, float drag, float angularDrag, float kept)
    {
        var (rt, consist, bodies, _) = CoupledTrain();
        rt.Run(1);
        var b = bodies.Single(x => x.Name == name);
        b.Drag = drag;
        b.AngularDrag = angularDrag;
        // The speed is set after the placing step, so just one step of drag lies between this 10
        // m/s and the check; for CoachA about 6.15 remains.
        consist.Speed = 10f;
        rt.Run(1);
        PhysicsKit.Near(10f * kept, consist.Speed, 1e-4f);
    }

    [Fact]
    public void BodiesOfOneTrainDoNotCollideWithEachOther()
    {
        var (rt, consist, bodies, _) = CoupledTrain();
        var rec = bodies[0].SceneObject.AddComponent<EventRecorder>();
        consist.Speed = 5f;
        rt.Run(10);
        Assert.DoesNotContain(rec.Events, e => e.Contains("Coach") || e.Contains("Wheel"));
        // This hit proves that the recorder was listening, without which the absence of coach and
        // wheel events would mean nothing. The coach's box reaches down to 1.5 − 1.6 = −0.1, just
        // below the rail line.
        Assert.Contains("hit:Rail", rec.Events); // while the rail under it is reported
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 100f / 150f)] // m·g·sinθ ÷ (m + I/r²) with I/r² = 12.5/0.25 = 50
    public void GravityPullsATrainDownAGradient(bool wheel, float massShare)
    {
        RailConsist consist = null!;
        RigidBody body = null!;
        var rt = PhysicsKit.Load(() =>
        {
            var rail = PhysicsKit.Piece("Slope", GuidePiece.Straight(100f, 10f), Vector3.Zero);
            body = wheel ? PhysicsKit.Wheel("Car", Vector3.Zero, mass: 100f, inertia: 12.5f) : PhysicsKit.Body("Car", Vector3.Zero, mass: 100f);
            body.UseGravity = true;
            consist = new SceneObject("Train").AddComponent<RailConsist>(c => { c.StartPiece = rail; c.StartDistance = 50f; });
            consist.Add(body, 0f);
        });
        rt.Run(1);
        float sin = 10f / MathF.Sqrt(100f * 100f + 10f * 10f);
        // The slope's sine is about 0.0995, so the plain body gains −0.976 m/s² and the wheel,
        // with 100 of 150 kg effective, two thirds of that.
        float a = -9.81f * sin * massShare; // the piece climbs forward, so it rolls back
        PhysicsKit.Near(a * Dt, consist.Speed, 1e-5f);
        rt.Run(9);
        PhysicsKit.Near(a * Dt * 10, consist.Speed, 1e-4f);
        // the velocity follows the slope
        var slope = Vector3.Normalize(new Vector3(0f, 10f, 100f));
        PhysicsKit.Near(slope * consist.Speed, body.Velocity, 1e-4f);
        // With gravity off the speed must stay as it is, even on the slope, as nothing else here
        // acts on the body.
        body.UseGravity = false;
        float v = consist.Speed;
        rt.Run(3);
        PhysicsKit.Near(v, consist.Speed, 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the next piece was laid from its far end: the wheel joins it at its end and runs it backward
    public void AWheelCrossesOntoTheNextPiece(bool nextReversed)
    {
        RigidBody w = null!;
        GuidePiece first = null!, next = null!;
        var rt = PhysicsKit.Load(() =>
        {
            first = PhysicsKit.Piece("First", GuidePiece.Straight(10f), Vector3.Zero);
            var arc = GuidePiece.Arc(20f, 90f);
            // Reversing the points makes the arc's last point the one that lies at the joint, so
            // the wheel enters at the piece's full length and runs towards zero.
            if (nextReversed) Array.Reverse(arc);
            next = PhysicsKit.Piece("Next", arc, new Vector3(0f, 0f, 10f));
            w = PhysicsKit.Wheel("Wheel", new Vector3(0f, 0.5f, 2f), mass: 10f, inertia: 1f);
            w.Velocity = new Vector3(0f, 0f, 5f);
        });
        rt.Run(100); // 10 m at 5 m/s: 2 m onto the arc
        Assert.Same(next, w.CurrentPiece);
        PhysicsKit.Near(5f, w.Velocity.Length(), 1e-4f);
        float u = nextReversed ? next.Length - 2f : 2f;
        next.Sample(u, out var p, out var t);
        // Sample gives the tangent in the piece's own direction, which on a reversed piece points
        // against the wheel's travel, so it is flipped before being compared with the heading.
        if (nextReversed) t = -t;
        PhysicsKit.Near(p + Vector3.UnitY * 0.5f, w.Transform.Position, 2e-3f);
        PhysicsKit.Near(t, w.Transform.Forward, 2e-3f);
        Assert.True(w.Transform.Position.X > 0.05f); // it turned right with the arc
    }

    /// <summary>A trunk with a straight piece and a right-hand branch both starting at its end; a two-wheel train
    /// (front wheel, and a rear wheel 6 m behind) starts on the trunk.</summary>
    static (Runtime, RailConsist, RigidBody front, RigidBody rear, GuidePiece trunk, GuidePiece straight, GuidePiece branch) Junction()
    {
        RailConsist consist = null!;
        RigidBody front = null!, rear = null!;
        GuidePiece trunk = null!, straight = null!, branch = null!;
        var rt = PhysicsKit.Load(() =>
        {
            trunk = PhysicsKit.Piece("Trunk", GuidePiece.Straight(10f), Vector3.Zero);
            straight = PhysicsKit.Piece("Straight", GuidePiece.Straight(20f), new Vector3(0f, 0f, 10f));
            // Both pieces leave the same point in the same direction, so position alone cannot
            // decide between them; the tests choose one by switching its collider on or off.
            branch = PhysicsKit.Piece("Branch", GuidePiece.Arc(30f, 30f), new Vector3(0f, 0f, 10f));
            front = PhysicsKit.Wheel("Front", Vector3.Zero, 10f, 1f);
            rear = PhysicsKit.Wheel("Rear", Vector3.Zero, 10f, 1f);
            // The front starts at 8 and the rear at 2, both on the 10 m trunk, so the whole train
            // still has the junction ahead of it.
            consist = new SceneObject("Train").AddComponent<RailConsist>(c => { c.StartPiece = trunk; c.StartDistance = 8f; });
            consist.Add(front, 0f);
            consist.Add(rear, 6f);
        });
        return (rt, consist, front, rear, trunk, straight, branch);
    }

    [Fact]
    public void AtAJunctionTheFrontTakesTheEnabledPieceTheRearFollowsItAndBackingReturnsThroughIt()
    {
        var (rt, consist, front, rear, trunk, straight, branch) = Junction();
        // A piece whose collider is off is not taken by the train's front when it arrives from the
        // trunk.
        straight.Collider!.Enabled = false; // set to the branch
        rt.Run(1);
        consist.Speed = 5f;
        rt.Run(50); // front 3 m onto the branch, rear still on the trunk
        Assert.Same(branch, front.CurrentPiece);
        Assert.Same(trunk, rear.CurrentPiece);

        // switching back while the train straddles the junction does not split it
        branch.Collider!.Enabled = false;
        straight.Collider!.Enabled = true;
        // Another 5 m brings the front to 8 m and the rear to 2 m on the branch. The rear crosses
        // after the branch was switched off, so it must follow the front and not the current
        // setting.
        rt.Run(50);
        Assert.Same(branch, front.CurrentPiece);
        Assert.Same(branch, rear.CurrentPiece);
        Assert.True(rear.Transform.Position.X > 0.01f);
        // The 6 m between the wheels are measured along the arc; the straight line between them is
        // slightly shorter, about 5.99 m, hence the wide tolerance.
        PhysicsKit.Near(6f, Vector3.Distance(front.Transform.Position, rear.Transform.Position), 0.02f);

        // backing: across the junction onto the trunk, the way it came
        consist.Speed = -5f;
        // Ten metres back returns the front to 8 and the rear to 2, where they began, although the
        // branch they leave is still switched off.
        rt.Run(100);
        Assert.Same(trunk, front.CurrentPiece);
        Assert.Same(trunk, rear.CurrentPiece);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 8f), front.Transform.Position, 1e-3f);
        PhysicsKit.Near(-5f, Vector3.Dot(front.Velocity, Vector3.UnitZ), 1e-4f);

        // forward again: the junction now leads straight on
        consist.Speed = 5f;
        // The same 10 m forward now leads onto the straight, so the route is chosen afresh once
        // the whole train has gone back over the junction.
        rt.Run(100);
        Assert.Same(straight, front.CurrentPiece);
        Assert.Same(straight, rear.CurrentPiece);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 18f), front.Transform.Position, 1e-3f);
    }

    [Fact]
    public void BackingFromTheBranchOntoTheTrunkIgnoresTheOtherBranch()
    {
        var (rt, consist, front, rear, trunk, straight, branch) = Junction();
        consist.StartPiece = branch;
        consist.StartDistance = 15f;
        // Called after both assignments, so that the train is placed by the new start: front at 15
        // of the branch's roughly 15.7 m, rear at 9.
        consist.Rerail();
        rt.Run(1);
        Assert.Same(branch, rear.CurrentPiece);
        consist.Speed = -5f;
        rt.Run(120); // 12 m back: the rear runs 3 m onto the trunk
        // The straight also starts at the junction and its collider is on, but its way on leads
        // forward; a backing train must pick the piece that ends there.
        Assert.Same(trunk, rear.CurrentPiece);
        Assert.Same(branch, front.CurrentPiece);
        PhysicsKit.Near(0f, rear.Transform.Position.X, 1e-3f);
    }

    [Fact]
    public void ATrainStopsAtTheBufferEndsOfADeadEnd()
    {
        RailConsist consist = null!;
        RigidBody front = null!, rear = null!;
        var rt = PhysicsKit.Load(() =>
        {
            var rail = PhysicsKit.Piece("Siding", GuidePiece.Straight(10f), Vector3.Zero);
            front = PhysicsKit.Wheel("Front", Vector3.Zero, 10f, 1f);
            rear = PhysicsKit.Wheel("Rear", Vector3.Zero, 10f, 1f);
            consist = new SceneObject("Train").AddComponent<RailConsist>(c => { c.StartPiece = rail; c.StartDistance = 6f; });
            consist.Add(front, 0f);
            consist.Add(rear, 4f);
            new SceneObject("Driver").AddComponent<TorqueDriver>(d => { d.Bodies = [front, rear]; d.Torque = new Vector3(50f, 0f, 0f); });
        });
        // 200 N on an effective 28 kg covers the 4 m to the end in just over a second, so for most
        // of the 200 steps the train is pushed against the buffer.
        rt.Run(200); // pushed forward the whole time
        Assert.True(consist.AtBufferStop);
        // Exactly zero, not merely close: the torque goes on, yet no speed may build up at the
        // stop.
        Assert.Equal(0f, consist.Speed);
        Assert.Equal(Vector3.Zero, front.Velocity);
        Assert.Equal(Vector3.Zero, front.AngularVelocity);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 10f), front.Transform.Position, 1e-4f);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 6f), rear.Transform.Position, 1e-4f);

        // With the torque reversed the train must get away from the buffer and run to the other
        // end, where the rear wheel stops it at 0 and leaves the front at 4.
        SceneObject.Find("Driver")!.GetComponent<TorqueDriver>()!.Torque = new Vector3(-50f, 0f, 0f);
        rt.Run(300);
        Assert.True(consist.AtBufferStop);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 4f), front.Transform.Position, 1e-4f);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 0f), rear.Transform.Position, 1e-4f);
    }

    [Fact]
    public void ClearedConstraintsLeaveATrainOnTheRailsAndAKinematicBodyHoldsIt()
    {
        var (rt, consist, bodies, _) = CoupledTrain();
        // The bodies would now be free to fall, so an unchanged height shows that the rails hold
        // them and not their constraints; on level track gravity leaves the speed alone as well.
        foreach (var b in bodies) { b.Constraints = Constraints.None; b.UseGravity = true; }
        consist.Speed = 2f;
        rt.Run(25);
        Assert.True(bodies.All(b => b.IsOnRails));
        PhysicsKit.Near(1.5f, bodies[0].Transform.Position.Y, 1e-5f);
        PhysicsKit.Near(2f, consist.Speed, 1e-5f);

        // One kinematic member stops the whole train, not just itself: the first coach's position
        // must be exactly unchanged over five steps.
        bodies[2].IsKinematic = true;
        var z = bodies[0].Transform.Position.Z;
        rt.Run(5);
        Assert.Equal(0f, consist.Speed);
        Assert.Equal(z, bodies[0].Transform.Position.Z);
    }
}

public class RailConsistCopyTests
{
    [Fact]
    public void CopiesOfATrainTemplateSnapOntoTheTrackWhereTheyArePutAndRunOnTheirOwnBodies()
    {
        SceneObject template = null!;
        var rt = PhysicsKit.Load(() =>
        {
            PhysicsKit.Piece("Line", GuidePiece.Straight(200f), Vector3.Zero);
            template = SceneObject.CreateTemplate("Train");
            var coach = new SceneObject("Coach", template);
            var coachBody = coach.AddComponent<RigidBody>(b => b.UseGravity = false);
            var wheel = new SceneObject("Wheel", coach);
            var wheelBody = wheel.AddComponent<RigidBody>(b => { b.InertiaTensor = Vector3.One; b.AngularDrag = 0f; b.MaxAngularVelocity = 50f; });
            wheel.AddComponent<RailWheel>();
            // No start piece is given, so each copy has to find the track from the place where it
            // is put.
            var consist = template.AddComponent<RailConsist>();
            consist.Add(coachBody, 0f, new Vector3(0f, 1.5f, 0f));
            consist.Add(wheelBody, 3f);
        });
        var up = SceneObject.Instantiate(template, new Vector3(0f, 0f, 50f), Quaternion.Identity);
        // This copy is turned half round, so its forward is −Z and the wheel 3 m behind the coach
        // belongs at 150 + 3 = 153. It is also put 0.3 beside the line and must be drawn onto it.
        var down = SceneObject.Instantiate(template, new Vector3(0.3f, 0f, 150f), MathX.Euler(0f, 180f, 0f)); // facing back along the line
        rt.Run(1);
        var cu = up.GetComponent<RailConsist>()!;
        var cd = down.GetComponent<RailConsist>()!;
        // The entries of a copy must point at bodies inside that copy; if they still led to the
        // template, both trains would share members and neither would move its own coach.
        Assert.Same(up.FindDescendant("Coach")!.GetComponent<RigidBody>(), cu.Bodies[0].Body);
        Assert.Same(down.FindDescendant("Wheel")!.GetComponent<RigidBody>(), cd.Bodies[1].Body);
        Assert.True(cu.IsPlaced && cd.IsPlaced);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 47f), up.FindDescendant("Wheel")!.Transform.Position, 1e-4f);
        PhysicsKit.Near(new Vector3(0f, 0.5f, 153f), down.FindDescendant("Wheel")!.Transform.Position, 1e-4f);

        cu.Speed = 5f;
        // Speed counts along each train's own heading, so the same +5 takes one from 50 to 55 and
        // the other from 150 to 145 in a second.
        cd.Speed = 5f;
        rt.Run(50);
        PhysicsKit.Near(new Vector3(0f, 1.5f, 55f), up.FindDescendant("Coach")!.Transform.Position, 1e-3f);
        PhysicsKit.Near(new Vector3(0f, 1.5f, 145f), down.FindDescendant("Coach")!.Transform.Position, 1e-3f);
        PhysicsKit.Near(new Vector3(0f, 0f, -5f), down.FindDescendant("Wheel")!.GetComponent<RigidBody>()!.Velocity, 1e-4f);
    }
}

public class GuidePieceTests
{
    [Fact]
    public void ArcsLaidEndToEndCloseALoopThatATrainRunsRoundAndRound()
    {
        RigidBody w = null!;
        var pieces = new List<GuidePiece>();
        var rt = PhysicsKit.Load(() =>
        {
            var pos = new Vector3(-10f, 0f, 0f);
            var heading = Vector3.UnitZ;
            for (int i = 0; i < 4; i++)
            {
                var g = PhysicsKit.Piece("Arc" + i, GuidePiece.Arc(10f, 90f), pos);
                // The rotation must be set before the end is read, as the end point and tangent of
                // this piece place and turn the next one. Starting at X = −10, heading +Z and
                // turning right, the four arcs circle the origin.
                g.Transform.Rotation = MathX.LookRotation(heading, Vector3.UnitY);
                pos = g.EndPoint;
                heading = g.EndTangent;
                pieces.Add(g);
            }
            // The wheel is put 0.5 m straight ahead of the joint, where the track has already
            // turned by about 0.05 rad, so slightly less than the given 10 m/s runs along it.
            w = PhysicsKit.Wheel("Wheel", new Vector3(-10f, 0.5f, 0.5f), 10f, 1f);
            w.Velocity = new Vector3(0f, 0f, 10f);
        });
        PhysicsKit.Near(new Vector3(-10f, 0f, 0f), pieces[3].EndPoint, 1e-3f);
        PhysicsKit.Near(Vector3.UnitZ, pieces[3].EndTangent, 1e-4f);
        var seen = new HashSet<GuidePiece>();
        rt.Run(1);
        float speed = w.Velocity.Length(); // the given velocity's share along the track where it snapped on
        Assert.InRange(speed, 9.9f, 10f);
        for (int f = 0; f < 1300; f++) // 130 m: about two laps of 62.8 m
        {
            rt.Frame(PhysicsKit.Dt);
            Assert.True(w.IsOnRails);
            seen.Add(w.CurrentPiece!);
            var flat = new Vector2(w.Transform.Position.X, w.Transform.Position.Z);
            PhysicsKit.Near(10f, flat.Length(), 0.02f);
            // heading stays along the circle, turning right (clockwise seen from above)
            var radial = new Vector3(flat.X, 0f, flat.Y) / flat.Length();
            // A zero dot product with the radius means that the wheel faces along the circle, at
            // the joints between arcs as well as within them.
            PhysicsKit.Near(0f, Vector3.Dot(radial, w.Transform.Forward), 0.01f);
        }
        Assert.Equal(4, seen.Count);
        // The speed is compared with the one measured after snapping on, so any loss at a joint or
        // in the curve would add up and show here.
        PhysicsKit.Near(speed, w.Velocity.Length(), 1e-4f);
    }
}
