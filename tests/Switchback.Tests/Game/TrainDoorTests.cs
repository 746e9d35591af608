/*
 * Checks how coach doors slide and how waiting passengers board during a station stop. Door tests
 * take a snapshot of leaf positions, call OpenDoor or CloseDoor or let the opening tour do it, and
 * compare the displacement. Passenger tests start from OnStationStop and follow one timeline:
 * walking flags at once, a walk of six seconds after a short delay, and hiding at twelve seconds.
 * The flag mb_IsStationLeftSide chooses both the doors and the passengers, so it has to be set
 * before either action.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;
using Switchback.Tests.Game.Fixtures;
using Xunit;

namespace Switchback.Tests.Game;

/// <summary>Coach doors on the platform side and the passengers walking aboard.</summary>
public class TrainDoorTests
{
    /// <summary>
    /// L or R is the side and F or B the front or back leaf; the coach number is appended to get a
    /// part name such as DoorLF1.
    /// </summary>
    static readonly string[] Leaves = { "DoorLF", "DoorLB", "DoorRF", "DoorRB" };

    /// <summary>
    /// Local positions keep the train's own travel out of the comparison. Vector3 is a value type,
    /// so the snapshot does not follow the doors as they move.
    /// </summary>
    static Dictionary<string, Vector3> Pose(LevelFixture fx)
    {
        var d = new Dictionary<string, Vector3>();
        foreach (var coach in new[] { "1", "2" })
            foreach (var leaf in Leaves) d[leaf + coach] = fx.Part(leaf + coach).Transform.LocalPosition;
        return d;
    }

    /// <summary>
    /// A pose taken before the closing has ended would mix the rest of that slide into the measured
    /// moves.
    /// </summary>
    static LevelFixture Settled()
    {
        var fx = LevelFixture.Driving();
        fx.Seconds(0.6f); // the tour's door close has finished
        return fx;
    }

    /// <summary>
    /// Moves are relative to where the leaf is, not to fixed open and closed positions. The close
    /// rows therefore start from doors already closed and still expect a full move, in the opposite
    /// direction.
    /// </summary>
    [Theory]
    // side, open → moves of the front and back leaf of that side, per coach, with X 0.1 and Z 0.6
    [InlineData(true, true, -0.1f, 0.6f, -0.1f, -0.6f)]
    [InlineData(false, true, 0.1f, 0.6f, 0.1f, -0.6f)]
    [InlineData(true, false, 0.1f, -0.6f, 0.1f, 0.6f)]
    [InlineData(false, false, -0.1f, -0.6f, -0.1f, 0.6f)]
    public void DoorsSlideOnThePlatformSideOnlyOverHalfASecond(bool left, bool open, float fx_, float fz, float bx, float bz)
    {
        var fx = Settled();
        fx.Gm.mb_IsStationLeftSide = left;
        var before = Pose(fx);
        if (open) fx.Train.OpenDoor(); else fx.Train.CloseDoor();
        string front = left ? "DoorLF" : "DoorRF", back = left ? "DoorLB" : "DoorRB";
        var frontMove = new Vector3(fx_, 0f, fz);
        var backMove = new Vector3(bx, 0f, bz);

        // Halfway through the half second the leaf should be halfway along; the wide tolerance
        // leaves room for frame timing. The next 0.3 s goes past the end, where the strict default
        // tolerance applies.
        fx.Seconds(0.25f, 0.05f);
        foreach (var coach in new[] { "1", "2" })
            Near(before[front + coach] + frontMove * 0.5f, fx.Part(front + coach).Transform.LocalPosition, 0.02f);
        fx.Seconds(0.3f, 0.05f);
        var after = Pose(fx);
        foreach (var coach in new[] { "1", "2" })
        {
            Near(before[front + coach] + frontMove, after[front + coach]);
            Near(before[back + coach] + backMove, after[back + coach]);
            // The side away from the platform must not move at all, hence exact equality.
            foreach (var other in Leaves.Where(l => l != front && l != back))
                Assert.Equal(before[other + coach], after[other + coach]);
        }
    }

    /// <summary>
    /// Each call adds the same offset to the current position: twice (-0.1, 0, 0.6) is (-0.2, 0,
    /// 1.2). The wait of 0.55 s lets the first slide finish, so the second starts from its end.
    /// Callers have to pair an open with a close.
    /// </summary>
    [Fact]
    public void OpeningTwiceWithoutAClosePushesTheLeavesTwiceAsFar()
    {
        var fx = Settled();
        var before = Pose(fx);
        fx.Train.OpenDoor();
        fx.Seconds(0.55f);
        fx.Train.OpenDoor();
        fx.Seconds(0.55f);
        Near(before["DoorLF1"] + new Vector3(-0.2f, 0f, 1.2f), fx.Part("DoorLF1").Transform.LocalPosition);
        Near(before["DoorLB2"] + new Vector3(-0.2f, 0f, -1.2f), fx.Part("DoorLB2").Transform.LocalPosition);
    }

    [Fact]
    public void TheDoorsStartOpenAndTheTourClosesThem()
    {
        // A tour period of 1 s keeps the 0.9 s below inside the tour, before the doors close.
        var fx = LevelFixture.Load(new LevelOptions { TourPeriod = 1f });
        fx.Seconds(0.9f);
        // The closed left leaf sits at (-1, 0, 1), so this is closed plus one opening move of
        // (-0.1, 0, 0.6). The right leaf is already at its closed place, since only the platform
        // side starts open.
        Near(new Vector3(-1.1f, 0f, 1.6f), fx.Part("DoorLF1").Transform.LocalPosition);
        Near(new Vector3(1f, 0f, 1f), fx.Part("DoorRF1").Transform.LocalPosition);
        fx.StartDriving();
        fx.Seconds(0.6f);
        Near(new Vector3(-1f, 0f, 1f), fx.Part("DoorLF1").Transform.LocalPosition);
        Near(new Vector3(-1f, 0f, -1f), fx.Part("DoorLB2").Transform.LocalPosition);
    }

    /// <summary>
    /// A distance equal to the tolerance passes. A failure prints both vectors, which a bare
    /// Assert.True would not.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WaitingPassengersWalkToTheNearestDoorAndAreHiddenTwelveSecondsAfterTheStop()
    {
        var fx = Settled();
        var nearFrom = fx.PassengerNear.Transform.Position;
        var backFrom = fx.PassengerBack.Transform.Position;
        var farFrom = fx.PassengerFar.Transform.Position;
        var doorFront = fx.Part("DoorPointL1").Transform.Position;
        var doorBack = fx.Part("DoorPointL2").Transform.Position;
        Assert.Equal(1000f, Vector3.Distance(farFrom, doorFront), 3); // exactly at the search limit

        fx.Gm.OnStationStop();
        // The flags change inside OnStationStop itself; the animator receives them only in the
        // next frame, which also clears _changeState.
        var walker = fx.PassengerNear.GetComponent<CharacterAnimSelector>()!;
        Assert.True(walker.walk && walker.NormalWalk && walker._changeState);
        Assert.False(walker.idle || walker.talkingOnPhone);
        fx.Frames(1);
        var animator = fx.PassengerNear.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("Walk") && animator.GetBool("NormalWalk"));
        Assert.False(animator.GetBool("Idle") || animator.GetBool("TalkingOnPhone"));
        // The count takes in the bools not named above, so leaving one out of the copy fails here.
        Assert.Equal(19, animator.Bools.Count);
        Assert.False(walker._changeState);

        // This passenger is exactly 1000 from the door, and that already counts as too far, so it
        // stays idle.
        var far = fx.PassengerFar.GetComponent<CharacterAnimSelector>()!;
        Assert.True(far.idle && !far.walk);

        // The tolerance of 0.1 absorbs the extra frame run above for the animator.
        fx.Seconds(3.1f, 0.05f); // 0.1 s delay, then half of 6 s
        Near(Vector3.Lerp(nearFrom, doorFront, 0.5f), fx.PassengerNear.Transform.Position, 0.1f);
        var heading = Vector3.Normalize(doorFront - nearFrom);
        Assert.True(Vector3.Dot(heading, fx.PassengerNear.Transform.Forward) > 0.99f);

        // That makes 6.2 s, just past the 6.1 s of delay and walk. Arrived passengers stay visible
        // until the later hide.
        fx.Seconds(3.1f, 0.05f);
        Near(doorFront, fx.PassengerNear.Transform.Position, 0.01f);
        Near(doorBack, fx.PassengerBack.Transform.Position, 0.01f);
        Assert.Equal(farFrom, fx.PassengerFar.Transform.Position);
        Assert.True(fx.PassengerNear.ActiveSelf && fx.PassengerFar.ActiveSelf);

        fx.Seconds(5.7f, 0.05f); // 11.9 s after the stop
        Assert.True(fx.PassengerNear.ActiveSelf);
        fx.Seconds(0.2f, 0.05f);
        // Hiding does not depend on having reached a door: the far passenger never moved and still
        // disappears. The one on the right platform stays.
        Assert.False(fx.PassengerNear.ActiveSelf);
        Assert.False(fx.PassengerBack.ActiveSelf);
        Assert.False(fx.PassengerFar.ActiveSelf);
        Assert.True(fx.PassengerRight.ActiveSelf);
    }

    /// <summary>
    /// Mirror case: with the flag set to right before the stop, the left passengers stay idle and
    /// visible. The waits add up to 12.2 s, just past the moment of hiding.
    /// </summary>
    [Fact]
    public void OnARightPlatformTheRightPassengersBoardAtTheRightDoors()
    {
        var fx = Settled();
        fx.Gm.mb_IsStationLeftSide = false;
        fx.Gm.OnStationStop();
        fx.Seconds(6.2f, 0.05f);
        Near(fx.Part("DoorPointR1").Transform.Position, fx.PassengerRight.Transform.Position, 0.01f);
        Assert.True(fx.PassengerNear.GetComponent<CharacterAnimSelector>()!.idle);
        fx.Seconds(6f, 0.05f);
        Assert.False(fx.PassengerRight.ActiveSelf);
        Assert.True(fx.PassengerNear.ActiveSelf);
    }

    /// <summary>
    /// Station 1 has no waiting passengers in this level. Running 12.5 s goes past the twelve
    /// second mark, so a hide that ignored the station number would be noticed.
    /// </summary>
    [Fact]
    public void AStationWithNobodyWaitingHidesNobody()
    {
        var fx = Settled();
        fx.Gm.iStationNo = 1;
        fx.Gm.OnStationStop();
        fx.Seconds(12.5f, 0.05f);
        Assert.All(new[] { fx.PassengerNear, fx.PassengerBack, fx.PassengerFar, fx.PassengerRight }, p => Assert.True(p.ActiveSelf));
        Assert.True(fx.PassengerNear.GetComponent<CharacterAnimSelector>()!.idle);
    }
}
