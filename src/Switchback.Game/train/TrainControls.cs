/*
 * Turns the player's brake, reverse, horn and junction slider input into game state, and works the
 * crossing barriers and junction guide pieces. The brake and reverse buttons do not move the train
 * themselves: they write the brake flag, throttle and direction to GamePlayManager and
 * LevelEnabler, which TrainMovementScript reads each frame to set the wheel torque. Returning to
 * forward is a timed sequence in which PressReverse brakes and raises waitForbreak, and pickup
 * lets go half a second later.
 */
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>The brake button (held) or, with <see cref="isReverse"/>, the reverse button (each press toggles direction).</summary>
public class TrainBreakScript : Behaviour
{
    public bool isReverse;
    public Sprite[] ReverseButtons = Array.Empty<Sprite>();
    public SceneObject? reverseIndication;
    /// <summary>
    /// Static because brake and reverse are separate instances: while the switch to forward is
    /// waiting, Release on either must leave the brake on.
    /// </summary>
    public static bool waitForbreak;

    public override void BeforeFirstFrame()
    {
        // This flag and the direction are static and outlive the button, so values from an earlier
        // level would otherwise carry over.
        waitForbreak = false;
        LevelEnabler.TrainDirection = 1;
        if (isReverse) ShowSprite(1);
    }

    void ShowSprite(int i)
    {
        // Sprite 0 stands for reverse and 1 for forward; a missing sprite or image leaves the
        // button as it is.
        if (i < ReverseButtons.Length && GetComponent<UiImage>() is { } img) img.Sprite = ReverseButtons[i];
    }

    public override void OnPointerDown(PointerEvent e) => Press();
    public override void OnPointerUp(PointerEvent e) => Release();

    public void Press()
    {
        if (GlobalVariables.mGameState != eGAME_STATE.GamePlay) return;
        var gm = GamePlayManager.Instance;
        if (gm == null) return;
        if (!isReverse) PressBrake(gm); else PressReverse(gm);
    }

    static void PressBrake(GamePlayManager gm)
    {
        // Dropping the flag first sends level 3 down the ordinary branch below.
        if (GlobalVariables.iCurrentLevel == 3) gm.IsInstructionAvlaiable = false;
        if (gm.IsInstructionAvlaiable)
        {
            // While instructions run, the brake responds only at the Break step, and pressing it
            // moves the tutorial on to Reverse.
            if (GlobalVariables.mInsState != e_INSTRUCTION_STATE.Break) return;
            gm.ChangeInstructionState(e_INSTRUCTION_STATE.Reverse);
            // TrainMovementScript uses this as throttle; 0 here and -1 below both clamp its top
            // speed to 0.
            gm.f_DiffInSpeed = 0f;
        }
        else gm.f_DiffInSpeed = -1f;
        if (gm._gAccelSlider != null) gm._gAccelSlider.Value = 0f;
        gm.mb_IsBreak = true;
        SoundController.Instance?.PlayBreakSound();
    }

    void PressReverse(GamePlayManager gm)
    {
        // Reversing is refused until the level timer is running.
        if (GameTimerHandler.Instance == null || !GameTimerHandler.Instance.isStartUpdate) return;
        LevelEnabler.ReverseDone = false;
        LevelEnabler.TrainDirection = -LevelEnabler.TrainDirection;
        if (LevelEnabler.TrainDirection == -1)
        {
            if (gm._gAccelSlider != null) gm._gAccelSlider.Value = 3f;
            // In this branch waitForbreak is not raised, so letting go of the button lifts the
            // brake.
            gm.mb_IsBreak = true;
            SoundController.Instance?.PlayBreakSound();
            ShowSprite(0);
            reverseIndication?.SetActive(true);
        }
        else if (LevelEnabler.TrainDirection == 1)
        {
            reverseIndication?.SetActive(false);
            // Keeps Release from lifting the brake when the finger leaves early; pickup does that
            // after 0.5 seconds.
            waitForbreak = true;
            gm.mb_IsBreak = true;
            if (gm._gAccelSlider != null) gm._gAccelSlider.Value = 0.1f;
            ShowSprite(1);
            Schedule(nameof(pickup), 0.5f);
        }
    }

    /// <summary>
    /// Completes the switch to forward: the brake comes off, the slider goes from 0.1 to 3, and
    /// Release may lift the brake again.
    /// </summary>
    public void pickup()
    {
        var gm = GamePlayManager.Instance;
        if (gm == null) return;
        gm.mb_IsBreak = false;
        if (gm._gAccelSlider != null) gm._gAccelSlider.Value = 3f;
        waitForbreak = false;
    }

    /// <summary>
    /// The brake sound stops even when the pending switch to forward still holds the brake.
    /// </summary>
    public void Release()
    {
        var gm = GamePlayManager.Instance;
        if (!waitForbreak && gm != null) gm.mb_IsBreak = false;
        SoundController.Instance?._BreakSource?.Stop();
    }
}

/// <summary>The horn button: sounds while held and scores inside horn zones.</summary>
public class HornCheckScript : Behaviour
{
    public bool isHornClick;

    public override void OnPointerDown(PointerEvent e) => Press();
    public override void OnPointerUp(PointerEvent e) => Release();

    public void Press()
    {
        isHornClick = true;
        SoundController.Instance?.StartHorn();
    }

    public void Release()
    {
        isHornClick = false;
        SoundController.Instance?.StopHorn();
    }

    public override void FrameUpdate()
    {
        // Reported every frame while held, not once per press, so a horn already sounding when the
        // engine enters a zone is reported there too.
        if (isHornClick) GamePlayManager.Instance?.OnHornClick();
    }
}

/// <summary>Springs the junction slider back to its centre on release.</summary>
public class TrainDirectionChangeController : Behaviour
{
    public override void OnPointerUp(PointerEvent e) => Release();

    public void Release()
    {
        if (GetComponent<Slider>() is { } s) s.Value = 0f;
    }
}

/// <summary>A level crossing's volume: closes the barriers once when the engine enters.</summary>
public class OnTriggerFunctionalities : Behaviour
{
    /// <summary>
    /// Separate from the state in the volume's TriggerPropertiesForTrain; OnTriggered sets this one
    /// to None, so a second entry does not move the barriers again.
    /// </summary>
    public eTRIGGER_STATE mTriggerState = eTRIGGER_STATE.HornGateClose;
    public SceneObject[] _ArrayOfGameObjects = Array.Empty<SceneObject>();

    public void OnTriggered()
    {
        if (mTriggerState == eTRIGGER_STATE.HornGateClose) OnHornTriggerEnter();
        mTriggerState = eTRIGGER_STATE.None;
    }

    public void OnHornTriggerEnter()
    {
        if (_ArrayOfGameObjects.Length < 2)
            throw new InvalidOperationException($"level content error: crossing \"{Name}\" needs two barrier arms");
        // Only the first two arms are turned; further entries are ignored.
        for (int i = 0; i < 2; i++)
        {
            Tween.RotateTo(_ArrayOfGameObjects[i], Axes.X, 0f, 1f).World().Ease(Ease.Linear);
        }
    }
}

/// <summary>A junction: two sets of guide pieces of which one is enabled; switching enables the branch for good.</summary>
public class TrackChangeHandler : Behaviour
{
    public Transform? _CurrentTrack;
    public Transform? _NewTrack;

    /// <summary>
    /// Switches every collider on child i itself; an index past the last child is ignored.
    /// </summary>
    static void SetCollider(Transform parent, int i, bool on)
    {
        if (i >= parent.ChildCount) return;
        foreach (var c in parent.GetChild(i).SceneObject.GetComponents<Collider>()) c.Enabled = on;
    }

    public override void BeforeFirstFrame()
    {
        if (_CurrentTrack == null || _NewTrack == null) return;
        if (_CurrentTrack.ChildCount < 3 || _NewTrack.ChildCount < 3)
            throw new InvalidOperationException($"level content error: junction \"{Name}\" needs at least three guide pieces on each side (straight {_CurrentTrack.ChildCount}, branch {_NewTrack.ChildCount})");
        for (int i = 0; i < 3; i++)
        {
            SetCollider(_NewTrack, i, false);
            SetCollider(_CurrentTrack, i, true);
        }
        // The branch may have more than three pieces: with five, the loop above covers 0 to 2 and
        // this one also reaches 3 and 4.
        for (int i = 0; i < _NewTrack.ChildCount; i++) SetCollider(_NewTrack, i, false);
    }

    /// <summary>
    /// Swaps the start setup: the first three straight pieces go off, then the whole branch comes
    /// on. Straight pieces from the fourth onward are left alone both here and at the start.
    /// </summary>
    public void OnChangeTrackClick()
    {
        if (_CurrentTrack == null || _NewTrack == null) return;
        for (int i = 0; i < 3; i++) SetCollider(_CurrentTrack, i, false);
        for (int i = 0; i < _NewTrack.ChildCount; i++) SetCollider(_NewTrack, i, true);
    }
}
