/*
 * Checks EaseCurves.Evaluate, which maps progress to eased progress, without a running engine. One
 * test holds every enum value to its end points, a table pins single values, and others compare
 * curves of one family with each other. The rest cover the optional parameters and the flash
 * curves.
 */
namespace Orin.Engine.Tests;

public sealed class EaseCurvesTests
{
    private static readonly Ease[] s_all = Enum.GetValues<Ease>();

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1()
    {
        // The values run from 0 to 37, which makes 38 the first invalid code below; a new curve
        // changes both numbers.
        Assert.Equal(38, s_all.Length);
        foreach (Ease e in s_all)
        {
            Assert.Equal(0f, EaseCurves.Evaluate(e, 0f));
            Assert.Equal(1f, EaseCurves.Evaluate(e, 1f));
            // Progress past the end counts as the end.
            Assert.Equal(1f, EaseCurves.Evaluate(e, 1.5f));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseCurves.Evaluate((Ease)38, 0.5f));
        // Asked at 0, where valid curves return 0, so the code must be checked even at an end
        // point.
        Assert.Throws<ArgumentOutOfRangeException>(() => EaseCurves.Evaluate((Ease)(-1), 0f));
    }

    /// <summary>
    /// Default gives the OutQuad value: 0.25 * (2 - 0.25) = 0.4375. INTERNAL_Zero stays at 0 up to
    /// the end and still gives 1 at 1, as the test above requires; INTERNAL_Custom behaves as
    /// linear here.
    /// </summary>
    [Theory]
    [InlineData(Ease.Default, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InCirc, 0.6f, 0.2f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.2f, 0.82693f)]
    [InlineData(Ease.INTERNAL_Zero, 0.99f, 0f)]
    [InlineData(Ease.INTERNAL_Custom, 0.4f, 0.4f)]
    public void Curves_give_the_classic_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);

    // Each family's out curve mirrors its in curve, and its in-out curve is the in curve squeezed
    // into the first half: a typo in any one of the three shows here.
    [Theory]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InQuart)]
    [InlineData(Ease.InQuint)]
    [InlineData(Ease.InExpo)]
    [InlineData(Ease.InCirc)]
    [InlineData(Ease.InBounce)]
    public void Out_and_in_out_curves_mirror_the_in_curve(Ease easeIn)
    {
        // Depends on the enum listing each family as in, out, in-out; another order would compare
        // unrelated curves.
        Ease easeOut = easeIn + 1, inOut = easeIn + 2;
        for (float t = 0.05f; t < 1f; t += 0.05f)
        {
            // With InQuad at t = 0.5: out is 1 - 0.25 = 0.75, in-out at 0.25 is 0.25 / 2 = 0.125,
            // and at 0.75 it is 1 - 0.125 = 0.875.
            Assert.Equal(1f - EaseCurves.Evaluate(easeIn, 1f - t), EaseCurves.Evaluate(easeOut, t), tolerance: 1e-4f);
            float half = t / 2f;
            Assert.Equal(EaseCurves.Evaluate(easeIn, t) / 2f, EaseCurves.Evaluate(inOut, half), tolerance: 1e-4f);
            Assert.Equal(1f - EaseCurves.Evaluate(inOut, half), EaseCurves.Evaluate(inOut, 1f - half), tolerance: 1e-4f);
        }
    }

    [Fact]
    public void Back_and_elastic_take_their_parameters()
    {
        // An overshoot of 0 leaves the plain cubic, 0.5 * 0.5 * 0.5 = 0.125, where the default
        // dips below zero.
        Assert.Equal(0.125f, EaseCurves.Evaluate(Ease.InBack, 0.5f, 0f), 5);
        Assert.True(EaseCurves.Evaluate(Ease.OutBack, 0.7f) > 1f, "overshoots the end");
        // The same point gives 0.82693 with the defaults, so the argument does reach the curve.
        Assert.Equal(1.125f, EaseCurves.Evaluate(Ease.OutElastic, 0.2f, 1f), tolerance: 1e-4f);
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.InOutElastic, 0.5f), tolerance: 1e-4f);
    }

    /// <summary>
    /// InFlash is Flash times t: 0.5 * 1/6 = 0.083333. OutFlash swings between t and 1: at 1/6,
    /// halfway from 0.166667 to 1 is 0.583333. InOutFlash does the first in the first half with 2t,
    /// and the second in the other half with 2t - 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Flash, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f })]
    [InlineData(Ease.InFlash, new[] { 0.083333f, 0.333333f, 0.25f, 0f, 0.416667f })]
    [InlineData(Ease.OutFlash, new[] { 0.583333f, 1f, 0.75f, 0.666667f, 0.916667f })]
    [InlineData(Ease.InOutFlash, new[] { 0.166667f, 0.666667f, 0.5f, 0.333333f, 0.833333f })]
    public void Flash_curves_swing_between_start_and_end(Ease ease, float[] atSixths)
    {
        // Two flashes: up, down, up, in thirds of the time.
        for (int i = 0; i < atSixths.Length; i++)
            Assert.Equal(atSixths[i], EaseCurves.Evaluate(ease, (i + 1) / 6f), tolerance: 1e-4f);
        // Three flashes make five legs, so the first peak is at 1/5; a single flash is one leg, a
        // straight line.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.Flash, 0.2f, 3f), tolerance: 1e-4f);
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.Flash, 0.5f, 1f), tolerance: 1e-4f);
    }
}
