/*
 * Builds a small playable level in code, so that tests can run the real game scripts frame by
 * frame without asset files. Load resets the runtime and the game's statics, registers Build as
 * the scene's builder and loads the scene; Driving goes on to run frames until the state reaches
 * GamePlay. Build makes the objects from LevelOptions and stores them in the fixture's fields,
 * then adds the GamePlayManager, which is handed many of them. Tests step time with Frames,
 * Seconds or RunUntil, act through Press, Release, Click and SetSpeed, and read results from the
 * fields, the live-object properties or the VoiceLog. Runtime and game state are static, so just
 * one fixture can be live at a time.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Localization;
using Switchback.Game.Play;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Game.UI;
using Switchback.Tests.Engine;
using Xunit;

namespace Switchback.Tests.Game.Fixtures;

/// <summary>What the small test level holds; the defaults give a two-stop level 2.</summary>
public sealed class LevelOptions
{
    /// <summary>
    /// Also picks the decoy layout's number: level 1 gets decoy 2, any other level gets decoy 1, so
    /// the two never share a number.
    /// </summary>
    public int Level = 2;
    public int Stops = 2;
    public int[] LegTimes = { 120, 90, 60 };
    /// <summary>Three stars at this XP: 150 gives the thresholds 75 / 128 / 150.</summary>
    public int MaxXP = 150;
    /// <summary>Three-star coins: 1000 pays 500 / 850 / 1000.</summary>
    public int MaxCoins = 1000;
    /// <summary>
    /// Sets both the number of Pos objects BuildCamera makes and the count it gives the camera,
    /// which keeps the two equal. With TourPeriod it gives the length of the tour: 3 views of 0.1 s
    /// come to 0.3 s, or about 18 frames.
    /// </summary>
    public int TourViews = 3;
    /// <summary>Seconds per tour view; short by default so tests reach driving quickly.</summary>
    public float TourPeriod = 0.1f;
    /// <summary>
    /// Reaches the train through BuildTrainTemplate, as DriveConstant does, so neither has an
    /// effect when TrainTemplate supplies another train.
    /// </summary>
    public float MaxSpeed = 60f;
    public int DriveConstant = 100;
    /// <summary>Number of train models the level holds; the real one sits at the selected train's index.</summary>
    public int TrainModels = 1;
    /// <summary>
    /// Screen size in pixels, set before the scene loads. The HUD is placed at fixed coordinates
    /// that fit 1280 by 720 and do not follow these values.
    /// </summary>
    public int Width = 1280, Height = 720;
    /// <summary>Runs on the fresh runtime before the scene loads (stored preferences, statics).</summary>
    public Action<Runtime>? BeforeLoad;
    /// <summary>Makes the player's train template instead of the fixture's two-body train.</summary>
    public Func<SceneObject>? TrainTemplate;
}

/// <summary>
/// A minimal level scene built in code: the HUD and pop-ups the controller looks up, a level layout with its
/// record, the follow camera with its tour views, the sound controller, a straight line with one junction,
/// a two-body train with doors and view points, two stations and waiting passengers.
/// The track runs along +Z: "Line" from z −50 to 100, the junction's straight set to 130, then "Line2" to 1000;
/// the branch set curves right from z 100. The train starts at the origin facing +Z, engine in front.
/// </summary>
public sealed class LevelFixture
{
    /// <summary>
    /// One frame at 60 per second, the default step of the frame helpers. Seconds(0.1f) runs 6 such
    /// frames: 0.1 / Dt is 6, and the 1e-3 taken off before rounding up stops a float error from
    /// making it 7.
    /// </summary>
    public const float Dt = 1 / 60f;
    public const string SceneName = "TestLevel";

    public Runtime Rt { get; }
    public LevelOptions Options { get; }

    // built content
    public SceneObject TrainTemplate = null!;
    /// <summary>
    /// This field and the others set to null! stay null until Build runs inside Load; after that
    /// they refer to the objects of the latest build.
    /// </summary>
    public SceneObject Hud = null!, Brake = null!, Reverse = null!, Horn = null!, ReverseMarker = null!, CameraButton = null!;
    public Slider Throttle = null!, JunctionSlider = null!;
    public UiText WarningText = null!, SpeedText = null!, MaxSpeedText = null!, XPText = null!, LFTitle = null!, ElapsedText = null!, TimerText = null!;
    public UiImage[] HudStars = null!, LCStars = null!;
    public UiImage SoundButton = null!;
    /// <summary>
    /// Created once per fixture and handed to the controller or the reverse button, so a test can
    /// compare a button's current sprite with these by reference.
    /// </summary>
    public Sprite SoundOn = new("SoundOn", 4, 4), SoundOff = new("SoundOff", 4, 4);
    public Sprite ReverseShown = new("Reversing", 4, 4), ForwardShown = new("Forward", 4, 4);
    public ButtonAnims LevelCompletePopUp = null!, LevelFailedPopUp = null!, PausePopUp = null!, ExitPopUp = null!, GamePlayUI = null!;
    public LevelData Data = null!, DecoyData = null!;
    public Transform TrainPos = null!;
    public CameraSmoothFollowWithRotation Cam = null!;
    public Transform[] TourViews = null!;
    public SceneObject BridgeView = null!;
    public SoundController Sound = null!;
    public AudioSource TrainSource = null!, BreakSource = null!, HornSource = null!;
    public GameTimerHandler Timer = null!;
    public TimerForLevels Elapsed = null!;
    public Collider[] StationZones = null!;
    public SceneObject[] StationBlockers = null!;
    public SceneObject PassengerNear = null!, PassengerBack = null!, PassengerFar = null!, PassengerRight = null!;
    public TrackChangeHandler Junction = null!;
    public SceneObject JunctionIndicator = null!;
    /// <summary>
    /// Pieces in running order, index 0 at z 100 where both sets begin.
    /// </summary>
    public GuidePiece[] StraightSet = null!, BranchSet = null!;

    /// <summary>
    /// The clip names are what VoiceLog records, so a test can compare a logged name with
    /// Crowd.Name and the like.
    /// </summary>
    public readonly AudioClip Crowd = Clip("TrainCrowd"), Idle = Clip("TrainIdle"), Slow = Clip("TrainSlow"), Fast = Clip("TrainFast");

    /// <summary>Every voice the audio system started, in order.</summary>
    public readonly VoiceLog Voices = new();

    /// <summary>
    /// Private because a fixture made directly would have no scene and null fields; Load and
    /// Driving are the ways in.
    /// </summary>
    LevelFixture(Runtime rt, LevelOptions options)
    {
        Rt = rt;
        Options = options;
    }

    /// <summary>Fresh runtime and statics, the level scene loaded; no frame has run yet.</summary>
    public static LevelFixture Load(LevelOptions? options = null)
    {
        options ??= new LevelOptions();
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Screen.Width = options.Width;
        rt.Screen.Height = options.Height;
        // Has to come before the level number and BeforeLoad, or it would wipe what they set. A
        // BeforeLoad hook can therefore choose the selected train and still find its choice in
        // place when Build reads it.
        ResetStatics();
        GlobalVariables.iCurrentLevel = options.Level;
        var fx = new LevelFixture(rt, options);
        // Attached before the scene loads, so sounds that start during loading are logged too.
        rt.Audio.Backend = fx.Voices;
        // Connects UI buttons to the game's click handling; without it Click would find a button
        // but ClickEventManager would not hear of it.
        rt.Ui.ButtonClicked += ClickEventManager.CheckGUIClick;
        options.BeforeLoad?.Invoke(rt);
        // The builder is a callback, so the scene is made when it loads and not here. If a test
        // causes this scene to load again, Build reassigns the fixture's fields, and references
        // copied earlier still point to the previous objects.
        rt.Scenes.Register(SceneName, _ => fx.Build());
        rt.Scenes.LoadNow(SceneName);
        return fx;
    }

    /// <summary>Loads the level and runs the opening tour until driving starts.</summary>
    public static LevelFixture Driving(LevelOptions? options = null)
    {
        var fx = Load(options);
        fx.StartDriving();
        return fx;
    }

    /// <summary>
    /// Statics outlive a test, so whatever the last test left must be cleared here; a new mutable
    /// static in the game scripts needs a line of its own. Clearing the Instance fields also makes
    /// Gm and Train throw until the new scene has set them, instead of returning objects from an
    /// earlier test. TrainDirection goes back to 1, not 0.
    /// </summary>
    public static void ResetStatics()
    {
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
        GamePlayManager.mi_XPPoint = 0;
        GamePlayManager.goingSlow = GamePlayManager.goingSpeed = GamePlayManager.crowdSnd = false;
        GamePlayManager.indCount = 0;
        GamePlayManager.InPlayArea = false;
        GamePlayManager.DevKeysEnabled = false;
        LevelEnabler.mee = null;
        LevelEnabler.TrainDirection = 1;
        LevelEnabler.ReverseDone = false;
        TrainBreakScript.waitForbreak = false;
        TrainMovementScript.Instance = null;
        CameraSmoothFollowWithRotation.Instance = null;
        GameTimerHandler.Instance = null;
        SoundController.Instance = null;
        languageSetup.CurrentlangIndex = 0;
    }

    /// <summary>
    /// The samples are all zero because tests tell clips apart by name and never listen to them.
    /// </summary>
    static AudioClip Clip(string name) => new(name, new float[64], 8000);

    // ---------------------------------------------------------------- live objects

    public GamePlayManager Gm => GamePlayManager.Instance ?? throw new InvalidOperationException("no level controller");
    /// <summary>
    /// Read from the static on each call, so after a scene reload it gives the current train and
    /// not a stale one. It throws until a train exists, which shows a test that it has asked too
    /// early.
    /// </summary>
    public TrainMovementScript Train => TrainMovementScript.Instance ?? throw new InvalidOperationException("no train yet");
    public SceneObject PlayerTrain => Gm.m_PlayerTrain ?? throw new InvalidOperationException("no train yet");
    /// <summary>
    /// Searches by the object names given in BuildTrainTemplate, such as "WheelF" or "DoorLF2". A
    /// train from Options.TrainTemplate must use the same names for the tests that ask for them.
    /// </summary>
    public SceneObject Part(string name) => PlayerTrain.FindDescendant(name) ?? throw new InvalidOperationException($"no train part {name}");
    public RailConsist Consist => PlayerTrain.GetComponent<RailConsist>()!;
    /// <summary>
    /// Throws if the part is missing, but a part without a rigid body, such as "DriverView", passes
    /// the lookup and gives null despite the !.
    /// </summary>
    public RigidBody Body(string name) => Part(name).GetComponent<RigidBody>()!;
    /// <summary>
    /// Index 0 is WheelF and index 1 is WheelB on the built-in train.
    /// </summary>
    public RigidBody[] Wheels => Train._WheelRigidBodys;
    public TrainCollisionHandler EngineHandler => Part("Engine").GetComponent<TrainCollisionHandler>()!;
    public static eGAME_STATE State => GlobalVariables.mGameState;

    // ---------------------------------------------------------------- driving the frames

    public void Frames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of frame time passed.</summary>
    public void Seconds(float seconds, float dt = Dt) => Frames((int)MathF.Ceiling(seconds / dt - 1e-3f), dt);

    /// <summary>
    /// Runs a frame before each check, so at least one frame passes even if the condition already
    /// holds. Returns how many frames it took, counted from 1: a condition met after the third
    /// frame gives 3. Reaching maxFrames fails the test and reports the game state.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 2000, float dt = Dt)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Rt.Frame(dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {maxFrames} frames (state {State})");
    }

    public void StartDriving()
    {
        // 600 frames are 10 seconds, so a tour of TourViews times TourPeriod longer than that
        // fails here; the default takes about 0.3 s.
        RunUntil(() => State == eGAME_STATE.GamePlay, 600);
        // The state can change partway through a frame, after some scripts have had their turn.
        // One more frame gives them all a full pass in GamePlay before the test acts.
        Rt.Frame(Dt);
    }

    /// <summary>Sets the train's speed along the track (negative backs it up); the speed value follows next frame.</summary>
    public void SetSpeed(float metresPerSecond) => Consist.Speed = metresPerSecond;

    /// <summary>A speed in m/s whose speed value is <paramref name="speedValue"/>, in the middle of its band.</summary>
    public static float SpeedFor(int speedValue) => MathF.Sqrt(5f * speedValue + 2.5f);

    /// <summary>
    /// Worked out from the current layout at each call, so a press lands where the element is now.
    /// </summary>
    public static Vector2 CentreOf(SceneObject ui) => ui.RectTransform.GetScreenRect().Center;

    /// <summary>
    /// Goes through simulated touch input, unlike Click, so hit testing and drag handling take
    /// part. Use different finger numbers to hold two controls at once, and the same number to
    /// release what was pressed.
    /// </summary>
    public void Press(SceneObject ui, int finger = 0) => InputScript.Press(Rt, CentreOf(ui), finger);
    public void Release(SceneObject ui, int finger = 0) => InputScript.Release(Rt, CentreOf(ui), finger);

    /// <summary>Clicks a visible button by name, as a tap would.</summary>
    public void Click(string buttonName) => Assert.True(Rt.Ui.Click(buttonName), $"no visible button {buttonName}");

    // ---------------------------------------------------------------- placing things

    /// <summary>A trigger box across the track, centred at <paramref name="z"/>, the engine's height.</summary>
    public static SceneObject Volume(string name, float z, float length, eTRIGGER_STATE kind,
        Action<TriggerPropertiesForTrain>? configure = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Half the length lies on each side of z: the station zone at 40 with length 12 covers z
        // 34 to 46. The height of 1.5 matches the engine's collider centre, so the engine box
        // passes through the volume.
        o.Transform.Position = new Vector3(0f, 1.5f, z);
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 4f, length); });
        // configure runs after the kind is set, so it may add to or override the trigger's
        // properties.
        o.AddComponent<TriggerPropertiesForTrain>(t => { t.mTriggerState = kind; configure?.Invoke(t); });
        return o;
    }

    // ---------------------------------------------------------------- the scene

    void Build()
    {
        // The order of these steps matters: the enabler needs the layout roots, and the controller
        // at the end needs the stations, junction, sprites and train template, all of which are
        // read when its fields are filled. A new builder must run before whatever uses its
        // objects.
        BuildLayouts();
        new SceneObject("LevelEnabler").AddComponent<LevelEnabler>(e =>
            e.levels_all = new[] { DecoyData.SceneObject.Parent!, Data.SceneObject.Parent! });
        // Needs to run before the controller is added, since that takes Junction from here.
        BuildTrack();
        BuildStations();
        BuildHud();
        BuildPopUps();
        BuildCamera();
        BuildSound();
        // A template from the options replaces the built-in train completely; the fallback is
        // built only if there is no factory or it returns null.
        TrainTemplate = Options.TrainTemplate?.Invoke() ?? BuildTrainTemplate();

        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>(g =>
        {
            // The real train goes in the selected slot and bare templates fill the rest: with 3
            // models and index 1 the array is OtherTrain1, TrainTemplate, OtherTrain3. The
            // selected index must be below TrainModels, or the real train is in no slot.
            var models = new SceneObject[Options.TrainModels];
            for (int i = 0; i < models.Length; i++)
                models[i] = i == GlobalVariables.i_CurrentTrainSelected ? TrainTemplate : SceneObject.CreateTemplate("OtherTrain" + (i + 1));
            g._DiffTrains = models;
            g._SoundImgs = new[] { SoundOn, SoundOff };
            // Zones, blockers and character groups are parallel arrays: index 0 is Station1 and
            // index 1 is Station2. Add a station to all three together.
            g._StationTrigger = StationZones;
            g._StationRoadBlocker = StationBlockers;
            g._StationCharacters = new[]
            {
                new StationCharacters
                {
                    // Near, Back and Far all stand on the train's left (negative x) and Right on
                    // its right; the second station gets a group with nobody assigned.
                    _characterInStationLeftSide = new[] { PassengerNear, PassengerBack, PassengerFar },
                    _characterInStationRightSide = new[] { PassengerRight },
                },
                new StationCharacters(),
            };
            g._scrTrackChangeHandlerInOrder = new[] { Junction };
            g._cColorForNormalText = Color.White;
            g._cColorForWaringText = Color.Red;
        });
    }

    void BuildLayouts()
    {
        // the decoy layout comes first: a lookup that ignored the enabler would find its objects
        int decoy = Options.Level == 1 ? 2 : 1;
        // The decoy has the same child names as the real layout but values that are easy to tell
        // apart: TrainPos at z 500 instead of 0, 9 stops, 7 second legs and rewards of 5. A test
        // that sees one of these knows the wrong layout was read.
        var decoyRoot = new SceneObject("Level" + decoy);
        new SceneObject("TrainPos", decoyRoot).Transform.Position = new Vector3(0f, 0f, 500f);
        DecoyData = new SceneObject("LevelData", decoyRoot).AddComponent<LevelData>(d =>
        {
            d.mi_Level = decoy; d.mi_NoOfStops = 9; d.mf_TimeInSec = new[] { 7, 7, 7 };
            d._iMaximumRewards = 5; d._iMaximumXPToGainForRewards = 5;
        });

        var root = new SceneObject("Level" + Options.Level);
        // Left at the origin, where the train starts; passenger positions below are chosen around
        // that point.
        TrainPos = new SceneObject("TrainPos", root).Transform;
        Data = new SceneObject("LevelData", root).AddComponent<LevelData>(d =>
        {
            d.mi_Level = Options.Level;
            d.mi_NoOfStops = Options.Stops;
            d.mf_TimeInSec = Options.LegTimes;
            d._iMaximumRewards = Options.MaxCoins;
            d._iMaximumXPToGainForRewards = Options.MaxXP;
        });
    }

    static GuidePiece Piece(string name, Vector3[] points, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        // Points are local to the piece, so position and rotation place it on the map. The
        // collider is fitted last because it depends on the points.
        var o = new SceneObject(name, parent);
        o.Transform.SetPositionAndRotation(position, rotation);
        var g = o.AddComponent<GuidePiece>(p => p.Points = points);
        g.FitCollider();
        return g;
    }

    void BuildTrack()
    {
        // Starts 50 behind the train's origin, so the coach, 10 back, has track under it and there
        // is room to reverse.
        Piece("Line", GuidePiece.Straight(150f), new Vector3(0f, 0f, -50f), Quaternion.Identity);
        var junction = new SceneObject("Junction1");
        JunctionIndicator = new SceneObject("Indicator", junction);
        var straight = new SceneObject("StraightSet", junction);
        var branch = new SceneObject("BranchSet", junction);
        StraightSet = new GuidePiece[3];
        BranchSet = new GuidePiece[3];
        // pos and rot carry the end of one branch piece to the start of the next, so the curve has
        // no gap or kink. The first piece starts at z 100 facing +Z, in line with the straight
        // set.
        var pos = new Vector3(0f, 0f, 100f);
        var rot = Quaternion.Identity;
        for (int i = 0; i < 3; i++)
        {
            // Three pieces of 10 start at z 100, 110 and 120 and end at 130, exactly where Line2
            // begins. Changing their length or number means moving Line2 as well.
            StraightSet[i] = Piece("Straight" + i, GuidePiece.Straight(10f), new Vector3(0f, 0f, 100f + 10f * i), Quaternion.Identity, straight);
            BranchSet[i] = Piece("Branch" + i, GuidePiece.Arc(60f, 10f), pos, rot, branch);
            pos = BranchSet[i].EndPoint;
            rot = MathX.LookRotation(BranchSet[i].EndTangent, Vector3.UnitY);
        }
        // The straight set is the current track at the start and the branch is the one to switch
        // to. Nothing continues the branch after its third piece, so tests on it have only a short
        // run.
        Junction = junction.AddComponent<TrackChangeHandler>(j => { j._CurrentTrack = straight.Transform; j._NewTrack = branch.Transform; });
        Piece("Line2", GuidePiece.Straight(870f), new Vector3(0f, 0f, 130f), Quaternion.Identity);
    }

    void BuildStations()
    {
        // Station1 is before the junction; Station2, at z 300, is on Line2 and can be reached only
        // by way of the straight set.
        var s1 = new SceneObject("Station1");
        var s2 = new SceneObject("Station2");
        StationZones = new Collider[]
        {
            Volume("Station1Zone", 40f, 12f, eTRIGGER_STATE.StationStop, parent: s1).GetComponent<Collider>()!,
            Volume("Station2Zone", 300f, 12f, eTRIGGER_STATE.StationStop, parent: s2).GetComponent<Collider>()!,
        };
        StationBlockers = new[] { new SceneObject("Blocker1", s1), new SceneObject("Blocker2", s2) };
        // Placed around the train at its start, not around the station zones. The front left door
        // point is then at (-2, 0, 0) and the coach's at (-2, 0, -10), so Near and Back are each
        // about 2.24 from their own door, from offsets of 2 and 1.
        PassengerNear = Passenger("PassengerNear", new Vector3(-4f, 0f, 1f));
        PassengerBack = Passenger("PassengerBack", new Vector3(-4f, 0f, -9f));
        PassengerFar = Passenger("PassengerFar", new Vector3(-1002f, 0f, 0f)); // 1000 from the front left door point
        PassengerRight = Passenger("PassengerRight", new Vector3(5f, 0f, 0.5f));
    }

    static SceneObject Passenger(string name, Vector3 at)
    {
        var p = new SceneObject(name);
        p.Transform.Position = at;
        p.AddComponent<Animator>();
        p.AddComponent<CharacterAnimSelector>(c => { c.idle = true; c.talkingOnPhone = true; });
        return p;
    }

    /// <summary>
    /// Both anchors are at the parent's lower left corner, so centre is measured from there and
    /// size is absolute, whatever the parent's size.
    /// </summary>
    static SceneObject Ui(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var o = SceneObject.CreateUi(name, parent);
        var rt = o.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return o;
    }

    /// <summary>
    /// All labels share one 200 by 40 box at (640, 360) and overlap; tests read their text, not
    /// their place.
    /// </summary>
    static UiText Text(SceneObject parent, string name, string text = "") =>
        Ui(parent, name, new Vector2(640f, 360f), new Vector2(200f, 40f)).AddComponent<UiText>(t => t.Text = text);

    /// <summary>
    /// The image gives the button an area that touches can hit.
    /// </summary>
    static SceneObject ButtonAt(SceneObject parent, string name, Vector2 centre, Vector2? size = null)
    {
        var o = Ui(parent, name, centre, size ?? new Vector2(100f, 60f));
        o.AddComponent<UiImage>();
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Each canvas is a root object. The HUD has order 0, the pause and result pop-ups 10, and the
    /// exit, rate and share canvases 20, so a higher one covers those below.
    /// </summary>
    static ButtonAnims PopUp(string name, int sortOrder)
    {
        var o = SceneObject.CreateUi(name);
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return o.AddComponent<ButtonAnims>();
    }

    void BuildHud()
    {
        GamePlayUI = PopUp("GamePlayUICanvas", 0);
        Hud = GamePlayUI.SceneObject;
        var accel = Ui(Hud, "Accelerometer", new Vector2(1200f, 300f), new Vector2(60f, 300f));
        accel.AddComponent<UiImage>();
        Throttle = accel.AddComponent<Slider>(s => { s.MinValue = 0f; s.MaxValue = 1f; s.Direction = SliderDirection.BottomToTop; });
        var junction = Ui(Hud, "DirectionChangeSlider", new Vector2(640f, 60f), new Vector2(300f, 60f));
        junction.AddComponent<UiImage>();
        // The range is symmetric, so the middle of the slider is 0 and either end is one
        // direction.
        JunctionSlider = junction.AddComponent<Slider>(s => { s.MinValue = -1f; s.MaxValue = 1f; });
        junction.AddComponent<TrainDirectionChangeController>();

        Brake = Ui(Hud, "Brake", new Vector2(1080f, 60f), new Vector2(100f, 80f));
        Brake.AddComponent<UiImage>();
        Brake.AddComponent<TrainBreakScript>();
        // as on the level's HUD, the brake is also a button that reports its name when let go
        Brake.AddComponent<Button>();
        ReverseMarker = Ui(Hud, "ReverseMarker", new Vector2(960f, 150f), new Vector2(40f, 40f));
        ReverseMarker.AddComponent<UiImage>();
        // Starts hidden, and is made before the Reverse button because that button's script holds
        // a reference to it.
        ReverseMarker.SetActive(false);
        Reverse = Ui(Hud, "Reverse", new Vector2(960f, 60f), new Vector2(100f, 80f));
        Reverse.AddComponent<UiImage>();
        Reverse.AddComponent<TrainBreakScript>(b =>
        {
            // Brake and Reverse run the same script; this flag is what tells them apart.
            b.isReverse = true;
            b.ReverseButtons = new[] { ReverseShown, ForwardShown };
            b.reverseIndication = ReverseMarker;
        });
        Horn = Ui(Hud, "HornButton", new Vector2(60f, 60f), new Vector2(100f, 80f));
        Horn.AddComponent<UiImage>();
        Horn.AddComponent<HornCheckScript>();

        // inside the free-hand camera's touch zone, so a drag that starts on it tests the HUD exclusion
        CameraButton = ButtonAt(Hud, "CameraButton", new Vector2(640f, 560f));
        ButtonAt(Hud, "PauseButton", new Vector2(60f, 680f));
        ButtonAt(Hud, "Light", new Vector2(180f, 680f));
        ButtonAt(Hud, "OrvaneBackButton", new Vector2(1220f, 680f));

        WarningText = Text(Hud, "WarningText");
        SpeedText = Text(Hud, "SpeedText");
        MaxSpeedText = Text(Hud, "MaxSpeedText");
        XPText = Text(Hud, "XPGained");
        Text(Hud, "RateText");
        TimerText = Text(Hud, "TimerText");
        // Sits on the same object as its label, as TimerForLevels does below, so each timer is
        // found next to the text it belongs to.
        Timer = TimerText.SceneObject.AddComponent<GameTimerHandler>(t => { t.BaseColor = Color.White; t.AlertColor = Color.Red; });
        ElapsedText = Text(Hud, "ElapsedText");
        Elapsed = ElapsedText.SceneObject.AddComponent<TimerForLevels>();
        HudStars = new UiImage[3];
        for (int i = 0; i < 3; i++)
        {
            // Raycasts are off so that the stars cannot take a touch meant for something else.
            HudStars[i] = Ui(Hud, "Star" + (i + 1), new Vector2(500f + 40f * i, 700f), new Vector2(30f, 30f)).AddComponent<UiImage>(im => im.RaycastTarget = false);
        }
    }

    void BuildPopUps()
    {
        PausePopUp = PopUp("PausePopUp", 10);
        var pause = PausePopUp.SceneObject;
        // Retry and Home recur on several pop-ups, and some positions do too: (640, 200) is Home
        // here and NextLevel on the level complete pop-up. Click and Press therefore depend on
        // which pop-up is showing.
        ButtonAt(pause, "Resume", new Vector2(640f, 400f));
        ButtonAt(pause, "Retry", new Vector2(640f, 300f));
        ButtonAt(pause, "Home", new Vector2(640f, 200f));
        var sound = ButtonAt(pause, "Sound", new Vector2(800f, 300f));
        SoundButton = sound.GetComponent<UiImage>()!;
        Text(pause, "CurrentLevel", "Level");

        LevelCompletePopUp = PopUp("LevelComplete", 10);
        var lc = LevelCompletePopUp.SceneObject;
        LCStars = new UiImage[3];
        for (int i = 0; i < 3; i++) LCStars[i] = Ui(lc, "LC_Star" + (i + 1), new Vector2(560f + 80f * i, 500f), new Vector2(60f, 60f)).AddComponent<UiImage>();
        // The labels begin as "stale", so a test can tell a result that was written from one that
        // was left untouched.
        foreach (var n in new[] { "LC_XP1", "LC_XP2", "LC_XP3", "LC_XPEarned", "LC_RewardEarned" }) Text(lc, n, "stale");
        Text(lc, "LC_LevleNo", "Level");
        ButtonAt(lc, "NextLevel", new Vector2(640f, 200f));
        ButtonAt(lc, "Retry", new Vector2(500f, 200f));
        ButtonAt(lc, "Home", new Vector2(780f, 200f));

        LevelFailedPopUp = PopUp("LevelFailed", 10);
        var lf = LevelFailedPopUp.SceneObject;
        Text(lf, "LF_LevelNo", "Level");
        LFTitle = Text(lf, "LF_Title", "title");
        ButtonAt(lf, "Retry", new Vector2(500f, 200f));
        ButtonAt(lf, "Home", new Vector2(780f, 200f));

        ExitPopUp = PopUp("ExitCanvas", 20);
        ButtonAt(ExitPopUp.SceneObject, "Exit", new Vector2(500f, 300f));
        ButtonAt(ExitPopUp.SceneObject, "PlayOn", new Vector2(780f, 300f));
        PopUp("RateCanvas", 20);
        PopUp("ShareCanvas", 20);
    }

    void BuildCamera()
    {
        // Object names count from 1 and the array from 0, so Pos1 is TourViews[0]. Each view has
        // its own place and heading, Pos2 being at (20, 5, -20) turned by 30 times 2 = 60 degrees,
        // so a camera pose identifies its view.
        TourViews = new Transform[Options.TourViews];
        for (int k = 1; k <= Options.TourViews; k++)
        {
            var v = new SceneObject("Pos" + k).Transform;
            v.SetPositionAndRotation(new Vector3(10f * k, 5f, -20f), MathX.Euler(0f, 30f * k, 0f));
            TourViews[k - 1] = v;
        }
        BridgeView = new SceneObject("BridgeView_1");
        BridgeView.Transform.SetPositionAndRotation(new Vector3(30f, 12f, 60f), MathX.Euler(10f, 250f, 0f));
        var cam = new SceneObject("MainCamera");
        // The full name selects the engine's component, since Camera is also the last part of the
        // namespace Switchback.Game.Camera.
        cam.AddComponent<global::Switchback.Engine.Camera>();
        Cam = cam.AddComponent<CameraSmoothFollowWithRotation>(c =>
        {
            c.totalInitalViews = Options.TourViews;
            c.mf_TargetTimerForCameraChange = Options.TourPeriod;
        });
    }

    void BuildSound()
    {
        var root = new SceneObject("Sounds");
        // Gives each sound its own child object. The name passed here is the one to use with
        // VoiceLog.ClipsOf, for example "Horn".
        AudioSource Source(string name, bool loop = false) =>
            new SceneObject(name, root).AddComponent<AudioSource>(s => s.Loop = loop);
        var bg = Source("BG", loop: true);
        bg.Clip = Clip("Music");
        var button = Source("Button");
        var button2 = Source("Button2");
        HornSource = Source("Horn", loop: true);
        HornSource.Clip = Clip("Horn");
        BreakSource = Source("Break");
        BreakSource.Clip = Clip("Brake");
        // Has no clip of its own here; the four train clips are given to the SoundController
        // instead.
        TrainSource = Source("TrainSound", loop: true);
        var lcSource = Source("LC");
        var lfSource = Source("LF");
        Sound = root.AddComponent<SoundController>(s =>
        {
            s._BGSource = bg;
            s._ButtonSource = button; s._ButtonClick = Clip("Click");
            s._ButtonSource2 = button2; s._ButtonClick2 = Clip("Click2");
            s._HornSource = HornSource;
            s._BreakSource = BreakSource;
            s._TrainSource = TrainSource;
            s.TrainCrowd = Crowd; s.Trainidle = Idle; s.TrainSlow = Slow; s.TrainSpeed = Fast;
            s._LevelCompleted = lcSource; s._LCClip = Clip("LevelCompleteJingle");
            s._LevelFailed = lfSource; s._LFClip = Clip("LevelFailedJingle");
        });
    }

    SceneObject BuildTrainTemplate()
    {
        var t = SceneObject.CreateTemplate("PlayerTrain");
        // Local positions are relative to the train root, with +Z forward. Gravity is off, so the
        // bodies do not fall while the consist holds them to the track.
        RigidBody Body(string name, Vector3 local, float mass)
        {
            var o = new SceneObject(name, t);
            o.Transform.LocalPosition = local;
            return o.AddComponent<RigidBody>(b => { b.Mass = mass; b.UseGravity = false; b.AngularDrag = 0f; });
        }
        SceneObject Child(SceneObject parent, string name, Vector3 local)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = local;
            return o;
        }
        RigidBody Wheel(string name, Vector3 local)
        {
            var b = Body(name, local, 0.5f);
            // Set by hand because a wheel has no collider of its own. The radius of 0.5 equals the
            // wheel's height above the root, so it just touches the ground plane.
            b.InertiaTensor = new Vector3(0.025f);
            b.SceneObject.AddComponent<RailWheel>(w => w.Radius = 0.5f);
            b.SceneObject.AddComponent<TrainWheelsScript>();
            return b;
        }

        var engine = Body("Engine", new Vector3(0f, 1.5f, 0f), 2f);
        engine.SceneObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 7f));
        var engineHandler = engine.SceneObject.AddComponent<TrainCollisionHandler>(h => h.IsEngine = true);
        var light = engine.SceneObject.AddComponent<Light>();
        var wheelF = Wheel("WheelF", new Vector3(0f, 0.5f, -1f));
        var wheelB = Wheel("WheelB", new Vector3(0f, 0.5f, -5f));
        var coach = Body("Coach", new Vector3(0f, 1.5f, -10f), 2f);
        coach.SceneObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 7f));
        coach.SceneObject.AddComponent<TrainCollisionHandler>();

        var e = engine.SceneObject;
        Child(e, "DriverView", new Vector3(0f, 1f, 3f));
        Child(e, "FreeHandDriverView", new Vector3(0f, 0.5f, 0f));
        Child(e, "TrainFullView", new Vector3(8f, 4f, -5f)).Transform.LocalRotation = MathX.Euler(20f, -60f, 0f);
        // Ten to the left and turned by 90 degrees, so it looks along +X at the engine; the right
        // view mirrors it.
        Child(e, "StationViewLeft", new Vector3(-10f, 1f, 0f)).Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        Child(e, "StationViewRight", new Vector3(10f, 1f, 0f)).Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        var c = coach.SceneObject;
        Doors Leaves(SceneObject body, string suffix) => new()
        {
            _DoorLF = Child(body, "DoorLF" + suffix, new Vector3(-1f, 0f, 1f)),
            _DoorLB = Child(body, "DoorLB" + suffix, new Vector3(-1f, 0f, -1f)),
            _DoorRF = Child(body, "DoorRF" + suffix, new Vector3(1f, 0f, 1f)),
            _DoorRB = Child(body, "DoorRB" + suffix, new Vector3(1f, 0f, -1f)),
        };
        // Doors and door points are listed engine first, coach second; keep that order the same in
        // all three arrays. The suffix keeps leaf names unique for Part. Points are 1.5 below the
        // body centre, which puts them at ground level.
        var doors = new[] { Leaves(e, "1"), Leaves(c, "2") };
        var left = new[] { Child(e, "DoorPointL1", new Vector3(-2f, -1.5f, 0f)), Child(c, "DoorPointL2", new Vector3(-2f, -1.5f, 0f)) };
        var right = new[] { Child(e, "DoorPointR1", new Vector3(2f, -1.5f, 0f)), Child(c, "DoorPointR2", new Vector3(2f, -1.5f, 0f)) };

        t.AddComponent<RailConsist>(rc =>
        {
            // The second argument is the distance behind the train's origin and must agree with
            // the body's local z: 1, 5 and 10 here for -1, -5 and -10 above. The offset lifts the
            // engine and coach centres 1.5 above the track.
            rc.Add(engine, 0f, new Vector3(0f, 1.5f, 0f));
            rc.Add(wheelF, 1f);
            rc.Add(wheelB, 5f);
            rc.Add(coach, 10f, new Vector3(0f, 1.5f, 0f));
        });
        t.AddComponent<TrainMovementScript>(m =>
        {
            m._EngineRigidBody = engine;
            m._WheelRigidBodys = new[] { wheelF, wheelB };
            m._iConstantForMoveVelocity = Options.DriveConstant;
            m._fMaxSpeedOfTrain = Options.MaxSpeed;
            m._TrainLights = new[] { light };
            m._scrEngineColliderScript = engineHandler;
            m._CompartmentDoors = doors;
            m._fDoorOpenXVal = 0.1f;
            m._fDoorOpenZVal = 0.6f;
            m._LeftSideDoorPoints = left;
            m._RightSideDoorPoints = right;
            // Holds the two heavy bodies only; the wheels are not in the list.
            m._rigidBodiesToRemoveConsrtrain = new[] { engine, coach };
        });
        return t;
    }
}

/// <summary>Records every voice the audio system starts.</summary>
public sealed class VoiceLog : IAudioBackend
{
    /// <summary>
    /// Names and pitch are copied when a voice starts, so later pitch changes do not show; Update
    /// and Stop record nothing.
    /// </summary>
    public readonly List<(string Clip, float Pitch, string Source)> Started = new();

    public void Start(AudioVoice voice) => Started.Add((voice.Clip.Name, voice.Pitch, voice.Source.Name));
    public void Update(AudioVoice voice) { }
    public void Stop(int voiceId) { }

    /// <summary>
    /// Evaluated when read, not when called: a kept result also shows voices started later. Call
    /// ToList to take a snapshot before running more frames.
    /// </summary>
    public IEnumerable<string> ClipsOf(string source) => Started.Where(s => s.Source == source).Select(s => s.Clip);
}
