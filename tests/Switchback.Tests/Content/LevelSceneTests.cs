/*
 * Loads a level headless through LevelScenes and checks the built scene against the LayoutPlan it
 * was made from, then drives some levels to their end. Root finds the level's object in the active
 * scene, Plan gives its layout, and Along turns world positions into distances along the route so
 * that the two can be compared. The driving tests step the runtime in frames of Dt and follow
 * GlobalVariables.mGameState from GamePlay to Station for each leg, and on to LevelComplete. The
 * game keeps its state in statics, so the constructor and Dispose clear it around each test, and a
 * test must call Load before it uses Root or GamePlayManager.Instance.
 */
using System.Numerics;
using Switchback.Content;
using Switchback.Content.Characters;
using Switchback.Content.Levels;
using Switchback.Content.Scenes;
using Switchback.Content.Sprites;
using Switchback.Content.Trains;
using Switchback.Content.World;
using Switchback.Desktop.Rendering;
using Switchback.Engine;
using Switchback.Game.Camera;
using Switchback.Game.Play;
using Switchback.Game.Progression;
using Switchback.Game.State;
using Switchback.Game.Train;
using Xunit;
using Xunit.Abstractions;

namespace Switchback.Tests.Content;

/// <summary>The environment scenes, loaded headless with one of their layouts chosen.</summary>
public sealed class LevelSceneTests : IDisposable
{
    /// <summary>
    /// The fixed step of every simulated frame, in seconds; 60 frames make one second of game time
    /// at normal time scale.
    /// </summary>
    const float Dt = 1 / 60f;
    readonly ITestOutputHelper _out;

    public LevelSceneTests(ITestOutputHelper output)
    {
        _out = output;
        LevelScenes.ForgetEarlierLevels();
    }

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs after every one.
    /// Without it the time scale, game state, controller or runtime of one level would leak into
    /// the next.
    /// </summary>
    public void Dispose()
    {
        GameTime.TimeScale = 1f;
        GlobalVariables.ResetForTests();
        GamePlayManager.Instance = null;
        Runtime.Reset();
    }

    static Runtime Load(int level, int train = 1) => LevelScenes.Load(level, train);

    /// <summary>
    /// The layouts of a scene are root objects named "Level1", "Level3" and so on. Single throws
    /// when the level belongs to another scene than the loaded one.
    /// </summary>
    static SceneObject Root(int level) =>
        Runtime.Current.Scenes.ActiveScene.Roots.Single(r => r.Name == "Level" + level);

    static LayoutPlan Plan(int level) => LevelScenes.Plan(level);

    /// <summary>The levels laid out in the same scene as <paramref name="level"/>.</summary>
    static IEnumerable<int> SceneLevels(int level) =>
        GameContent.Environments.Single(e => e.Name == LevelThemes.SceneForLevel(level)).Plans().Select(p => p.Level);

    /// <summary>Distance along the route of the point of it nearest to <paramref name="p"/>.</summary>
    static float Along(TrackPath path, Vector3 p)
    {
        // Walks the route in half-metre steps and keeps the sample with the smallest squared
        // distance. Height is left out, so a point on a platform or above the rails still finds
        // its place. The result is a multiple of 0.5, and on a tie the earlier place wins.
        float best = float.MaxValue, at = 0f;
        for (float s = 0; s <= path.Length; s += 0.5f)
        {
            var q = path.At(s).Position;
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d < best) { best = d; at = s; }
        }
        return at;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(49)]
    public void OnlyTheChosenLayoutIsActiveAndTheControllerStartsOnIt(int level)
    {
        var rt = Load(level);
        foreach (var other in SceneLevels(level))
        {
            Assert.Equal(other == level, Root(other).ActiveSelf);
            // a layout that is not played is never built
            Assert.Equal(other != level, Root(other).ContentPending);
            if (other != level) Assert.Empty(Root(other).Children());
        }

        var gm = GamePlayManager.Instance!;
        Assert.NotNull(gm);
        // every train is there by name; only the one copied was built
        Assert.Equal(TrainFactory.All.Select(s => s.ObjectName), gm._DiffTrains.Select(t => t.Name));
        // Load takes train 1 by default, which is index 0 in the list; the others must still have
        // their content pending.
        Assert.All(gm._DiffTrains.Select((t, i) => (t, i)), x => Assert.Equal(x.i != 0, x.t.ContentPending));
        Assert.Equal(level, gm._scrLevelData!.mi_Level);
        Assert.Same(Root(level), gm._scrLevelData.SceneObject.Parent);
        Assert.Same(Root(level).FindChild("TrainPos")!.Transform, gm.trainPos);

        // the per-level arrays came from this layout, one entry per stop
        var plan = Plan(level);
        // One entry per stop: the start platform has no trigger, blocker or waiting characters in
        // these arrays.
        Assert.Equal(plan.Stops, gm._StationTrigger.Length);
        Assert.Equal(plan.Stops, gm._StationRoadBlocker.Length);
        Assert.Equal(plan.Stops, gm._StationCharacters.Length);
        // The right count could also come from another layout with as many stops, so each trigger
        // is traced up to this level's root.
        Assert.All(gm._StationTrigger, c => Assert.Same(Root(level), c.SceneObject.Transform.Root.SceneObject));
        Assert.All(gm._StationRoadBlocker, b => Assert.True(b.ActiveInHierarchy));

        // the train stands at TrainPos and rolls on the rails
        var train = gm.m_PlayerTrain!;
        Assert.NotNull(train);
        // One step is run before the consist is asked whether it is placed and on which piece it
        // stands.
        rt.Frame(Dt);
        var consist = train.GetComponentInChildren<RailConsist>()!;
        Assert.True(consist.IsPlaced);
        var lead = consist.Bodies[0].Body!;
        Assert.True(Vector3.Distance(gm.trainPos!.Position, lead.Transform.Position) < 3.5f,
            $"lead body at {lead.Transform.Position}, TrainPos at {gm.trainPos.Position}");
        Assert.Contains(lead.CurrentPiece!, Root(level).FindChild("Track")!.GetComponentsInChildren<GuidePiece>());
        // A dot product above 0.99 keeps the two directions within about 8 degrees.
        Assert.True(Vector3.Dot(gm.trainPos.Forward, lead.Transform.Forward) > 0.99f, "the train faces along the route");
        Assert.Equal(eGAME_STATE.InitialDelay, GlobalVariables.mGameState);
        // Loading and the first frame must not log anything at warning level or above.
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheRoutesGuidePiecesJoinEndToStartAlongThePath(int level)
    {
        Load(level);
        var plan = Plan(level);
        // Takes the direct children of Track in their order, which the loop below relies on: each
        // child must continue the one before it.
        var pieces = Root(level).FindChild("Track")!.Transform.Children.Select(t => t.SceneObject.GetComponent<GuidePiece>()!).ToList();
        Assert.True(pieces.Count > 10);
        Assert.All(pieces, p => Assert.InRange(p.Length, 20f, 40f));
        // The guide colliders must be enabled and solid, unlike the level's trigger volumes.
        Assert.All(pieces, p => Assert.True(p.Collider is BoxCollider { IsTrigger: false, Enabled: true }));
        for (int i = 0; i + 1 < pieces.Count; i++)
        {
            Assert.True(Vector3.Distance(pieces[i].EndPoint, pieces[i + 1].StartPoint) < 0.01f, $"gap after piece {i}");
            // Joined ends are not enough, since the line could still bend at the joint; 0.999
            // allows about 2.6 degrees.
            Assert.True(Vector3.Dot(pieces[i].EndTangent, pieces[i + 1].StartTangent) > 0.999f, $"kink after piece {i}");
        }
        // The lower bound below leaves half a metre, the upper one 0.05 % and a centimetre: for a
        // path of 5000 m the sum must lie between 4999.5 and 5002.51 m.
        float total = pieces.Sum(p => p.Length);
        // measured along the ground plan; the grades add a little to the length along the rails
        Assert.InRange(total, plan.Path.Length - 0.5f, plan.Path.Length * 1.0005f + 0.01f);
        // the line lies at rail height over the path, also in the middle of curved pieces and on the grades
        foreach (var p in pieces)
        {
            var mid = p.PointAt(p.Length / 2);
            // The middle of a piece is the place where a curve drawn between correct ends would
            // stray furthest, so it is looked up on the path and compared there.
            float along = Along(plan.Path, mid);
            var on = plan.Path.At(along).Position;
            Assert.True(Vector2.Distance(new(mid.X, mid.Z), new(on.X, on.Z)) < 0.3f);
            // Compared to one decimal, as the path gives the height of the ground line and RailTop
            // lifts it to the rails.
            Assert.Equal(on.Y + TrackKit.RailTop, mid.Y, 1);
            // a piece climbs as the line does
            Assert.Equal(plan.Path.GradientAt(along), p.TangentAt(p.Length / 2).Y, 2);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(26)]
    public void EveryStopHasItsZoneAlongThePlatformWithASideVolumeBeforeIt(int level)
    {
        Load(level);
        var gm = GamePlayManager.Instance!;
        var plan = Plan(level);
        var volumes = Root(level).GetComponentsInChildren<TriggerPropertiesForTrain>();
        // Picks out the volumes that tell the train on which side the next platform lies; the
        // other trigger kinds would spoil the search for the last one before a zone.
        var sides = volumes.Where(v => v.mTriggerState is eTRIGGER_STATE.LeftTrainStationTrigger or eTRIGGER_STATE.RightTrainStationTrigger).ToList();
        Assert.False(plan.Stations[0].Left == false, "the start platform must be on the side the doors open at start");
        for (int k = 0; k < plan.Stops; k++)
        {
            // Stations[0] is the start platform, so stop k, counted from zero, stands at station k
            // + 1.
            var st = plan.Stations[k + 1];
            var zone = Assert.IsType<BoxCollider>(gm._StationTrigger[k]);
            Assert.True(zone.IsTrigger);
            Assert.Equal(eTRIGGER_STATE.StationStop, zone.SceneObject.GetComponent<TriggerPropertiesForTrain>()!.mTriggerState);
            // the zone lies along the platform, leaving room behind the engine for the coaches
            float from = Along(plan.Path, zone.WorldCenter) - zone.Size.Z / 2, to = from + zone.Size.Z;
            // The ends are half the box's length either side of its centre: a centre at 1000 m and
            // a length of 80 m give 960 to 1040 m. The zone must begin at least 60 m into the
            // platform.
            Assert.InRange(from, st.Start + 60f, st.End);
            Assert.InRange(to, from + 40f, st.End);
            // the parent the controller hides after the stop holds nothing of the platform itself
            Assert.DoesNotContain(zone.SceneObject.Parent!.GetComponentsInChildren<MeshRenderer>(true), r => r.IsStatic);

            // the last station-side volume before the zone names this platform's side
            var before = sides.Select(v => (v, at: Along(plan.Path, v.Transform.Position))).Where(x => x.at < from).OrderBy(x => x.at).Last();
            // A volume further back would be met before the train has left the previous stop's
            // zone. The first stop has no zone before it, so there the train's front at the start
            // is the limit.
            Assert.True(before.at > (k == 0 ? plan.TrainFront : LayoutPlan.Zone(plan.Stations[k]).To), "side volume after the previous stop");
            Assert.Equal(st.Left ? eTRIGGER_STATE.LeftTrainStationTrigger : eTRIGGER_STATE.RightTrainStationTrigger, before.v.mTriggerState);

            var waiting = gm._StationCharacters[k];
            // Names the two lists by the platform's side, so the checks below read the same for
            // left and right. Characters on the far side would stand where there is no platform,
            // so that list must be empty.
            var (mine, others) = st.Left
                ? (waiting._characterInStationLeftSide, waiting._characterInStationRightSide)
                : (waiting._characterInStationRightSide, waiting._characterInStationLeftSide);
            Assert.Empty(others);
            Assert.InRange(mine.Length, 4, 8);
            foreach (var p in mine)
            {
                Assert.NotNull(p.GetComponent<CharacterAnimSelector>());
                Assert.NotNull(p.GetComponent<Animator>());
                // on the platform, on its side of the line
                var side = Vector3.Dot(p.Transform.Position - plan.Path.At(Along(plan.Path, p.Transform.Position)).Position, Right(plan.Path, p.Transform.Position));
                // The value is the signed distance across the line, negative to the left. A left
                // platform therefore needs a value below minus EdgeOffset, a right one a value
                // above it.
                Assert.True(st.Left ? side < -StationKit.EdgeOffset : side > StationKit.EdgeOffset);
                // The path is looked up again at each character, so on a line with grades the
                // height is compared with the rails beside that very character.
                Assert.Equal(plan.Path.At(Along(plan.Path, p.Transform.Position)).Position.Y + StationKit.PlatformHeight, p.Transform.Position.Y, 2);
            }
        }
    }

    /// <summary>
    /// Unit vector pointing to the right of the line at the place nearest to the point. A yaw of 0
    /// gives (1, 0, 0) and a yaw of 90 degrees gives (0, 0, -1), always level, so the height does
    /// not count in the dot product.
    /// </summary>
    static Vector3 Right(TrackPath path, Vector3 near)
    {
        float yaw = path.At(Along(path, near)).Yaw * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(7)]
    public void TheLevelRecordIsTheCataloguesEntry(int level)
    {
        Load(level);
        var record = GamePlayManager.Instance!._scrLevelData!;
        // The catalogue component is made by hand and loaded by a direct call, so no frame has to
        // run before its statics can be read.
        new SceneObject("Catalogue").AddComponent<AllLevelsData>().loadXmlData();
        AllLevelsData.GetMyLeveldata(level);
        Assert.Equal(AllLevelsData.LevelStops, record.mi_NoOfStops);
        Assert.Equal(AllLevelsData.StopTimes, record.mf_TimeInSec);
        Assert.Equal(AllLevelsData.MaxRewards, record._iMaximumRewards);
        Assert.Equal(AllLevelsData.MaxXp, record._iMaximumXPToGainForRewards);
        Assert.Equal(LevelThemes.ThemeNumber(LevelThemes.SceneForLevel(level)), AllLevelsData.themeNum);
        // The extra station is the start platform.
        Assert.Equal(AllLevelsData.LevelStops + 1, Plan(level).Stations.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheResultPopUpsOfferTheRewardedVideoThroughTheLevelEnabler(bool complete)
    {
        var rt = Load(3);
        var gm = GamePlayManager.Instance!;
        // The failed case sets its state before it opens the pop-up, while the complete case
        // leaves that to the controller; the last check expects the matching state in both.
        if (complete) gm.EnabledLevelCompletePopUp();
        else
        {
            GlobalVariables.mGameState = eGAME_STATE.LevelFailed;
            gm.EnableLevelFailedPopUp();
        }
        // 90 frames are a second and a half, the time given to the pop-up to settle before its
        // button is looked for.
        for (int i = 0; i < 90; i++) rt.Frame(Dt);
        // a rewarded video ready to be shown, so the request is really made
        Switchback.Content.Ui.HouseAds.Install(adsEnabled: true, s => s.LoadSeconds = 0f);
        Switchback.Content.Ui.HouseAds.EnsureGateway();
        // pressed as a finger would, once it has popped in
        var at = rt.Ui.TapPoint("WatchVideo");
        // No tap point means that the button cannot be pressed, so this has to hold before the
        // value is used.
        Assert.NotNull(at);
        Switchback.Tests.Engine.InputScript.Tap(rt, at!.Value);
        // The flag shows that the tap reached LevelEnabler, and the check after it that asking for
        // the video did not change the result of the level.
        Assert.True(LevelEnabler.mee!.lvlenablepage);
        Assert.Equal(complete ? eGAME_STATE.LevelComplete : eGAME_STATE.LevelFailed, GlobalVariables.mGameState);
    }

    [Fact]
    public void SpeedBoardsShowTheirLimitAndCarryTheNineBoardFacesInOrder()
    {
        Load(3);
        var boards = Root(3).GetComponentsInChildren<TriggerTextureChanges>();
        Assert.Equal(Plan(3).Limits.Length, boards.Count);
        // The order counts, not just the set: the nine faces of each board are compared by
        // position, with 25 first and 180 last.
        var speeds = new[] { 25, 30, 50, 60, 80, 100, 130, 150, 180 };
        foreach (var b in boards)
        {
            Assert.Equal(speeds.Select(GameSprites.Limit), b._textueres.Select(m => m.Texture));
            var limit = b.GetComponent<TriggerPropertiesForTrain>()!;
            Assert.Equal(eTRIGGER_STATE.SpeedLimiter, limit.mTriggerState);
            // Before the train passes, the board already has to show the face of the limit that
            // its own trigger carries.
            Assert.Same(GameSprites.Limit(limit.SpeedLimit), b.GetComponent<MeshRenderer>()!.Material!.Texture);
            Assert.True(b.GetComponent<BoxCollider>()!.IsTrigger);
        }
        // The first limit is left out, as it is not held to the 30 to 80 range of the others.
        Assert.All(Plan(3).Limits.Skip(1), l => Assert.InRange(l.Limit, 30, 80));
    }

    [Fact]
    public void CrossingsHaveRaisedBarriersAHornZoneBeforeThemAndAGateVolume()
    {
        Load(3);
        var plan = Plan(3);
        var gates = Root(3).GetComponentsInChildren<OnTriggerFunctionalities>();
        Assert.Equal(plan.Crossings.Length, gates.Count);
        // Counting the horn volumes against the crossings matters because the search at the end
        // only asks that a fitting one exists for each crossing.
        var horns = Root(3).GetComponentsInChildren<TriggerPropertiesForTrain>().Where(t => t.mTriggerState == eTRIGGER_STATE.Horn).ToList();
        Assert.Equal(plan.Crossings.Length, horns.Count);
        foreach (var g in gates)
        {
            Assert.Equal(eTRIGGER_STATE.HornGateClose, g.mTriggerState);
            Assert.Equal(eTRIGGER_STATE.HornGateClose, g.GetComponent<TriggerPropertiesForTrain>()!.mTriggerState);
            // Two arms per crossing, which the scripted drive also counts on when it picks the
            // arms of the crossings it has passed.
            Assert.Equal(2, g._ArrayOfGameObjects.Length);
            foreach (var arm in g._ArrayOfGameObjects)
            {
                float x = arm.Transform.EulerAngles.X;
                // DeltaAngle gives the signed turn from zero, so a raised arm reads as about -85
                // even where the Euler angle is given as 275.
                Assert.InRange(MathX.DeltaAngle(0, x), -90f, -80f);
                // raised means the arm's length points up
                Assert.True(MathX.Rotate(arm.Transform.Rotation, Vector3.UnitZ).Y > 0.98f);
            }
        }
        // each crossing is preceded by its horn zone, which ends before the road
        foreach (var c in plan.Crossings)
            Assert.Contains(horns, h =>
            {
                var box = h.GetComponent<BoxCollider>()!;
                float mid = Along(plan.Path, box.WorldCenter);
                // The whole box must lie before the road and its centre past HornFrom. For a road
                // at 500 m, a box of 30 m centred at 480 m ends at 495 m and passes.
                return mid - box.Size.Z / 2 < c.At && mid + box.Size.Z / 2 < c.At && mid > c.HornFrom;
            });
    }

    [Fact]
    public void TheOpeningTourEndsInPlayAfterAboutThreeAndAHalfSeconds()
    {
        var rt = Load(3);
        var tour = new[] { "Pos1", "Pos2", "Pos3" }.Select(n => Root(3).FindChild(n)!.Transform).ToArray();
        var cam = SceneObject.Find("Main Camera")!.Transform;
        float t = Dt;
        var seen = new HashSet<int>();
        // The ten-second cap keeps a tour that never ends from hanging the run; the state check
        // after the loop then fails.
        while (GlobalVariables.mGameState == eGAME_STATE.InitialDelay && t < 10f)
        {
            // The camera is looked at before each frame. A set is used since it can rest on one
            // view for many frames, and a view counts once the camera is within a centimetre of
            // it.
            for (int i = 0; i < 3; i++)
                if (Vector3.Distance(cam.Position, tour[i].Position) < 0.01f) seen.Add(i);
            rt.Frame(Dt);
            t += Dt;
        }
        Assert.Equal(eGAME_STATE.GamePlay, GlobalVariables.mGameState);
        Assert.InRange(t, 3.4f, 3.7f);
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(i => i));
        // the views look at the start: the train is in front of every one of them
        var train = GamePlayManager.Instance!.m_PlayerTrain!.GetComponentInChildren<RailConsist>()!.Bodies[0].Body!.Transform.Position;
        // The bound of 0.3 puts the train within about 72 degrees of the direction of view.
        foreach (var v in tour) Assert.True(Vector3.Dot(v.Forward, Vector3.Normalize(train - v.Position)) > 0.3f);
    }

    /// <summary>Runs frames until <paramref name="done"/> or <paramref name="seconds"/> of game time; returns the time taken.</summary>
    static float RunUntil(Runtime rt, Func<bool> done, float seconds, Action? everyFrame = null) => LevelScenes.RunUntil(rt, done, seconds, everyFrame);

    /// <summary>
    /// Drives without the autopilot: a constant throttle until the engine reports the station, then
    /// the brake held to a stop. A leg ends when the state is neither GamePlay nor Instruction, and
    /// running five seconds past the leg's time gives up, so a drive that never arrives fails on an
    /// assertion instead of looping.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void AScriptedDriveReachesEachStopInItsLegTime(int level)
    {
        var rt = Load(level);
        var gm = GamePlayManager.Instance!;
        var plan = Plan(level);
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 10f);
        var brake = SceneObject.FindComponents<TrainBreakScript>().Single(b => !b.isReverse);
        var engine = TrainMovementScript.Instance!._scrEngineColliderScript!;
        var arms = Root(level).GetComponentsInChildren<OnTriggerFunctionalities>().SelectMany(g => g._ArrayOfGameObjects).ToList();
        // Remembers that the brake is down. It keeps the brake from being pressed again on each
        // frame and the throttle from being set against it.
        bool braking = false;
        void Drive()
        {
            // Comes first because the tutorial holds the throttle until its lesson is
            // acknowledged.
            AcknowledgeTutorial();
            if (engine.mb_IsStationTriggered && !braking) { brake.Press(); braking = true; }
            // braking only once in the zone, it stops inside from speed value 33; from 36 it barely does
            if (!braking) gm._gAccelSlider!.Value = 0.55f;
        }
        for (int k = 0; k < plan.Stops; k++)
        {
            // Cleared for each leg, after the brake was released at the last stop; otherwise the
            // throttle would stay untouched and the train would not leave.
            braking = false;
            float leg = RunUntil(rt, () => GlobalVariables.mGameState is not (eGAME_STATE.GamePlay or eGAME_STATE.Instruction), plan.LegTimes[k] + 5f, Drive);
            _out.WriteLine($"level {level} leg {k + 1}: {leg:0.0} s of {plan.LegTimes[k]} s");
            Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
            Assert.True(leg < plan.LegTimes[k], $"leg {k + 1} took {leg:0.0} s of {plan.LegTimes[k]} s");
            // The controller counts stops from zero, so at the first stop it must say 0.
            Assert.Equal(k, gm.iStationNo);
            Assert.Equal(plan.Stations[k + 1].Left, gm.mb_IsStationLeftSide);
            brake.Release();
            if (k == 0)
            {
                // the crossing passed on the way has its barriers down, and the first board's limit was taken
                var passed = plan.Crossings.Count(c => c.At < plan.Stations[1].Start);
                // With no crossing passed, the check on the arms would run over an empty list and
                // succeed without testing anything.
                Assert.True(passed > 0);
                // Relies on the gates being found in their order along the route, with two arms
                // each: one crossing passed means the first two arms. Down is within half a degree
                // of level.
                Assert.All(arms.Take(passed * 2), a => Assert.InRange(MathX.DeltaAngle(0, a.Transform.EulerAngles.X), -0.5f, 0.5f));
            }
            // the stop lasts 6 s; then the next leg starts or the level completes
            RunUntil(rt, () => GlobalVariables.mGameState != eGAME_STATE.Station, 8f);
        }
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
    }

    /// <summary>Level 1's tutorial holds the throttle until its reverse lesson is acknowledged, and its volumes pause
    /// the game for a lesson; the player taps OK at once.</summary>
    static void AcknowledgeTutorial()
    {
        // The reverse lesson is shown while the state is still GamePlay, so the state alone would
        // miss it and it is recognised by mInsState. Other lessons switch the state to
        // Instruction.
        bool reverseLesson = GlobalVariables.mInsState == e_INSTRUCTION_STATE.Reverse && GlobalVariables.mGameState == eGAME_STATE.GamePlay;
        if (reverseLesson || GlobalVariables.mGameState == eGAME_STATE.Instruction)
            GamePlayManager.Instance!.OnButtonClick("InsOkButton");
    }

    /// <summary>
    /// Repeats the run with the autopilot and a tighter bound: a leg of 200 s has to be done in 150
    /// s. AcknowledgeTutorial runs on every frame, so that a lesson in level 1 costs next to no
    /// time, and Instruction does not count as the end of a leg.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]   // the slowest train, two coaches
    [InlineData(3, 20)]  // the fastest, five long coaches
    [InlineData(3, 12)]
    [InlineData(1, 1)]   // through the tutorial's lessons
    [InlineData(1, 12)]
    public void DrivenWellEveryTrainMakesEachStopWithAQuarterOfItsTimeToSpare(int level, int train)
    {
        var rt = Load(level, train);
        var plan = Plan(level);
        var driver = new SceneObject("Autopilot");
        driver.AddComponent<Autopilot>();
        driver.AddComponent<AutopilotTutorial>();
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 10f);
        for (int k = 0; k < plan.Stops; k++)
        {
            float leg = RunUntil(rt, () => GlobalVariables.mGameState != eGAME_STATE.GamePlay
                && GlobalVariables.mGameState != eGAME_STATE.Instruction, plan.LegTimes[k] + 5f, AcknowledgeTutorial);
            _out.WriteLine($"level {level}, train {train}, leg {k + 1}: {leg:0.0} s of {plan.LegTimes[k]} s");
            Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
            Assert.True(leg <= plan.LegTimes[k] * 0.75f, $"leg {k + 1} took {leg:0.0} s of {plan.LegTimes[k]} s");
            RunUntil(rt, () => GlobalVariables.mGameState != eGAME_STATE.Station, 8f);
        }
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        // the tutorial's speed lesson was met on the way
        bool speedLesson = plan.Lessons.Any(l => l.Lesson == e_INSTRUCTION_TRIGGER.SpeedTrigger);
        // Works both ways: a level with a speed lesson must end with that trigger as the last one
        // met, and a level without one must not have it set.
        Assert.Equal(speedLesson, GlobalVariables.mInsTrigger == e_INSTRUCTION_TRIGGER.SpeedTrigger);
    }

    /// <summary>
    /// Two levels with twenty trains each make forty rows, and each row loads its level afresh.
    /// </summary>
    public static TheoryData<int, int> DesertDrives()
    {
        var data = new TheoryData<int, int>();
        foreach (int level in new[] { 2, 7 })
            for (int train = 1; train <= 20; train++) data.Add(level, train);
        return data;
    }

    /// <summary>The desert's levels are won by the demo driver with every train; the first train, the slowest, makes
    /// three stars and arrives with 15 to 40 % of each leg's time to spare.</summary>
    [Theory]
    [MemberData(nameof(DesertDrives))]
    public void TheDemoDriverWinsTheDesertLevelsWithEveryTrain(int level, int train)
    {
        var rt = Load(level, train);
        var plan = Plan(level);
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.GamePlay, 10f);
        for (int k = 0; k < plan.Stops; k++)
        {
            // Leaving GamePlay for any reason ends the leg, so a failed level stops here at once
            // and is caught by the Station check.
            float leg = RunUntil(rt, () => GlobalVariables.mGameState != eGAME_STATE.GamePlay, plan.LegTimes[k] + 5f);
            _out.WriteLine($"level {level}, train {train}, leg {k + 1}: {leg:0.0} s of {plan.LegTimes[k]} s, {1f - leg / plan.LegTimes[k]:P0} spare");
            Assert.Equal(eGAME_STATE.Station, GlobalVariables.mGameState);
            // The spare share is one minus the time taken over the time given. For a leg of 200 s
            // the bounds mean arriving after 120 to 170 s. The faster trains may have more to
            // spare, so they are not held to it.
            if (train == 1) Assert.InRange(1f - leg / plan.LegTimes[k], 0.15f, 0.40f);
            RunUntil(rt, () => GlobalVariables.mGameState != eGAME_STATE.Station, 8f);
        }
        Assert.Equal(eGAME_STATE.LevelComplete, GlobalVariables.mGameState);
        if (train == 1) Assert.Equal(3, GamePlayManager.Instance!.unlockedStars);
    }

    /// <summary>Through level 8's tunnel the chase view stays in the bore, whose lamps are lit, and it rises again
    /// past the far portal.</summary>
    [Fact]
    public void ThroughATunnelTheChaseViewStaysInTheBore()
    {
        var rt = Load(8);
        var plan = Plan(8);
        var tunnel = plan.Tunnels[0];
        var bore = Root(8).GetComponentsInChildren<TunnelBore>().Single();
        var lamps = bore.SceneObject.GetComponentsInChildren<Light>();
        // The cast drops the fraction, so the tunnel needs at least one lamp for each full
        // spacing.
        Assert.True(lamps.Count >= (int)(tunnel.Length / TunnelKit.LampSpacing));
        Assert.All(lamps, l => Assert.True(l.Enabled));
        new SceneObject("Autopilot").AddComponent<Autopilot>();
        var engine = GamePlayManager.Instance!.m_PlayerTrain!.GetComponentInChildren<RailConsist>()!.Bodies[0].Body!.Transform;
        var cam = Camera.Main!.Transform;
        int inside = 0;
        // s follows the engine along the line from frame to frame, starting at the train's front;
        // highest keeps the greatest camera height seen past the tunnel.
        float highest = 0f, s = plan.TrainFront;
        // where a point is along the line, looked for near a guess
        float Near(Vector3 p, float guess)
        {
            float best = float.MaxValue, at = guess;
            // Looks 60 m either way instead of along the whole route, which keeps the search short
            // enough for every frame and stops it from jumping to another stretch that passes
            // close by. The guess therefore has to be within 60 m of the true place.
            for (float d = guess - 60f; d <= guess + 60f; d += 0.5f)
            {
                var q = plan.Path.At(d).Position;
                float e = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
                if (e < best) { best = e; at = d; }
            }
            return at;
        }
        RunUntil(rt, () => GlobalVariables.mGameState == eGAME_STATE.LevelComplete, 600f, () =>
        {
            // The engine is located first, since its place is the guess for the camera, which
            // stays near it.
            s = Near(engine.Position, s);
            // Other camera modes are not chase views and need not keep to the bore, so their
            // frames are not judged.
            if (GlobalVariables.mCameraMode != e_CAMERA_MODE.FreeHandView) return;
            var (axis, _) = plan.Path.At(Near(cam.Position, s));
            // Height of the camera above the rails at its own place on the line, so a grade
            // between camera and engine does not distort it.
            float over = cam.Position.Y - axis.Y - TrackKit.RailTop;
            // The first and last 20 m are left out, where the camera and the engine can be on
            // different sides of a portal.
            if (s > tunnel.From + 20f && s < tunnel.To - 20f)
            {
                inside++;
                Assert.InRange(over, 0f, bore.Ceiling + 0.05f);
                Assert.True(Vector2.Distance(new(cam.Position.X, cam.Position.Z), new(axis.X, axis.Z)) <= bore.HalfWidth + 0.1f);
            }
            else if (s > tunnel.To + 150f && s < tunnel.To + 250f) highest = MathF.Max(highest, over);
        });
        // The checks inside the callback prove nothing if they never ran; this demands more than
        // 100 judged frames.
        Assert.True(inside > 100, $"{inside} frames in the tunnel");
        // Measured between 150 and 250 m past the far portal, which leaves the view some distance
        // to come up again.
        Assert.True(highest > bore.Ceiling + 1f, "the view rises again past the tunnel");
    }

    [Fact]
    public void TheTutorialLevelsLessonsStandOnTheLineWhereTheyAreTaught()
    {
        Load(1);
        var plan = Plan(1);
        var lessons = Root(1).GetComponentsInChildren<InstructionTriggerScript>();
        Assert.Equal(new[] { e_INSTRUCTION_TRIGGER.HornTrigger, e_INSTRUCTION_TRIGGER.SpeedTrigger }, lessons.Select(l => l.mTriggerState));
        // The lesson volumes are apart from the ones that act on the train and must not carry that
        // component as well.
        Assert.All(lessons, l => Assert.Null(l.GetComponent<TriggerPropertiesForTrain>()));
        Assert.All(lessons, l => Assert.True(l.GetComponent<BoxCollider>()!.IsTrigger));
        // the horn lesson comes inside the horn zone, before the crossing
        float horn = Along(plan.Path, lessons[0].Transform.Position);
        // The lesson has to come at least 12 m before the road, while the horn can still be
        // sounded for it.
        Assert.InRange(horn, plan.Crossings[0].HornFrom, plan.Crossings[0].At - 12f);
        // the limit lesson stands just past a board that changes the limit
        float speed = Along(plan.Path, lessons[1].Transform.Position);
        // Any board will do, as long as the lesson stands less than 10 m behind it; a negative
        // difference would put the lesson before the board.
        Assert.Contains(plan.Limits, l => speed - l.At is > 0f and < 10f);
        Assert.Empty(Root(3).GetComponentsInChildren<InstructionTriggerScript>(true));
    }

    [Fact]
    public void PassengersSwingTheirLimbsOnlyWhileWalking()
    {
        // Builds a scene with a single passenger instead of a level, so nothing else can change
        // the selector's flags.
        var rt = Runtime.Reset(new RuntimeOptions { RethrowHookErrors = true });
        rt.Scenes.Register("People", _ => Passengers.Create("P", new SceneObject("Platform"), Vector3.Zero, 0f, 3, new Material("M", Color.White)));
        rt.Scenes.LoadNow("People");
        rt.Frame(Dt);
        var p = SceneObject.Find("P")!;
        var leg = p.FindDescendant("LegL")!.Transform;
        var sel = p.GetComponent<CharacterAnimSelector>()!;
        for (int i = 0; i < 30; i++) rt.Frame(Dt);
        // Half a second without any state chosen must leave the leg exactly in its rest pose.
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);

        // The old flags are cleared before the new ones are set, and _changeState is raised last
        // to have the selector take them up.
        sel.SetAllStateFalse();
        sel.walk = sel.NormalWalk = true;
        sel._changeState = true;
        float swing = 0f;
        for (int i = 0; i < 60; i++)
        {
            rt.Frame(Dt);
            // The leg passes through zero on each swing, so one sample could miss the movement;
            // the largest angle to either side over a second is kept.
            swing = MathF.Max(swing, MathF.Abs(MathX.DeltaAngle(0, leg.LocalEulerAngles.X)));
        }
        Assert.True(p.GetComponent<Animator>()!.GetBool("Walk"));
        Assert.InRange(swing, 20f, 40f);

        sel.SetAllStateFalse();
        sel._changeState = true;
        for (int i = 0; i < 60; i++) rt.Frame(Dt);
        // After a second without the walk flags the leg must be back at rest, to three decimals,
        // and not stopped in mid-swing.
        Assert.Equal(0f, MathX.DeltaAngle(0, leg.LocalEulerAngles.X), 3);
    }

    /// <summary>
    /// Estimates the draw calls from a tour view without a window: the scene is batched, and the
    /// visible batches and the visible renderers outside any batch are counted as one call each.
    /// </summary>
    [Theory]
    [InlineData(3, "Pos1")]
    [InlineData(3, "Pos3")]
    [InlineData(1, "Pos1")]
    public void TheSceneBatchesIntoAFewHundredDrawCallsAtMost(int level, string view)
    {
        Load(level);
        var renderers = SceneObject.FindComponents<MeshRenderer>();
        var batcher = new StaticBatcher();
        var batches = batcher.Add(renderers);
        var cam = Camera.Main!;
        var at = Root(level).FindChild(view)!.Transform;
        cam.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        var distances = new float[32];
        // The array has one entry per layer; layers 8 to 11 get a cull distance of 200 and the
        // rest stay at zero.
        for (int l = 8; l <= 11; l++) distances[l] = 200f;
        cam.LayerCullDistances = distances;
        var info = new ViewInfo(cam, 16f / 9f);
        int visible = batches.Count(b => info.SphereVisible(b.Centre, b.Radius, cam.CullDistanceFor(b.Layer)));
        // A renderer outside the batches is judged by a sphere of radius 5 about its origin, since
        // transforming the zero vector gives its place in the world.
        int loose = renderers.Count(r => StaticBatcher.Drawable(r) && !batcher.IsBatched(r)
            && info.SphereVisible(Vector3.Transform(Vector3.Zero, r.Transform.LocalToWorld), 5f, cam.CullDistanceFor(r.SceneObject.Layer)));
        // The triangles are only written to the output and have no bound.
        int triangles = batches.Where(b => info.SphereVisible(b.Centre, b.Radius, cam.CullDistanceFor(b.Layer))).Sum(b => b.Mesh.TriangleCount);
        _out.WriteLine($"level {level} from {view}: {batches.Count} batches, {visible} visible, {loose} loose renderers, {triangles} triangles");
        // The lower bound of 1 keeps a camera that sees nothing from passing as a cheap view.
        Assert.InRange(visible + loose, 1, 300);
    }
}

