using System.Numerics;
using Switchback.Content.Trains;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The 20 train templates as the level uses them: copied onto the track and driven by the game's own drive,
/// braking and door code.</summary>
public sealed class TrainTests : IDisposable
{
    /// <summary>
    /// Runs after each test case. TrainRig.Create leaves its controller in a static field and the
    /// game state at GamePlay, and a later test would otherwise start with both.
    /// </summary>
    public void Dispose()
    {
        GamePlayManager.Instance = null;
        TrainMovementScript.Instance = null;
        GlobalVariables.mGameState = default;
    }

    /// <summary>
    /// Yields catalogue indices, not train numbers: index 0 is train 1 and index 19 is train 20. A
    /// train added to the catalogue joins the theories that use this without a change here.
    /// </summary>
    public static TheoryData<int> AllTrains()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TrainFactory.All.Length; i++) d.Add(i);
        return d;
    }

    /// <summary>One train of each family, slowest and fastest included (each has its own model, but a family shares
    /// its layout and so its drive).</summary>
    public static TheoryData<int> OnePerFamily() => new() { 0, 4, 5, 6, 10, 19 };

    // ------------------------------------------------------------ catalogue

    [Fact]
    public void TwentyTrainsWithTheirOwnNamesFiguresAndWheelsFastEnoughForTheirTopSpeed()
    {
        var trains = TrainFactory.All;
        Assert.Equal(20, trains.Length);
        // Compares in order, so the numbers must run 1 to 20 along the array. That is what lets
        // index + 1 stand for a train's number.
        Assert.Equal(Enumerable.Range(1, 20), trains.Select(s => s.Number));
        Assert.Equal(20, trains.Select(s => s.Name).Distinct().Count());
        // Two trains may share some of these figures, but not all five at once, so no two drive
        // exactly alike.
        Assert.Equal(20, trains.Select(s => (s.ConstantForMoveVelocity, s.MaxSpeed, s.EngineMass, s.CoachMass, s.WheelRadius)).Distinct().Count());
        Assert.Equal(20, trains.Select(s => s.Livery).Distinct().Count());
        Assert.True(trains.Select(s => s.Family).Distinct().Count() >= 5);
        foreach (var s in trains)
        {
            Assert.InRange(s.CoachCount, 2, 5);
            Assert.InRange(s.MaxSpeed, 60f, 180f);
            // With the smallest wheel allowed here, 0.5 m, the spin cap checked next gives 50 ×
            // 0.5 = 25 m/s, which leaves room for a top speed of at most 25 / 1.15, about 21.7
            // m/s.
            Assert.InRange(s.WheelRadius, 0.5f, 0.8f);
            // the wheels' spin cap (50 rad/s) must leave room above the top speed
            Assert.True(50f * s.WheelRadius >= 1.15f * s.TopSpeedMetresPerSecond, $"{s.Name}: wheel cap {50 * s.WheelRadius} m/s vs top {s.TopSpeedMetresPerSecond} m/s");
            Assert.InRange(s.EngineDrag, 0.01f, 0.05f);
            Assert.InRange(s.CoachDrag, 0.01f, 0.05f);
        }
        var templates = TrainFactory.CreateTemplates();
        // A comparison in sequence: template i must carry the object name of catalogue entry i,
        // since callers pick both by the same index.
        Assert.Equal(trains.Select(s => s.ObjectName), templates.Select(t => t.Name));
        Assert.All(templates, t => Assert.True(t.IsTemplate));
    }

    [Fact]
    public void EveryTrainHasAnEngineOfItsOwnShape()
    {
        // the shape alone, not the paint: two trains that differ only in colour would look like one model
        static string Shape(Mesh m) => string.Join(";", m.Vertices.Select(v => $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}").Distinct().Order());
        var shapes = Enumerable.Range(0, TrainFactory.All.Length)
            .Select(i => Shape(TrainFactory.CreateTemplate(i).FindChild("Engine")!.GetComponent<MeshRenderer>()!.Mesh!)).ToArray();
        for (int i = 0; i < shapes.Length; i++)
            for (int j = i + 1; j < shapes.Length; j++)
                Assert.False(shapes[i] == shapes[j], $"{TrainFactory.All[i].Name} and {TrainFactory.All[j].Name} have the same engine");
    }

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void TemplateIsWiredTheWayTheLevelAndCameraExpect(int index)
    {
        var ts = TrainFactory.All[index];
        var t = TrainFactory.CreateTemplate(index);
        var engine = t.FindChild("Engine")!;
        Assert.True(engine.GetComponent<TrainCollisionHandler>()!.IsEngine);
        Assert.False(engine.GetComponent<BoxCollider>()!.IsTrigger);
        var coaches = Enumerable.Range(1, ts.CoachCount).Select(k => t.FindChild($"Coach{k}")!).ToArray();
        foreach (var c in coaches)
        {
            Assert.False(c.GetComponent<TrainCollisionHandler>()!.IsEngine);
            Assert.NotNull(c.GetComponent<BoxCollider>());
            Assert.NotNull(c.GetComponent<RigidBody>());
        }

        var m = t.GetComponent<TrainMovementScript>()!;
        Assert.Same(engine.GetComponent<RigidBody>(), m._EngineRigidBody);
        Assert.Same(engine.GetComponent<TrainCollisionHandler>(), m._scrEngineColliderScript);
        Assert.Equal(ts.ConstantForMoveVelocity, m._iConstantForMoveVelocity);
        Assert.Equal(ts.MaxSpeed, m._fMaxSpeedOfTrain);
        Assert.Equal(ts.PoweredAxles, m._WheelRigidBodys.Length);
        Assert.All(m._WheelRigidBodys, w =>
        {
            Assert.Same(engine, w.SceneObject.Parent);
            Assert.True(w.GetComponent<RailWheel>()!.SpinTransform);
            Assert.NotNull(w.GetComponent<TrainWheelsScript>());
        });
        // the speed probe is the front driven axle
        Assert.Equal(m._WheelRigidBodys.Max(w => w.Transform.LocalPosition.Z), m._WheelRigidBodys[0].Transform.LocalPosition.Z);
        // the headlamps and the beam between them, on the engine, switched together; the beam lights the line ahead
        Assert.True(m._TrainLights.Length >= 3);
        Assert.All(m._TrainLights, l => Assert.Same(engine, l.SceneObject.Parent));
        var beam = Assert.Single(m._TrainLights, l => l.Range > 0f);
        Assert.Equal(LightKind.Spot, beam.Kind);
        Assert.True(beam.Transform.TransformDirection(beam.Direction).Z > 0.95f);
        Assert.Equal(0.08f, m._fDoorOpenXVal, 3);
        Assert.Equal(0.6f, m._fDoorOpenZVal, 3);
        Assert.Equal(coaches.Select(c => c.GetComponent<RigidBody>()), m._rigidBodiesToRemoveConsrtrain);
        Assert.Equal(ts.CoachCount, m._CompartmentDoors.Length);
        for (int k = 0; k < coaches.Length; k++)
        {
            var d = m._CompartmentDoors[k];
            var leaves = new[] { d._DoorLF, d._DoorLB, d._DoorRF, d._DoorRB };
            Assert.All(leaves, l => Assert.Same(coaches[k], l!.Parent));
            Assert.Equal(4, leaves.Distinct().Count());
            Assert.Same(coaches[k], m._LeftSideDoorPoints[k].Parent);
            Assert.Same(coaches[k], m._RightSideDoorPoints[k].Parent);
        }

        // every body of the train is coupled once, the engine first, then front to back
        var consist = t.GetComponent<RailConsist>()!;
        var bodies = t.GetComponentsInChildren<RigidBody>(includeInactive: true);
        Assert.Equal(bodies.Count, consist.Bodies.Count);
        Assert.True(bodies.ToHashSet().SetEquals(consist.Bodies.Select(e => e.Body!)));
        Assert.Same(m._EngineRigidBody, consist.Bodies[0].Body);
        var distances = consist.Bodies.Skip(1).Select(e => e.Distance).ToArray();
        Assert.Equal(distances.OrderBy(x => x), distances);
        Assert.All(consist.Bodies.Where(e => e.Body!.GetComponent<RailWheel>() == null), e => Assert.True(e.Wheelbase > 0));
        // wheel bodies have no colliders: the rails carry them
        Assert.All(bodies.Where(b => b.GetComponent<RailWheel>() != null), b => Assert.Empty(b.SceneObject.GetComponentsInChildren<Collider>(true)));

        foreach (var name in new[] { "DriverView", "FreeHandDriverView", "TrainFullView" }) Assert.Same(engine, t.FindDescendant(name)!.Parent);
        foreach (var name in new[] { "StationViewLeft", "StationViewRight" }) Assert.Same(coaches[0], t.FindDescendant(name)!.Parent);

        var wheels = t.GetComponent<TrainWheels>()!;
        Assert.Equal(wheels._WheelColliders.Length, wheels._Wheels.Length);
        Assert.All(wheels._WheelColliders, w => Assert.NotNull(w.GetComponent<RailWheel>()));
        Assert.All(wheels._Wheels, w => Assert.NotNull(w.GetComponent<MeshRenderer>()));
        // each visual wheelset follows a physical wheel of its own vehicle
        for (int i = 0; i < wheels._Wheels.Length; i++) Assert.Same(wheels._Wheels[i].Parent, wheels._WheelColliders[i].Parent);
    }

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void OnlyMovingPartsAreSeparateRenderers(int index)
    {
        var t = TrainFactory.CreateTemplate(index);
        var m = t.GetComponent<TrainMovementScript>()!;
        var wheels = t.GetComponent<TrainWheels>()!._Wheels.Select(w => w.SceneObject).ToHashSet();
        var leaves = m._CompartmentDoors.SelectMany(d => new[] { d._DoorLF!, d._DoorLB!, d._DoorRF!, d._DoorRB! }).ToHashSet();
        var vehicles = new[] { t.FindChild("Engine")! }.Concat(m._rigidBodiesToRemoveConsrtrain.Select(b => b.SceneObject)).ToHashSet();
        foreach (var r in t.GetComponentsInChildren<MeshRenderer>(true))
        {
            var o = r.SceneObject;
            bool lamps = r.Material == TrainFactory.LampMaterial;
            // each vehicle's shadow is laid under it on its own, every frame
            if (r.Material == BlobShadow.Dark) { Assert.True(vehicles.Contains(o.Parent!), $"{o.Name} lies under no vehicle"); continue; }
            // a steam engine's cab inside is hidden while the cab view shows its own cab
            bool cabInside = o.Name == CabInteriors.Replaced && o.Parent == t.FindChild("Engine");
            Assert.True(vehicles.Contains(o) || wheels.Contains(o) || leaves.Contains(o) || lamps || cabInside, $"{o.Name} draws on its own");
            Assert.NotNull(r.Mesh!.Colors);
        }
        Assert.All(vehicles, v => Assert.Single(v.GetComponents<MeshRenderer>()));
    }

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void TheShowroomTrainLooksLikeTheLiveTrain(int index)
    {
        var live = TrainFactory.CreateTemplate(index);
        var shown = TrainFactory.CreateDisplay(index);

        // each drawn part: the vehicle it rides on, its name there, its model and where it sits on the vehicle
        static IEnumerable<(string Vehicle, string Part, Mesh? Mesh, Material? Material, Vector3 At)> Parts(SceneObject root) =>
            // (the live train's shadows are laid on the ground it runs on; the showroom's turntable has none)
            root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Material != BlobShadow.Dark).Select(r =>
            {
                var o = r.SceneObject;
                bool onVehicle = o.Parent == root;
                var vehicle = onVehicle ? o : o.Parent!;
                return (vehicle.Name, onVehicle ? "" : o.Name, r.Mesh, r.Material, onVehicle ? Vector3.Zero : o.Transform.LocalPosition);
            });
        static string Key((string Vehicle, string Part, Mesh? Mesh, Material? Material, Vector3 At) p) => $"{p.Vehicle}/{p.Part}/{p.At}";
        Assert.Equal(Parts(live).OrderBy(Key), Parts(shown).OrderBy(Key));
        // the whole train, engine and every coach, coupled as on the line
        for (int k = 1; k <= TrainFactory.All[index].CoachCount; k++)
            Assert.Equal(live.FindChild($"Coach{k}")!.Transform.LocalPosition, shown.FindChild($"Coach{k}")!.Transform.LocalPosition);
    }

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void SteamEnginesSmokeFromTheTopOfTheirOwnChimney(int index)
    {
        var ts = TrainFactory.All[index];
        var engine = TrainFactory.CreateTemplate(index).FindChild("Engine")!;
        var smoke = engine.FindChild("ChimneySmoke");
        var steam = engine.FindChild("SafetyValveSteam");
        if (ts.Family != TrainFamily.HeritageSteam)
        {
            Assert.Null(smoke);
            Assert.Null(steam);
            return;
        }
        var model = engine.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
        foreach (var (anchor, what) in new[] { (smoke!, "chimney"), (steam!, "safety valves") })
        {
            // the anchor sits just over the model's top where it stands: on the rim of the chimney or the valves,
            // not in the air beside them nor inside the boiler
            var at = anchor.Transform.LocalPosition;
            var below = model.Where(v => MathF.Abs(v.X - at.X) < 0.3f && MathF.Abs(v.Z - at.Z) < 0.3f).ToArray();
            Assert.True(below.Length > 0, $"{ts.Name}: nothing under its {what}");
            Assert.InRange(at.Y - below.Max(v => v.Y), 0f, 0.25f);
        }
        // the chimney is at the front, well ahead of the cab
        Assert.True(smoke!.Transform.LocalPosition.Z > 3f, $"{ts.Name}: the chimney stands at {smoke.Transform.LocalPosition.Z}");
    }

    /// <summary>Vertices the longest train (train 19, 133 m) drew before each train had its own model.</summary>
    const int DrawnVertexBudget = 15464;

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void EveryTrainDrawsNoMoreVerticesThanTheLongestDidBeforeItsOwnModel(int index)
    {
        // what the renderer draws for a copy on the line: every vehicle, wheelset, door leaf, lamp and shadow
        var t = TrainFactory.CreateTemplate(index);
        int drawn = t.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.Vertices.Length);
        Assert.True(drawn <= DrawnVertexBudget, $"{TrainFactory.All[index].Name} draws {drawn} vertices, over {DrawnVertexBudget}");
    }

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void MeshFacesPointTheWayTheirNormalsSay(int index)
    {
        // the renderer culls by winding, so a face wound against its normal would vanish from outside
        var t = TrainFactory.CreateTemplate(index);
        // Meshes shared by several renderers, such as those of equal wheels, are checked once.
        foreach (var mesh in t.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Mesh!).Distinct())
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var idx = mesh.Indices;
            int bad = 0;
            for (int i = 0; i < idx.Length; i += 3)
            {
                // The cross product of two edges points to the side the winding faces. Corners
                // (0,0,0), (1,0,0), (0,1,0) give (0,0,1); swapping the last two gives (0,0,-1).
                var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
                // A triangle squeezed to a line or point has no facing. The product's length is
                // twice the area, so this skips areas below half a millionth of a square metre.
                if (face.LengthSquared() < 1e-12f) continue;
                // The sum serves as well as the mean, as the next line looks at its sign alone.
                // Zero counts as bad too: such a normal says nothing about the side.
                var avg = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
                if (Vector3.Dot(face, avg) <= 0) bad++;
            }
            Assert.True(bad == 0, $"{mesh.Name}: {bad} faces wound against their normals");
        }
    }

    // ------------------------------------------------------------ on the track

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void CopyAtTheStartPointSnapsOntoTheTrackAndTouchesNothing(int index)
    {
        // The line starts at the origin and runs straight along +Z, so 300 m along the first 500 m
        // piece is also Z = 300, with X and track height at 0. The checks below build on that.
        var rig = TrainRig.Create(index, trainPos: 300f);
        // 0.2 s is 12 frames at 60 per second, which must be enough for the consist to be placed
        // on the rails.
        rig.Run(0.2f);
        var ts = rig.Model;
        var consist = rig.Consist;
        Assert.True(consist.IsPlaced);
        Assert.All(consist.Bodies, e => Assert.True(e.Body!.IsOnRails, e.Body.Name));
        var engine = rig.Engine.Transform;
        // the engine's middle stays where the train was put; coaches follow along the line at their spacing
        Assert.Equal(300f, engine.Position.Z, 2);
        var layout = TrainLayout.For(ts.Family);
        for (int k = 0; k < ts.CoachCount; k++)
        {
            var coach = rig.Train.FindChild($"Coach{k + 1}")!.Transform.Position;
            // CoachDistance(k) is counted back from the engine's front end, which lies half an
            // engine length ahead of 300. For an engine 20 m long and a distance of 32 m the coach
            // would belong at 300 + 10 - 32 = 278.
            Assert.Equal(300f + layout.EngineLength / 2 - layout.CoachDistance(k), coach.Z, 2);
            Assert.Equal(0f, coach.X, 3);
        }
        foreach (var w in rig.Train.GetComponentsInChildren<RailWheel>())
            Assert.Equal(ts.WheelRadius, w.Transform.Position.Y, 3);
        // no collider of the train overlaps the track's switching boxes or another vehicle
        Assert.Equal(0, rig.Runtime.Physics.ContactPairCount);
        // The lowest point of each collider must stay 0.3 m above the rail, clear of the boxes
        // lying on the track.
        foreach (var c in rig.Train.GetComponentsInChildren<BoxCollider>())
            Assert.True(c.Bounds.Min.Y >= 0.3f, $"{c.SceneObject.Name} reaches down to {c.Bounds.Min.Y}");
    }

    [Fact]
    public void OnACurveTheCoachesFollowTheLineWithoutTouchingEachOther()
    {
        // The last train of the catalogue is used, placed 125 m along a line that begins with the
        // curve. The coaches trail behind it towards the start.
        var rig = TrainRig.Create(19, trainPos: 125f, curveRadius: 150f);
        rig.Run(0.2f);
        Assert.True(rig.Consist.IsPlaced);
        foreach (var b in rig.Consist.Bodies.Select(e => e.Body!).Where(b => b.GetComponent<RailWheel>() != null))
        {
            // wheel centres ride one radius above the line, wherever they are on it
            var p = b.Transform.Position - new Vector3(0, rig.Model.WheelRadius, 0);
            // The distance to the nearest piece counts, since the wheels of one train may stand on
            // different pieces. The tolerance is one centimetre.
            float gap = rig.Pieces.Min(g => { g.ClosestDistance(p, out _, out float d); return d; });
            Assert.True(gap < 0.01f, $"{b.Name} is {gap} m off the line");
        }
        Assert.Equal(0, rig.Runtime.Physics.ContactPairCount);
    }

    [Theory]
    [MemberData(nameof(OnePerFamily))]
    public void FullThrottleNearsTheTopSpeedAndHalfThrottleHoldsAboutHalf(int index)
    {
        var rig = TrainRig.Create(index);
        float top = rig.Model.MaxSpeed;
        rig.Run(0.5f);
        rig.Throttle(1f);
        var to20 = rig.RunUntil(() => rig.Speed >= 20, 30f);
        Assert.NotNull(to20);
        // the dearest gets there in a third of the time the cheapest takes, but none of them jumps away
        Assert.InRange(to20!.Value, 4f, 16f);
        var toTop = rig.RunUntil(() => rig.Speed >= 0.85f * top, 120f - to20.Value);
        Assert.NotNull(toTop);
        // it then holds its top speed without running away
        float highest = 0f;
        for (int i = 0; i < 1200; i++) { rig.Step(); highest = MathF.Max(highest, rig.Speed); }
        Assert.InRange(highest, 0.95f * top, top + 2f);

        var half = TrainRig.Create(index);
        half.Run(0.5f);
        half.Throttle(0.5f);
        half.Run(150f);
        float low = float.MaxValue, high = 0f;
        for (int i = 0; i < 1800; i++) { half.Step(); low = MathF.Min(low, half.Speed); high = MathF.Max(high, half.Speed); }
        Assert.InRange(high, 0.4f * top, 0.6f * top);
        Assert.True(high - low <= 3f, $"half throttle wanders between {low} and {high}");
    }

    /// <summary>
    /// The two starting speeds test the brake over its range. A fresh rig for each keeps the second
    /// run free of the first one's position and speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnePerFamily))]
    public void BrakeStopsTheTrainFromSpeed60AndFromTopSpeedWithinAFewHundredMetres(int index)
    {
        foreach (float from in new[] { 60f, TrainFactory.All[index].MaxSpeed })
        {
            var rig = TrainRig.Create(index);
            rig.Run(0.5f);
            // Uses the fact that the held speed follows the throttle: for 60 on a train with a top
            // of 120 the throttle is 0.5. The next line waits for 97 % because the train closes in
            // on that speed slowly.
            rig.Throttle(from / rig.Model.MaxSpeed);
            Assert.NotNull(rig.RunUntil(() => rig.Speed >= 0.97f * from, 150f));
            var start = rig.Engine.Transform.Position;
            rig.Brake();
            // Standstill is judged by the engine body's real velocity in m/s rather than by the
            // drive's own speed figure, which is checked separately after the wait.
            var stopped = rig.RunUntil(() => rig.Engine.Velocity.Length() < 0.5f, 40f);
            Assert.NotNull(stopped);
            float distance = Vector3.Distance(start, rig.Engine.Transform.Position);
            // The lower bound of 60 m rejects a brake that stops the train almost on the spot.
            Assert.InRange(distance, 60f, from <= 60f ? 200f : 250f);
            // it stays stopped while the brake is held: the brake torque does not roll it back
            rig.Run(5f);
            Assert.True(rig.Engine.Velocity.Length() < 0.5f);
            Assert.Equal(0f, rig.Speed);
        }
    }

    /// <summary>Train 1 at full throttle from rest for 30 s, its speed (m/s) at each second, then the brake until it
    /// stops: the speeds, then the stopping time and distance.</summary>
    static float[] SpeedCurve(float framesPerSecond)
    {
        var rig = TrainRig.Create(0);
        // Set before the first Run, which divides by it. The spans of 0.5 s and 1 s are whole
        // numbers of frames at 30, 60, 90 and 144 per second, so each rate simulates the same
        // time.
        rig.FrameTime = 1f / framesPerSecond;
        rig.Run(0.5f);
        rig.Throttle(1f);
        var curve = new List<float>();
        // Entry i holds the speed after i + 1 seconds, so entry 29 is the speed at 30 s. The
        // stopping time and distance follow as entries 30 and 31.
        for (int s = 1; s <= 30; s++) { rig.Run(1f); curve.Add(rig.Consist.Speed); }
        var start = rig.Engine.Transform.Position;
        rig.Brake();
        var stopped = rig.RunUntil(() => rig.Engine.Velocity.Length() < 0.5f, 60f);
        Assert.NotNull(stopped);
        curve.Add(stopped!.Value);
        curve.Add(Vector3.Distance(start, rig.Engine.Transform.Position));
        return curve.ToArray();
    }

    /// <summary>
    /// Computed on first use and shared by the four cases of the theory below, since one curve
    /// takes over 30 simulated seconds.
    /// </summary>
    static readonly Lazy<float[]> SixtyFpsCurve = new(() => SpeedCurve(60f));

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(144f)]
    public void TheDriveAndTheBrakeGiveTheSameSpeedCurveAtAnyFrameRate(float framesPerSecond)
    {
        // The reference has to be finished before the next line: both build a rig, and each new
        // rig resets the runtime under the former.
        var reference = SixtyFpsCurve.Value;
        var curve = SpeedCurve(framesPerSecond);
        // it gets going and nears its top speed within the 30 s
        Assert.InRange(reference[29], 0.9f * TrainFactory.All[0].TopSpeedMetresPerSecond, 1.05f * TrainFactory.All[0].TopSpeedMetresPerSecond);
        // The limit is 2 % of the reference, so 0.4 m/s at 20 m/s. The loop runs to the end of the
        // array and thereby holds the stopping time and distance to the same limit.
        for (int i = 2; i < curve.Length; i++) // from 3 s, where the train has got going
            Assert.True(MathF.Abs(curve[i] - reference[i]) <= 0.02f * reference[i],
                $"{framesPerSecond} fps, point {i}: {curve[i]} against {reference[i]} at 60 fps");
    }

    [Fact]
    public void ReleasedThrottleLetsTheTrainCoastDownGradually()
    {
        var rig = TrainRig.Create(10);
        rig.Run(0.5f);
        rig.Throttle(1f);
        Assert.NotNull(rig.RunUntil(() => rig.Speed >= 100, 120f));
        float v0 = rig.Engine.Velocity.Length();
        // Throttle(0) also clears the brake flag, so nothing but drag slows the train in the ten
        // seconds that follow.
        rig.Throttle(0f);
        rig.Run(10f);
        float v1 = rig.Engine.Velocity.Length();
        // drag only: it loses some speed but is far from stopping
        Assert.InRange(v1 / v0, 0.5f, 0.9f);
    }

    [Fact]
    public void WheelsTurnAsTheTrainRollsAndTheirMeshesFollow()
    {
        var rig = TrainRig.Create(4);
        rig.Run(0.5f);
        rig.Throttle(1f);
        rig.Run(8f);
        var wheels = rig.Train.GetComponent<TrainWheels>()!;
        var physical = wheels._WheelColliders[0];
        var visual = wheels._Wheels[0];
        var before = physical.LocalRotation;
        // Two frames, because a frame of 16.7 ms is shorter than the 20 ms physics step and may
        // pass without one. 33.3 ms contain at least one step.
        rig.Step();
        rig.Step();
        Assert.True(MathX.Angle(before, physical.LocalRotation) > 0.5f, "the wheel body does not turn");
        // the mesh copies the spin before each physics step, so it trails by at most one step's turn
        float perStep = rig.Engine.Velocity.Length() / rig.Model.WheelRadius * 0.02f * MathX.Rad2Deg;
        // At 20 m/s on wheels of 0.5 m radius the spin is 40 rad/s, or 0.8 rad per 20 ms step, so
        // the mesh may trail by about 45.8°. The half degree on top absorbs rounding.
        Assert.True(MathF.Abs(MathX.DeltaAngle(TrainWheels.AxleAngle(visual.LocalRotation), TrainWheels.AxleAngle(physical.LocalRotation))) <= perStep + 0.5f);
        // The same 50 rad/s that the catalogue test uses to check that the wheels are fast enough.
        Assert.Equal(50f, rig.Drive._WheelRigidBodys[0].MaxAngularVelocity);
    }

    // ------------------------------------------------------------ doors and views

    [Theory]
    [InlineData(0, true)]
    [InlineData(6, false)]
    [InlineData(19, true)]
    public void DoorsSlideApartOnThePlatformSideToUncoverTheDoorway(int index, bool left)
    {
        var rig = TrainRig.Create(index);
        // The side has to be chosen before the first frame, as the doors open by it at the start.
        rig.Controller.mb_IsStationLeftSide = left;
        var m = rig.Train.GetComponent<TrainMovementScript>()!;
        var layout = TrainLayout.For(rig.Model.Family);
        // Takes the shut positions before a frame has run. They are the yardstick for the opened
        // side, the untouched side and the closing at the end.
        var closed = m._CompartmentDoors.Select(d => Leaves(d).Select(l => l!.Transform.LocalPosition).ToArray()).ToArray();
        foreach (var leaves in closed)
        {
            // shut: each side's two leaves meet over the doorway, flush outside the body
            foreach (var (f, b) in new[] { (leaves[0], leaves[1]), (leaves[2], leaves[3]) })
            {
                // The leaves' centres lie one leaf width apart exactly when their inner edges
                // touch.
                Assert.Equal(TrainLayout.DoorLeafWidth, f.Z - b.Z, 3);
                Assert.Equal(layout.DoorZ, (f.Z + b.Z) / 2, 3);
                Assert.InRange(MathF.Abs(f.X) - layout.HalfWidth, 0f, 0.05f);
            }
        }
        rig.Run(1f); // the doors open before the first frame and take half a second
        for (int k = 0; k < m._CompartmentDoors.Length; k++)
        {
            var now = Leaves(m._CompartmentDoors[k]).Select(l => l!.Transform.LocalPosition).ToArray();
            // Indices into the order that Leaves returns: the left pair is 0 and 1, the right pair
            // 2 and 3, and other is the first leaf of the pair that must stay shut.
            int f = left ? 0 : 2, b = f + 1, other = left ? 2 : 0;
            // Distance between the inner edges. It is 0 when shut, and as each leaf slides 0.6 m
            // the open gap is 1.2 m, the middle of the accepted range.
            float gap = (now[f].Z - TrainLayout.DoorLeafWidth / 2) - (now[b].Z + TrainLayout.DoorLeafWidth / 2);
            Assert.InRange(gap, 1.1f, 1.3f);
            Assert.True(MathF.Abs(now[f].X) > MathF.Abs(closed[k][f].X) + 0.05f, "the leaf does not step out of the body side");
            // Compared without a tolerance: the leaves away from the platform must not have moved
            // at all.
            Assert.Equal(closed[k][other], now[other]);
            Assert.Equal(closed[k][other + 1], now[other + 1]);
        }
        // Closing is animated like the opening, so a second is allowed and the leaves need to
        // return to within a millimetre, not exactly.
        m.CloseDoor();
        rig.Run(1f);
        for (int k = 0; k < m._CompartmentDoors.Length; k++)
            Assert.All(Leaves(m._CompartmentDoors[k]).Zip(closed[k]), p => Assert.True(Vector3.Distance(p.First!.Transform.LocalPosition, p.Second) < 1e-3f));
    }

    /// <summary>
    /// Fixes the order left front, left back, right front, right back on which the index arithmetic
    /// of the door test depends.
    /// </summary>
    static SceneObject?[] Leaves(Doors d) => new[] { d._DoorLF, d._DoorLB, d._DoorRF, d._DoorRB };

    [Theory]
    [MemberData(nameof(AllTrains))]
    public void ViewPointsShowWhatTheCameraModesAreFor(int index)
    {
        var rig = TrainRig.Create(index, trainPos: 400f);
        rig.Run(0.2f);
        var engine = rig.Train.FindChild("Engine")!;
        // World-aligned bounds fit the engine closely here because the train stands on a straight
        // along +Z, which also makes Max.Z its front end.
        var box = engine.GetComponent<BoxCollider>()!.Bounds;
        var fwd = engine.Transform.Forward;

        // cab view: the camera sits a metre behind the point, both inside the engine, looking ahead
        var driver = rig.Train.FindDescendant("DriverView")!.Transform;
        Assert.True(box.Contains(driver.Position) && box.Contains(driver.Position - fwd), "the cab view is not inside the engine");
        Assert.True(Vector3.Dot(driver.Forward, fwd) > 0.99f);
        Assert.InRange(driver.Position.Y, 2.5f, 3.6f);

        // chase view: a point at about roof height near the engine's front, from which the chase camera shows the engine
        // in the lower part of the view and the line ahead above it
        var chase = rig.Train.FindDescendant("FreeHandDriverView")!.Transform.Position;
        Assert.InRange(chase.Y, box.Max.Y, box.Max.Y + 0.5f);
        Assert.InRange(chase.Z, box.Max.Z - 3f, box.Max.Z + 2f);
        var (engineTop, lineFrom) = ChaseView(rig, chase, box.Max.Z);
        // The engine may reach 40 % up the view, and 55 % for the heritage steam family. The lower
        // bound makes sure that it is seen at all.
        Assert.InRange(engineTop, 0.2f, rig.Model.Family == TrainFamily.HeritageSteam ? 0.55f : 0.4f);
        Assert.True(lineFrom <= 14f, $"the line is hidden for {lineFrom} m ahead of the engine");

        // full view: every vehicle within a 50° by 66° view (the narrowest the level camera uses)
        var full = rig.Train.FindDescendant("TrainFullView")!.Transform;
        foreach (var c in rig.Train.GetComponentsInChildren<BoxCollider>())
        {
            var b = c.Bounds;
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Min.Z), new Vector3(b.Max.X, b.Min.Y, b.Max.Z) })
            {
                var local = full.InverseTransformPoint(corner);
                // Depth is checked first because the next two lines divide by it, and a point
                // behind the camera could pass them.
                Assert.True(local.Z > 5f, $"{c.SceneObject.Name} is behind the full view");
                // Half of 50° is 25°, whose tangent is about 0.466: a corner 40 m away may lie up
                // to 18.7 m above or below the view's axis.
                Assert.True(MathF.Abs(local.Y / local.Z) < MathF.Tan(25f * MathX.Deg2Rad), $"{c.SceneObject.Name} is off the full view vertically");
                Assert.True(MathF.Abs(local.X / local.Z) < MathF.Tan(33f * MathX.Deg2Rad), $"{c.SceneObject.Name} is off the full view sideways");
            }
        }

        // station views: a few metres out on each side, looking at the first coach's door on that side
        var coach = rig.Train.FindChild("Coach1")!.Transform;
        var m = rig.Drive;
        foreach (var (name, point) in new[] { ("StationViewLeft", m._LeftSideDoorPoints[0]), ("StationViewRight", m._RightSideDoorPoints[0]) })
        {
            var view = rig.Train.FindDescendant(name)!.Transform;
            var local = coach.InverseTransformPoint(view.Position);
            var door = point.Transform.Position;
            // Compares with the side the door point is on, so the test needs no rule about which
            // sign of X means left.
            Assert.True(Math.Sign(local.X) == Math.Sign(coach.InverseTransformPoint(door).X), $"{name} is on the wrong side");
            Assert.InRange(MathF.Abs(local.X), 3f, 12f);
            Assert.InRange(view.Position.Y, 2f, 8f);
            // Aims 1.5 m above the boarding point, about the middle of the doorway. A dot product
            // of 0.95 allows roughly 18° off that line.
            var toDoor = Vector3.Normalize(door + new Vector3(0, 1.5f, 0) - view.Position);
            Assert.True(Vector3.Dot(view.Forward, toDoor) > 0.95f, $"{name} does not look at the door");
        }
        Assert.All(m._TrainLights, l => Assert.True(engine.Transform.InverseTransformPoint(l.Transform.Position).Z > box.Size.Z / 2 - 0.5f));
    }

    /// <summary>The chase camera at rest behind <paramref name="point"/> on a straight (10 m back, 3.5 m up, swung 10°
    /// round, looking at the point; the level camera's 55° field of view on a 16:9 screen): how high up the view the
    /// engine reaches in the middle (0 bottom, 1 top), and how far ahead of the engine's front the line comes into sight.</summary>
    static (float EngineTop, float LineFrom) ChaseView(TrainRig rig, Vector3 point, float front)
    {
        // About 1.74 m sideways, 3.5 m up and 9.85 m back from the point. The offset is in world
        // axes, which holds as long as the train faces +Z.
        var eye = point + new Vector3(10f * MathF.Sin(10f * MathX.Deg2Rad), 3.5f, -10f * MathF.Cos(10f * MathX.Deg2Rad));
        var f = Vector3.Normalize(point - eye);
        // With f along +Z this gives right = +X and up = +Y. Taking up from f and right keeps the
        // three axes at right angles when the camera looks down.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        float ty = MathF.Tan(27.5f * MathX.Deg2Rad), tx = ty * 16f / 9f;
        // Projects a world point into the view, where (0.5, 0.5) is the centre and 0 and 1 are the
        // edges. It divides by the depth, so points at or behind the eye have to be left out
        // beforehand.
        Vector2 View(Vector3 w)
        {
            var v = w - eye;
            float z = Vector3.Dot(v, f);
            return new Vector2(Vector3.Dot(v, right) / z / tx, Vector3.Dot(v, up) / z / ty) * 0.5f + new Vector2(0.5f);
        }
        var engine = rig.Train.FindChild("Engine")!;
        var seen = engine.GetComponent<MeshRenderer>()!.Mesh!.Vertices.Select(v => engine.Transform.TransformPoint(v))
            .Where(w => Vector3.Dot(w - eye, f) > 0.1f).Select(View).ToArray();
        // Highest engine vertex within 3 % of the view's width around column x. A column without
        // vertices yields 0, the bottom edge, so nothing hides the line there.
        float Top(float x) => seen.Where(q => MathF.Abs(q.X - x) < 0.03f).Select(q => q.Y).DefaultIfEmpty(0f).Max();
        // Stays infinite when the line is hidden for the whole 100 m searched, which then fails
        // the caller's limit of 14 m.
        float lineFrom = float.PositiveInfinity;
        for (float d = 0; d < 100f; d += 1f)
        {
            // The straight lies on X = 0 and Y = 0, so a point of it needs just its distance. It
            // is in sight once it appears above the engine's outline in its own column.
            var q = View(new Vector3(0, 0, front + d));
            if (q.Y > Top(q.X)) { lineFrom = d; break; }
        }
        return (Top(0.5f), lineFrom);
    }

    [Fact]
    public void BoardingPointsLieJustOutsideEachDoor()
    {
        // A template is enough here: the positions compared are local to the coach, so no track or
        // frame is needed.
        var t = TrainFactory.CreateTemplate(12);
        var m = t.GetComponent<TrainMovementScript>()!;
        var layout = TrainLayout.For(TrainFactory.All[12].Family);
        // Each boarding point is paired with the front leaf on its side. That leaf shows which
        // side the door is on, while the layout gives the doorway's middle and the body's half
        // width.
        for (int k = 0; k < m._CompartmentDoors.Length; k++)
            foreach (var (point, leaf) in new[] { (m._LeftSideDoorPoints[k], m._CompartmentDoors[k]._DoorLF!), (m._RightSideDoorPoints[k], m._CompartmentDoors[k]._DoorRF!) })
            {
                var p = point.Transform.LocalPosition;
                var l = leaf.Transform.LocalPosition;
                Assert.Equal(Math.Sign(l.X), Math.Sign(p.X));
                Assert.InRange(MathF.Abs(p.X) - layout.HalfWidth, 0.3f, 1.5f);
                Assert.Equal(layout.DoorZ, p.Z, 3);
                Assert.InRange(p.Y, 0f, 1.3f);
            }
    }
}
