using System.Numerics;
using Switchback.Content.Input;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Tests.Game;

/// <summary>A train's figures for the small test level.</summary>
public sealed record TestTrain(string Name, float MaxSpeed, int DriveConstant, float CoachMass, float WheelMass, int Wheels = 2)
{
    public override string ToString() => Name;
}

/// <summary>What lies along the test line, in metres from the start of the line (the train starts at 20).</summary>
public sealed record TestLayout
{
    public (float At, int Limit)[] Limits { get; init; } = Array.Empty<(float, int)>();
    public (float From, float To)[] Horns { get; init; } = Array.Empty<(float, float)>();
    /// <summary>Platform zones: middle and length.</summary>
    public (float Middle, float Length)[] Stations { get; init; } = Array.Empty<(float, float)>();
    public int[] LegSeconds { get; init; } = { 120, 120, 120 };
    /// <summary>The line splits here; the straight on ends at a buffer 60 m on and the route goes right.</summary>
    public float? JunctionAt { get; init; }
    public float LineLength { get; init; } = 1400f;
    /// <summary>A signal: passing the alert volume turns it red for a while; the exit volume past it is live while red.</summary>
    public (float AlertAt, float ExitAt, float RedSeconds)? Signal { get; init; }
    public int MaxXp { get; init; } = 400;
}

/// <summary>
/// A level the way the level scenes lay it out, reduced to what driving needs: a line of guide pieces with track
/// volumes, the game's HUD and pop-ups with the driving keys, the level record and trains made like the game's
/// (an engine body on rail wheels under <see cref="TrainMovementScript"/>).
/// </summary>
public static class AutopilotLevel
{
    public const string SceneName = "TestLine";
    public const float StartAt = 20f;

    public static readonly TestTrain Steady = new("steady", MaxSpeed: 60f, DriveConstant: 24000, CoachMass: 4000f, WheelMass: 500f);
    public static readonly TestTrain Express = new("express", MaxSpeed: 140f, DriveConstant: 108000, CoachMass: 3000f, WheelMass: 250f, Wheels: 4);
    public static readonly TestTrain Heavy = new("heavy", MaxSpeed: 45f, DriveConstant: 36000, CoachMass: 12000f, WheelMass: 400f);

    /// <summary>Line 3-like: two limit boards, a horn zone, two stops.</summary>
    public static readonly TestLayout TwoStops = new()
    {
        Limits = new[] { (70f, 30), (330f, 25), (480f, 50), (850f, 25) },
        Horns = new[] { (180f, 200f), (620f, 640f) },
        Stations = new[] { (420f, 30f), (980f, 30f) },
    };

    /// <summary>Builds and loads the level; the opening tour is a second's wait, then driving starts.</summary>
    public static Runtime Load(TestTrain train, TestLayout layout, int level = 3)
    {
        ResetGameStatics();
        GlobalVariables.iCurrentLevel = level;
        GlobalVariables.i_CurrentTrainSelected = 0;
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register(SceneName, Builder(new[] { train }, layout));
        rt.Scenes.LoadNow(SceneName);
        return rt;
    }

    /// <summary>What earlier tests' levels may have left in the game's process-wide state.</summary>
    public static void ResetGameStatics()
    {
        GlobalVariables.ResetForTests();
        GamePlayManager.indCount = 0;
        GamePlayManager.mi_XPPoint = 0;
        GamePlayManager.InPlayArea = false;
        GamePlayManager.DevKeysEnabled = false;
        GameTime.TimeScale = 1f;
    }

    /// <summary>The level as a scene builder, for the level and train the game's record names when it is built.</summary>
    public static SceneBuilder Builder(TestTrain[] trains, TestLayout layout) =>
        _ => Build(trains, layout, GlobalVariables.iCurrentLevel);

    /// <summary>Stands in for a line signal: red from the engine's pass of the alert volume for a while, during
    /// which the exit volume past the signal is live.</summary>
    public sealed class RedSignal : Behaviour
    {
        public Collider? Exit;
        public float RedSeconds;
        public float? TurnedRedAt, TurnedGreenAt;

        public override void OnTriggerEnter(Collider other)
        {
            if (TurnedRedAt != null || other.SceneObject.Name != "Engine") return;
            TurnedRedAt = GameTime.Time;
            Schedule(nameof(Green), RedSeconds);
        }

        void Green()
        {
            TurnedGreenAt = GameTime.Time;
            if (Exit != null) Exit.Enabled = false;
        }
    }

    /// <summary>Counts bodies entering its volume.</summary>
    public sealed class EntryCounter : Behaviour
    {
        public int Entries;
        public override void OnTriggerEnter(Collider other) => Entries++;
    }

    sealed class OpeningTour : Behaviour
    {
        public override void BeforeFirstFrame()
        {
            GlobalVariables.mGameState = eGAME_STATE.InitialDelay;
            Schedule(nameof(End), 1f);
        }

        void End() => GamePlayManager.Instance!.StartGamePlayAfterInitialCameraPos();
    }

    static void Build(TestTrain[] trains, TestLayout layout, int level)
    {
        var world = new SceneObject("Level" + level);
        var route = BuildLine(world, layout);

        var volumes = new SceneObject("Volumes", world);
        foreach (var (at, limit) in layout.Limits)
            Volume(volumes, "Limit" + limit, route, at, 2f, eTRIGGER_STATE.SpeedLimiter, t => t.SpeedLimit = limit);
        foreach (var (from, to) in layout.Horns)
            Volume(volumes, "Horn", route, (from + to) / 2, to - from, eTRIGGER_STATE.Horn);
        if (layout.JunctionAt is { } split)
            Volume(volumes, "JunctionApproach", route, split - 12f, 2f, eTRIGGER_STATE.DirectionChangeEnable,
                t => t.mDirection = eDIRECTION_TO_CHANGE.Right);
        if (layout.Signal is { } sig)
        {
            var exit = Volume(volumes, "SignalExit", route, sig.ExitAt, 2f, eTRIGGER_STATE.TrainSignalAlertExit);
            exit.SceneObject.AddComponent<EntryCounter>();
            var alert = new SceneObject("SignalAlert", volumes);
            alert.Transform.Position = route(sig.AlertAt) + new Vector3(0, 2f, 0);
            alert.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 5f, 2f); });
            alert.AddComponent<RedSignal>(r => { r.Exit = exit; r.RedSeconds = sig.RedSeconds; });
        }
        var zones = new List<Collider>();
        foreach (var (mid, length) in layout.Stations)
        {
            var parent = new SceneObject("Station", volumes);
            zones.Add(Volume(parent, "StationStop", route, mid, length, eTRIGGER_STATE.StationStop));
        }

        var trainPos = new SceneObject("TrainPos", world);
        trainPos.Transform.Position = route(StartAt);

        var data = new SceneObject("LevelData", world).AddComponent<LevelData>(d =>
        {
            d.mi_Level = level;
            d.mi_NoOfStops = layout.Stations.Length;
            d.mf_TimeInSec = layout.LegSeconds;
            d._iMaximumRewards = 1000;
            d._iMaximumXPToGainForRewards = layout.MaxXp;
        });

        var templates = trains.Select(TrainTemplate).ToArray();
        var junctions = layout.JunctionAt != null ? new[] { world.FindDescendant("Junction")!.GetComponent<TrackChangeHandler>()! } : Array.Empty<TrackChangeHandler>();
        var controller = new SceneObject("GamePlayManager");
        controller.AddComponent<GamePlayManager>(g =>
        {
            g._DiffTrains = templates;
            g._StationTrigger = zones.ToArray();
            g._scrTrackChangeHandlerInOrder = junctions;
        });
        new SceneObject("LevelEnabler").AddComponent<LevelEnabler>(e => e.levels_all = new[] { world });
        new SceneObject("Camera").AddComponent<OpeningTour>();
        LevelHud.Build();
        DrivingKeys.Bind(Runtime.Current.Ui);
        _ = data;
    }

    // ---------- the line

    /// <summary>Lays the line; returns the point at a distance along the route the train takes.</summary>
    static Func<float, Vector3> BuildLine(SceneObject world, TestLayout layout)
    {
        var track = new SceneObject("Track", world);
        float split = layout.JunctionAt ?? layout.LineLength;
        Piece(track, "Trunk", GuidePiece.Straight(split), Vector3.Zero, 0f);
        if (layout.JunctionAt == null) return d => new Vector3(0, 0, d);

        // a junction: three pieces each way; the straight on runs to a buffer, the branch bends right
        var j = new SceneObject("Junction", world);
        new SceneObject("Indicator", j); // first child: hidden once switched
        var straight = new SceneObject("Straight", j);
        var branch = new SceneObject("Branch", j);
        var p = new Vector3(0, 0, split);
        for (int i = 0; i < 3; i++) Piece(straight, "S" + i, GuidePiece.Straight(20f), p + new Vector3(0, 0, 20f * i), 0f);
        var arc = Piece(branch, "B0", GuidePiece.Arc(200f, 15f), p, 0f);
        var b1 = Piece(branch, "B1", GuidePiece.Straight(20f), arc.EndPoint, 15f);
        var b2 = Piece(branch, "B2", GuidePiece.Straight(layout.LineLength - split), b1.EndPoint, 15f);
        j.AddComponent<TrackChangeHandler>(h => { h._CurrentTrack = straight.Transform; h._NewTrack = branch.Transform; });

        var arcPiece = arc;
        float arcLen = arc.Length;
        return d =>
        {
            if (d <= split) return new Vector3(0, 0, d);
            d -= split;
            if (d <= arcLen) return arcPiece.PointAt(d);
            d -= arcLen;
            return arcPiece.EndPoint + MathX.Rotate(MathX.Euler(0, 15f, 0), Vector3.UnitZ) * d;
        };
    }

    static GuidePiece Piece(SceneObject parent, string name, Vector3[] points, Vector3 at, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var g = o.AddComponent<GuidePiece>(x => x.Points = points);
        g.FitCollider();
        return g;
    }

    static Collider Volume(SceneObject parent, string name, Func<float, Vector3> route, float at, float length,
        eTRIGGER_STATE kind, Action<TriggerPropertiesForTrain>? set = null)
    {
        var o = new SceneObject(name, parent);
        var p = route(at);
        var ahead = route(at + 1f) - p;
        o.Transform.Position = p + new Vector3(0, 2f, 0);
        o.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY);
        var box = o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 5f, length); });
        o.AddComponent<TriggerPropertiesForTrain>(t => { t.mTriggerState = kind; set?.Invoke(t); });
        return box;
    }

    // ---------- the train

    static SceneObject TrainTemplate(TestTrain ts)
    {
        var root = SceneObject.CreateTemplate(ts.Name);
        var engine = new SceneObject("Engine", root);
        var engineBody = engine.AddComponent<RigidBody>(b => { b.Mass = ts.CoachMass; b.UseGravity = false; });
        engine.AddComponent<BoxCollider>(b => b.Size = new Vector3(3f, 3.5f, 14f));
        var handler = engine.AddComponent<TrainCollisionHandler>(h => h.IsEngine = true);
        var consist = root.AddComponent<RailConsist>();
        consist.Add(engineBody, 0f, new Vector3(0, 1.5f, 0), wheelbase: 10f);
        var wheels = new List<RigidBody>();
        for (int i = 0; i < ts.Wheels; i++)
        {
            var w = new SceneObject("Wheel" + i, engine);
            var body = w.AddComponent<RigidBody>(b =>
            {
                b.Mass = ts.WheelMass;
                b.UseGravity = false;
                b.InertiaTensor = new Vector3(ts.WheelMass * 0.1f, 1f, 1f);
                b.AngularDrag = 0f;
            });
            w.AddComponent<RailWheel>(r => r.Radius = 0.5f);
            w.AddComponent<TrainWheelsScript>();
            consist.Add(body, -5f + 10f * i / Math.Max(1, ts.Wheels - 1));
            wheels.Add(body);
        }
        var headlight = new SceneObject("Headlight", engine).AddComponent<Light>(l => l.Kind = LightKind.Spot);
        root.AddComponent<TrainMovementScript>(m =>
        {
            m._TrainLights = new[] { headlight };
            m._EngineRigidBody = engineBody;
            m._WheelRigidBodys = wheels.ToArray();
            m._fMaxSpeedOfTrain = ts.MaxSpeed;
            m._iConstantForMoveVelocity = ts.DriveConstant;
            m._scrEngineColliderScript = handler;
        });
        return root;
    }
}
