using Switchback.Engine;

namespace Switchback.Content.Trains;

/// <summary>The body families of the 20 trains: each sets its vehicles' dimensions and axles (see
/// <see cref="TrainLayout"/>); within a family every train still has a model of its own (see TrainStyles).</summary>
public enum TrainFamily
{
    /// <summary>A steam engine (tank, tender or streamlined) with wooden-look clerestory coaches.</summary>
    HeritageSteam,
    /// <summary>A regional unit or a box-cab locomotive.</summary>
    Regional,
    /// <summary>A regional unit whose roofs carry solar panels.</summary>
    Solar,
    /// <summary>Short metro cars with wide windows.</summary>
    Metro,
    /// <summary>An intercity locomotive or power car.</summary>
    Express,
    /// <summary>A high-speed power car with a long nose and skirts.</summary>
    HighSpeed,
}

/// <summary>Paint scheme of one train. Engine and Coach are the main colours; CoachUpper the panel around the windows
/// (heritage two-tone, a window band; the coach colour again for a plain side); Stripe the band or lining along the
/// sides; Accent the cab front, nose or buffer beams; Door the door leaves.</summary>
public sealed record TrainLivery(Color Engine, Color Coach, Color CoachUpper, Color Stripe, Color Accent, Color Door, Color Roof, Color Window, Color Underframe);

/// <summary>One train's figures. Masses are in kg, drags per second, lengths in metres; speeds in the game's speed value
/// (⌊|v|²⌋ / 5 with |v| in m/s).</summary>
public sealed record TrainFigures(
    int Number,
    string Name,
    TrainFamily Family,
    TrainLivery Livery,
    int CoachCount,
    int ConstantForMoveVelocity,
    float MaxSpeed,
    float EngineMass,
    float CoachMass,
    float WheelMass,
    float EngineDrag,
    float CoachDrag,
    float WheelRadius)
{
    /// <summary>Name of the train's root object.</summary>
    public string ObjectName => $"Train{Number:00}";

    /// <summary>The steam engine drives three coupled axles, the others four (two powered bogies).</summary>
    public int PoweredAxles => Family == TrainFamily.HeritageSteam ? 3 : 4;

    /// <summary>|v| in m/s at the top speed value.</summary>
    public float TopSpeedMetresPerSecond => MathF.Sqrt(5f * MaxSpeed);
}
