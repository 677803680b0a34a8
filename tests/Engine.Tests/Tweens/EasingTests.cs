/*
 * Compares Easing.Evaluate with known values at the ends, halfway and, for the in-out curves, at
 * one and three quarters. The midpoint table feeds the main theory, and a separate check keeps it
 * as long as the Ease enum.
 */
namespace Engine.Tests.Tweens;

public class EasingTests
{
    // Expected values worked out from the standard equations by hand, not by calling the code under test.
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InSine, 0.2928932f }, { Ease.OutSine, 0.7071068f }, { Ease.InOutSine, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.1339746f }, { Ease.OutCirc, 0.8660254f }, { Ease.InOutCirc, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_ease_starts_at_0_ends_at_1_and_matches_the_standard_equation_halfway(Ease ease, float half)
    {
        // The 5 is a number of decimal places, which leaves room for float rounding in the sine
        // and power curves.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Fails when an ease is added without a row here, which the theory alone wouldn't notice.
    /// </summary>
    [Fact]
    public void The_table_covers_every_ease()
        => Assert.Equal(Enum.GetValues<Ease>().Length, Midpoints.Count());

    // Halfway every in-out curve is 0.5 by symmetry; a quarter of the way shows its first half is the right one.
    [Theory]
    [InlineData(Ease.InOutQuad, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.0625f)]
    [InlineData(Ease.InOutQuart, 0.03125f)]
    [InlineData(Ease.InOutQuint, 0.015625f)]
    [InlineData(Ease.InOutSine, 0.1464466f)]
    [InlineData(Ease.InOutExpo, 0.015625f)]
    [InlineData(Ease.InOutCirc, 0.0669873f)]
    [InlineData(Ease.InOutBack, -0.0996818f)]
    [InlineData(Ease.InOutElastic, 0.0119694f)]
    [InlineData(Ease.InOutBounce, 0.1171875f)]
    public void In_out_curves_a_quarter_of_the_way_and_symmetric_at_three_quarters(Ease ease, float quarter)
    {
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 5);
        // InOutQuad, for example, gives 0.125 at a quarter and must give 0.875 here.
        Assert.Equal(1f - quarter, Easing.Evaluate(ease, 0.75f), 5);
    }

    /// <summary>
    /// The expected value is (2 + 1) * 0.5³ - 2 * 0.5² = -0.125, against about -0.0877 with the
    /// default overshoot.
    /// </summary>
    [Fact]
    public void The_back_overshoot_can_be_changed()
        => Assert.Equal(3f * 0.125f - 2f * 0.25f, Easing.Evaluate(Ease.InBack, 0.5f, overshoot: 2f), 5);
}
