using System.Numerics;
using Switchback.Content.Levels;
using Switchback.Game.State;

namespace Switchback.Content.World;

/// <summary>The level layouts of the desert: long straights across the sand with gentle curves between them. Stations,
/// boards and crossings sit on level straights, placed by distance from the start of the line; the start platform is
/// on the left.</summary>
public static partial class DesertLayouts
{
    const float EngineClear = LayoutPlan.EngineClear;

    static StationPlan Platform(string name, float start, bool Left) => StationPlan.Platform(name, start, Left);

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[]
    {
        Level2, Level7, Level13, Level18, Level22, Level27, Level32, Level37, Level42, Level47,
    };

    /// <summary>The second lesson: a flat line along the dry wash in the south, two stops (one each side), low limits,
    /// one crossing.</summary>
    public static LayoutPlan Level2()
    {
        var path = new TrackPath(new Vector3(-1300f, 0f, -600f), 90f);
        path.Straight(600f);
        path.Curve(700f, -12f);
        float a = path.Length;
        path.Straight(520f);
        path.Curve(600f, 20f);
        float b = path.Length;
        path.Straight(820f);

        var start = Platform("Dust Creek", 30f, Left: true);
        return new LayoutPlan
        {
            Record = LevelPlans.Of(2),
            Path = path,
            TrainFront = start.End - EngineClear,
            Stations = new[]
            {
                start,
                Platform("Cactus Flats", a + 150f, Left: false),
                Platform("Red Mesa", b + 470f, Left: true),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 50), new LimitPlan(490f, 60), new LimitPlan(a + 70f, 50),
                new LimitPlan(a + 380f, 60), new LimitPlan(b + 380f, 30),
            },
            Crossings = new[] { new CrossingPlan(470f, 310f, 380f) },
        };
    }

    /// <summary>Three stops across the north: out over the flats, up a long climb through a cut onto the mesa for the
    /// second stop, and down the far side to the third; limits from 30 to 80, a crossing on each of the first two legs.</summary>
    public static LayoutPlan Level7()
    {
        var path = new TrackPath(new Vector3(-1400f, 0f, 300f), 90f);
        path.Straight(500f);
        path.Curve(600f, 15f);
        float a = path.Length;
        path.Straight(380f);
        path.Curve(500f, -35f);
        float b = path.Length;
        path.Straight(650f);
        path.Curve(450f, -40f);
        float c = path.Length;
        path.Straight(420f);
        path.Curve(400f, 50f);
        float d = path.Length;
        path.Straight(640f);
        // up onto the mesa, whose top station stands level, then down into the basin beyond
        path.Grade(b + 98f, 800f, MesaRise);
        path.Grade(c + 454f, 640f, -MesaRise);

        var start = Platform("Sandy Gulch", 30f, Left: true);
        return new LayoutPlan
        {
            Record = LevelPlans.Of(7),
            Path = path,
            TrainFront = start.End - EngineClear,
            Stations = new[]
            {
                start,
                Platform("Coyote Wells", a + 43f, Left: false),
                Platform("Mesa Top", c + 14f, Left: true),
                Platform("Sundown", d + 365f, Left: false),
            },
            Limits = new[]
            {
                new LimitPlan(252f, 50), new LimitPlan(470f, 60), new LimitPlan(a + 273f, 60),
                new LimitPlan(b + 60f, 80), new LimitPlan(c - 110f, 50), new LimitPlan(c + 240f, 60),
                new LimitPlan(c + 440f, 80), new LimitPlan(d + 220f, 50), new LimitPlan(d + 340f, 30),
            },
            Crossings = new[]
            {
                new CrossingPlan(450f, 300f, 370f),
                new CrossingPlan(b + 38f, b - 92f, b - 42f),
            },
        };
    }

    static Draft L(int level, float x, float z, float yaw, string start, int firstLimit = 50) =>
        new(level, new Vector3(x, 0f, z), yaw, start, firstLimit);

    /// <summary>Into the canyon country of the west: north up a dry fork past a crossing, a junction west into the
    /// canyon and up onto the rim for the second stop, then south along the rim past a signal where a goods line
    /// crosses, through a fake-direction junction and a crossing, and down off the rim to the slickrock flats.</summary>
    public static LayoutPlan Level13() => L(13, -2900f, -1300f, 0f, "Dry Fork")
        .Limit(80)
        .Crossing()
        .Stop("Canyon Mouth", left: true)
        .Limit(60).Junction(left: true, 350f, 90f)
        .Limit(80).Climb(480f, RimRise).Straight(480f)
        .Stop("Rimrock", left: false)
        .Limit(60).Curve(250f, -90f)
        .Signal()
        .Limit(80).Junction(left: true, 270f, 90f, fake: true)
        .Crossing()
        .Climb(480f, -RimRise).Straight(480f)
        .Stop("Slickrock", left: false)
        .Done();

    /// <summary>Along the south-western washes: east over the flats and a bridge over the wash, a signal guarding a
    /// goods line, a junction round and up onto the low bench, west along it, then a fake-direction junction round
    /// past a crossing and down onto the flats; the last two stops on the left.</summary>
    public static LayoutPlan Level18() => L(18, -4500f, -2050f, 90f, "Arroyo Seco")
        .Limit(80)
        .Crossing()
        .Bridge()
        .Stop("Dry Wash", left: false)
        .Limit(80).Signal()
        .Junction(left: false, 330f, 90f).Curve(330f, 90f)
        .Climb(500f, 12f).Straight(500f)
        .Stop("Bench Siding", left: true)
        .Limit(60).Junction(left: true, 330f, 90f, fake: true).Curve(330f, -90f)
        .Limit(80).Crossing()
        .Climb(500f, -12f).Straight(500f)
        .Stop("Ocotillo", left: true)
        .Done();

    /// <summary>Four stops across the broad southern plain: out of town over a crossing, past a signal, a junction
    /// round over a bridge and up onto a bench, back round past a second signal, a fake-direction junction and a
    /// crossing, and down to the last stop.</summary>
    public static LayoutPlan Level22() => L(22, -1400f, -1750f, 90f, "Pinto Wells")
        .Limit(80)
        .Crossing()
        .Stop("Greasewood", left: false)
        .Limit(80).Signal()
        .Junction(left: false, 330f, 90f).Curve(330f, 90f)
        .Bridge()
        .Straight(60f)
        .Stop("Sandwash", left: false)
        .Limit(80).Climb(500f, 14f).Straight(500f)
        .Stop("High Bench", left: true)
        .Limit(60).Curve(250f, -90f).Curve(250f, -90f)
        .Limit(80).Signal()
        .Junction(left: false, 400f, 45f, fake: true)
        .Crossing()
        .Climb(500f, -14f).Straight(500f)
        .Stop("Tumbleweed", left: false)
        .Done();

    /// <summary>Round the mica flats of the south-east at up to 100: a fast run east, a junction north and west again
    /// over the wash on a bridge, past a crossing and a goods line, a junction east up onto the turquoise bench, and
    /// a fake-direction junction north over a crossing and down to the last stop.</summary>
    public static LayoutPlan Level27() => L(27, 2300f, -3050f, 90f, "Mica Flats")
        .Limit(100)
        .Crossing()
        .Straight(300f)
        .Stop("Quartzsite", left: false, approach: 60)
        .Limit(100).Signal()
        .Junction(left: true, 330f, 90f).Curve(330f, -90f)
        .Bridge()
        .Straight(100f)
        .Stop("Lost Horse", left: false, approach: 60)
        .Limit(100).Crossing()
        .Signal()
        .Junction(left: false, 330f, 90f).Curve(330f, 90f)
        .Climb(600f, 14f).Straight(600f)
        .Stop("Turquoise", left: false, approach: 60)
        .Limit(80).Junction(left: true, 400f, 45f, fake: true)
        .Limit(100).Crossing()
        .Climb(600f, -14f).Straight(600f)
        .Stop("Chalk Butte", left: true, approach: 60)
        .Done();

    /// <summary>Up the eastern mesas: east past a signal and up onto the first mesa top, a junction round across it
    /// over a bridge, a second signal and a crossing, and down; a junction round and up onto the second mesa, a
    /// third signal, a fake-direction junction and a crossing, and down to the last stop.</summary>
    public static LayoutPlan Level32() => L(32, 2200f, -50f, 90f, "Sweetwater")
        .Limit(80)
        .Crossing()
        .Stop("Cholla Gap", left: false, slow: 25)
        .Limit(100).Signal()
        .Climb(600f, 16f).Straight(600f)
        .Stop("Table Top", left: true)
        .Limit(80).Junction(left: true, 330f, 90f).Curve(330f, -90f)
        .Limit(100).Bridge()
        .Signal()
        .Crossing()
        .Climb(600f, -16f).Straight(600f)
        .Stop("Wild Horse", left: true)
        .Limit(80).Junction(left: false, 330f, 90f).Curve(330f, 90f)
        .Limit(100).Climb(600f, 16f).Straight(600f)
        .Signal()
        .Junction(left: true, 400f, 30f, fake: true)
        .Crossing()
        .Climb(600f, -16f).Straight(600f)
        .Stop("Eagle Nest", left: false)
        .Done();

    /// <summary>Five stops up and down the north-western canyons: north past a crossing and a signal, up onto the rim
    /// and a junction round onto the southbound run, over a bridge past a signal and a crossing and down, a junction's
    /// S-bend and a junction round northward, up again past a third signal, and a fake-direction junction to the last
    /// stop.</summary>
    public static LayoutPlan Level37() => L(37, -4450f, 1450f, 0f, "Saltbush", firstLimit: 60)
        .Limit(100)
        .Crossing()
        .Straight(300f)
        .Stop("Borrego", left: false, approach: 60)
        .Limit(100).Signal()
        .Climb(600f, 15f).Straight(600f)
        .Straight(150f)
        .Junction(left: false, 330f, 90f).Curve(330f, 90f)
        .Stop("Coyote Hole", left: true, approach: 60)
        .Limit(100).Bridge()
        .Signal()
        .Crossing()
        .Climb(600f, -15f).Straight(600f)
        .Stop("Shoulder", left: true, approach: 60)
        .Limit(80).Junction(left: true, 800f, 15f).Curve(800f, 15f)
        .Junction(left: true, 330f, 90f).Curve(330f, -90f)
        .Stop("Dust Devil", left: true, approach: 60)
        .Limit(100).Climb(500f, 14f).Straight(500f)
        .Signal()
        .Junction(left: false, 400f, 40f, fake: true)
        .Crossing()
        .Climb(500f, -14f).Straight(500f)
        .Stop("Painted Rock", left: true, approach: 60)
        .Done();

    /// <summary>The long northern run at up to 130: east past a signal and through a junction's S-bend, two junctions
    /// round and west up onto the rim, over a bridge past a signal and a crossing, a fake-direction junction round
    /// and down, east again up past a signal and through a last fake-direction junction: five stops, four
    /// crossings.</summary>
    public static LayoutPlan Level42() => L(42, -2150f, 1800f, 90f, "Gypsum")
        .Limit(130)
        .Crossing()
        .Stop("Alkali", left: true, approach: 80)
        .Limit(130).Signal()
        .Junction(left: true, 800f, 15f).Curve(800f, 15f)
        .Crossing()
        .Stop("Sidewinder", left: false, approach: 80)
        .Limit(100).Junction(left: true, 350f, 90f).Junction(left: true, 350f, 90f)
        .Limit(130).Climb(700f, 16f).Straight(700f)
        .Stop("Rim Camp", left: false, approach: 80)
        .Limit(130).Bridge()
        .Signal()
        .Crossing()
        .Junction(left: false, 350f, 90f, fake: true).Curve(350f, 90f)
        .Climb(700f, -16f).Straight(700f)
        .Stop("Ghost Mine", left: false, approach: 80)
        .Limit(130).Climb(700f, 14f).Straight(700f)
        .Signal()
        .Junction(left: false, 400f, 45f, fake: true)
        .Crossing()
        .Climb(700f, -14f).Straight(700f)
        .Stop("Last Chance", left: false, approach: 80)
        .Done();

    /// <summary>The longest desert line, back and forth across the north-east at up to 130: five stops, four
    /// crossings, five junctions (two with fake approaches), four signals, a bridge over the northern wash and two
    /// long climbs onto the tablelands.</summary>
    public static LayoutPlan Level47() => L(47, 2200f, 2600f, 90f, "Sunset Tank", firstLimit: 60)
        .Limit(100)
        .Crossing()
        .Stop("Hardscrabble", left: false, approach: 80)
        .Limit(130).Signal()
        .Junction(left: true, 800f, 15f).Curve(800f, 15f)
        .Straight(300f)
        .Junction(left: true, 300f, 90f).Curve(300f, -90f)
        .Stop("Cinder Cone", left: true, approach: 80)
        .Limit(130).Climb(700f, 16f).Straight(700f)
        .Signal()
        .Crossing()
        .Junction(left: false, 300f, 90f).Curve(300f, 90f)
        .Stop("Tableland", left: false, approach: 80)
        .Limit(130).Bridge()
        .Crossing()
        .Climb(700f, -16f).Straight(700f)
        .Stop("Mirage", left: true, approach: 80)
        .Limit(100).Junction(left: true, 300f, 90f, fake: true).Curve(300f, -90f)
        .Limit(130).Climb(700f, 14f).Straight(700f)
        .Signal()
        .Straight(100f).Signal()
        .Junction(left: true, 800f, 15f, fake: true).Curve(800f, 15f)
        .Crossing()
        .Climb(700f, -14f).Straight(700f)
        .Stop("Journeys End", left: true, approach: 80)
        .Done();

    /// <summary>How far the line climbs onto the mesa.</summary>
    public const float MesaRise = 18f;

    /// <summary>How far the canyon lines climb onto the rim.</summary>
    public const float RimRise = 14f;
}
