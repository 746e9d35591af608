using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Train;
using static Switchback.Content.Trains.TrainLayout;

namespace Switchback.Content.Trains;

/// <summary>
/// The player's 20 trains as templates. A copy put on the track (at a level's "TrainPos") is a working train: an engine
/// and coaches coupled on the rails, powered and braked wheel bodies, doors, lamps and the camera's view points.
/// The root stays where it was put; the engine ("Engine") and coaches are the bodies that move.
/// </summary>
public static partial class TrainFactory
{
    /// <summary>Door leaves step out this far, then slide this far apart.</summary>
    public const float DoorOpenX = 0.08f, DoorOpenZ = 0.6f;

    static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    static readonly Color Glass = C(38, 48, 64), GlassTeal = C(30, 56, 60), Black = C(24, 24, 27), Under = C(48, 48, 54);
    static readonly Color Grey = C(140, 142, 148), DarkGrey = C(80, 80, 86), LightGrey = C(215, 216, 220);
    static readonly Color Gold = C(214, 176, 84), Cream = C(232, 218, 178), Red = C(196, 34, 28), White = C(240, 240, 238);

    /// <summary>Figures of each train; index = train number − 1. The drive acts per unit of time (its torque is added at
    /// every physics step), so these hold at any frame rate. A dearer train of a kind picks up faster and runs faster: full
    /// throttle on level track takes the cheapest from rest to speed value 40 in 19.9 s and the dearest in 5.5 s (trains 1, 5
    /// and 9, the ones the levels' clocks are set for, keep 17.6–19.9 s); the top speed is the drive's cap, and half
    /// throttle holds half of it. The drive value freezes above speed value 40, so the pull built up by then carries the
    /// train on to its top speed. The brake's drag acts on the wheel bodies only, so the wheels' share of the mass and the
    /// drag of the bodies set how far a train takes to stop: a heavier, faster train needs longer (from speed 40, 79 m on
    /// the cheapest, 86 m on the dearest). Drag falls from 0.05 on the cheap trains to 0.015 on the dearest, which also
    /// roll on further with the throttle shut.</summary>
    public static readonly TrainFigures[] All =
    {
        new(1, "Royal Chugger", TrainFamily.HeritageSteam,
            new(C(28, 92, 50), C(28, 92, 50), Cream, Gold, Red, C(112, 70, 36), DarkGrey, Glass, Black),
            2, 17160, 60, 9000, 3000, 140, 0.05f, 0.05f, 0.55f),
        new(2, "Speedy Blaze", TrainFamily.HeritageSteam,
            new(C(22, 22, 26), C(108, 26, 32), C(108, 26, 32), Gold, Red, Cream, DarkGrey, Glass, Black),
            3, 23760, 70, 9500, 3000, 130, 0.049f, 0.049f, 0.58f),
        new(3, "Bullet Breeze", TrainFamily.HeritageSteam,
            new(C(30, 64, 140), C(30, 64, 140), Cream, White, Red, C(216, 166, 52), DarkGrey, Glass, Black),
            3, 26470, 75, 9800, 3100, 135, 0.048f, 0.048f, 0.60f),
        new(4, "Harrison Trail", TrainFamily.HeritageSteam,
            new(C(128, 46, 26), C(128, 76, 38), C(152, 96, 50), Gold, Red, C(50, 82, 50), DarkGrey, Glass, Black),
            4, 33480, 80, 10500, 3200, 133, 0.047f, 0.047f, 0.60f),
        new(5, "Loco Swifter", TrainFamily.Regional,
            new(C(242, 204, 38), C(242, 204, 38), C(242, 204, 38), C(26, 64, 152), Black, C(26, 64, 152), Grey, Glass, Under),
            3, 13610, 90, 7600, 3500, 112, 0.05f, 0.05f, 0.62f),
        new(6, "Ecostar Flite", TrainFamily.Solar,
            new(C(240, 242, 236), C(240, 242, 236), C(240, 242, 236), C(52, 166, 76), C(52, 166, 76), C(52, 166, 76), Grey, GlassTeal, Under),
            3, 16510, 95, 7200, 3300, 111, 0.045f, 0.045f, 0.62f),
        new(7, "Smoky Runner", TrainFamily.Metro,
            new(C(190, 196, 204), C(190, 196, 204), C(190, 196, 204), C(216, 52, 38), Black, C(216, 52, 38), Grey, Glass, Under),
            4, 15830, 100, 6600, 3000, 103, 0.042f, 0.042f, 0.64f),
        new(8, "Jetsetter Dream", TrainFamily.Solar,
            new(C(116, 178, 230), C(116, 178, 230), White, C(255, 192, 26), C(255, 192, 26), C(255, 192, 26), LightGrey, Glass, Under),
            4, 26240, 110, 7400, 3400, 116, 0.04f, 0.04f, 0.66f),
        new(9, "Flash Track", TrainFamily.Metro,
            new(C(196, 200, 206), C(196, 200, 206), C(196, 200, 206), C(26, 140, 216), C(26, 140, 216), C(242, 192, 26), Grey, Glass, Under),
            5, 21010, 105, 6800, 3100, 96, 0.05f, 0.05f, 0.65f),
        new(10, "Classic Trot", TrainFamily.HeritageSteam,
            new(C(140, 26, 32), C(140, 26, 32), Cream, Gold, Black, C(26, 62, 102), DarkGrey, Glass, Black),
            4, 72930, 100, 11000, 3300, 156, 0.031f, 0.031f, 0.65f),
        new(11, "Jetsetter Track", TrainFamily.Express,
            new(C(26, 40, 92), C(26, 40, 92), C(26, 40, 92), White, C(242, 204, 26), C(216, 30, 38), DarkGrey, Glass, Under),
            4, 50210, 120, 9200, 3900, 147, 0.029f, 0.029f, 0.70f),
        new(12, "Bullet Trail", TrainFamily.HighSpeed,
            new(C(242, 242, 245), C(242, 242, 245), C(242, 242, 245), C(26, 76, 178), C(26, 76, 178), C(26, 76, 178), LightGrey, Glass, Under),
            3, 49500, 150, 10200, 3700, 153, 0.027f, 0.027f, 0.74f),
        new(13, "Harrison Breeze", TrainFamily.Regional,
            new(C(236, 236, 234), C(236, 236, 234), C(236, 236, 234), C(204, 26, 30), C(242, 204, 26), C(204, 26, 30), Grey, Glass, Under),
            5, 60620, 115, 8000, 3600, 134, 0.026f, 0.026f, 0.68f),
        new(14, "Royal Blaze", TrainFamily.Express,
            new(C(114, 20, 38), C(114, 20, 38), C(114, 20, 38), Gold, Black, Gold, DarkGrey, Glass, Under),
            5, 77890, 130, 9400, 3900, 150, 0.024f, 0.024f, 0.72f),
        new(15, "Speedy Chugger", TrainFamily.Express,
            new(C(242, 114, 26), C(242, 114, 26), C(216, 216, 216), C(50, 50, 56), C(50, 50, 56), C(50, 50, 56), Grey, Glass, Under),
            4, 75600, 140, 9600, 4000, 159, 0.022f, 0.022f, 0.72f),
        new(16, "Loco Flite", TrainFamily.HighSpeed,
            new(C(204, 26, 30), C(204, 26, 30), C(76, 76, 82), White, C(76, 76, 82), White, LightGrey, Glass, Under),
            4, 86810, 155, 10500, 3700, 159, 0.02f, 0.02f, 0.76f),
        new(17, "Ecostar Swifter", TrainFamily.Metro,
            new(C(240, 240, 240), C(240, 240, 240), C(240, 240, 240), C(114, 50, 152), C(114, 50, 152), C(114, 50, 152), Grey, Glass, Under),
            5, 77060, 120, 7000, 3100, 125, 0.018f, 0.018f, 0.68f),
        new(18, "Smoky Jetsetter", TrainFamily.HighSpeed,
            new(C(64, 66, 72), C(64, 66, 72), C(64, 66, 72), C(242, 128, 26), C(242, 128, 26), C(242, 128, 26), DarkGrey, Glass, Under),
            5, 130070, 165, 10800, 3800, 160, 0.017f, 0.017f, 0.78f),
        new(19, "Runner Loco", TrainFamily.Express,
            new(C(26, 114, 90), C(26, 114, 90), C(236, 236, 230), C(242, 192, 26), C(242, 192, 26), C(242, 192, 26), Grey, Glass, Under),
            5, 130320, 150, 9800, 4000, 161, 0.016f, 0.016f, 0.74f),
        new(20, "Flash Harrison", TrainFamily.HighSpeed,
            new(C(224, 230, 236), C(224, 230, 236), C(30, 36, 52), C(216, 38, 52), C(216, 38, 52), C(216, 38, 52), LightGrey, Glass, Under),
            5, 240000, 180, 11200, 3800, 158, 0.015f, 0.015f, 0.80f),
    };

    /// <summary>Everything is drawn with vertex colours over a white base; tail lamps and signs glow.</summary>
    public static readonly Material PaintMaterial = new("TrainPaint", Color.White) { Specular = 0.55f };
    public static readonly Material LampMaterial = new("TrainLamp", Color.White) { Unlit = true };

    static readonly Dictionary<int, TrainMeshes> MeshCache = new();

    /// <summary>All 20 templates, index = train number − 1, each named from the start and built (models, bodies,
    /// wiring) only when it is first copied: a level plays one of them.</summary>
    public static SceneObject[] CreateTemplates()
    {
        var list = new SceneObject[All.Length];
        for (int i = 0; i < All.Length; i++)
        {
            int index = i;
            list[i] = SceneObject.CreateTemplate(All[i].ObjectName);
            list[i].BuildContentOnFirstUse(root => Build(All[index], MeshesFor(index), root));
        }
        return list;
    }

    /// <summary>The template of the train at <paramref name="index"/> (train number − 1), built.</summary>
    public static SceneObject CreateTemplate(int index)
    {
        if (index < 0 || index >= All.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"trains are 0 to {All.Length - 1}");
        var root = SceneObject.CreateTemplate(All[index].ObjectName);
        Build(All[index], MeshesFor(index), root);
        return root;
    }

    /// <summary>Length of the train at <paramref name="index"/> from the front of the engine to the back of the last coach.
    /// A copy placed at a point has the engine's middle there, so the train reaches half an engine ahead of it.</summary>
    public static float LengthOf(int index) => For(All[index].Family).TrainLength(All[index].CoachCount);

    /// <summary>Builds the models of the train at <paramref name="index"/> ahead of its first copy (any thread);
    /// an index that is no train is ignored.</summary>
    public static void PrepareModels(int index)
    {
        if (index >= 0 && index < All.Length) MeshesFor(index);
    }

    static TrainMeshes MeshesFor(int index)
    {
        // meshes never change after building, so every level load and every copy shares them
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(index, out var m)) MeshCache[index] = m = TrainModels.Build(All[index]);
            return m;
        }
    }

    static void Build(TrainFigures ts, TrainMeshes meshes, SceneObject root)
    {
        var l = For(ts.Family);
        var axles = meshes.EngineAxles;
        float r = ts.WheelRadius;
        float engineDistance = l.EngineLength / 2;

        // ---- engine
        var engine = new SceneObject("Engine", root);
        var engineBody = engine.AddComponent<RigidBody>(b => { b.Mass = ts.EngineMass; b.Drag = ts.EngineDrag; });
        float top = ts.Family == TrainFamily.HeritageSteam ? 3.95f : l.RoofTop;
        float bottom = ts.Family == TrainFamily.HeritageSteam ? 1.0f : l.BodyBottom;
        engine.AddComponent<BoxCollider>(c =>
        {
            c.Center = V(0, (bottom + top) / 2, 0);
            c.Size = V(l.Width, top - bottom, l.EngineLength - 0.6f);
        });
        var impact = ImpactEffect();
        var engineHandler = engine.AddComponent<TrainCollisionHandler>(h => { h.IsEngine = true; h._Particle = impact; });
        Renderer(engine, meshes.Engine, PaintMaterial);
        CabInside(engine, meshes);
        BlobShadow.Attach(engine, l.Width + 0.5f, l.EngineLength + 0.4f, (bottom + top) / 2);
        EngineLamps(engine, meshes);
        Effects(engine, ts, meshes);

        // the lamps glow; one beam between them lights the line ahead (one light to shade rather than two)
        var lights = new List<Light>();
        var beamAt = Vector3.Zero;
        for (int i = 0; i < meshes.Headlamps.Length; i++)
        {
            var o = new SceneObject(i == 0 ? "HeadlampLeft" : "HeadlampRight", engine);
            o.Transform.LocalPosition = meshes.Headlamps[i] + V(0, 0, 0.6f);
            beamAt += o.Transform.LocalPosition / meshes.Headlamps.Length;
            lights.Add(o.AddComponent<Light>(li => { li.Kind = LightKind.Spot; li.Color = new Color(1f, 0.93f, 0.78f); li.Range = 0f; li.Glow = 0.45f; }));
        }
        var beam = new SceneObject("Headlight", engine);
        beam.Transform.LocalPosition = beamAt;
        lights.Add(beam.AddComponent<Light>(li =>
        {
            // a cone down the line ahead, a little down towards the rails
            li.Kind = LightKind.Spot;
            li.Direction = V(0, -0.06f, 1f);
            li.SpotAngle = 24f;
            li.Color = new Color(1f, 0.93f, 0.78f);
            li.Intensity = 1.3f;
            li.Range = 60f;
            // at the standard quality the beam is drawn where it falls on the line, just above the rails
            li.Pool = beamAt.Y - 0.25f;
        }));

        var consist = root.AddComponent<RailConsist>();
        consist.Add(engineBody, engineDistance, Vector3.Zero, l.EngineWheelbase(ts.Family));
        var rest = new List<(float Distance, RigidBody Body, float Wheelbase)>();

        var powered = new List<RigidBody>();
        var physicalWheels = new List<Transform>();
        var visualWheels = new List<Transform>();
        for (int i = 0; i < axles.Count; i++)
        {
            var (z, _, isPowered) = axles[i];
            visualWheels.Add(EngineWheelset(engine, meshes, axles, i));
            if (!isPowered) { physicalWheels.Add(null!); continue; }
            var wheel = WheelBody($"Axle{powered.Count + 1}", engine, V(0, r, z), ts);
            powered.Add(wheel);
            physicalWheels.Add(wheel.Transform);
            rest.Add((engineDistance - z, wheel, 0f));
        }
        // carrying axles turn with the nearest driven one
        for (int i = 0; i < physicalWheels.Count; i++)
            if (physicalWheels[i] == null)
            {
                float z = axles[i].Z;
                physicalWheels[i] = powered.OrderBy(w => MathF.Abs(w.Transform.LocalPosition.Z - z)).First().Transform;
            }

        // ---- view points on the engine
        var driver = new SceneObject("DriverView", engine);
        driver.Transform.LocalPosition = CabInteriors.Attach(engine, ts, meshes.Eye);
        var chase = new SceneObject("FreeHandDriverView", engine);
        chase.Transform.LocalPosition = V(0, top + 0.1f, l.EngineLength / 2 + ChaseAhead(ts.Family));
        float length = l.TrainLength(ts.CoachCount);
        var full = new SceneObject("TrainFullView", engine);
        (full.Transform.LocalPosition, full.Transform.LocalRotation) = TrainViews.FullView(length, engineDistance);

        // ---- coaches
        var doors = new List<Doors>();
        var leftPoints = new List<SceneObject>();
        var rightPoints = new List<SceneObject>();
        var coachBodies = new List<RigidBody>();
        for (int k = 0; k < ts.CoachCount; k++)
        {
            float distance = l.CoachDistance(k);
            var coach = new SceneObject($"Coach{k + 1}", root);
            coach.Transform.LocalPosition = V(0, 0, engineDistance - distance);
            var body = coach.AddComponent<RigidBody>(b => { b.Mass = ts.CoachMass; b.Drag = ts.CoachDrag; });
            coach.AddComponent<BoxCollider>(c =>
            {
                c.Center = V(0, (l.BodyBottom + l.RoofTop) / 2, 0);
                c.Size = V(l.Width, l.RoofTop - l.BodyBottom, l.CoachLength - 0.6f);
            });
            coach.AddComponent<TrainCollisionHandler>(h => { h.IsEngine = false; h._Particle = impact; });
            Renderer(coach, meshes.Coach, PaintMaterial);
            BlobShadow.Attach(coach, l.Width + 0.5f, l.CoachLength + 0.2f, (l.BodyBottom + l.RoofTop) / 2);
            coachBodies.Add(body);

            rest.Add((distance, body, 2 * l.CoachBogie));

            var leaves = DoorLeaves(coach, meshes, l);
            doors.Add(new Doors { _DoorLF = leaves[0], _DoorLB = leaves[1], _DoorRF = leaves[2], _DoorRB = leaves[3] });
            foreach (float side in new[] { -1f, 1f })
            {
                var point = new SceneObject(side < 0 ? "DoorPointLeft" : "DoorPointRight", coach);
                point.Transform.LocalPosition = V(side * (l.HalfWidth + BoardingOut), BoardingHeight, l.DoorZ);
                (side < 0 ? leftPoints : rightPoints).Add(point);
            }

            for (int b = 0; b < 2; b++)
            {
                float bz = BogieZ(l, b);
                var wheel = WheelBody(b == 0 ? "BogieFront" : "BogieRear", coach, V(0, r, bz), ts);
                rest.Add((distance - bz, wheel, 0f));
                foreach (var set in BogieWheelsets(coach, meshes, l, b))
                {
                    physicalWheels.Add(wheel.Transform);
                    visualWheels.Add(set);
                }
            }

            if (k == 0)
                foreach (float side in new[] { -1f, 1f })
                {
                    var view = new SceneObject(side < 0 ? "StationViewLeft" : "StationViewRight", coach);
                    var at = V(side * (l.HalfWidth + 6f), 4.5f, l.DoorZ + 5f);
                    view.Transform.LocalPosition = at;
                    view.Transform.LocalRotation = MathX.LookRotation(V(side * l.HalfWidth, l.Floor + 1.0f, l.DoorZ) - at, Vector3.UnitY);
                }
            if (k == ts.CoachCount - 1) TailLamps(coach, meshes);
        }
        foreach (var (distance, body, wheelbase) in rest.OrderBy(e => e.Distance)) consist.Add(body, distance, Vector3.Zero, wheelbase);

        // ---- behaviours on the root
        root.AddComponent<TrainMovementScript>(m =>
        {
            m._EngineRigidBody = engineBody;
            m._WheelRigidBodys = powered.ToArray();
            m._iConstantForMoveVelocity = ts.ConstantForMoveVelocity;
            m._fMaxSpeedOfTrain = ts.MaxSpeed;
            m._TrainLights = lights.ToArray();
            m._scrEngineColliderScript = engineHandler;
            m._CompartmentDoors = doors.ToArray();
            m._fDoorOpenXVal = DoorOpenX;
            m._fDoorOpenZVal = DoorOpenZ;
            m._LeftSideDoorPoints = leftPoints.ToArray();
            m._RightSideDoorPoints = rightPoints.ToArray();
            m._rigidBodiesToRemoveConsrtrain = coachBodies.ToArray();
        });
        root.AddComponent<TrainWheels>(w =>
        {
            w._WheelColliders = physicalWheels.ToArray();
            w._Wheels = visualWheels.ToArray();
        });
    }

    /// <summary>Smoke from a steam engine's chimney and steam from its safety valves at a stop (where its model has
    /// them), and sparks from any engine's wheels under hard braking.</summary>
    static void Effects(SceneObject engine, TrainFigures ts, TrainMeshes meshes)
    {
        ParticleEmitter Emitter(string name, Vector3 at, Action<ParticleEmitter> set)
        {
            var o = new SceneObject(name, engine);
            o.Transform.LocalPosition = at;
            return o.AddComponent<ParticleEmitter>(e => { e.PlayOnStart = false; e.BurstCount = 0; set(e); });
        }
        var fx = engine.AddComponent<SteamEffects>(f => f.WheelRadius = MathF.Max(0.4f, ts.WheelRadius * 1.6f));
        if (meshes.Chimney is { } chimney)
        {
            fx.Smoke = Emitter("ChimneySmoke", chimney, e =>
            {
                e.Lifetime = 1.9f; e.LifetimeSpread = 0.35f; e.Speed = 3.5f; e.SpeedSpread = 1f; e.SpreadAngle = 14f;
                e.Gravity = -0.06f; e.Drag = 0.9f; e.StartSize = 0.6f; e.EndSize = 2.6f;
                e.StartColor = new Color(0.32f, 0.32f, 0.34f, 0.5f); e.EndColor = new Color(0.62f, 0.62f, 0.64f, 0f); e.Seed = 5;
            });
            fx.Steam = Emitter("SafetyValveSteam", meshes.SafetyValves ?? chimney, e =>
            {
                e.Lifetime = 1.4f; e.LifetimeSpread = 0.3f; e.Speed = 6f; e.SpeedSpread = 1.5f; e.SpreadAngle = 10f;
                e.Gravity = -0.1f; e.Drag = 1.4f; e.StartSize = 0.35f; e.EndSize = 2.6f;
                e.StartColor = new Color(0.96f, 0.96f, 0.97f, 0.75f); e.EndColor = new Color(0.9f, 0.9f, 0.92f, 0f); e.Seed = 6;
            });
        }
        fx.Sparks = Emitter("BrakeSparks", V(0, 0.25f, 0f), e =>
        {
            e.Lifetime = 0.45f; e.LifetimeSpread = 0.4f; e.Speed = 4.5f; e.SpeedSpread = 2f; e.SpreadAngle = 70f; e.Direction = V(0, 0.4f, -1f);
            e.Gravity = 1f; e.Drag = 0.5f; e.StartSize = 0.16f; e.EndSize = 0.05f; e.Unlit = true;
            e.StartColor = new Color(1f, 0.78f, 0.32f, 1f); e.EndColor = new Color(1f, 0.32f, 0.06f, 0f); e.Seed = 7;
        });
    }

    /// <summary>What a crash throws up where a coach hits: a cloud of dust and a spray of sparks.</summary>
    static SceneObject ImpactEffect()
    {
        var dust = SceneObject.CreateTemplate("ImpactDust");
        dust.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 36; e.Lifetime = 1.8f; e.LifetimeSpread = 0.4f; e.Speed = 3.2f; e.SpeedSpread = 2f; e.SpreadAngle = 75f;
            e.Gravity = 0.12f; e.Drag = 1.2f; e.StartSize = 0.9f; e.EndSize = 3.4f;
            e.StartColor = new Color(0.62f, 0.55f, 0.44f, 0.85f); e.EndColor = new Color(0.66f, 0.62f, 0.56f, 0f); e.Seed = 11;
        });
        var sparks = new SceneObject("Sparks", dust);
        sparks.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 44; e.Lifetime = 0.7f; e.LifetimeSpread = 0.4f; e.Speed = 7.5f; e.SpeedSpread = 3f; e.SpreadAngle = 80f;
            e.Gravity = 1f; e.Drag = 0.4f; e.StartSize = 0.16f; e.EndSize = 0.05f; e.Unlit = true;
            e.StartColor = new Color(1f, 0.88f, 0.45f, 1f); e.EndColor = new Color(1f, 0.42f, 0.1f, 0f); e.Seed = 23;
        });
        CrashDebris.AddTo(dust);
        return dust;
    }

    /// <summary>How far ahead of the engine's front the chase point lies. The chase camera sits 10 m behind it and 3.5 m
    /// above and looks at it, so a point on the roof of a long engine hides the line under the roof; just off the nose,
    /// the engine fills the lower third of the view and the line ahead its middle. The short steam engine's narrow
    /// boiler leaves the line in sight, so its point stays on it to keep the cab and boiler in view; a raked nose wants
    /// the point no further than the nose, and a long high-speed nose a little behind its tip, to show more of it; the
    /// solar roof and the metro's flat front a little beyond it.</summary>
    static float ChaseAhead(TrainFamily family) => family switch
    {
        TrainFamily.HeritageSteam => -2.5f,
        TrainFamily.Solar => 1.5f,
        TrainFamily.Metro => 1f,
        TrainFamily.Regional => 0.5f,
        TrainFamily.HighSpeed => -1.5f,
        _ => 0f,
    };

    static RigidBody WheelBody(string name, SceneObject parent, Vector3 local, TrainFigures ts)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        float r = ts.WheelRadius;
        var body = o.AddComponent<RigidBody>(b =>
        {
            b.Mass = ts.WheelMass;
            // a solid disc's axle inertia, set so it does not depend on colliders (wheel bodies have none)
            b.InertiaTensor = new Vector3(0.5f * ts.WheelMass * r * r);
            b.AngularDrag = 0.02f;
            b.MaxAngularVelocity = 50f;
        });
        o.AddComponent<RailWheel>(w => { w.Radius = r; w.SpinTransform = true; });
        o.AddComponent<TrainWheelsScript>();
        return body;
    }

    // ---- the looks the live train and the showroom's both show, placed the same way

    static void EngineLamps(SceneObject engine, TrainMeshes meshes)
    {
        if (meshes.EngineLamps != null) Renderer(new SceneObject("Lamps", engine), meshes.EngineLamps, LampMaterial);
    }

    static void TailLamps(SceneObject coach, TrainMeshes meshes) =>
        Renderer(new SceneObject("TailLamps", coach), meshes.TailLamps, LampMaterial);

    /// <summary>The wheelset of the engine's axle <paramref name="i"/>, centred on the axle.</summary>
    static Transform EngineWheelset(SceneObject engine, TrainMeshes meshes, IReadOnlyList<(float Z, float Radius, bool Powered)> axles, int i)
    {
        var set = new SceneObject($"EngineWheels{i + 1}", engine);
        set.Transform.LocalPosition = V(0, axles[i].Radius, axles[i].Z);
        Renderer(set, meshes.EngineWheelsets[i], PaintMaterial);
        return set.Transform;
    }

    /// <summary>Where a coach's bogie <paramref name="bogie"/> (0 the front one, 1 the rear) turns.</summary>
    static float BogieZ(TrainLayout l, int bogie) => bogie == 0 ? l.CoachBogie : -l.CoachBogie;

    /// <summary>The two wheelsets of a coach's bogie, front one first: "Wheels1" to "Wheels4" along the coach.</summary>
    static Transform[] BogieWheelsets(SceneObject coach, TrainMeshes meshes, TrainLayout l, int bogie)
    {
        float bz = BogieZ(l, bogie);
        var sets = new Transform[2];
        for (int j = 0; j < 2; j++)
        {
            float a = j == 0 ? l.AxleSpacing / 2 : -l.AxleSpacing / 2;
            var set = new SceneObject($"Wheels{bogie * 2 + j + 1}", coach);
            set.Transform.LocalPosition = V(0, l.CoachWheelRadius, bz + a);
            Renderer(set, meshes.CoachWheelset, PaintMaterial);
            sets[j] = set.Transform;
        }
        return sets;
    }

    /// <summary>A coach's four door leaves, shut: left front, left back, right front, right back.</summary>
    static SceneObject[] DoorLeaves(SceneObject coach, TrainMeshes meshes, TrainLayout l)
    {
        float half = DoorLeafWidth / 2;
        SceneObject Leaf(string name, float side, float dz)
        {
            var o = new SceneObject(name, coach);
            o.Transform.LocalPosition = l.DoorLeafAt(side, dz);
            Renderer(o, meshes.DoorLeaf, PaintMaterial);
            return o;
        }
        return new[] { Leaf("DoorLF", -1, half), Leaf("DoorLB", -1, -half), Leaf("DoorRF", 1, half), Leaf("DoorRB", 1, -half) };
    }

    /// <summary>A steam engine's cab inside goes on a child of its own, so the cab view can hide it behind its cab.</summary>
    static void CabInside(SceneObject engine, TrainMeshes meshes)
    {
        if (meshes.CabInside != null) Renderer(new SceneObject(CabInteriors.Replaced, engine), meshes.CabInside, PaintMaterial);
    }

    static void Renderer(SceneObject o, Mesh mesh, Material material) =>
        o.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.Material = material; });
}
