/*
 * Builds the scene objects of one level's layout from its plan. Build makes an inactive root with
 * an empty config and registers Fill, which runs at the root's first activation and adds the
 * track, stations, trigger volumes, boards and crossings, then hands the collected arrays to the
 * config. Fixed scenery takes another path: Statics collects it into chunks, StaticMeshes caches
 * the merged result under the scene's and root's names, and Fill places it. Positions along the
 * line are metres on the plan's path.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Content.World;

/// <summary>Turns a <see cref="LayoutPlan"/> into its layout root: start point and tour views, the level record,
/// the guide pieces and visible track, stations and their stop zones, limit boards, crossings and horn zones.</summary>
public static partial class LayoutBuilder
{
    const float VolumeWidth = 5f, VolumeHeight = 6f;
    /// <summary>Station-side volumes stand this far before a platform.</summary>
    const float SideVolumeLead = 30f;
    /// <summary>
    /// Shared by the post in Statics and the face in BoardFace, which are separate meshes and must
    /// meet at the same place.
    /// </summary>
    const float BoardOffset = 3.2f, BoardHeight = 3.0f, BoardRadius = 0.45f;

    /// <summary>
    /// Until Root is first activated it has no children, and Fill has not yet set Config's station,
    /// character and junction arrays.
    /// </summary>
    public sealed class Built
    {
        public required SceneObject Root { get; init; }
        public required LevelLayout Config { get; init; }
    }

    /// <summary>The layout's root, inactive, with its config; what lies under it is made when the root is first
    /// activated, so the layouts a run never plays cost nothing.</summary>
    public static Built Build(LayoutPlan plan, EnvironmentDefinition scene, LevelMaterials mats)
    {
        var root = new SceneObject(plan.RootName);
        // Off before the content is registered, so that Fill waits for a later activation.
        root.SetActive(false);
        var config = root.AddComponent<LevelLayout>();
        root.BuildContentOnFirstUse(r => Fill(r, config, plan, scene, mats));
        return new Built { Root = root, Config = config };
    }

    static void Fill(SceneObject root, LevelLayout config, LayoutPlan plan, EnvironmentDefinition scene, LevelMaterials mats)
    {
        var path = plan.Path;
        // Path positions are raised by this to set the train's start on top of the rails.
        var lift = Vector3.UnitY * TrackKit.RailTop;

        var (front, frontYaw) = path.At(plan.TrainFront);
        var trainPos = new SceneObject("TrainPos", root);
        trainPos.Transform.Position = front + lift;
        trainPos.Transform.Rotation = MathX.Euler(0, frontYaw, 0);
        foreach (var (name, at, look) in plan.TourViews()) View(root, name, at, look);

        new SceneObject("LevelData", root).AddComponent<LevelData>(d =>
        {
            d.mi_Level = plan.Level;
            d.mi_NoOfStops = plan.Stops;
            d.mf_TimeInSec = plan.LegTimes.ToArray();
            d._iMaximumRewards = plan.MaxRewards;
            d._iMaximumXPToGainForRewards = plan.MaxXp;
        });

        var track = new SceneObject("Track", root);
        // The junctions are needed twice more: by LineFeatures.Build for what goes with them, and
        // by the config at the end.
        var (_, junctions) = LineFeatures.LayRoute(plan, track);

        var volumes = new SceneObject("Volumes", root);
        var stations = new SceneObject("Stations", root);
        var triggers = new List<Collider>();
        var blockers = new List<SceneObject>();
        var characters = new List<StationCharacters>();
        // Station 0 is where the train starts: it is built without waiting passengers, its markers
        // are hidden, and it gets no volumes and no entry in the lists.
        for (int k = 0; k < plan.Stations.Length; k++)
        {
            var st = plan.Stations[k];
            var station = new SceneObject($"Station{k}", stations);
            var built = StationKit.Build(path, st, k, waitingPassengers: k > 0, station, mats);
            if (k == 0)
            {
                // the train starts here: nothing to stop for
                built.StopMarker.SetActive(false);
                built.ZoneStartMarker.SetActive(false);
                continue;
            }
            // A 2 m volume that tells the platform's side ahead of arrival: a platform starting at
            // 400 gives 370 to 372.
            Volume($"StationSide{k}", volumes, path, st.Start - SideVolumeLead, st.Start - SideVolumeLead + 2f,
                st.Left ? eTRIGGER_STATE.LeftTrainStationTrigger : eTRIGGER_STATE.RightTrainStationTrigger);
            // the controller hides the zone's parent after the stop, so the zone gets a parent of its own
            var zoneParent = new SceneObject($"Station{k}Zone", station);
            var (from, to) = LayoutPlan.Zone(st);
            var zone = Volume($"StationStop{k}", zoneParent, path, from, to, eTRIGGER_STATE.StationStop);
            // The markers move under the zone's parent so that they vanish together with the stop
            // zone, while the station itself stays.
            built.StopMarker.Transform.SetParent(zoneParent.Transform);
            built.ZoneStartMarker.Transform.SetParent(zoneParent.Transform);
            // The three lists grow together, one entry per station after the first, so index k - 1
            // means station k in all of them. A skipped entry in one would pair a stop with the
            // wrong station.
            triggers.Add(zone.GetComponent<BoxCollider>()!);
            blockers.Add(built.StopMarker);
            // Passengers go into the array for the platform's side; the other is empty and not
            // null, so it can be looped over.
            characters.Add(new StationCharacters
            {
                _characterInStationLeftSide = st.Left ? built.Passengers.ToArray() : Array.Empty<SceneObject>(),
                _characterInStationRightSide = st.Left ? Array.Empty<SceneObject>() : built.Passengers.ToArray(),
            });
        }

        var boards = new SceneObject("SpeedBoards", root);
        for (int i = 0; i < plan.Limits.Length; i++) LimitBoard(plan.Limits[i], i, boards, path, mats);

        var crossings = new SceneObject("Crossings", root);
        for (int i = 0; i < plan.Crossings.Length; i++) Crossing(plan.Crossings[i], i, crossings, path, scene.Crossings, mats);

        var lessons = plan.TaughtLessons().ToArray();
        for (int i = 0; i < lessons.Length; i++)
        {
            var lesson = lessons[i];
            // a tutorial volume carries its lesson and nothing else
            TriggerBox($"Lesson{i}_{lesson.Lesson}", volumes, path, lesson.At - 1f, lesson.At + 1f)
                .AddComponent<InstructionTriggerScript>(t => t.mTriggerState = lesson.Lesson);
        }

        // Comes after LayRoute and the volumes root, since it takes both the junctions and that
        // parent.
        LineFeatures.Build(plan, root, volumes, junctions, scene, mats);

        // The meshes come from the cache or are made now; Place puts them under a single Scenery
        // object with the lit and water materials.
        MeshChunks.Place(StaticMeshes(plan, scene), new SceneObject("Scenery", root), mats.Lit, mats.Water);

        // The lists are complete only here. With three stations the station arrays have two
        // entries.
        config.StationTriggers = triggers.ToArray();
        config.RoadBlockers = blockers.ToArray();
        config.Characters = characters.ToArray();
        config.Junctions = junctions;
    }

    /// <summary>The layout's baked scenery: track, buffer stop, stations, board posts, crossing roads and signs.</summary>
    public static BakedMesh[] StaticMeshes(LayoutPlan plan, EnvironmentDefinition scene) => MeshChunks.Cached(scene.Name + "_" + plan.RootName, chunks =>
    {
        // Set before Statics adds anything, so it holds for the whole collection.
        chunks.MakeAtOnce = Scenes.EnvironmentScene.Opening(scene, plan);
        Statics(plan, scene, chunks);
    });

    /// <summary>The layout's baked scenery collected into <paramref name="chunks"/>, not yet merged.</summary>
    public static void Statics(LayoutPlan plan, EnvironmentDefinition scene, MeshChunks chunks)
    {
        var path = plan.Path;
        // the track in a tunnel is laid darker: it lies out of the sun
        float laid = 0f;
        // laid is how far the track has been laid, so tunnels must come in order of From. Tunnels
        // at 200 to 300 and 500 to 600 on a 1000 m path give plain track to 200, dark to 300,
        // plain to 500, dark to 600, and the rest below. Without tunnels the line after the loop
        // lays it all.
        foreach (var t in plan.Tunnels.OrderBy(t => t.From))
        {
            TrackKit.LayVisible(path, laid, t.From, chunks);
            TrackKit.LayVisible(path, t.From, t.To, chunks, TunnelTrack);
            laid = t.To;
        }
        TrackKit.LayVisible(path, laid, path.Length, chunks);
        var (end, endYaw) = path.At(path.Length);
        // Stands 1.2 m back from the path's end, against the heading there, so it sits on track
        // and not past it.
        chunks.Add(scene.Crossings.BufferStop(), MeshFactory.Place(end - Dir(endYaw) * 1.2f + Vector3.UnitY * TrackKit.BallastTop, new Vector3(0, endYaw, 0)), Color.White);
        foreach (var st in plan.Stations) StationKit.Statics(path, st, scene.Stations, chunks);
        foreach (var limit in plan.Limits)
        {
            var (_, yaw) = path.At(limit.At);
            chunks.Add(scene.Crossings.BoardPost(BoardHeight, BoardRadius), MeshFactory.Place(path.Offset(limit.At, BoardOffset), new Vector3(0, yaw, 0)), Color.White, StationKit.FurnitureLayer);
        }
        foreach (var c in plan.Crossings) CrossingStatics(c, path, scene.Crossings, chunks);
        LineFeatures.Statics(plan, scene, chunks);
        // Earthworks and tunnels are shaped to the ground, so both take the same one, fetched for
        // this scene and plan.
        var ground = Scenes.EnvironmentScene.GroundOf(scene, plan);
        Earthworks.AddStatics(ground, plan, chunks);
        if (plan.Tunnels.Length > 0) TunnelKit.AddStatics(ground, plan, scene.Tunnels, chunks);
    }

    /// <summary>
    /// A tint multiplied in for tunnel track; just under half brightness, faintly blue.
    /// </summary>
    static readonly Color TunnelTrack = new(0.45f, 0.45f, 0.47f);

    /// <summary>
    /// Yaw in degrees to a level unit vector: 0 is +Z, 90 is +X.
    /// </summary>
    static Vector3 Dir(float yaw) => new(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));

    static void View(SceneObject root, string name, Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject(name, root);
        // The position is set first, because LookAt turns the object from where it stands.
        o.Transform.Position = at;
        o.Transform.LookAt(lookAt);
    }

    /// <summary>A trigger box over the track from <paramref name="from"/> to <paramref name="to"/> metres.</summary>
    static SceneObject Volume(string name, SceneObject parent, TrackPath path, float from, float to, eTRIGGER_STATE kind, int limit = 0)
    {
        // The kind and limit sit on the same object as the collider. limit stays 0 for volumes
        // that are not speed limits.
        var o = TriggerBox(name, parent, path, from, to);
        o.AddComponent<TriggerPropertiesForTrain>(t => { t.mTriggerState = kind; t.SpeedLimit = limit; });
        return o;
    }

    /// <summary>
    /// The box without a meaning: Volume adds a train trigger to it, and lessons add their own
    /// script instead.
    /// </summary>
    static SceneObject TriggerBox(string name, SceneObject parent, TrackPath path, float from, float to)
    {
        var (a, _) = path.At(from);
        var (b, _) = path.At(to);
        var o = new SceneObject(name, parent);
        o.Transform.Position = (a + b) * 0.5f;
        var dir = b - a;
        // Turned along the straight line between the two ends, so on a curve the box cuts the
        // bend. Ends closer than 1 mm give no usable direction, and normalising a zero vector
        // gives NaN, so the path's own rotation is taken.
        o.Transform.Rotation = dir.LengthSquared() > 1e-6f ? MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : path.RotationAt(from);
        o.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Raised by half its height, so the box stands on the track instead of being half sunk
            // in it.
            c.Center = new Vector3(0, VolumeHeight / 2, 0);
            // At least 1 m long, so that ends that coincide still give a box with depth.
            c.Size = new Vector3(VolumeWidth, VolumeHeight, MathF.Max(1f, dir.Length()));
        });
        return o;
    }

    /// <summary>
    /// One mesh for all boards. The offset to the trackside is built into it because the object it
    /// hangs on stands in the middle of the track, and the -0.02 sets the face just clear of the
    /// post, on the side trains come from.
    /// </summary>
    static readonly Lazy<Mesh> BoardFace = new(() =>
        MeshFactory.Merge(new[] { new MeshPart(StationKit.Disc(BoardRadius), MeshFactory.Place(new Vector3(BoardOffset, BoardHeight, -0.02f)), Color.White) }, "LimitFace"));

    static void LimitBoard(LimitPlan limit, int index, SceneObject parent, TrackPath path, LevelMaterials mats)
    {
        // The volume reaches 1 m either way from the limit, so its middle, where the face hangs,
        // falls at the post's place along the line.
        var o = Volume($"SpeedLimit{index:00}_{limit.Limit}", parent, path, limit.At - 1f, limit.At + 1f, eTRIGGER_STATE.SpeedLimiter, limit.Limit);
        o.Layer = StationKit.FurnitureLayer;
        // the board face hangs on the volume itself, which is what the board behaviour repaints
        o.AddComponent<MeshRenderer>(r => { r.Mesh = BoardFace.Value; r.Material = mats.LimitBoard(limit.Limit); r.IsStatic = true; });
        // Given the whole set of board textures and the blank one, so the face can be changed
        // while the level runs.
        o.AddComponent<TriggerTextureChanges>(t => { t._textueres = mats.LimitBoards; t._tex = mats.BlankLimitBoard; });
    }
}
