/*
 * Holds MathX and Rng to the numeric conventions the engine relies on: the sense and order of
 * Euler angles, their readback, look rotations, clamped and wrapped scalars, and the bounds of
 * random ranges. Tables feed the theories, and results are compared with the tolerant helpers Near
 * and SameRotation. Rotations are compared as rotations rather than angle by angle, because
 * several angle triples describe the same turn. Rng is static and shared, so the random tests seed
 * it before they draw.
 */
using System.Numerics;
using Switchback.Engine;
using Xunit;
using static Switchback.Tests.Engine.CoreKit;

namespace Switchback.Tests.Engine;

public class MathsTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---------- Euler angles

    public static IEnumerable<object[]> AxisMappings() => new[]
    {
        // one axis at a time: the left-handed senses the game's numbers assume
        new object[] { V(0, 90, 0), V(0, 0, 1), V(1, 0, 0) },   // yaw right: forward turns to the right
        new object[] { V(0, -90, 0), V(0, 0, 1), V(-1, 0, 0) },
        new object[] { V(90, 0, 0), V(0, 0, 1), V(0, -1, 0) },  // pitch +90: forward turns to down
        new object[] { V(-90, 0, 0), V(0, 0, 1), V(0, 1, 0) },
        new object[] { V(0, 0, 90), V(1, 0, 0), V(0, 1, 0) },   // roll +90: right turns to up
        new object[] { V(0, 180, 0), V(1, 0, 0), V(-1, 0, 0) },
        // two axes: only Z, then X, then Y gives these
        new object[] { V(90, 90, 0), V(0, 0, 1), V(0, -1, 0) },
        new object[] { V(0, 90, 90), V(1, 0, 0), V(0, 1, 0) },
        new object[] { V(90, 0, 90), V(1, 0, 0), V(0, 0, 1) },
        new object[] { V(90, 90, 90), V(1, 0, 0), V(1, 0, 0) },
        new object[] { V(0, 90, 90), V(0, 1, 0), V(0, 0, 1) },
    };

    /// <summary>
    /// The mixed rows tell the order apart. For (90, 0, 90) roll first takes right to up, then
    /// pitch takes up to forward, giving (0, 0, 1). With pitch first, right would stay put and roll
    /// would leave it at up.
    /// </summary>
    [Theory, MemberData(nameof(AxisMappings))]
    public void EulerAppliesZThenXThenY(Vector3 euler, Vector3 from, Vector3 to) =>
        Near(to, MathX.Rotate(MathX.Euler(euler), from));

    /// <summary>
    /// Crosses 17 pitches, 10 yaws and 6 rolls into 1020 cases, including angles close to the
    /// poles, pitches beyond them and yaws of more than a full turn.
    /// </summary>
    public static IEnumerable<object[]> EulerGrid()
    {
        float[] xs = { -179, -135, -89.5f, -60, -30, -1, 0, 0.5f, 15, 45, 89, 89.9f, 100, 170, 180, 270, 359 };
        float[] ys = { -720, -190, -90, 0, 33, 90, 179.5f, 180, 270, 359.99f };
        float[] zs = { -45, 0, 12, 90, 181, 300 };
        foreach (var x in xs) foreach (var y in ys) foreach (var z in zs) yield return new object[] { x, y, z };
    }

    [Theory, MemberData(nameof(EulerGrid))]
    public void ToEulerReadsBackTheSameRotationInZeroTo360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // A pitch beyond the pole cannot be expected back as it was: 100 is the same rotation as
        // pitch 80 with yaw and roll each turned by 180.
        SameRotation(q, MathX.Euler(e), 0.01f);
        // away from the poles and with pitch in (-90, 90) the angles themselves come back
        if (MathF.Abs(x) < 89f)
        {
            // The difference is taken around the circle, so an input of -30 matches a readback of
            // 330.
            Near(0, MathX.DeltaAngle(x, e.X), 0.01f);
            Near(0, MathX.DeltaAngle(y, e.Y), 0.01f);
            Near(0, MathX.DeltaAngle(z, e.Z), 0.01f);
        }
    }

    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(90f, -170f, 120f)]
    [InlineData(-90f, 0f, 0f)]
    [InlineData(-90f, 45f, 10f)]
    [InlineData(270f, 200f, -60f)]
    [InlineData(89.99f, 10f, 20f)]
    [InlineData(-89.995f, 300f, 5f)]
    public void GimbalPitchReadsBackAsAnEquivalentRotation(float x, float y, float z)
    {
        // At a pitch of ±90 yaw and roll turn about the same vertical axis, so only their
        // combination can be recovered. For (90, 30, 40) that is yaw 30 - 40 = -10, read back as
        // 350 with roll 0.
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        Assert.True(MathF.Abs(MathX.DeltaAngle(x, e.X)) < 0.05f, $"pitch {x} read back as {e.X}");
        // a pitch set to exactly ±90 reads back as exactly that, with no roll
        if (MathF.Abs(MathX.DeltaAngle(x, 90f)) < 1e-6f || MathF.Abs(MathX.DeltaAngle(x, -90f)) < 1e-6f)
        {
            Near(0f, MathX.DeltaAngle(x, e.X), 1e-3f);
            Near(0f, MathX.DeltaAngle(0f, e.Z), 1e-3f);
        }
        // Yaw and roll are not compared with the inputs here, since they merge at the pole; the
        // rotation as a whole must still agree.
        SameRotation(q, MathX.Euler(e), 0.01f);
        Near(MathX.Rotate(q, Vector3.UnitZ), MathX.Rotate(MathX.Euler(e), Vector3.UnitZ), 1e-3f);
    }

    [Fact]
    public void ArbitraryRotationsSurviveARoundTripThroughEulerAngles()
    {
        // A fixed seed makes a failing rotation come up again on the next run.
        var random = new Random(4242);
        for (int i = 0; i < 5000; i++)
        {
            // Four signed components, scaled to unit length, reach orientations that no
            // hand-picked grid of angles would.
            var q = Quaternion.Normalize(new Quaternion(
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1),
                (float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1)));
            var e = MathX.ToEuler(q);
            Assert.True(e.X is >= 0 and < 360 && e.Y is >= 0 and < 360 && e.Z is >= 0 and < 360, $"{e}");
            SameRotation(q, MathX.Euler(e), 0.01f);
        }
    }

    [Fact]
    public void ReadbackOfTinyNegativeAnglesIsZeroNot360()
    {
        var e = MathX.ToEuler(MathX.Euler(-1e-5f, -1e-5f, -1e-5f));
        // A tiny negative pitch may come back as zero or as a value just under 360; both are the
        // same angle within rounding.
        Assert.True(e.X < 1f || e.X >= 359.99f);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.True(a is >= 0f and < 360f, $"{e}");
        // Floats just below 360 are about 0.00003 apart, so -1e-7 + 360 rounds to 360 itself. The
        // wrap has to turn that into 0 to stay below the upper end.
        Assert.Equal(0f, MathX.Wrap360(-1e-7f));
        Assert.Equal(0f, MathX.Wrap360(360f));
        Assert.Equal(10f, MathX.Wrap360(-350f), 3);
    }

    // ---------- LookRotation

    public static IEnumerable<object[]> LookDirections() => new[]
    {
        new object[] { V(0, 0, 1) }, new object[] { V(1, 0, 0) }, new object[] { V(-1, 0, 0) },
        new object[] { V(0, 0, -1) }, new object[] { V(3, 4, 5) }, new object[] { V(-2, -7, 0.5f) },
        new object[] { V(0.001f, 1, 0) }, new object[] { V(0, -1, 0.001f) },
    };

    [Theory, MemberData(nameof(LookDirections))]
    public void LookRotationPointsForwardWithUpKeptUpward(Vector3 direction)
    {
        var q = MathX.LookRotation(direction, Vector3.UnitY);
        var f = MathX.Rotate(q, Vector3.UnitZ);
        var u = MathX.Rotate(q, Vector3.UnitY);
        var r = MathX.Rotate(q, Vector3.UnitX);
        // Some directions in the table are not of unit length, such as (3, 4, 5), so LookRotation
        // must not depend on the length of its input.
        Near(Vector3.Normalize(direction), f);
        Near(0, Vector3.Dot(u, f));
        Near(0, r.Y, 1e-4f);            // no roll: right stays level
        Assert.True(u.Y >= -1e-4f);     // and up is not upside down
        // Right is up cross forward in this convention. For nearly vertical directions that
        // product is only about 0.001 long, and normalizing it magnifies rounding errors, hence
        // the wider tolerance.
        Near(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)), r, 1e-3f);
    }

    [Fact]
    public void LookRotationMatchesEulerAnglesForSimpleCases()
    {
        SameRotation(Quaternion.Identity, MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY));
        SameRotation(MathX.Euler(0, 90, 0), MathX.LookRotation(Vector3.UnitX, Vector3.UnitY));
        SameRotation(MathX.Euler(0, 180, 0), MathX.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
        // Forward and down in equal parts is 45 degrees below level, and positive pitch looks
        // down.
        SameRotation(MathX.Euler(45, 0, 0), MathX.LookRotation(V(0, -1, 1), Vector3.UnitY));
        // an up that is not perpendicular to forward is only a hint
        SameRotation(MathX.Euler(0, 90, 0), MathX.LookRotation(Vector3.UnitX, V(1, 1, 0)));
        // a tilted up rolls the view
        SameRotation(MathX.Euler(0, 0, 90), MathX.LookRotation(Vector3.UnitZ, -Vector3.UnitX));
    }

    [Fact]
    public void LookingStraightUpOrDownIsThePitchFromLevel()
    {
        // the same answer as the limit of tilting a level view, so a camera tilting to the
        // vertical does not spin half a turn at the last step
        SameRotation(MathX.Euler(90, 0, 0), MathX.LookRotation(-Vector3.UnitY, Vector3.UnitY));
        SameRotation(MathX.Euler(-90, 0, 0), MathX.LookRotation(Vector3.UnitY, Vector3.UnitY));
        // This direction is about 0.06 degrees off the vertical, so the two results cannot match
        // exactly; a half-turn flip would still be far outside the tolerance.
        var nearlyUp = MathX.LookRotation(V(0, 1, 1e-3f), Vector3.UnitY);
        SameRotation(nearlyUp, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY), 0.1f);
        // A zero direction has no heading to follow and gives the identity rotation.
        SameRotation(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    // ---------- scalar helpers

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1f, 10f)]
    [InlineData(0f, 10f, 7f, 10f)]
    [InlineData(10f, -10f, 0.75f, -5f)]
    [InlineData(10f, -10f, 1.5f, -10f)]
    public void LerpClampsItsFraction(float a, float b, float t, float expected)
    {
        Near(expected, MathX.Lerp(a, b, t));
        // The second component is doubled, so the check would notice components being mixed up.
        Near(V(expected, 2 * expected, 0), MathX.Lerp(V(a, 2 * a, 0), V(b, 2 * b, 0), t));
        // The unclamped version carries on past the ends: from 10 to -10 at 1.5 it gives -20,
        // where Lerp stops at -10.
        Near(a + (b - a) * t, MathX.LerpUnclamped(a, b, t));
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(350f, 10f, 0.25f, 355f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, 315f)]
    [InlineData(90f, 180f, 0.5f, 135f)]
    [InlineData(350f, 10f, 3f, 10f)]
    [InlineData(350f, 10f, -1f, 350f)]
    [InlineData(-170f, 170f, 0.5f, 180f)]
    [InlineData(720f, 10f, 1f, 10f)]
    public void LerpAngleTakesTheShortWayAround(float a, float b, float t, float expectedMod360)
    {
        // From 350 to 10 the short way is +20, so a quarter of it gives 355. From 0 to 270 it is
        // -90, and half of that is -45, or 315.
        float got = MathX.LerpAngle(a, b, t);
        // Compared around the circle, since the result may come back as 360 where the table says
        // 0.
        Near(0f, MathX.DeltaAngle(expectedMod360, got), 1e-3f);
        // never further from the start than half a turn
        Assert.True(MathF.Abs(MathX.DeltaAngle(a, got)) <= 180f + 1e-3f);
    }

    /// <summary>
    /// The result lies above -180 and up to 180. From 0 to 190 it is 190 - 360 = -170, while an
    /// exact half turn counts as +180 from either side.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 190f, -170f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 30f, 30f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(45f, 45f, 0f)]
    [InlineData(1f, 1081f, 0f)]
    public void DeltaAngleIsTheShortestSignedDifference(float a, float b, float expected) =>
        Near(expected, MathX.DeltaAngle(a, b), 1e-3f);

    /// <summary>
    /// Negative input wraps upward: -0.5 with length 2 gives 1.5, where the C# remainder operator
    /// would give -0.5.
    /// </summary>
    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(0f, 3f, 0f)]
    public void RepeatWrapsIntoZeroToLength(float t, float length, float expected) =>
        Near(expected, MathX.Repeat(t, length), 1e-4f);

    /// <summary>
    /// The pattern repeats every two lengths. With length 3, 4 is one past the top and gives 2, 7.5
    /// is 1.5 into the second round, and -1 mirrors to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(3f, 3f, 3f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7.5f, 3f, 1.5f)]
    [InlineData(-1f, 3f, 1f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float length, float expected) =>
        Near(expected, MathX.PingPong(t, length), 1e-4f);

    [Fact]
    public void SlerpOfRotationsClampsItsFraction()
    {
        var a = MathX.Euler(0, 10, 0);
        var b = MathX.Euler(0, 50, 0);
        SameRotation(b, MathX.Slerp(a, b, 2f));
        SameRotation(a, MathX.Slerp(a, b, -1f));
        // Halfway between yaws of 10 and 50 is 30.
        SameRotation(MathX.Euler(0, 30, 0), MathX.Slerp(a, b, 0.5f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(90f, 90f)]
    [InlineData(270f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-30f, 30f)]
    public void AngleBetweenRotationsIsAccurateDownToSmallAngles(float yaw, float expected)
    {
        // Starts from a tilted rotation, so the answer must depend on the relative turn alone.
        var q = MathX.Euler(20, 40, 60);
        // For 0.01 degrees the dot product differs from 1 by about 4e-9, which a float rounds
        // away. An angle taken from its arc cosine would read 0 and miss the tolerance.
        Near(expected, MathX.Angle(q, q * MathX.Euler(0, yaw, 0)), 1e-3f);
        // A quaternion and its negative are the same rotation, so flipping the sign must not
        // change the angle.
        Near(expected, MathX.Angle(q, -(q * MathX.Euler(0, yaw, 0))), 1e-3f);
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheGivenAngle()
    {
        var from = MathX.Euler(0, 0, 0);
        var to = MathX.Euler(0, 100, 0);
        var step = MathX.RotateTowards(from, to, 30f);
        Near(30f, MathX.Angle(from, step), 1e-2f);
        SameRotation(MathX.Euler(0, 30, 0), step);
        // A step larger than the 100 degrees left ends on the target instead of overshooting it.
        SameRotation(to, MathX.RotateTowards(from, to, 500f));
    }

    // ---------- random numbers

    [Fact]
    public void IntegerRangesExcludeTheUpperBound()
    {
        Rng.Seed(99);
        // The fourth slot stands for the excluded upper bound 3 and must stay empty.
        var counts = new int[4];
        for (int i = 0; i < 12000; i++)
        {
            int v = Rng.Range(0, 3);
            Assert.InRange(v, 0, 2);
            counts[v]++;
        }
        Assert.Equal(0, counts[3]);
        // 12000 draws over three values average 4000 each, and the usual spread is only about 50,
        // so these limits catch a real bias and not chance.
        foreach (var c in counts.Take(3)) Assert.InRange(c, 3500, 4500);
        for (int i = 0; i < 2000; i++) Assert.InRange(Rng.Range(-5, -3), -5, -4);
        // With equal bounds there is nothing to exclude, and the bound itself is returned.
        Assert.Equal(7, Rng.Range(7, 7));
    }

    [Fact]
    public void FloatRangesCoverTheWholeClosedInterval()
    {
        Rng.Seed(5);
        float lo = float.MaxValue, hi = float.MinValue, sum = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float v = Rng.Range(2f, 4f);
            Assert.InRange(v, 2f, 4f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); sum += v;
        }
        // About ten of the 20000 draws are expected within 0.001 of either end, so a range that
        // stops short would show.
        Assert.True(lo < 2.001f && hi > 3.999f, $"drawn from [{lo}, {hi}]");
        Near(3f, sum / n, 0.03f);
        Assert.Equal(1.5f, Rng.Range(1.5f, 1.5f));
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Value, 0f, 1f);
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        Rng.Seed(31);
        // Draws integers and floats in turn, so both kinds must follow from the seed.
        var first = Enumerable.Range(0, 50).Select(_ => (Rng.Range(0, 1000), Rng.Range(0f, 1f))).ToList();
        Rng.Seed(31);
        var second = Enumerable.Range(0, 50).Select(_ => (Rng.Range(0, 1000), Rng.Range(0f, 1f))).ToList();
        Assert.Equal(first, second);
        // Equal lists alone would also pass for a generator stuck on one number.
        Assert.True(first.Select(p => p.Item1).Distinct().Count() > 40);
    }
}
