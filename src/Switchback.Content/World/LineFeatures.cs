/*
 * Turns a layout plan's line features into scene objects, trigger volumes and baked meshes.
 * LayRoute comes first: it cuts the guide pieces at the junctions and returns one handler per
 * junction, which Build then takes to hang signs and parked wagons under the same junction
 * objects. Build places the volumes along the route and wires each to what it sets off, such as a
 * signal, a train, cars or a camera. Statics adds the parts that never move to the mesh chunks; it
 * needs nothing from the other two, but it works out the same positions from the plan, so lamps
 * and arms meet their posts only while both sides agree.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Content.World;

/// <summary>What a layout has along its line besides stations, boards and crossings: the route's guide pieces split
/// at junctions, the junctions with their sidings, lamp signs, points targets, buffer stops and parked wagons; line
/// signals; another train's crossing; road traffic at a level crossing; bridges with their fixed camera.</summary>
public static class LineFeatures
{
    /// <summary>
    /// Sideways distance of sign and signal posts from the track's middle; a positive offset is the
    /// right-hand side. Statics sets the posts with it and Approach and Signal set the lamps and
    /// arm, so all must use this one value.
    /// </summary>
    const float SidePost = 3.4f;
    /// <summary>Height of a junction approach's sphere above the rail top: where the engine's body passes.</summary>
    const float ApproachHeight = 2.0f;

    /// <summary>
    /// These materials are shared by all signs and signals, so a change to one at run time shows on
    /// every lamp that uses it. Unlit keeps the lamps at full colour whatever the scene's light.
    /// </summary>
    public static readonly Material RedLamp = new("LampRed", new Color(0.85f, 0.12f, 0.10f)) { Unlit = true };
    public static readonly Material GreenLamp = new("LampGreen", new Color(0.20f, 0.95f, 0.35f)) { Unlit = true };
    public static readonly Material Traffic = new("Traffic", Color.White);

    /// <summary>Lays the route's guide pieces; a junction's first pieces past its points go under the junction.</summary>
    public static (List<GuidePiece> Pieces, TrackChangeHandler[] Junctions) LayRoute(LayoutPlan plan, SceneObject track)
    {
        var path = plan.Path;
        // Without junctions the route is one unbroken run of pieces and needs no handlers.
        if (plan.Junctions.Length == 0) return (TrackKit.LayGuides(path, track), Array.Empty<TrackChangeHandler>());
        var pieces = new List<GuidePiece>();
        var handlers = new List<TrackChangeHandler>();
        // Where the next stretch of plain track begins. With a junction at 800 m, track pieces
        // cover 0 to 800, branch pieces 800 to 845, and the next stretch starts at 845. This
        // relies on the junctions being in route order and at least BranchRun apart.
        float at = 0f;
        for (int i = 0; i < plan.Junctions.Length; i++)
        {
            var j = plan.Junctions[i];
            pieces.AddRange(TrackKit.LayGuides(path, track, "TrackPiece", at, j.At, TrackKit.PieceLength, pieces.Count));
            var junction = new SceneObject($"Junction{i}", track);
            junction.Transform.Position = path.At(j.At).Position;
            // the first child shows while the points are set for the siding; the controller hides it after the switch
            var target = new SceneObject("PointsTarget", junction) { Layer = StationKit.FurnitureLayer };
            // The target stands 4 m before the points on the side away from the branch: a left
            // branch puts it 3 m to the right.
            target.Transform.Position = path.Offset(j.At - 4f, j.Branch == eDIRECTION_TO_CHANGE.Left ? 3.0f : -3.0f);
            target.Transform.Rotation = MathX.Euler(0, path.At(j.At).Yaw - 90f, 0);
            target.AddComponent<MeshRenderer>(r => { r.Mesh = TrafficModels.PointsTarget(); r.Material = Traffic; });
            var siding = new SceneObject("Siding", junction);
            var sidingPath = plan.Siding(j);
            // The siding's guides are laid under the junction but not added to the returned
            // pieces, which follow the planned route only.
            TrackKit.LayGuides(sidingPath, siding, "SidingPiece", 0f, sidingPath.Length, 20f);
            var branch = new SceneObject("Branch", junction);
            // BranchRun is cut into three pieces of 15 m. They belong to the route, so they join
            // the returned list in order, yet their parent is the branch object, which lets the
            // handler treat them as one.
            pieces.AddRange(TrackKit.LayGuides(path, branch, "BranchPiece", j.At, j.At + JunctionPlan.BranchRun, JunctionPlan.BranchRun / 3f));
            // The siding is the current track and the branch the new one, since the points lie
            // straight on until they are switched.
            handlers.Add(junction.AddComponent<TrackChangeHandler>(h => { h._CurrentTrack = siding.Transform; h._NewTrack = branch.Transform; }));
            at = j.At + JunctionPlan.BranchRun;
        }
        // The rest of the route after the last junction's branch pieces, up to the end of the
        // path.
        pieces.AddRange(TrackKit.LayGuides(path, track, "TrackPiece", at, path.Length, TrackKit.PieceLength, pieces.Count));
        return (pieces, handlers.ToArray());
    }

    /// <summary>Volumes, signs, signals and traffic of the layout under <paramref name="root"/>.</summary>
    public static void Build(LayoutPlan plan, SceneObject root, SceneObject volumes, TrackChangeHandler[] junctions, EnvironmentDefinition scene, LevelMaterials mats)
    {
        var path = plan.Path;
        // The handlers are matched to the plan by index, so the array must be the one LayRoute
        // returned for this same plan.
        for (int i = 0; i < plan.Junctions.Length; i++) Approach(plan, plan.Junctions[i], i, junctions[i].SceneObject, volumes);
        for (int i = 0; i < plan.Signals.Length; i++) Signal(path, plan.Signals[i], i, root, volumes);
        for (int i = 0; i < plan.TrainCrossings.Length; i++) OtherTrain(plan, plan.TrainCrossings[i], i, root, volumes);
        for (int i = 0; i < plan.RoadTraffic.Length; i++) Cars(plan, plan.RoadTraffic[i], i, root, volumes, scene.Crossings);
        for (int i = 0; i < plan.Bridges.Length; i++) BridgeCamera(path, plan.Bridges[i], i, root, volumes);
        TunnelKit.Build(plan, root, scene.Tunnels);
    }

    /// <summary>The baked parts: siding and crossing-line track, buffer stops, signal posts, sign posts, bridges.</summary>
    public static void Statics(LayoutPlan plan, EnvironmentDefinition scene, MeshChunks chunks)
    {
        var path = plan.Path;
        foreach (var j in plan.Junctions)
        {
            var siding = plan.Siding(j);
            TrackKit.LayVisible(siding, 0f, siding.Length, chunks);
            var (end, yaw) = siding.At(siding.Length);
            // The buffer stop is set 1.2 m back from the end of the siding, so that it stands on
            // laid ballast and not on the very edge.
            chunks.Add(scene.Crossings.BufferStop(), MeshFactory.Place(end - Dir(yaw) * 1.2f + Vector3.UnitY * TrackKit.BallastTop, new Vector3(0, yaw, 0)), Color.White);
            var (signAt, signYaw) = path.At(j.At - JunctionPlan.ApproachLead);
            // The board takes the same place and turn as the LampSign object in Approach; move one
            // and the lamps leave their board.
            chunks.Add(TrafficModels.LampSignBoard(), MeshFactory.Place(path.Offset(j.At - JunctionPlan.ApproachLead, SidePost), new Vector3(0, signYaw - 90f, 0)), Color.White, StationKit.FurnitureLayer);
            _ = signAt;
        }
        foreach (var s in plan.Signals)
            chunks.Add(TrafficModels.SignalPost(), MeshFactory.Place(path.Offset(s.At, SidePost), new Vector3(0, path.At(s.At).Yaw - 90f, 0)), Color.White, StationKit.FurnitureLayer);
        foreach (var x in plan.TrainCrossings)
        {
            var line = plan.CrossingLine(x);
            // a diamond: the other line is laid up to the route's ballast and its rails run on across it
            float cross = x.Wait + 40f;
            // CrossingLine starts Wait + 40 m to the left of the route, so that is also the
            // distance along it at which the two lines meet. For a wait of 172 m the line is 432 m
            // long and they meet at 212 m: full track runs to 209.4, bare rails to 214.6, then
            // full track to the end.
            TrackKit.LayVisible(line, 0f, cross - 2.6f, chunks);
            TrackKit.LayRails(line, cross - 2.6f, cross + 2.6f, chunks);
            TrackKit.LayVisible(line, cross + 2.6f, line.Length, chunks);
            var (end, yaw) = line.At(line.Length);
            chunks.Add(scene.Crossings.BufferStop(), MeshFactory.Place(end - Dir(yaw) * 1.2f + Vector3.UnitY * TrackKit.BallastTop, new Vector3(0, yaw, 0)), Color.White);
        }
        foreach (var b in plan.Bridges)
        {
            var (p, yaw) = path.At(b.From);
            chunks.Add(scene.Crossings.Bridge(b.To - b.From), MeshFactory.Place(p + Vector3.UnitY * 0.02f, new Vector3(0, yaw, 0)), Color.White);
            // the stream under it, in its channel (the ground is cut for it: LayoutPlan.FlatGround), unless the
            // ground carves a valley of its own
            if (b.OverValley) continue;
            var stream = LayoutPlan.StreamOf(path, b);
            // The water is 4 m wider on each side than the stream's half width, so its edges run
            // under the banks. An 80 m bridge gives a half width of 24 m and a plane 56 m wide,
            // its surface 1.5 m above the bed.
            chunks.Add(MeshFactory.Plane(2f * stream.HalfWidth + 8f, 2f * stream.HalfLength, 2, 8), MeshFactory.Place(stream.Centre with { Y = stream.Surface },
                new Vector3(0, stream.Yaw, 0)), new Color(0.26f, 0.52f, 0.66f), SceneryKit.WaterLayer);
        }
    }

    /// <summary>
    /// Unit vector on the ground for a yaw in degrees: 0 points along +Z and 90 along +X.
    /// </summary>
    static Vector3 Dir(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));

    /// <summary>
    /// Makes a trigger box across the line, turned to the track's heading. The box is 5 m wide and
    /// 6 m high, and its centre is raised 3 m so that it rests on the path's height. Callers add
    /// their own behaviour to the returned object.
    /// </summary>
    static SceneObject Volume(string name, SceneObject parent, TrackPath path, float at, eTRIGGER_STATE kind, float length = 2f)
    {
        var o = new SceneObject(name, parent);
        var (p, yaw) = path.At(at);
        o.Transform.Position = p;
        o.Transform.Rotation = MathX.Euler(0, yaw, 0);
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, 3f, 0); c.Size = new Vector3(5f, 6f, length); });
        o.AddComponent<TriggerPropertiesForTrain>(t => t.mTriggerState = kind);
        return o;
    }

    /// <summary>
    /// Sets up the approach to one junction: the volume that awaits the swipe, the lamp sign beside
    /// it, the volume that ends the wait, and the wagon on the siding. The sign and wagon go under
    /// the junction object, the volumes under the common parent.
    /// </summary>
    static void Approach(LayoutPlan plan, JunctionPlan j, int index, SceneObject junction, SceneObject volumes)
    {
        var path = plan.Path;
        float at = j.At - JunctionPlan.ApproachLead;
        var approach = Volume($"JunctionApproach{index}", volumes, path, at, eTRIGGER_STATE.DirectionChangeEnable);
        // the volume becomes a sphere about its origin: lift it to where the engine's body passes
        approach.Transform.Position += Vector3.UnitY * (TrackKit.RailTop + ApproachHeight);
        // The lift has moved the origin itself, so the box's own 3 m offset must go or the trigger
        // would sit too high.
        approach.GetComponent<BoxCollider>()!.Center = Vector3.Zero;
        var t = approach.GetComponent<TriggerPropertiesForTrain>()!;
        t.mDirection = j.Branch;
        t.mb_IsFakeDirectionAvalaiable = j.FakeDirection;
        t.mFakeDirection = j.Swipe;

        var sign = new SceneObject("LampSign", junction) { Layer = StationKit.FurnitureLayer };
        sign.Transform.Position = path.Offset(at, SidePost);
        sign.Transform.Rotation = MathX.Euler(0, path.At(at).Yaw - 90f, 0);
        // local +X runs along the line, +Z toward its left: straight on top, left and right below
        var spots = new[] { new Vector3(0f, 3.25f, 0f), new Vector3(0f, 2.6f, 0.6f), new Vector3(0f, 2.6f, -0.6f) };
        // The order straight, left, right is shared by the spots, the names and the lamp array
        // given to the indicator; the red and green material arrays need one entry for each lamp.
        var lamps = new Transform[3];
        for (int k = 0; k < 3; k++)
        {
            var lamp = new SceneObject(k == 0 ? "LampStraight" : k == 1 ? "LampLeft" : "LampRight", sign) { Layer = StationKit.FurnitureLayer };
            lamp.Transform.LocalPosition = spots[k];
            lamp.AddComponent<MeshRenderer>(r => { r.Mesh = TrafficModels.LampFace(0.26f); r.Material = RedLamp; });
            lamps[k] = lamp.Transform;
        }
        approach.AddComponent<TrackChangerIndicator>(s =>
        {
            s._PathIndicator = lamps;
            s._RedMaterial = new[] { RedLamp, RedLamp, RedLamp };
            s._GreenMaterial = new[] { GreenLamp, GreenLamp, GreenLamp };
            s._color1 = GreenLamp.Color;
            s._color2 = new Color(0.75f, 1f, 0.8f);
        });

        // Stands 60 m past the points, which is 15 m beyond the branch pieces and 115 m after the
        // approach volume.
        var clear = Volume($"JunctionClear{index}", volumes, path, j.At + JunctionPlan.ClearAfter, eTRIGGER_STATE.DirectionChangeDisable);
        clear.GetComponent<TriggerPropertiesForTrain>()!.mDirection = j.Branch;

        if (j.WagonAt > 0f)
        {
            var siding = plan.Siding(j);
            var (p, yaw) = siding.At(j.WagonAt);
            var wagon = new SceneObject($"ParkedWagon{index}", junction) { Tag = "Obstacle" };
            wagon.Transform.Position = p + Vector3.UnitY * TrackKit.RailTop;
            wagon.Transform.Rotation = MathX.Euler(0, yaw, 0);
            wagon.AddComponent<MeshRenderer>(r => { r.Mesh = TrafficModels.BoxWagon(TrafficModels.WagonBrown); r.Material = Traffic; });
            // The box reaches from 0.6 to 4.0 m above the rail top and is 0.3 m shorter than the
            // wagon, so it stays clear of the rails and just inside the ends.
            wagon.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 2.3f, 0); c.Size = new Vector3(2.9f, 3.4f, TrafficModels.WagonLength - 0.3f); });
        }
    }

    static void Signal(TrackPath path, SignalPlan s, int index, SceneObject root, SceneObject volumes)
    {
        var signal = new SceneObject($"Signal{index}", root) { Layer = StationKit.FurnitureLayer };
        signal.Transform.Position = path.Offset(s.At, SidePost);
        signal.Transform.Rotation = MathX.Euler(0, path.At(s.At).Yaw - 90f, 0);
        var arm = new SceneObject("SignalArm", signal) { Layer = StationKit.FurnitureLayer };
        arm.Transform.LocalPosition = new Vector3(-0.16f, 5.7f, 0.05f);
        arm.AddComponent<MeshRenderer>(r => { r.Mesh = TrafficModels.SignalArm(); r.Material = Traffic; });
        // Both lights sit at the same spot on the post, and the controller receives them as red
        // first, green second.
        var red = Light(signal, "RedLight", new Vector3(-0.12f, 5.0f, 0.22f), RedLamp, new Color(1f, 0.25f, 0.2f, 0.7f));
        var green = Light(signal, "GreenLight", new Vector3(-0.12f, 5.0f, 0.22f), GreenLamp, new Color(0.3f, 1f, 0.45f, 0.7f));

        // The exit volume stands at the signal itself, the alert volume at the earlier point that
        // sets it to red. The controller lives on the alert volume and is handed the exit's
        // collider, so the exit must be made first.
        var exit = Volume($"SignalExit{index}", volumes, path, s.At, eTRIGGER_STATE.TrainSignalAlertExit);
        var alert = Volume($"SignalAlert{index}", volumes, path, s.AlertAt, eTRIGGER_STATE.TrainSignalAlert);
        alert.AddComponent<TrainSignalController>(c =>
        {
            c.mg_signalIndicator = arm;
            c.mCurrentSignal = e_TRAIN_SIGNAL.Green;
            c.mf_TargetTime = s.RedSeconds;
            c.SignalEffect = new[] { red, green };
            c._trainAlertExitCollider = exit.GetComponent<BoxCollider>();
        });
    }

    /// <summary>A lamp of the signal with its glow.</summary>
    static SceneObject Light(SceneObject signal, string name, Vector3 at, Material lamp, Color glow)
    {
        var o = new SceneObject(name, signal) { Layer = StationKit.FurnitureLayer };
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = TrafficModels.LampFace(0.16f); r.Material = lamp; });
        o.AddComponent<ParticleEmitter>(e =>
        {
            // Eight particles a second living half a second keep about four alive, the same number
            // as the opening burst, so the glow starts at its steady strength. It drifts along
            // local -X, toward the oncoming train, and fades to nothing as it grows.
            e.BurstCount = 4; e.Rate = 8f; e.Lifetime = 0.5f; e.Speed = 0.15f; e.SpeedSpread = 0.1f; e.SpreadAngle = 60f;
            e.Direction = -Vector3.UnitX; e.Gravity = 0f; e.Drag = 0f; e.StartSize = 0.7f; e.EndSize = 1.6f;
            e.StartColor = glow; e.EndColor = glow.WithAlpha(0f); e.Unlit = true; e.Seed = name.Length;
        });
        return o;
    }

    static void OtherTrain(LayoutPlan plan, TrainCrossingPlan x, int index, SceneObject root, SceneObject volumes)
    {
        var line = plan.CrossingLine(x);
        var group = new SceneObject($"OtherTrain{index}", root);
        // The line begins 40 m behind the waiting place, so 40 m along it the locomotive stands
        // exactly Wait metres from the route, with track under the wagons behind. It runs on to 12
        // m short of the line's end.
        var (start, yaw) = line.At(40f);
        var (end, _) = line.At(line.Length - 12f);
        var lift = Vector3.UnitY * TrackKit.RailTop;
        // The waypoints are children of the group and not of the train; under the train they would
        // move along with it and never be reached.
        var from = new SceneObject("AIWaypoint0", group);
        from.Transform.Position = start + lift;
        var to = new SceneObject("AIWaypoint1", group);
        to.Transform.Position = end + lift;

        var train = new SceneObject("AITrain", group);
        train.Transform.Position = start + lift;
        train.Transform.Rotation = MathX.Euler(0, yaw, 0);
        float z = 0f;
        var parts = new (string Name, Mesh Mesh, float Length)[]
        {
            ("AILoco", TrafficModels.FreightLoco(), TrafficModels.LocoLength),
            ("AIWagon1", TrafficModels.TankWagon(), TrafficModels.WagonLength),
            ("AIWagon2", TrafficModels.BoxWagon(new Color(0.30f, 0.42f, 0.30f)), TrafficModels.WagonLength),
        };
        for (int i = 0; i < parts.Length; i++)
        {
            var (name, mesh, length) = parts[i];
            // Steps back from one vehicle's middle to the next: half of each length plus a 0.6 m
            // gap. Vehicles of 14 m and 12 m would stand 13.6 m apart. The first stays at zero, so
            // the train's origin is the locomotive's middle.
            if (i > 0) z -= (parts[i - 1].Length + length) * 0.5f + 0.6f;
            var car = new SceneObject(name, train) { Tag = "Obstacle" };
            car.Transform.LocalPosition = new Vector3(0, 0, z);
            car.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = Traffic; });
            BlobShadow.Attach(car, 3.3f, length + 0.3f, 2.2f);
            car.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 2.3f, 0); c.Size = new Vector3(2.9f, 3.4f, length - 0.3f); });
        }
        var mover = train.AddComponent<AIWayPointMovement>(m =>
        {
            m._WayPoints = new[] { from.Transform, to.Transform };
            m.mf_Speed = x.Speed;
            m._fWayPointRadius = 1f;
            m.mb_IsOrientToPath = true;
        });
        var start0 = Volume($"OtherTrainStart{index}", volumes, plan.Path, x.StartAt, eTRIGGER_STATE.AITrainStart);
        start0.AddComponent<TrainAIEnableOnTrigger>(t => t._TrainAIScript = mover);
    }

    static readonly Color[] CarPaints = { new(0.80f, 0.16f, 0.14f), new(0.18f, 0.36f, 0.72f), new(0.92f, 0.88f, 0.82f) };

    static void Cars(LayoutPlan plan, RoadTrafficPlan r, int index, SceneObject root, SceneObject volumes, CrossingStyle style)
    {
        var c = plan.Crossings[r.Crossing];
        var (p, yaw) = plan.Path.At(c.At);
        // The frame turns first and then moves, so local x runs across the line along the road,
        // positive to the right, and local z runs along the line.
        var frame = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, yaw, 0)) * Matrix4x4.CreateTranslation(p);
        Vector3 W(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), frame);
        float half = LayoutPlan.RoadHalfLength - 4f;
        // Height of the road above the path at x metres from the track's middle: just under the
        // rail top within 2.5 m, 0.05 m from 7 m outward, and a smooth ramp between. At 4.75 m it
        // is halfway up.
        float Road(float x) => MathF.Abs(x) <= 2.5f ? TrackKit.RailTop - 0.03f : MathF.Abs(x) >= 7f ? 0.05f
            : MathX.Lerp(TrackKit.RailTop - 0.03f, 0.05f, MathX.SmoothStep(0f, 1f, (MathF.Abs(x) - 2.5f) / 4.5f));
        var group = new SceneObject($"RoadTraffic{index}", root);
        var movers = new List<PathFollower>();
        // two cars one way, one the other, each in its lane
        var cars = new (float StartX, float Dir)[] { (-42f, 1f), (-58f, 1f), (48f, -1f) };
        for (int i = 0; i < cars.Length; i++)
        {
            var (sx, dir) = cars[i];
            // Each car keeps to the right of its own heading: one driving toward +x has its right
            // side at negative z.
            float lane = dir > 0 ? -1.6f : 1.6f;
            var xs = new List<float> { sx };
            foreach (float k in new[] { -7f, -2.5f, 2.5f, 7f, half }) if (k * dir > sx * dir) xs.Add(k * dir);
            // Sorted in the direction of travel, the car's start comes first, and it is then
            // skipped because the car already stands there. A car from -42 gets the points -7,
            // -2.5, 2.5, 7 and 86.
            xs.Sort((a, b) => (a * dir).CompareTo(b * dir));
            var points = xs.Skip(1).Select(x => W(x, Road(x), lane)).ToArray();
            var car = new SceneObject($"Car{i}", group);
            car.Transform.Position = W(sx, Road(sx), lane);
            car.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(points[0] - car.Transform.Position), Vector3.UnitY);
            // The number passed to the style differs for every car of the layout: car 2 of the
            // second traffic plan gets 1 * 3 + 2 = 5. Where the style has no vehicle source, or it
            // returns null, a plain car in one of the paints is used.
            var vehicle = style.RoadVehicle?.Invoke(index * cars.Length + i) ?? TrafficModels.Car(CarPaints[i % CarPaints.Length]);
            car.AddComponent<MeshRenderer>(m => { m.Mesh = vehicle; m.Material = Traffic; });
            BlobShadow.Attach(car, 2.2f, 4.6f, 0.8f, 0.02f);
            movers.Add(car.AddComponent<PathFollower>(f => { f.Points = points; f.Speed = 10f; f.OrientToPath = true; }));
        }
        var start = Volume($"RoadTrafficStart{index}", volumes, plan.Path, r.StartAt, eTRIGGER_STATE.AICarStart);
        start.AddComponent<TrainAIEnableOnTrigger>(t => t._CarsAIScript = movers.ToArray());
    }

    /// <summary>
    /// Places a fixed view 34 m to the left and 7 m up, with one volume to enter it and one to
    /// leave. For a bridge from 460 to 540 m the view stands at 480 and looks at 506, and the
    /// engine switches to it at 430 and away at 585.
    /// </summary>
    static void BridgeCamera(TrackPath path, BridgePlan b, int index, SceneObject root, SceneObject volumes)
    {
        float mid = (b.From + b.To) * 0.5f;
        var view = new SceneObject("BridgeView_1", root);
        view.Transform.Position = path.Offset(mid - 20f, -34f, 7f);
        view.Transform.LookAt(path.At(mid + 6f).Position + Vector3.UnitY * 3f);
        var entry = Volume($"BridgeCameraIn{index}", volumes, path, b.From - 30f, eTRIGGER_STATE.StaticCameraEntry);
        entry.AddComponent<TrainStaticCamera>(t => t._staticCameraTransform = view.Transform);
        Volume($"BridgeCameraOut{index}", volumes, path, b.To + 45f, eTRIGGER_STATE.StaticCameraExit);
    }
}
