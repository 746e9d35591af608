using System.Numerics;
using Switchback.Content.Sounds;
using Switchback.Content.Trains;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Content.Input;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;

namespace Switchback.Content.Scenes;

/// <summary>The green island: the environment scene that holds the island's level layouts. Roots are made in the
/// order their creation hooks must run: the layout switch first, so only the chosen layout is ever created.</summary>
public static class GreenIlandScene
{
    public const string Name = "GreenIland_theme";

    /// <summary>The 20 train models, index = train number − 1.</summary>
    public static Func<SceneObject[]> TrainTemplates { get; set; } = TrainFactory.CreateTemplates;

    static readonly Lazy<SoundBank> Sounds = new(SoundBank.Create);

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Name, Build);
        // the scenery and sounds are the same on every visit: make them while the menus are up
        Task.Run(Prepare);
    }

    /// <summary>Bakes the island's scenery and synthesizes its sounds, once per process. Touches no scene.</summary>
    public static void Prepare()
    {
        var plans = GreenIlandLayouts.All.Select(make => make()).ToArray();
        IslandEnvironment.StaticMeshes(plans);
        foreach (var p in plans) LayoutBuilder.StaticMeshes(p);
        _ = Sounds.Value;
    }

    public static void Build(Scene scene)
    {
        Lighting();
        var mats = new LevelMaterials();
        var plans = GreenIlandLayouts.All.Select(make => make()).ToArray();

        var enabler = new SceneObject("LevelEnabler").AddComponent<LevelEnabler>();
        IslandEnvironment.Build(plans, mats);
        var layouts = plans.Select(p => LayoutBuilder.Build(p, mats)).ToArray();
        enabler.levels_all = layouts.Select(l => l.Root).ToArray();

        // the opening tour places the camera from its first frame on
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.NearClip = 0.3f;
            c.FarClip = 600f;
            c.BackgroundColor = Runtime.Current.RenderSettings.SkyColor;
        });
        camera.AddComponent<CameraSmoothFollowWithRotation>();

        BuildSound();
        var hud = LevelHud.Build();
        DrivingKeys.Bind(Runtime.Current.Ui);
        InstructionOverlay.Build();

        var manager = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>(g =>
        {
            g._DiffTrains = TrainTemplates();
            g._SoundImgs = hud.SoundSprites;
            g._cColorForNormalText = Color.White;
            g._cColorForWaringText = new Color(1f, 0.30f, 0.24f);
        });
        foreach (var l in layouts) l.Config.Manager = manager;
    }

    /// <summary>A bright island day: high sun, blue sky, light haze far out over the sea.</summary>
    static void Lighting()
    {
        var rs = Runtime.Current.RenderSettings;
        rs.SkyColor = new Color(0.52f, 0.76f, 0.96f);
        rs.FogColor = new Color(0.76f, 0.87f, 0.96f);
        rs.Fog = true;
        rs.FogStart = 180f;
        rs.FogEnd = 590f;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.80f, 0.40f));
        rs.SunColor = new Color(0.95f, 0.90f, 0.80f);
        rs.Ambient = new Color(0.40f, 0.44f, 0.52f);
    }

    static void BuildSound()
    {
        var bank = Sounds.Value;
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
