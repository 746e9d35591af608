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

    /// <summary>Seconds from rest to speed value 40 at full throttle on level track, worked out from the figures the way
    /// the drive and the rails move the train (the drive value eased toward its target on each driven axle, frame by
    /// frame, pulling through the wheels' rims against the train's mass and its bodies' drag). The showroom's bar shows it.</summary>
    public float SecondsTo40()
    {
        const float dt = 1f / 60f;
        int n = PoweredAxles, wheelBodies = n + 2 * CoachCount; // the driven axles and each coach's two bogies
        float wheelShare = 0.5f * WheelMass * wheelBodies; // each wheel's turning mass: a solid disc's inertia ÷ r²
        float mass = EngineMass + CoachCount * CoachMass + WheelMass * wheelBodies + wheelShare;
        float drag = (EngineMass * EngineDrag + CoachCount * CoachMass * CoachDrag + wheelShare * 0.02f) / mass;
        float v = 0f, drive = 0f, t = 0f;
        while (t < 120f)
        {
            float speed = (int)(v * v) / 5;
            if (speed >= 40f) return t;
            float rate = Switchback.Game.Train.TrainMovementScript.ForwardDriveRate(speed);
            for (int i = 0; i < n; i++) drive += (ConstantForMoveVelocity - drive) * MathF.Min(1f, rate * dt);
            v += (n * drive / WheelRadius / mass - drag * v) * dt;
            t += dt;
        }
        return t;
    }
}
