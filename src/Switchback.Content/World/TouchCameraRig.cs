using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Camera;

namespace Switchback.Content.World;

/// <summary>The touch-orbit camera a level scene may carry beside its follow camera: a camera on its own object,
/// orbiting a pivot in its free mode or sitting on a view point in a fixed one. It renders when a scene tags it as the
/// main camera (and untags the follow camera); its camera button handler is
/// <see cref="CameraTouchMovementControl.OnChangeCameraButtonClick"/>.</summary>
public static class TouchCameraRig
{
    public const string ObjectName = "TouchCamera";

    /// <summary>Adds the rig to the active scene: pivot (also the point the orbit looks at), optional driver and
    /// station view points, and the mode.</summary>
    public static CameraTouchMovementControl Build(Transform pivot, CAMERA_MODE mode = CAMERA_MODE.FreeHand,
        Transform? driverView = null, Transform? stationView = null, float fieldOfView = 55f, float farClip = 1500f)
    {
        var o = new SceneObject(ObjectName);
        // start behind and above the pivot, at the orbit's distance
        o.Transform.Position = pivot.Position + new Vector3(0f, 5f, -8.7f);
        o.Transform.LookAt(pivot.Position);
        o.AddComponent<Camera>(c => { c.FieldOfView = fieldOfView; c.NearClip = 0.3f; c.FarClip = farClip; });
        return o.AddComponent<CameraTouchMovementControl>(c =>
        {
            c.eCAMERAMODE = mode;
            c._tFreeHandPos = pivot;
            c._tDriverView = driverView ?? pivot;
            c._tStationView = stationView;
        });
    }
}
