using System.Numerics;
using Switchback.Game.State;

namespace Switchback.Content.World;

/// <summary>The level layouts of the city, each written as its journey on the <see cref="LineBuilder"/>: between the
/// blocks, over the river on its bridges, through cuttings walled in concrete. The start platform is on the left.</summary>
public static class CityLayouts
{
    const eDIRECTION_TO_CHANGE Left = eDIRECTION_TO_CHANGE.Left, Right = eDIRECTION_TO_CHANGE.Right;

    /// <summary>Every layout of the scene, in level order.</summary>
    public static IReadOnlyList<Func<LayoutPlan>> All { get; } = new Func<LayoutPlan>[] { Level5, Level9, Level15, Level20, Level25 };

    /// <summary>The first line into the city: past two street crossings to the market halt, over the river, and on
    /// across a third street into the central station.</summary>
    public static LayoutPlan Level5() => new LineBuilder(5, new Vector3(-1500f, 0f, 60f), 90f, "Westgate")
        .Curve(500f, 20f).Limit(80)
        .Crossing(320f)
        .Curve(400f, -30f)
        .Straight(150f)
        .Station("Market Street", left: false, approach: 40)
        .Limit(60, 30f)
        .Bridge(300f)
        .Limit(80)
        .Crossing(320f)
        .Curve(500f, 25f)
        .Crossing(320f)
        .Station("Central", left: true, approach: 30)
        .Build();

    /// <summary>Three stops round the northern districts: a crossing by the park halt, a long curve to the river bridge
    /// and the university, then a crossing before the docks.</summary>
    public static LayoutPlan Level9() => new LineBuilder(9, new Vector3(-1500f, 0f, -890f), 40f, "North Park")
        .Curve(600f, -25f).Limit(80)
        .Crossing(320f)
        .Station("Parkside", left: true, approach: 40)
        .Limit(80, 20f)
        .Curve(500f, 40f)
        .Straight(120f)
        .Bridge(340f)
        .Curve(400f, 30f)
        .Station("University", left: true, approach: 40)
        .Limit(70, 20f)
        .Curve(450f, 35f)
        .Straight(150f)
        .Crossing(320f)
        .Curve(500f, -30f)
        .Station("Docklands", left: false, approach: 30)
        .Build();

    /// <summary>Across the south side: a junction to the left at the goods yard, the canal halt, a signal guarding a
    /// freight train's crossing, over the river to the cathedral, and a fake-direction junction before the terminus.</summary>
    public static LayoutPlan Level15() => new LineBuilder(15, new Vector3(1500f, 0f, 790f), 220f, "Southbank")
        .Curve(500f, 25f).Limit(80)
        .Crossing(320f)
        .Junction(Left, 320f, 24f)
        .Limit(80, 20f)
        .Station("Canal Basin", left: true, approach: 40)
        .Limit(60, 20f)
        .Signal()
        .Limit(80)
        .Curve(500f, 40f)
        .Bridge(300f)
        .Straight(60f)
        .Station("Cathedral", left: false, approach: 40)
        .Limit(60, 20f)
        .Curve(450f, 120f)
        .Straight(80f)
        .Junction(Right, 320f, 20f, fake: true)
        .Limit(80, 30f)
        .Crossing(320f)
        .Curve(500f, 30f)
        .Station("Eastfield", left: true, approach: 30)
        .Build();

    /// <summary>Through the old town: a crossing by the arcade halt, a junction into the cut-and-cover tunnel under the
    /// square, out over the river past a signal, and round a long curve through a fake-direction junction.</summary>
    public static LayoutPlan Level20() => new LineBuilder(20, new Vector3(1470f, 0f, -990f), 320f, "Old Town")
        .Curve(500f, 20f).Limit(80)
        .Crossing(320f)
        .Straight(60f)
        .Station("Arcade", left: false, approach: 40)
        .Limit(60, 20f)
        .Junction(Left, 350f, 25f)
        .Limit(80, 20f)
        .Straight(150f)
        .Tunnel(t => t.Straight(100f).Curve(700f, -20f).Straight(100f))
        .Straight(100f)
        .Station("Town Hall", left: true, approach: 40)
        .Limit(60, 20f)
        .Curve(600f, -70f)
        .Limit(80)
        .Bridge(320f)
        .Signal()
        .Limit(80)
        .Curve(450f, -150f)
        .Junction(Right, 350f, 25f, fake: true)
        .Limit(80, 20f)
        .Crossing(320f)
        .Straight(90f)
        .Station("Riverside", left: false, approach: 25)
        .Build();

    /// <summary>The first hundred limits in the city, four stops: over the river past a signal to the stadium, under the
    /// ring road in a tunnel, and round by a junction and a second signal to the airport link.</summary>
    public static LayoutPlan Level25() => new LineBuilder(25, new Vector3(960f, 0f, -1040f), 260f, "Harbour")
        .Curve(600f, 40f).Limit(100)
        .Crossing(320f)
        .Station("Fish Market", left: false, approach: 50, lead: 120f)
        .Limit(80, 20f)
        .Junction(Right, 400f, 25f)
        .Limit(100, 20f)
        .Bridge(320f)
        .Signal()
        .Limit(100)
        .Curve(450f, 130f)
        .Station("Stadium", left: true, approach: 50, lead: 120f)
        .Limit(80, 20f)
        .Tunnel(t => t.Straight(80f).Curve(800f, -20f).Straight(80f))
        .Limit(100)
        .Crossing(320f)
        .Station("Ring Road", left: false, approach: 50, lead: 120f)
        .Limit(80, 20f)
        .Curve(450f, 120f)
        .Junction(Left, 400f, 25f)
        .Limit(100, 20f)
        .Signal()
        .Crossing(320f)
        .Station("Airport Link", left: false, approach: 50)
        .Build();
}
