/*
 * Pins down the numeric helpers that movement and animation code can build on: stepping, angles,
 * interpolation, damping, noise, seeded random numbers and keyed curves. The tests call them
 * directly with no engine host. SmoothDamp and SeededRandom carry state from call to call, so
 * those tests depend on the order of their calls; the others compare separate results.
 */
using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Tests.Mathematics;

public class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(10f, -10f, 4f, 6f)]
    public void MoveTowards_never_overshoots(float current, float target, float step, float expected) =>
        Assert.Equal(expected, MathX.MoveTowards(current, target, step));

    /// <summary>
    /// Angles are in degrees and the result is signed. From 10 to 350 the raw difference is 340,
    /// and taking off a full turn gives -20. Exactly half a turn comes out as +180, and whole turns
    /// such as -720 drop away.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void DeltaAngle_takes_the_short_way_round(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void Lerp_clamps_its_factor_and_InverseLerp_handles_a_flat_range()
    {
        Assert.Equal(10f, MathX.Lerp(0f, 10f, 7f));
        Assert.Equal(0f, MathX.Lerp(0f, 10f, -1f));
        Assert.Equal(0f, MathX.InverseLerp(5f, 5f, 5f));
        // The short way from 350 to 0 is +10, so half of it gives 355; a plain Lerp would give
        // 175.
        Assert.Equal(355f, MathX.LerpAngle(350f, 0f, 0.5f), 3);
    }

    [Fact]
    public void SmoothDamp_settles_on_the_target_without_overshoot()
    {
        float value = 0f, velocity = 0f;
        float highest = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity must be kept between calls, as each step continues from it. 200 steps
            // of 0.02 make 4 seconds, long against the 0.3 smoothing time.
            value = MathX.SmoothDamp(value, 10f, ref velocity, 0.3f, 0.02f);
            highest = MathF.Max(highest, value);
        }
        Assert.Equal(10f, value, 3);
        Assert.True(highest <= 10f + 1e-4f);

        var position = Vector3.Zero;
        var speed = Vector3.Zero;
        for (int i = 0; i < 200; i++) position = MathX.SmoothDamp(position, new Vector3(5, 0, 5), ref speed, 0.2f, 0.02f);
        Assert.True(Vector3.Distance(position, new Vector3(5, 0, 5)) < 1e-3f);
    }

    [Fact]
    public void Perlin_noise_is_smooth_in_range_and_repeatable()
    {
        float previous = MathX.PerlinNoise(0f, 0.5f);
        for (float x = 0.01f; x < 20f; x += 0.01f)
        {
            float v = MathX.PerlinNoise(x, 0.5f);
            Assert.InRange(v, 0f, 1f);
            // Neighbouring samples are 0.01 apart, so a jump at a lattice boundary would show up
            // as a difference above 0.05.
            Assert.True(MathF.Abs(v - previous) < 0.05f);
            previous = v;
        }
        Assert.Equal(MathX.PerlinNoise(3.3f, 7.7f), MathX.PerlinNoise(3.3f, 7.7f));
    }

    [Fact]
    public void Seeded_random_repeats_per_seed_and_stays_in_range()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        var counts = new int[8];
        for (int i = 0; i < 8000; i++)
        {
            // The upper bound of the integer range is exclusive; an 8 would fall outside the
            // counts array.
            int v = a.Range(0, 8);
            Assert.Equal(v, b.Range(0, 8));
            counts[v]++;
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            // The result is dropped on purpose: b must make the same draws as a, or the two
            // sequences would no longer line up.
            b.Range(-1f, 1f);
        }
        // 8000 draws over 8 values average 1000 each, and the band allows 15 percent either way.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.NotEqual(new SeededRandom(1).NextULong(), new SeededRandom(2).NextULong());
        // An empty range returns its lower bound.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void Curves_follow_their_keys_and_tangents_and_hold_their_ends()
    {
        var linear = Curve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(5f, linear.Evaluate(1f), 4);
        Assert.Equal(0f, linear.Evaluate(-3f));
        Assert.Equal(10f, linear.Evaluate(9f));

        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f); // flat start
        Assert.True(ease.Evaluate(0.9f) > 0.9f); // flat end

        // A bump: up with a steep tangent, back down; keys given out of order are sorted.
        var bump = new Curve(new CurveKey(1f, 0f, -4f, 0f), new CurveKey(0f, 0f, 0f, 4f), new CurveKey(0.5f, 1f));
        Assert.Equal(1f, bump.Evaluate(0.5f), 4);
        // A straight line between the keys would give 0.5 here, so a value above 0.6 shows that
        // the tangent bends the curve.
        Assert.True(bump.Evaluate(0.25f) > 0.6f);
        Assert.Equal(0f, bump.Evaluate(1f));
        Assert.Equal(1f, bump.Duration);
        Assert.Equal(0f, new Curve().Evaluate(1f));

        // An infinite tangent makes a step: the earlier key's value holds right up to the next
        // key.
        var step = new Curve(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 2f, float.PositiveInfinity, 0f));
        Assert.Equal(1f, step.Evaluate(0.99f));
    }
}
