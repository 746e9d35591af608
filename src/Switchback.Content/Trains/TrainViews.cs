using System.Numerics;
using Switchback.Engine;

namespace Switchback.Content.Trains;

/// <summary>Where the far chase view ("TrainFullView") stands on a train. The HUD's speed dial, limit sign and throttle
/// take the lower right of the screen, the driving buttons the lower left and the junction slider the bottom middle,
/// so the view stands well ahead of the engine, out to the right and high, and looks back along the train: the nose
/// comes a little right of the middle of the screen, just under half way down, and the coaches run off towards the
/// upper left, clear of every control, for a short train and a long one alike.</summary>
public static class TrainViews
{
    /// <summary>The view's position and rotation in the engine's space, for a train <paramref name="length"/> metres
    /// long whose engine's nose is <paramref name="nose"/> metres ahead of the engine's middle.</summary>
    public static (Vector3 At, Quaternion Rotation) FullView(float length, float nose)
    {
        var at = new Vector3(8f + 0.15f * length, 6f + 0.12f * length, nose + 14f + 0.15f * length);
        var look = new Vector3(0f, 2f, nose - 0.15f * length);
        return (at, MathX.LookRotation(look - at, Vector3.UnitY));
    }
}
