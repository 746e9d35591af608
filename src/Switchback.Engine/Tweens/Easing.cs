namespace Switchback.Engine;

/// <summary>Easing curves by their usual names. Every curve maps 0 to 0 and 1 to 1 exactly;
/// back, elastic, spring and punch overshoot in between.</summary>
public enum Ease
{
    Linear,
    Spring,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    /// <summary>Snaps to the target, overshoots and wobbles back onto it.</summary>
    Punch,
}

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Plays once and completes.</summary>
    None,
    /// <summary>Restarts from its start value.</summary>
    Loop,
    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong,
}

/// <summary>Which components of a vector a tween drives; the others are left alone.</summary>
[Flags]
public enum Axes
{
    X = 1, Y = 2, Z = 4,
    XY = X | Y, XZ = X | Z, YZ = Y | Z,
    All = X | Y | Z,
}

public static class Easing
{
    const float BackC1 = 1.70158f;
    const float BackC2 = BackC1 * 1.525f;
    const float BackC3 = BackC1 + 1f;
    const float ElasticC4 = 2f * MathF.PI / 3f;
    const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction for <paramref name="t"/>; the ends are pinned so a finished tween lands exactly.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Spring:
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));

            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;

            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Cube(1f - t);
            case Ease.EaseInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;

            case Ease.EaseInQuart: return Sq(t * t);
            case Ease.EaseOutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.EaseInOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;

            case Ease.EaseInQuint: return Sq(t * t) * t;
            case Ease.EaseOutQuint: return 1f - Sq(Sq(1f - t)) * (1f - t);
            case Ease.EaseInOutQuint: return t < 0.5f ? 16f * Sq(t * t) * t : 1f - Sq(Sq(-2f * t + 2f)) * (-2f * t + 2f) / 2f;

            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;

            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;

            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;

            case Ease.EaseInBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.EaseOutBack: return 1f + BackC3 * Cube(t - 1f) + BackC1 * Sq(t - 1f);
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? Sq(2f * t) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (Sq(2f * t - 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;

            case Ease.EaseInBounce: return 1f - OutBounce(1f - t);
            case Ease.EaseOutBounce: return OutBounce(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;

            case Ease.EaseInElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.EaseOutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.EaseInOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;

            case Ease.Punch: return 1f - Cube(1f - t) * MathF.Cos(4f * MathF.PI * t);
            default: return t;
        }
    }

    /// <summary>Offset curve of a punch: 0 at both ends, a first swing of about the full amount,
    /// then smaller swings either side that die out.</summary>
    public static float PunchCurve(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // (1 - t) sin(5πt) peaks at about 0.902 near t = 0.096; scale that swing to 1
        return (1f - t) * MathF.Sin(5f * MathF.PI * t) / 0.9023f;
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
