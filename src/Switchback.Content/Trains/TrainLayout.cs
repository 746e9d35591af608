using System.Numerics;

namespace Switchback.Content.Trains;

/// <summary>Dimensions of one family's vehicles, in each vehicle's own space: X right, Y up from the rail top, Z forward,
/// origin at the middle of the body on the rail line.</summary>
public sealed record TrainLayout(
    float EngineLength,
    float CoachLength,
    float Width,
    float BodyBottom,
    float RoofLine,
    float CoachWheelRadius,
    float AxleSpacing,
    float EngineBogie,
    float CoachBogie,
    float Gap,
    float DoorZ,
    float EyeHeight)
{
    /// <summary>One leaf of a door pair (the pair sits at <see cref="DoorZ"/> on each side).</summary>
    public const float DoorLeafWidth = 0.65f, DoorLeafHeight = 2.0f, DoorLeafThickness = 0.04f;

    /// <summary>Passengers walk to points this far out from the body side, at about the height of a low platform.</summary>
    public const float BoardingOut = 0.8f, BoardingHeight = 0.37f;

    public float HalfWidth => Width / 2;
    /// <summary>Where the middle of a door leaf sits: just outside the body side (<paramref name="side"/> −1 left, +1
    /// right), <paramref name="dz"/> along from the door pair's middle.</summary>
    public Vector3 DoorLeafAt(float side, float dz) => new(side * (HalfWidth + DoorLeafThickness / 2 + 0.005f), Floor + DoorLeafHeight / 2, DoorZ + dz);
    public float Floor => BodyBottom + 0.15f;
    /// <summary>Top of the roof (the upper roof box).</summary>
    public float RoofTop => RoofLine + 0.27f;

    /// <summary>Distance of coach <paramref name="k"/>'s middle behind the front of the train.</summary>
    public float CoachDistance(int k) => EngineLength + Gap + CoachLength / 2 + k * (CoachLength + Gap);

    public float TrainLength(int coaches) => EngineLength + coaches * (CoachLength + Gap);

    /// <summary>Along-body positions of the engine's axles, front first, with their visual wheel radius and whether they are driven.</summary>
    public IReadOnlyList<(float Z, float Radius, bool Powered)> EngineAxles(TrainFamily family)
    {
        if (family == TrainFamily.HeritageSteam)
            return new[] { (4.35f, 0.42f, false), (2.45f, 0.72f, true), (0.45f, 0.72f, true), (-1.55f, 0.72f, true), (-4.0f, 0.42f, false) };
        float b = EngineBogie, a = AxleSpacing / 2, r = CoachWheelRadius;
        return new[] { (b + a, r, true), (b - a, r, true), (-b + a, r, true), (-b - a, r, true) };
    }

    /// <summary>Chord the engine body is laid along (the outer axles of a rigid-framed engine, else the bogie centres).</summary>
    public float EngineWheelbase(TrainFamily family) => family == TrainFamily.HeritageSteam ? 7.0f : 2 * EngineBogie;

    public static TrainLayout For(TrainFamily family) => family switch
    {
        TrainFamily.HeritageSteam => new(11.0f, 15.0f, 2.75f, 1.1f, 3.5f, 0.45f, 2.2f, 0f, 5.0f, 0.9f, 0f, 3.25f),
        TrainFamily.Regional => new(17.0f, 20.0f, 2.9f, 1.05f, 3.95f, 0.45f, 2.5f, 5.6f, 7.0f, 0.8f, 0f, 2.95f),
        TrainFamily.Solar => new(17.5f, 19.0f, 2.9f, 1.05f, 3.95f, 0.45f, 2.5f, 5.8f, 6.6f, 0.8f, 0f, 2.95f),
        TrainFamily.Metro => new(15.5f, 15.5f, 2.8f, 1.0f, 3.85f, 0.42f, 2.2f, 5.2f, 5.3f, 0.7f, 0f, 2.9f),
        TrainFamily.Express => new(19.0f, 22.0f, 2.9f, 1.1f, 4.0f, 0.46f, 2.6f, 6.2f, 7.5f, 0.8f, 22.0f / 2 - 2.2f, 3.0f),
        _ => new(21.0f, 21.0f, 2.9f, 1.05f, 3.8f, 0.45f, 2.6f, 6.6f, 7.2f, 0.7f, 21.0f / 2 - 2.2f, 2.95f),
    };

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
