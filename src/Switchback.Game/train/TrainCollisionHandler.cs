/*
 * Describes the trigger volumes along the track and lets the engine react to them.
 * TriggerPropertiesForTrain gives a volume its kind and parameters and checks them at level start;
 * on entry TrainCollisionHandler looks it up and passes the event to the game manager, the train
 * movement or another component on the same volume. A volume without it may be a tutorial volume
 * instead. A station stop spans several calls: entry stores the collider and raises a flag,
 * TrainMovementScript reads the flag once the train stands and disables the collider, and exit
 * resets the flag.
 */
using Switchback.Engine;
using Switchback.Game.Play;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>What a track volume is and its parameters.</summary>
public class TriggerPropertiesForTrain : Behaviour
{
    public eTRIGGER_STATE mTriggerState;
    /// <summary>
    /// Must be above 0 on a SpeedLimiter volume; it becomes the train's limit on entry and also
    /// picks the figure on the board.
    /// </summary>
    public int SpeedLimit;
    public eDIRECTION_TO_CHANGE mDirection;
    /// <summary>
    /// When set, entry hands mFakeDirection to the game manager in place of mDirection, while the
    /// junction sign still lights the lamp for mDirection.
    /// </summary>
    public bool mb_IsFakeDirectionAvalaiable;
    public eDIRECTION_TO_CHANGE mFakeDirection;

    public override void BeforeFirstFrame()
    {
        CheckPayload();
        if (mTriggerState != eTRIGGER_STATE.DirectionChangeEnable) return;
        var box = GetComponent<BoxCollider>();
        // A junction volume whose collider is not a box keeps that collider unchanged.
        if (box == null) return;
        // junction approaches act as a fixed sphere around the volume's origin
        box.Enabled = false;
        SceneObject.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.5f; });
    }

    /// <summary>A volume that cannot do its job stops the level at its start, not when the train gets there.</summary>
    void CheckPayload()
    {
        // A kind's arm matches only if its guard finds something missing, so a complete volume
        // ends at null. A SpeedLimiter with limit 0 yields "a speed limit above 0"; with 25 it
        // yields null.
        string? missing = mTriggerState switch
        {
            eTRIGGER_STATE.HornGateClose when GetComponent<OnTriggerFunctionalities>() == null => "its OnTriggerFunctionalities",
            eTRIGGER_STATE.AITrainStart or eTRIGGER_STATE.AICarStart when GetComponent<TrainAIEnableOnTrigger>() == null => "its TrainAIEnableOnTrigger",
            eTRIGGER_STATE.TrainSignalAlert when GetComponent<TrainSignalController>() == null => "its TrainSignalController",
            eTRIGGER_STATE.SpeedLimiter when SpeedLimit <= 0 => "a speed limit above 0",
            eTRIGGER_STATE.DirectionChangeEnable when mb_IsFakeDirectionAvalaiable && mFakeDirection == eDIRECTION_TO_CHANGE.None => "a fake direction (the flag is set)",
            _ => null,
        };
        // The ??= keeps a problem already found above, so the message names the kind's own need
        // before the general one.
        if (GetComponent<Collider>() == null) missing ??= "a collider";
        if (missing != null)
            throw new InvalidOperationException($"level content error: {mTriggerState} volume \"{Name}\" needs {missing}");
    }
}

/// <summary>A tutorial volume.</summary>
public class InstructionTriggerScript : Behaviour
{
    /// <summary>
    /// The default has no entry in TrainCollisionHandler's Instructions table, so a volume left at
    /// it shows nothing.
    /// </summary>
    public e_INSTRUCTION_TRIGGER mTriggerState = e_INSTRUCTION_TRIGGER.NoTrigger;
}

/// <summary>Where a fixed-camera zone puts the camera.</summary>
public class TrainStaticCamera : Behaviour
{
    public Transform? _staticCameraTransform;
}

/// <summary>Shows a speed-limit board's figure.</summary>
public class TriggerTextureChanges : Behaviour
{
    /// <summary>
    /// Matched to Limits by position: entry i is the material for the speed Limits[i].
    /// </summary>
    public Material[] _textueres = Array.Empty<Material>();
    public TriggerPropertiesForTrain? _scr;
    /// <summary>
    /// Used when the limit is not in Limits or _textueres has no entry at its position.
    /// </summary>
    public Material? _tex;
    static readonly int[] Limits = { 25, 30, 50, 60, 80, 100, 130, 150, 180 };

    public override void BeforeFirstFrame()
    {
        _scr ??= GetComponent<TriggerPropertiesForTrain>();
        if (_scr == null || _scr.mTriggerState != eTRIGGER_STATE.SpeedLimiter) return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        // A limit of 60 gives index 3 and so the fourth material; 40 is not listed, gives -1 and
        // falls back to _tex.
        int i = Array.IndexOf(Limits, _scr.SpeedLimit);
        renderer.Material = i >= 0 && i < _textueres.Length ? _textueres[i] : _tex;
    }
}

/// <summary>On every coach; the engine's instance reacts to the volumes along the track.</summary>
public partial class TrainCollisionHandler : Behaviour
{
    public bool IsEngine;
    /// <summary>
    /// Raised on entering a StationStop volume. TrainMovementScript lowers it just before reporting
    /// the stop, so standing still inside the zone does not report it again each frame; leaving the
    /// zone lowers it as well.
    /// </summary>
    public bool mb_IsStationTriggered;
    public TriggerPropertiesForTrain? _TriggerScript;
    /// <summary>
    /// The station volume entered last, kept so that DisableCollider can switch it off after the
    /// stop.
    /// </summary>
    public Collider? _cCollider;
    public string _sObstacleTag = "Obstacle";
    /// <summary>
    /// Spawned at each contact point of a crash and attached to this coach; null means no effect is
    /// shown.
    /// </summary>
    public SceneObject? _Particle;

    public void DisableCollider()
    {
        if (_cCollider != null) _cCollider.Enabled = false;
    }

    /// <summary>
    /// Tutorial triggers that show an instruction. A trigger missing here is ignored on entry and
    /// its collider stays enabled.
    /// </summary>
    static readonly Dictionary<e_INSTRUCTION_TRIGGER, e_INSTRUCTION_STATE> Instructions = new()
    {
        [e_INSTRUCTION_TRIGGER.SpeedTrigger] = e_INSTRUCTION_STATE.SpeedLimit,
        [e_INSTRUCTION_TRIGGER.ChangeDirectionLeft_Trigger] = e_INSTRUCTION_STATE.ChangeDirection_Left,
        [e_INSTRUCTION_TRIGGER.ChangeDirectionRight_Trigger] = e_INSTRUCTION_STATE.ChangeDirection_Right,
        [e_INSTRUCTION_TRIGGER.HornTrigger] = e_INSTRUCTION_STATE.Horn,
        [e_INSTRUCTION_TRIGGER.StationStopTrigger] = e_INSTRUCTION_STATE.Break,
        [e_INSTRUCTION_TRIGGER.AITrainSignalTrigger] = e_INSTRUCTION_STATE.Signals,
    };

    public override void OnTriggerEnter(Collider other)
    {
        // The component sits on every coach, so without this check each coach would repeat the
        // reaction as it passed.
        if (!IsEngine) return;
        var volume = other.SceneObject;
        // Replaced at each entry, and null after entering a volume that has no such component.
        _TriggerScript = volume.GetComponent<TriggerPropertiesForTrain>();
        var gm = GamePlayManager.Instance;
        if (_TriggerScript == null)
        {
            var ins = volume.GetComponent<InstructionTriggerScript>();
            if (ins == null || !Instructions.TryGetValue(ins.mTriggerState, out var shown)) return;
            // Switched off so that the same instruction does not come up again when the train
            // passes back over the volume.
            other.Enabled = false;
            if (ins.mTriggerState == e_INSTRUCTION_TRIGGER.SpeedTrigger) GlobalVariables.mInsTrigger = e_INSTRUCTION_TRIGGER.SpeedTrigger;
            gm?.SetInstructionVisibleOnTrigger(shown);
            return;
        }
        var t = _TriggerScript;
        switch (t.mTriggerState)
        {
            case eTRIGGER_STATE.SpeedLimiter:
                TrainMovementScript.Instance?.ResetSpeedLimiterValues(t.SpeedLimit);
                break;
            case eTRIGGER_STATE.Horn:
                gm?.OnResetHornBool(true);
                break;
            case eTRIGGER_STATE.HornGateClose:
                // CheckPayload demanded this component at level start, so the throw is reached
                // only if it has gone since.
                var crossing = volume.GetComponent<OnTriggerFunctionalities>()
                    ?? throw new InvalidOperationException($"level content error: crossing volume \"{volume.Name}\" has no OnTriggerFunctionalities");
                crossing.OnTriggered();
                break;
            case eTRIGGER_STATE.DirectionChangeEnable:
                gm?.ResetDirectionChangeValue(t.mb_IsFakeDirectionAvalaiable ? t.mFakeDirection : t.mDirection);
                break;
            case eTRIGGER_STATE.StationStop:
                _cCollider = other;
                mb_IsStationTriggered = true;
                break;
            case eTRIGGER_STATE.DirectionChangeDisable:
                // Running forward, the train has the junction behind it and the choice is cleared;
                // in reverse it meets this volume on the way back, so the volume's own direction
                // is set again.
                if (LevelEnabler.TrainDirection == 1) gm?.ResetDirectionChangeValue(eDIRECTION_TO_CHANGE.None);
                else if (LevelEnabler.TrainDirection == -1) gm?.ResetDirectionChangeValue(t.mDirection);
                break;
            case eTRIGGER_STATE.AITrainStart:
            case eTRIGGER_STATE.AICarStart:
                volume.GetComponent<TrainAIEnableOnTrigger>()?.OnTriggerToEnableAIMovement();
                break;
            case eTRIGGER_STATE.TrainSignalAlert:
                volume.GetComponent<TrainSignalController>()?.SetSignaltoRed();
                // With its box off, the volume does not raise the alert a second time.
                if (volume.GetComponent<BoxCollider>() is { } alertBox) alertBox.Enabled = false;
                break;
            case eTRIGGER_STATE.TrainSignalAlertExit:
                gm?.OnSignalBroke();
                break;
            case eTRIGGER_STATE.LeftTrainStationTrigger:
                // TrainMovementScript picks the left or right door leaves by this flag, so the
                // side has to be set before the doors move.
                if (gm != null) gm.mb_IsStationLeftSide = true;
                break;
            case eTRIGGER_STATE.RightTrainStationTrigger:
                if (gm != null) gm.mb_IsStationLeftSide = false;
                break;
            case eTRIGGER_STATE.StaticCameraEntry:
                if (volume.GetComponent<TrainStaticCamera>() is { } cam) gm?.OnStaticCameraEntry(cam._staticCameraTransform);
                break;
            case eTRIGGER_STATE.StaticCameraExit:
                gm?.OnStaticCameraExit();
                break;
        }
    }

    /// <summary>
    /// Ends what entry began for station and horn volumes; the other kinds have no case here.
    /// </summary>
    public override void OnTriggerExit(Collider other)
    {
        if (!IsEngine) return;
        _TriggerScript = other.SceneObject.GetComponent<TriggerPropertiesForTrain>();
        if (_TriggerScript == null) return;
        switch (_TriggerScript.mTriggerState)
        {
            case eTRIGGER_STATE.StationStop:
                // Leaving the volume entered last retires it, so backing over it does not start
                // another station stop.
                if (_cCollider == other)
                {
                    other.Enabled = false;
                    _cCollider = null;
                }
                mb_IsStationTriggered = false;
                break;
            case eTRIGGER_STATE.Horn:
                GamePlayManager.Instance?.OnResetHornBool(false);
                // The whole object goes inactive, so a horn zone serves for one pass.
                other.SceneObject.SetActive(false);
                break;
        }
    }
}
