/*
 * Keeps the scene objects standing on a station's two sides, and drives a character's animation
 * from a set of bool flags. Other code sets the flags and raises _changeState; the next
 * FrameUpdate then writes the whole set to the Animator and lowers the request. Changing a flag
 * alone does not reach the Animator.
 */
using Switchback.Engine;

namespace Switchback.Game.Train;

/// <summary>The passengers waiting on each platform of one station.</summary>
[Serializable]
public class StationCharacters
{
    public SceneObject[] _characterInStationLeftSide = Array.Empty<SceneObject>();
    public SceneObject[] _characterInStationRightSide = Array.Empty<SceneObject>();
}

/// <summary>Pushes a passenger's animation flags to its animation controller.</summary>
public class CharacterAnimSelector : Behaviour
{
    public bool run, walk, dead, idle, dancing, sitting, crouch, climbingRope, shoot, walkWithGun, psycoRun, slowRun,
        sitOnRoad, yelling, talkingOnPhone, girlTalking, tellingSecret, hanging, NormalWalk;
    public bool _changeState;
    public Animator? _animator;
    public MeshRenderer? _renderer;

    public override void BeforeFirstFrame()
    {
        // A reference assigned beforehand is kept; the lookup only fills an empty one.
        _animator ??= GetComponent<Animator>();
        _renderer ??= GetComponent<MeshRenderer>();
    }

    public override void FrameUpdate()
    {
        if (!_changeState) return;
        ChangeState();
        _changeState = false;
    }

    /// <summary>
    /// Writes all flags, false ones too, so a state that was left is switched off. The strings must
    /// match the controller's parameters; walkWithGun goes to "WithGun" and sitOnRoad to
    /// "SittingOnRoad".
    /// </summary>
    public void ChangeState()
    {
        var a = _animator;
        if (a == null) return;
        a.SetBool("Run", run);
        a.SetBool("Walk", walk);
        a.SetBool("Dead", dead);
        a.SetBool("Idle", idle);
        a.SetBool("Dancing", dancing);
        a.SetBool("Sitting", sitting);
        a.SetBool("Crouch", crouch);
        a.SetBool("ClimbingRope", climbingRope);
        a.SetBool("Shoot", shoot);
        a.SetBool("WithGun", walkWithGun);
        a.SetBool("PsycoRun", psycoRun);
        a.SetBool("SlowRun", slowRun);
        a.SetBool("SittingOnRoad", sitOnRoad);
        a.SetBool("Yelling", yelling);
        a.SetBool("TalkingOnPhone", talkingOnPhone);
        a.SetBool("GirlTalking", girlTalking);
        a.SetBool("TellingSecret", tellingSecret);
        a.SetBool("Hanging", hanging);
        a.SetBool("NormalWalk", NormalWalk);
    }

    /// <summary>
    /// Clears the fields only; the Animator keeps its old values until the next push. To go from
    /// run to walk, call this, set walk, then raise _changeState; without the clearing, Run and
    /// Walk would both be true.
    /// </summary>
    public void SetAllStateFalse()
    {
        run = walk = dead = idle = dancing = sitting = crouch = climbingRope = shoot = walkWithGun = psycoRun = slowRun =
            sitOnRoad = yelling = talkingOnPhone = girlTalking = tellingSecret = hanging = NormalWalk = false;
    }
}
