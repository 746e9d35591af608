/*
 * Puts small boxes at chosen spots of the game's scenes and asks a SceneryGuard whether they may
 * stand there, then runs a bake to see that it refuses the same way. GroundOf turns a scene's
 * plans and scenery into one Ground, and Box turns a point into the two corners that Admits takes,
 * whose last argument says that the model is placed afloat. Careless and FlatStyle make up a small
 * scene of their own, judged by its count of parts. The stream test needs the ground and streams
 * alone, without a guard.
 */
using System.Numerics;
using Switchback.Content;
using Switchback.Content.Scenes;
using Switchback.Content.World;
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Content;

/// <summary>The kit keeps every world's scattered scenery out of water, off the track, off the crossing roads and out
/// of the stations, and cuts a channel for the stream under each bridge.</summary>
public sealed class SceneryGuardTests
{
    /// <summary>
    /// The scenery is laid before the ground is made, because its flat spots and patches go into
    /// the ground beside the levels' own flat ground. Its models are not placed here.
    /// </summary>
    static Ground GroundOf(EnvironmentDefinition def)
    {
        var plans = def.Plans();
        var scenery = def.Scenery.Lay(plans);
        return new Ground(def.Ground, plans.SelectMany(p => p.FlatGround()).Concat(scenery.Flat), scenery.Patches);
    }

    /// <summary>
    /// The box stands on the point, not around it: with half 1.5 it is 3 wide, 3 deep and 6 high,
    /// its floor at the point's own height.
    /// </summary>
    static (Vector3 Min, Vector3 Max) Box(Vector3 at, float half = 1.5f) =>
        (at - new Vector3(half, 0f, half), at + new Vector3(half, 6f, half));

    /// <summary>Spots of each scene's layouts that no model may cover, and open ground beside each line that one may.</summary>
    [Theory]
    [MemberData(nameof(GroundTests.Scenes), MemberType = typeof(GroundTests))]
    public void ModelsAreRefusedOnTrackRoadsStationsAndWaterAndAdmittedOnOpenGround(string scene)
    {
        var def = GameContent.Environments.Single(e => e.Name == scene);
        var plans = def.Plans();
        // One guard takes the plans of the whole scene, so a spot is judged against the lines of
        // its other levels too.
        var guard = new SceneryGuard(plans, GroundOf(def));
        foreach (var p in plans)
        {
            string who = $"level {p.Level}";
            var (onTrack, _) = p.Path.At(p.Path.Length * 0.37f);
            Assert.False(guard.Admits(Box(onTrack).Min, Box(onTrack).Max, false), $"{who}: on the track");
            // Being afloat lifts the ban on water only; the track still refuses the model.
            Assert.False(guard.Admits(Box(onTrack).Min, Box(onTrack).Max, true), $"{who}: afloat on the track");
            foreach (var c in p.Crossings)
            {
                var road = p.Path.Offset(c.At, 60f);
                Assert.False(guard.Admits(Box(road).Min, Box(road).Max, false), $"{who}: on the road at {c.At}");
            }
            foreach (var st in p.Stations)
            {
                // The sign picks the side: a station with Left set lies at negative offsets. The
                // open ground below takes the opposite sign to get away from it.
                var yard = p.Path.Offset(st.Middle, st.Left ? -14f : 14f);
                Assert.False(guard.Admits(Box(yard).Min, Box(yard).Max, false), $"{who}: in the station at {st.Start}");
            }
            foreach (var stream in p.Streams())
            {
                float a = stream.Yaw * MathX.Deg2Rad;
                // Yaw 0 points along +Z and yaw 90 along +X. The spot lies 60 % of the way from
                // the stream's centre to its end.
                var inRiver = stream.Centre + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (stream.HalfLength * 0.6f);
                Assert.False(guard.Admits(Box(inRiver, 1f).Min, Box(inRiver, 1f).Max, false), $"{who}: in the stream at {inRiver}");
            }
        }
        // open ground: 40 m beside the middle of the first layout's first long straight, away from its stations
        var first = plans[0];
        var open = first.Path.Offset(first.Stations[0].End + 120f, first.Stations[0].Left ? 40f : -40f);
        Assert.True(guard.Admits(Box(open).Min, Box(open).Max, false), $"open ground at {open}");
    }

    [Fact]
    public void TheSeaTakesOnlyWhatIsPlacedAfloat()
    {
        // the island: the world set in the sea
        var def = GameContent.Environments.Single(e => e.Name == "GreenIland_theme");
        var ground = GroundOf(def);
        var guard = new SceneryGuard(def.Plans(), ground);
        // far out beyond every coast
        var sea = new Vector3(ground.MinX + 40f, 0f, ground.MinZ + 40f);
        // This has to hold first: were the spot dry land, the refusal below would not come from
        // the sea.
        Assert.True(ground.Height(sea.X, sea.Z) < def.Ground.WaterLevel!.Value);
        Assert.False(guard.Admits(Box(sea).Min, Box(sea).Max, false));
        Assert.True(guard.Admits(Box(sea).Min, Box(sea).Max, true));
    }

    /// <summary>A scenery kit that tries to put a model on the line and one on open ground.</summary>
    sealed class Careless : SceneryKit
    {
        /// <summary>
        /// The layout brings no flat spots or patches, only a callback that places two boxes during
        /// the bake: one halfway along the line, one at the same kind of open spot that the guard
        /// test above finds free.
        /// </summary>
        public override SceneryLayout Lay(IReadOnlyList<LayoutPlan> plans) => new(Array.Empty<(Vector3, float)>(), Array.Empty<GroundPatch>(), (g, chunks) =>
        {
            var p = plans[0];
            chunks.Add(MeshFactory.Box(new Vector3(3f)), p.Path.At(p.Path.Length * 0.5f).Position, 0f, Color.White);
            chunks.Add(MeshFactory.Box(new Vector3(3f)), p.Path.Offset(p.Stations[0].End + 120f, p.Stations[0].Left ? 40f : -40f), 0f, Color.White);
        });
    }

    /// <summary>
    /// The refusal is seen only in the number of parts. If the bare terrain makes N tiles, the bake
    /// must hold N + 1: N + 2 would mean the box on the line got in, N that the good one was lost.
    /// </summary>
    [Fact]
    public void TheBakeHoldsEveryWorldsSceneryToTheChecks()
    {
        var island = GameContent.Environments.Single(e => e.Name == GreenIlandScene.Name);
        var def = new EnvironmentDefinition
        {
            Name = "GuardTest", Title = "Guard test", Lighting = island.Lighting, Ground = new FlatStyle(), Scenery = new Careless(),
            Stations = island.Stations, Crossings = island.Crossings, Layouts = new Func<LayoutPlan>[] { GreenIlandLayouts.Level1 },
        };
        var chunks = new MeshChunks();
        EnvironmentScene.Collect(def, def.Plans(), chunks);
        // Careless adds nothing to the ground's shape, so a Ground made without scenery gives the
        // same tiles as the bake.
        int tiles = new Func<int>(() => { var c = new MeshChunks(); new Ground(def.Ground, def.Plans().SelectMany(p => p.FlatGround())).AddTerrain(c); return c.PartCount; })();
        Assert.Equal(tiles + 1, chunks.PartCount);
    }

    sealed class FlatStyle : GroundStyle
    {
        public override float MinX => 0f;
        public override float MinZ => 0f;
        public override float MaxX => 64f;
        public override float MaxZ => 64f;
        public override float Natural(float x, float z) => 0.3f;
        public override Color Shade(Ground g, Vector3 c, Vector3 n) => Color.White;
    }

    [Fact]
    public void TheStreamUnderABridgeRunsInAChannelBelowTheRails()
    {
        var def = GameContent.Environments.Single(e => e.Name == GreenIlandScene.Name);
        var ground = GroundOf(def);
        foreach (var p in def.Plans())
        {
            var streams = p.Streams().ToArray();
            // Zip pairs by position, so Streams must come in the order of Bridges.
            foreach (var (b, stream) in p.Bridges.Zip(streams))
            {
                var (mid, _) = p.Path.At((b.From + b.To) * 0.5f);
                Assert.True(ground.Height(mid.X, mid.Z) < stream.Surface - 0.5f, $"level {p.Level}: the ground under the bridge at {b.From} stands above its water");
                // the line itself stays out of the water everywhere but on its bridges
                for (float s = 0f; s <= p.Path.Length; s += 5f)
                {
                    // A bridge from 100 to 140 excuses the samples between 95 and 145; those at
                    // exactly 95 and 145 are still checked.
                    if (p.Bridges.Any(x => s > x.From - 5f && s < x.To + 5f)) continue;
                    var q = p.Path.At(s).Position;
                    Assert.False(streams.Any(st => st.Covers(q.X, q.Z, 3f)), $"level {p.Level}: a stream crosses the line at {s}");
                }
            }
        }
    }
}
