/*
 * Compares the easing curves with values worked out independently here, and checks which curve a
 * tween uses when none is chosen. AllEases drives the endpoint test and Samples the formula test,
 * both through Eases.Evaluate. The last test instead runs a real tween in a TestHost and reads the
 * value it sets. The constants serve only the expected values in Samples.
 */
using Cellblock.Engine.Tweens;

namespace Cellblock.Engine.Tests.Tweens;

public sealed class EaseTests
{
    /// <summary>
    /// C1 to C3 shape the Back samples, C4 and C5 the Elastic ones, and N1 and D1 the Bounce ones.
    /// They are repeated here in double precision, not read from Eases, so a wrong constant there
    /// shows up as a mismatch.
    /// </summary>
    private const double C1 = 1.70158;
    private const double C2 = C1 * 1.525;
    private const double C3 = C1 + 1;
    private const double C4 = 2 * Math.PI / 3;
    private const double C5 = 2 * Math.PI / 4.5;
    private const double N1 = 7.5625;
    private const double D1 = 2.75;

    /// <summary>
    /// Built from the enum, so a new ease enters the endpoint test by itself; its sample still has
    /// to be added to Samples by hand.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    // Reference values written from the published formulas; in-out curves are checked on both halves.
    public static TheoryData<Ease, float, double> Samples => new()
    {
        { Ease.Linear, 0.3f, 0.3 },
        { Ease.InSine, 0.3f, 1 - Math.Cos(0.3 * Math.PI / 2) },
        { Ease.OutSine, 0.3f, Math.Sin(0.3 * Math.PI / 2) },
        { Ease.InOutSine, 0.3f, -(Math.Cos(Math.PI * 0.3) - 1) / 2 },
        { Ease.InOutSine, 0.8f, -(Math.Cos(Math.PI * 0.8) - 1) / 2 },
        { Ease.InQuad, 0.3f, 0.09 },
        { Ease.OutQuad, 0.3f, 1 - 0.49 },
        { Ease.InOutQuad, 0.3f, 2 * 0.09 },
        { Ease.InOutQuad, 0.8f, 1 - Math.Pow(0.4, 2) / 2 },
        { Ease.InCubic, 0.3f, 0.027 },
        { Ease.OutCubic, 0.3f, 1 - Math.Pow(0.7, 3) },
        { Ease.InOutCubic, 0.3f, 4 * 0.027 },
        { Ease.InOutCubic, 0.8f, 1 - Math.Pow(0.4, 3) / 2 },
        { Ease.InQuart, 0.3f, Math.Pow(0.3, 4) },
        { Ease.OutQuart, 0.3f, 1 - Math.Pow(0.7, 4) },
        { Ease.InOutQuart, 0.3f, 8 * Math.Pow(0.3, 4) },
        { Ease.InOutQuart, 0.8f, 1 - Math.Pow(0.4, 4) / 2 },
        { Ease.InQuint, 0.3f, Math.Pow(0.3, 5) },
        { Ease.OutQuint, 0.3f, 1 - Math.Pow(0.7, 5) },
        { Ease.InOutQuint, 0.3f, 16 * Math.Pow(0.3, 5) },
        { Ease.InOutQuint, 0.8f, 1 - Math.Pow(0.4, 5) / 2 },
        { Ease.InExpo, 0.3f, Math.Pow(2, -7) },
        { Ease.OutExpo, 0.3f, 1 - Math.Pow(2, -3) },
        { Ease.InOutExpo, 0.3f, Math.Pow(2, -4) / 2 },
        { Ease.InOutExpo, 0.8f, (2 - Math.Pow(2, -6)) / 2 },
        { Ease.InCirc, 0.3f, 1 - Math.Sqrt(1 - 0.09) },
        { Ease.OutCirc, 0.3f, Math.Sqrt(1 - 0.49) },
        { Ease.InOutCirc, 0.3f, (1 - Math.Sqrt(1 - 0.36)) / 2 },
        { Ease.InOutCirc, 0.8f, (Math.Sqrt(1 - 0.16) + 1) / 2 },
        { Ease.InBack, 0.3f, C3 * 0.027 - C1 * 0.09 },
        { Ease.OutBack, 0.3f, 1 + C3 * Math.Pow(-0.7, 3) + C1 * 0.49 },
        { Ease.InOutBack, 0.3f, 0.36 * ((C2 + 1) * 0.6 - C2) / 2 },
        { Ease.InOutBack, 0.8f, (0.16 * ((C2 + 1) * -0.4 + C2) + 2) / 2 },
        { Ease.InElastic, 0.3f, -Math.Pow(2, -7) * Math.Sin((3 - 10.75) * C4) },
        { Ease.OutElastic, 0.3f, Math.Pow(2, -3) * Math.Sin((3 - 0.75) * C4) + 1 },
        { Ease.InOutElastic, 0.3f, -(Math.Pow(2, -4) * Math.Sin((6 - 11.125) * C5)) / 2 },
        { Ease.InOutElastic, 0.8f, Math.Pow(2, -6) * Math.Sin((16 - 11.125) * C5) / 2 + 1 },
        { Ease.OutBounce, 0.3f, N1 * 0.09 },
        { Ease.OutBounce, 0.8f, N1 * Math.Pow(0.8 - 2.25 / D1, 2) + 0.9375 },
        { Ease.OutBounce, 0.95f, N1 * Math.Pow(0.95 - 2.625 / D1, 2) + 0.984375 },
        { Ease.InBounce, 0.3f, 1 - (N1 * Math.Pow(0.7 - 1.5 / D1, 2) + 0.75) },
        { Ease.InOutBounce, 0.3f, (1 - (N1 * Math.Pow(0.4 - 1.5 / D1, 2) + 0.75)) / 2 },
        { Ease.InOutBounce, 0.8f, (1 + N1 * Math.Pow(0.6 - 1.5 / D1, 2) + 0.75) / 2 },
    };

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Both ends are compared without tolerance. The plain InExpo formula gives 2^-10, about
        // 0.001, at zero, so such curves need their ends handled separately.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Piecewise curves need a sample per piece. InOutQuad is 2 * 0.09 = 0.18 at 0.3 but 1 - 0.16 /
    /// 2 = 0.92 at 0.8. OutBounce changes arcs at 1, 2 and 2.5 divided by 2.75, so 0.3, 0.8 and
    /// 0.95 land in the first, third and fourth. The tolerance of 1e-5 absorbs float rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Ease_follows_the_standard_formula(Ease ease, float t, double expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 1e-5);

    [Fact]
    public void Value_tweens_default_to_out_quad()
    {
        var host = new Testing.TestHost();
        var value = 0f;
        host.World.Tweens.To(() => value, v => value = v, 1f, 1f);

        host.RunFrames(1, 0.25f);

        // A quarter of the way through, OutQuad gives 1 - 0.75 * 0.75 = 0.4375, where a linear
        // tween would give 0.25.
        Assert.Equal(1 - 0.75 * 0.75, value, 5);
    }
}
