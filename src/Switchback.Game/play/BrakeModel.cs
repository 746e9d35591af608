using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;
using Switchback.Game.Train;

namespace Switchback.Game.Play;

/// <summary>
/// How a train slows under a fresh brake application: the wheels' drag builds up toward its full value over a few
/// seconds, and the slowing is taken as <see cref="Strength"/> × (drag × speed + a small constant part). The strength
/// is learnt from each application (<see cref="Fit"/>); the driver plans with a little less than it has seen. A model
/// made from a train's figures (<see cref="FromFigures"/>) knows its brakes from the start: the stopping aid of the
/// HUD works out the braking distance with it.
/// </summary>
public sealed class BrakeModel
{
    public const float MaxSpeed = 60f;
    const float Step = 1f;
    const int Levels = (int)(MaxSpeed / Step) + 1;
    const float FullDrag = 3f, DragRate = 0.5f, Caution = 0.85f;
    /// <summary>The wheels' drag when fully on, and how fast it builds up after the brake is pressed (per second), as
    /// the wheels apply it.</summary>
    public const float WheelFullDrag = FullDrag, WheelDragRate = DragRate;

    /// <summary>The part of the slowing that does not grow with speed, in units of <see cref="Strength"/>.</summary>
    float _constantPart = 0.3f;
    /// <summary>Slowing by the train's own rolling drag, per unit of speed (0 for a learnt model, which takes it into its strength).</summary>
    float _rolling;
    bool _fixed;

    /// <summary>The strength assumed before the train has braked: weak, so the first stop starts early.</summary>
    public const float InitialStrength = 0.05f;

    /// <summary>The strength seen (null until the train has braked long enough to tell).</summary>
    public float? Learnt { get; private set; }
    /// <summary>Slowing by the train's own rolling drag, per unit of speed, as its figures give it (0 for a learnt model).</summary>
    public float RollingDrag => _rolling;
    public float Strength { get; private set; } = InitialStrength;

    float[] _table = Array.Empty<float>();
    float _tableStrength = float.NaN;

    static float Drag(float t) => FullDrag * (1f - MathF.Exp(-DragRate * t));

    /// <summary>A train whose brakes are known from its figures: <paramref name="dragShare"/> of its mass is slowed by
    /// the wheels' drag, <paramref name="constantSlowing"/> (units a second, each second) comes from the brake's hold
    /// on the driven wheels, and <paramref name="rollingDrag"/> (per second) from its own drag. It is not learnt further.</summary>
    public static BrakeModel FromFigures(float dragShare, float constantSlowing, float rollingDrag)
    {
        float k = MathF.Max(1e-4f, dragShare);
        return new BrakeModel { Strength = k, Learnt = k, _constantPart = constantSlowing / k, _rolling = MathF.Max(0f, rollingDrag), _fixed = true };
    }

    /// <summary>A driver's model of the train these figures describe, before its first application: the share of its
    /// mass the brake acts on, taken a little weaker (the margin <see cref="InitialStrength"/> leaves on a train whose
    /// wheels carry a sixteenth of its mass) and never bolder than that first guess; from there it is learnt as any other.</summary>
    public BrakeModel Watched() => new() { Strength = MathF.Min(InitialStrength, Strength * FirstGuess) };

    const float FirstGuess = 0.84f;

    /// <summary>Speed after braking from <paramref name="v0"/> for <paramref name="seconds"/> with <paramref name="strength"/>.</summary>
    public static float SpeedAfter(float v0, float seconds, float strength) => SpeedAfter(v0, seconds, strength, 0.3f, 0f);

    static float SpeedAfter(float v0, float seconds, float strength, float constantPart, float rolling)
    {
        const float h = 0.05f;
        float v = v0;
        for (float t = 0f; t < seconds && v > 0f; t += h)
            v -= (strength * (Drag(t + h * 0.5f) * v + constantPart) + rolling * v) * MathF.Min(h, seconds - t);
        return MathF.Max(0f, v);
    }

    /// <summary>Speed after braking afresh from <paramref name="v0"/> for <paramref name="seconds"/>, as this model sees it.</summary>
    public float SpeedAfterBraking(float v0, float seconds) => SpeedAfter(v0, seconds, Strength, _constantPart, _rolling);

    /// <summary>Takes the strength that explains slowing from <paramref name="v0"/> to <paramref name="v"/> in
    /// <paramref name="seconds"/> of braking.</summary>
    public void Fit(float v0, float seconds, float v)
    {
        if (_fixed) return;
        float lo = MathF.Log(1e-3f), hi = MathF.Log(50f);
        for (int i = 0; i < 22; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (SpeedAfter(v0, seconds, MathF.Exp(mid)) > v) lo = mid; else hi = mid;
        }
        float k = MathF.Exp((lo + hi) * 0.5f);
        Learnt = k;
        float plan = k * Caution;
        if (MathF.Abs(plan - Strength) > 0.03f * Strength) Strength = plan;
    }

    void EnsureTable()
    {
        // small changes of the strength keep the table: building one is the costly part of planning
        if (MathF.Abs(_tableStrength - Strength) <= 0.08f * Strength) return;
        _tableStrength = Strength;
        _table = new float[Levels * Levels];
        const float h = 0.05f;
        for (int i0 = 1; i0 < Levels; i0++)
        {
            float v = i0 * Step, x = 0f, t = 0f;
            int next = i0 - 1;
            int row = i0 * Levels;
            for (int n = 0; n < 4000 && next >= 0; n++)
            {
                float nv = v - (Strength * (Drag(t + h * 0.5f) * v + _constantPart) + _rolling * v) * h;
                if (nv < 0f) nv = 0f;
                float nx = x + (v + nv) * 0.5f * h;
                while (next >= 0 && nv <= next * Step)
                {
                    // where between the two samples the level was crossed
                    float f = v - nv > 1e-9f ? (v - next * Step) / (v - nv) : 1f;
                    _table[row + next] = x + (nx - x) * f;
                    next--;
                }
                v = nv; x = nx; t += h;
            }
            for (; next >= 0; next--) _table[row + next] = x; // never got there: as far as it went
        }
    }

    /// <summary>Distance a fresh application takes to bring the train from <paramref name="v0"/> down to <paramref name="v1"/>.</summary>
    public float Distance(float v0, float v1)
    {
        if (v0 <= v1) return 0f;
        EnsureTable();
        v0 = MathF.Min(v0, MaxSpeed);
        v1 = MathX.Clamp(v1, 0f, v0);
        float r = v0 / Step;
        int i = Math.Min((int)r, Levels - 2);
        float fr = r - i;
        return Row(i, v1) * (1f - fr) + Row(i + 1, v1) * fr;
    }

    float Row(int i0, float v1)
    {
        float c = v1 / Step;
        int j = (int)c;
        if (j >= i0) return 0f;
        float fc = c - j;
        float a = _table[i0 * Levels + j];
        float b = j + 1 >= i0 ? 0f : _table[i0 * Levels + j + 1];
        return a * (1f - fc) + b * fc;
    }

    /// <summary>The highest speed from which rolling on for <paramref name="coastSeconds"/> and then braking afresh
    /// still gets down to <paramref name="target"/> within <paramref name="distance"/>; never below the target.</summary>
    public float MaxEntrySpeed(float distance, float target, float coastSeconds)
    {
        if (distance <= 0f) return target;
        float lo = target, hi = MaxSpeed;
        if (hi * coastSeconds + Distance(hi, target) <= distance) return hi;
        for (int i = 0; i < 18; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (mid * coastSeconds + Distance(mid, target) <= distance) lo = mid; else hi = mid;
        }
        return lo;
    }
}
