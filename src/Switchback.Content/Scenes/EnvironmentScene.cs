using System.Numerics;
using System.Collections.Concurrent;
using Switchback.Content.Input;
using Switchback.Content.Sounds;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Content.Scenes;

/// <summary>The kit every environment scene is built with: from a definition it makes the layout switch and the
/// chosen level's layout, the ground and scenery, the camera with its opening tour, the HUD and pop-ups, sound,
/// key bindings and the level controller with its train templates. Roots are made in the order their creation hooks
/// must run: the layout switch first, so only the chosen layout is ever created. A layout's content is made when it
/// is activated and a train's when it is copied, so a level run builds one of each.</summary>
public static class EnvironmentScene
{
    /// <summary>The 20 train models, index = train number − 1.</summary>
    public static Func<SceneObject[]> TrainTemplates { get; set; } = TrainFactory.CreateTemplates;

    public static void Register(Runtime runtime, EnvironmentDefinition scene)
    {
        runtime.Scenes.Register(scene.Name, _ => Build(scene));
        // the scenery and sounds are the same on every visit: make them while the menus are up, once the first
        // frame is on screen (a run that opens in a level makes only its own scene's, at once)
        runtime.RunWhenIdle(scene.Name, () =>
        {
            // only the scene the player is at: another's scenery would sit in memory for a visit that may not come
            if (scene.Plans().Any(p => p.Level == GlobalVariables.iCurrentLevel)) Prepare(scene);
        });
        // the level and train are known once the scene is asked for: their layout and models are made during the
        // loading page rather than as the scene is built
        runtime.Scenes.LoadRequested += name =>
        {
            if (name == scene.Name) Task.Run(() => Prepare(scene));
        };
    }

    /// <summary>Bakes the scene's scenery and the current level's track and stations, if it is laid out here, builds
    /// the chosen train's models and synthesizes the sounds, once per process. Touches no scene. Other layouts bake
    /// when first played, other trains when first copied.</summary>
    public static void Prepare(EnvironmentDefinition scene)
    {
        var plans = scene.Plans();
        // side by side: a level opening at once waits for all three
        Parallel.Invoke(
            () => StaticMeshes(scene, scene.SceneryPlans(GlobalVariables.iCurrentLevel)),
            () =>
            {
                foreach (var p in plans)
                    if (p.Level == GlobalVariables.iCurrentLevel) LayoutBuilder.StaticMeshes(p, scene);
            },
            () => _ = SoundBank.Shared,
            () => TrainFactory.PrepareModels(GlobalVariables.i_CurrentTrainSelected));
        // the bake's scratch arrays are large objects, which wait for a full collection: free them now, in the
        // background, rather than carry them into the level
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    /// <summary>The ground and scenery shared by the scene's layouts, baked into ground-cell meshes: the cells the
    /// camera can reach from <paramref name="focus"/>'s line (by default the current level's, else the first layout's).
    /// The ground is shaped for every layout, so each level's part of it is the same whichever level baked it; a
    /// bake for another level of the scene replaces the one before in the cache.</summary>
    public static BakedMesh[] StaticMeshes(EnvironmentDefinition scene, IReadOnlyList<LayoutPlan> plans, LayoutPlan? focus = null)
    {
        string key = SceneKey(scene, plans);
        focus ??= Focus(plans);
        string focused = key + "@" + focus.Level;
        var baked = MeshChunks.Cached(focused, chunks =>
        {
            chunks.Focus = focus;
            chunks.MakeAtOnce = Opening(scene, focus);
            GroundFields[key] = Collect(scene, plans, chunks, Reach(scene, focus));
        });
        // one bake per scene at a time: another focus of the same layouts, or (a scene baked a level at a time)
        // another level's land
        MeshChunks.Forget(key + "@", focused);
        if (scene.SceneryPerLevel)
            foreach (var p in scene.Plans())
                if (plans.All(q => q.Level != p.Level)) MeshChunks.Forget(SceneKey(scene, new[] { p }) + "@", focused);
        return baked;
    }

    static string SceneKey(EnvironmentDefinition scene, IReadOnlyList<LayoutPlan> plans) => scene.Name + string.Concat(plans.Select(p => "_" + p.Level));

    /// <summary>The layout a bake is made for: the current level's, else the scene's first.</summary>
    static LayoutPlan Focus(IReadOnlyList<LayoutPlan> plans) => plans.FirstOrDefault(p => p.Level == GlobalVariables.iCurrentLevel) ?? plans[0];

    /// <summary>The cells the level's first frames can see, by layer: from its opening tour's views and the train's
    /// front, out to the far clip, or for the detail layers (8–11) the follow camera's 200 m (the rest of a bake is
    /// made as the camera nears it).</summary>
    public static Func<int, float, float, bool> Opening(EnvironmentDefinition scene, LayoutPlan plan)
    {
        var eyes = plan.TourViews().Select(v => v.At).Append(plan.Path.At(plan.TrainFront).Position).ToArray();
        var far = MeshChunks.Near(eyes, scene.FarClip + 60f);
        var near = MeshChunks.Near(eyes, DetailReach + 60f);
        return (layer, x, z) => layer is >= 8 and <= 11 ? near(x, z) : far(x, z);
    }

    /// <summary>How far the follow camera draws the detail layers (8–11).</summary>
    const float DetailReach = 200f;

    /// <summary>The cells a camera on or beside <paramref name="plan"/>'s line can see: out to the far clip from every
    /// point of the line (the tour and fixed cameras stand within a few tens of metres of it).</summary>
    public static Func<float, float, bool> Reach(EnvironmentDefinition scene, LayoutPlan plan) =>
        MeshChunks.Near(Enumerable.Range(0, (int)(plan.Path.Length / 30f) + 1).Select(i => plan.Path.At(i * 30f).Position), scene.FarClip + 60f);

    /// <summary>The scene's ground and scenery collected into <paramref name="chunks"/>, not yet merged, and the ground
    /// as the solver sees it; with <paramref name="keep"/>, only the cells it keeps.</summary>
    public static HeightField Collect(EnvironmentDefinition scene, IReadOnlyList<LayoutPlan> plans, MeshChunks chunks, Func<float, float, bool>? keep = null)
    {
        var scenery = scene.Scenery.Lay(plans);
        var ground = new Ground(scene.Ground, plans.SelectMany(p => p.FlatGround()).Concat(scenery.Flat), scenery.Patches);
        chunks.Keep = keep;
        try
        {
            ground.AddTerrain(chunks);
            // the kit's checks: no model in water, on track, on a road or in a station
            chunks.Admit = new SceneryGuard(plans, ground).Admits;
            // what the scenery kit plants throws its shadow on the ground
            chunks.Shadows = BakeShadows ? new ShadowBake(ground, scene.Lighting) : null;
            scenery.Place(ground, chunks);
        }
        finally
        {
            chunks.Shadows = null;
            chunks.Admit = null;
            chunks.Keep = null;
        }
        Grounds[SceneKey(scene, plans)] = ground;
        return ground.Field();
    }

    /// <summary>The scene's ground and scenery round <paramref name="eye"/>, out to the far clip, for a picture of
    /// <paramref name="plan"/>'s line: the level's own bake when it is the one made, else a bake of that much alone,
    /// which is not kept.</summary>
    public static BakedMesh[] Around(EnvironmentDefinition scene, LayoutPlan plan, Vector3 eye)
    {
        var plans = scene.SceneryPlans(plan.Level);
        if (Focus(plans) == plan) return StaticMeshes(scene, plans);
        var chunks = new MeshChunks();
        Collect(scene, plans, chunks, MeshChunks.Near(new[] { eye }, scene.FarClip + 20f));
        return chunks.Merge(scene.Name + "@" + eye);
    }

    /// <summary>Whether the bake lays the scenery's sun shadows on the ground (on by default; the bench turns it off
    /// to measure its cost).</summary>
    public static bool BakeShadows { get; set; } = true;

    /// <summary>Each baked scene's ground, for the solver.</summary>
    static readonly ConcurrentDictionary<string, HeightField> GroundFields = new();
    /// <summary>Each baked scene's ground as laid out, for what a layout lays over it (a tunnel's hill).</summary>
    static readonly ConcurrentDictionary<string, Ground> Grounds = new();

    /// <summary>The ground <paramref name="plan"/>'s level is played on, as its bake shapes it: the current level's
    /// bake's, or worked out on its own (without the scenery's meshes) for another level no bake has made yet.</summary>
    public static Ground GroundOf(EnvironmentDefinition scene, LayoutPlan plan)
    {
        var plans = scene.SceneryPlans(plan.Level);
        string key = SceneKey(scene, plans);
        if (Grounds.TryGetValue(key, out var ground)) return ground;
        // the bake the current level waits for shapes this ground anyway: wait for it rather than shape it twice
        if (plans.Any(p => p.Level == GlobalVariables.iCurrentLevel))
        {
            StaticMeshes(scene, plans);
            if (Grounds.TryGetValue(key, out ground)) return ground;
        }
        lock (Grounds)
        {
            if (Grounds.TryGetValue(key, out ground)) return ground;
            var scenery = scene.Scenery.Lay(plans);
            ground = new Ground(scene.Ground, plans.SelectMany(p => p.FlatGround()).Concat(scenery.Flat), scenery.Patches);
            return Grounds[key] = ground;
        }
    }

    /// <summary>The ground of the scene as baked (baking it if need be).</summary>
    public static HeightField GroundField(EnvironmentDefinition scene, IReadOnlyList<LayoutPlan> plans)
    {
        StaticMeshes(scene, plans);
        return GroundFields[SceneKey(scene, plans)];
    }

    public static void Build(EnvironmentDefinition scene)
    {
        scene.Lighting.Apply(Runtime.Current.RenderSettings);
        var mats = new LevelMaterials();
        var plans = scene.Plans();

        var enabler = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        var environment = new SceneObject("Environment");
        scene.Scenery.BuildLive(environment, scene, mats);
        var scenery = new SceneObject("Scenery", environment);
        var layouts = plans.Select(p => LayoutBuilder.Build(p, scene, mats)).ToArray();
        enabler.levels_all = layouts.Select(l => l.Root).ToArray();

        // the opening tour places the camera from its first frame on
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.NearClip = 0.3f;
            c.FarClip = scene.FarClip;
            c.BackgroundColor = Runtime.Current.RenderSettings.SkyColor;
        });
        camera.AddComponent<CameraSmoothFollowWithRotation>();

        BuildSound();
        var hud = LevelHud.Build();
        DrivingKeys.Bind(Runtime.Current.Ui);
        InstructionOverlay.Build();

        var trains = TrainTemplates();
        // the chosen train is made now, while the scenery may still be baking, rather than as the controller copies it
        int chosen = GlobalVariables.i_CurrentTrainSelected;
        if (chosen >= 0 && chosen < trains.Length) trains[chosen].EnsureContent();
        var manager = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>(g =>
        {
            g._DiffTrains = trains;
            g._SoundImgs = hud.SoundSprites;
            g._cColorForNormalText = Color.White;
            g._cColorForWaringText = new Color(1f, 0.30f, 0.24f);
        });
        foreach (var l in layouts) l.Config.Manager = manager;

        // the HUD's pictures are painted while the bake is waited for
        SpritePainter.PaintShown(Runtime.Current);
        // the baked scenery last: nothing above needs it, so a bake still running is waited for only here.
        // What leaves the rails comes to rest on the ground as it is drawn (a floor under the lowest point catches
        // anything that slips through it)
        var baked = scene.SceneryPlans(GlobalVariables.iCurrentLevel);
        var field = GroundField(scene, baked);
        Runtime.Current.Physics.SolidTerrain = field;
        Runtime.Current.Physics.SolidGround = field.Lowest - 2f;
        MeshChunks.Place(StaticMeshes(scene, baked), scenery, mats.Lit, mats.Water);
    }

    static void BuildSound()
    {
        // the same clips as the front end's: synthesized once, whichever needs them first
        var bank = SoundBank.Shared;
        var o = new SceneObject("SoundController");
        AudioSource Source(AudioClip? clip, bool loop, float volume = 1f) =>
            o.AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = loop; s.Volume = volume; });
        var music = Source(bank.Music, loop: true, volume: 0.35f);
        var click = Source(null, loop: false);
        var click2 = Source(null, loop: false);
        var horn = Source(bank.HornHeld, loop: true);
        var brake = Source(bank.Brake, loop: true, volume: 0.8f);
        var train = Source(bank.Crowd, loop: true, volume: 0.9f);
        var complete = Source(null, loop: false);
        var failed = Source(null, loop: false);
        // the controller starts the music as it is created, so every source is in place first
        o.AddComponent<SoundController>(c =>
        {
            c._BGSource = music;
            c._ButtonSource = click; c._ButtonClick = bank.ClickA;
            c._ButtonSource2 = click2; c._ButtonClick2 = bank.ClickB;
            c._HornSource = horn;
            c._BreakSource = brake;
            c._TrainSource = train;
            c.TrainCrowd = bank.Crowd;
            c.Trainidle = bank.EngineIdle;
            c.TrainSlow = bank.EngineSlow;
            c.TrainSpeed = bank.EngineFast;
            c._LevelCompleted = complete; c._LCClip = bank.LevelComplete;
            c._LevelFailed = failed; c._LFClip = bank.LevelFailed;
        });
    }
}
