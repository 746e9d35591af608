using System.Numerics;
using Switchback.Engine;

namespace Switchback.Game.Camera;

/// <summary>Keeps its object with the main camera, a little ahead of it, turned only about the vertical: what falls
/// round the player (snow) is made there, so it is always in view.</summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>Where the object stands from the camera: up, and ahead along the camera's heading.</summary>
    public Vector3 Offset;

    public override void AfterUpdate()
    {
        var cam = Engine.Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        float yaw = t.EulerAngles.Y;
        Transform.Position = t.Position + MathX.Rotate(MathX.Euler(0f, yaw, 0f), Offset);
    }
}
