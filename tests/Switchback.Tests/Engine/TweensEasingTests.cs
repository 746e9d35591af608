/*
 * Tests the easing functions as plain maths, with no runtime and no tweens. Some tests cover what
 * the curves share: pinned ends, symmetry, and the mirror relation between an In curve and its Out
 * curve. Others compare single points with known values or sample a curve finely to find its
 * highest and lowest value. The shared rules leave the shape between the ends open, so the single
 * points and the samples are needed as well.
 */
using Switchback.Engine;
using Xunit;

namespace Switchback.Tests.Engine;

public class TweensEasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Reads the cases from the enum itself, so a newly added Ease is tested without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroEndsAtOneAndApproachesBothEndsContinuously(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // the ends are pinned, so a formula with the wrong limit would only show just inside them
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // Float can still tell 1 - 1e-6 from 1, so the formula is really evaluated. The margin of
        // 0.01 is needed by steep curves: a circular one is still about 0.0014 short of its end at
        // this distance.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        // out-of-range times hold the ends
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Most points sit at 0.5, where the values are easy to check: 0.5 squared is 0.25, and 1 -
    /// cos(45°) is 0.29289. The InOut curves are taken at 0.25 instead, since each passes 0.5 at
    /// the middle whatever its power; there the quadratic gives 2 * 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.29289f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseInCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInOutCubic, 0.25f, 0.0625f)]
    public void CurvesFollowTheirDefinitions(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.EaseInOutQuad)]
    [InlineData(Ease.EaseInOutCubic)]
    [InlineData(Ease.EaseInOutQuart)]
    [InlineData(Ease.EaseInOutQuint)]
    [InlineData(Ease.EaseInOutSine)]
    [InlineData(Ease.EaseInOutExpo)]
    [InlineData(Ease.EaseInOutCirc)]
    [InlineData(Ease.EaseInOutBack)]
    [InlineData(Ease.EaseInOutBounce)]
    [InlineData(Ease.EaseInOutElastic)]
    public void InOutCurvesPassTheMiddleAndArePointSymmetric(Ease ease)
    {
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 1e-4f);
        // Point symmetry about (0.5, 0.5) means f(t) = 1 - f(1 - t). For the quadratic, f(0.25) =
        // 0.125 and f(0.75) = 0.875.
        foreach (var t in new[] { 0.1f, 0.2f, 0.35f, 0.45f })
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - t), Easing.Evaluate(ease, t), 1e-4f);
    }

    [Theory]
    [InlineData(Ease.EaseInQuad, Ease.EaseOutQuad)]
    [InlineData(Ease.EaseInCubic, Ease.EaseOutCubic)]
    [InlineData(Ease.EaseInQuart, Ease.EaseOutQuart)]
    [InlineData(Ease.EaseInQuint, Ease.EaseOutQuint)]
    [InlineData(Ease.EaseInSine, Ease.EaseOutSine)]
    [InlineData(Ease.EaseInExpo, Ease.EaseOutExpo)]
    [InlineData(Ease.EaseInCirc, Ease.EaseOutCirc)]
    [InlineData(Ease.EaseInBack, Ease.EaseOutBack)]
    [InlineData(Ease.EaseInElastic, Ease.EaseOutElastic)]
    public void OutCurveIsTheInCurveMirrored(Ease easeIn, Ease easeOut)
    {
        // An Out curve is its In curve turned half way round: out(t) = 1 - in(1 - t). For the
        // quadratic at 0.25 that is 1 - 0.75² = 0.4375.
        for (float t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t), 1e-3f);
    }

    [Theory]
    [InlineData(Ease.EaseOutBack, true)]
    [InlineData(Ease.EaseOutElastic, true)]
    [InlineData(Ease.Spring, true)]
    [InlineData(Ease.Punch, true)]
    [InlineData(Ease.EaseInBack, false)]
    [InlineData(Ease.EaseInElastic, false)]
    public void OvershootingCurvesLeaveTheUnitRange(Ease ease, bool above)
    {
        // The flag picks which limit is checked: above 1 for curves that shoot past the target,
        // below 0 for those that first draw back. The 0.01 margin keeps rounding from passing as
        // an overshoot.
        float min = 0f, max = 0f;
        for (int i = 1; i < 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        if (above) Assert.True(max > 1.01f, $"max {max}");
        else Assert.True(min < -0.01f, $"min {min}");
    }

    [Fact]
    public void PunchCurveSwingsOutByAboutTheAmountThenBackPastZeroAndSettles()
    {
        float max = 0f, min = 0f;
        for (int i = 1; i < 1000; i++)
        {
            float v = Easing.PunchCurve(i / 1000f);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }
        Assert.InRange(max, 0.95f, 1.05f);
        Assert.True(min < -0.3f);
        Assert.Equal(0f, Easing.PunchCurve(0f));
        // PunchCurve returns to 0, unlike Easing.Evaluate with Ease.Punch, which must end at 1
        // like the other eases.
        Assert.Equal(0f, Easing.PunchCurve(1f));
        // Just before the end the swing must already have died down, or the pinned 0 would show as
        // a jump.
        Assert.InRange(Easing.PunchCurve(0.999f), -0.01f, 0.01f);
    }
}
