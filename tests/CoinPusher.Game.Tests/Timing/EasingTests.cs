/*
 * Pins the numbers produced by Easing.Ease, which maps a timer's progress to an eased fraction. A
 * table of curve, progress and expected value feeds one theory, and the remaining tests cover what
 * a table shows poorly: pass-through of unknown types, the two-curve overload, the edges of the
 * elastic curves and one float constant. Progress is deliberately taken below 0 and above 1 as
 * well, because Ease does not clamp its input in general and callers can see values outside the
 * unit range. Changing a formula, a threshold or the precision of a constant should show up here
 * first.
 */
using CoinPusher.Game.Timing;

namespace CoinPusher.Game.Tests.Timing;

/// <summary>
/// The table samples each curve at -0.25, 0.3, 0.5, 0.8 and 1.25, since curves part ways outside
/// the unit range: at 1.25 _3_Cubic_In gives 1.25 cubed = 1.953125, _1_Sine turns back to
/// 0.853553367 and Bounce holds at 1. Extra rows sit where a curve turns or jumps. Between 0 and 1,
/// Swing_In is lowest at 4/9 (-0.131687243) and Swing_Out highest at 5/9 (1.131687243), while
/// Elastic_In leaps from -0.370661096 at 0.98 to 1 at 0.995.
/// </summary>
public sealed class EasingTests
{
    // Expected values worked out from the curves' formulas in double precision, outside the game's code.
    public static TheoryData<EasingType, float, double> Curves => new()
    {
        { EasingType._0_Linear, -0.25f, -0.25 },
        { EasingType._0_Linear, 0.3f, 0.300000012 },
        { EasingType._0_Linear, 0.5f, 0.5 },
        { EasingType._0_Linear, 0.8f, 0.800000012 },
        { EasingType._0_Linear, 1.25f, 1.25 },
        { EasingType._1_Sine, -0.25f, 0.146446633 },
        { EasingType._1_Sine, 0.3f, 0.206107382 },
        { EasingType._1_Sine, 0.5f, 0.5 },
        { EasingType._1_Sine, 0.8f, 0.904508516 },
        { EasingType._1_Sine, 1.25f, 0.853553367 },
        { EasingType._2_Quadratic, -0.25f, 0.125 },
        { EasingType._2_Quadratic, 0.3f, 0.180000014 },
        { EasingType._2_Quadratic, 0.5f, 0.5 },
        { EasingType._2_Quadratic, 0.8f, 0.92000001 },
        { EasingType._2_Quadratic, 1.25f, 0.875 },
        { EasingType._3_Cubic, -0.25f, -0.0625 },
        { EasingType._3_Cubic, 0.3f, 0.108000013 },
        { EasingType._3_Cubic, 0.5f, 0.5 },
        { EasingType._3_Cubic, 0.8f, 0.968000006 },
        { EasingType._3_Cubic, 1.25f, 1.0625 },
        { EasingType._4_Quartic, -0.25f, 0.03125 },
        { EasingType._4_Quartic, 0.3f, 0.06480001 },
        { EasingType._4_Quartic, 0.5f, 0.5 },
        { EasingType._4_Quartic, 0.8f, 0.987200003 },
        { EasingType._4_Quartic, 1.25f, 0.96875 },
        { EasingType._5_Quintic, -0.25f, -0.015625 },
        { EasingType._5_Quintic, 0.3f, 0.038880008 },
        { EasingType._5_Quintic, 0.5f, 0.5 },
        { EasingType._5_Quintic, 0.8f, 0.994880002 },
        { EasingType._5_Quintic, 1.25f, 1.015625 },
        { EasingType.Elastic, -0.25f, -1.5259e-05 },
        { EasingType.Elastic, 0.3f, -0.018368326 },
        { EasingType.Elastic, 0.5f, 6.64e-07 },
        { EasingType.Elastic, 0.8f, 1.004592071 },
        { EasingType.Elastic, 1.25f, 1.000015259 },
        { EasingType.Bounce, -0.25f, 0.0 },
        { EasingType.Bounce, 0.3f, 0.075570911 },
        { EasingType.Bounce, 0.5f, 0.5 },
        { EasingType.Bounce, 0.8f, 0.906436005 },
        { EasingType.Bounce, 1.25f, 1.0 },
        { EasingType.Bounce, 0.25f, 0.129550173 },
        { EasingType.Bounce, 0.6f, 0.794117717 },
        { EasingType.Swing, -0.25f, -0.625 },
        { EasingType.Swing, 0.3f, -0.107999991 },
        { EasingType.Swing, 0.5f, 0.5 },
        { EasingType.Swing, 0.8f, 1.111999994 },
        { EasingType.Swing, 1.25f, 1.625 },
        { EasingType._1_Sine_In, -0.25f, 0.076120488 },
        { EasingType._1_Sine_In, 0.3f, 0.10899347 },
        { EasingType._1_Sine_In, 0.5f, 0.292893203 },
        { EasingType._1_Sine_In, 0.8f, 0.690983015 },
        { EasingType._1_Sine_In, 1.25f, 1.382683442 },
        { EasingType._2_Quadratic_In, -0.25f, 0.0625 },
        { EasingType._2_Quadratic_In, 0.3f, 0.090000007 },
        { EasingType._2_Quadratic_In, 0.5f, 0.25 },
        { EasingType._2_Quadratic_In, 0.8f, 0.640000019 },
        { EasingType._2_Quadratic_In, 1.25f, 1.5625 },
        { EasingType._3_Cubic_In, -0.25f, -0.015625 },
        { EasingType._3_Cubic_In, 0.3f, 0.027000003 },
        { EasingType._3_Cubic_In, 0.5f, 0.125 },
        { EasingType._3_Cubic_In, 0.8f, 0.512000023 },
        { EasingType._3_Cubic_In, 1.25f, 1.953125 },
        { EasingType._4_Quartic_In, -0.25f, 0.00390625 },
        { EasingType._4_Quartic_In, 0.3f, 0.008100001 },
        { EasingType._4_Quartic_In, 0.5f, 0.0625 },
        { EasingType._4_Quartic_In, 0.8f, 0.409600024 },
        { EasingType._4_Quartic_In, 1.25f, 2.44140625 },
        { EasingType._5_Quintic_In, -0.25f, -0.000976562 },
        { EasingType._5_Quintic_In, 0.3f, 0.00243 },
        { EasingType._5_Quintic_In, 0.5f, 0.03125 },
        { EasingType._5_Quintic_In, 0.8f, 0.327680024 },
        { EasingType._5_Quintic_In, 1.25f, 3.051757812 },
        { EasingType.Elastic_In, -0.25f, -0.00012207 },
        { EasingType.Elastic_In, 0.3f, -0.0024142 },
        { EasingType.Elastic_In, 0.5f, 0.03125 },
        { EasingType.Elastic_In, 0.8f, 0.237764046 },
        { EasingType.Elastic_In, 1.25f, 1.0 },
        { EasingType.Elastic_In, 0.98f, -0.370661096 },
        { EasingType.Elastic_In, 0.995f, 1.0 },
        { EasingType.Bounce_In, -0.25f, 0.0 },
        { EasingType.Bounce_In, 0.3f, 0.039599979 },
        { EasingType.Bounce_In, 0.5f, 0.259100346 },
        { EasingType.Bounce_In, 0.8f, 0.65397928 },
        { EasingType.Bounce_In, 1.25f, 0.459342561 },
        { EasingType.Swing_In, -0.25f, -0.171875 },
        { EasingType.Swing_In, 0.3f, -0.099000005 },
        { EasingType.Swing_In, 0.5f, -0.125 },
        { EasingType.Swing_In, 0.8f, 0.256000031 },
        { EasingType.Swing_In, 1.25f, 2.734375 },
        { EasingType.Swing_In, 4f / 9, -0.131687243 },
        { EasingType._1_Sine_Out, -0.25f, -0.382683442 },
        { EasingType._1_Sine_Out, 0.3f, 0.453990528 },
        { EasingType._1_Sine_Out, 0.5f, 0.707106797 },
        { EasingType._1_Sine_Out, 0.8f, 0.951056533 },
        { EasingType._1_Sine_Out, 1.25f, 0.923879512 },
        { EasingType._2_Quadratic_Out, -0.25f, -0.5625 },
        { EasingType._2_Quadratic_Out, 0.3f, 0.510000017 },
        { EasingType._2_Quadratic_Out, 0.5f, 0.75 },
        { EasingType._2_Quadratic_Out, 0.8f, 0.960000005 },
        { EasingType._2_Quadratic_Out, 1.25f, 0.9375 },
        { EasingType._3_Cubic_Out_Default, -0.25f, -0.953125 },
        { EasingType._3_Cubic_Out_Default, 0.3f, 0.657000018 },
        { EasingType._3_Cubic_Out_Default, 0.5f, 0.875 },
        { EasingType._3_Cubic_Out_Default, 0.8f, 0.992000001 },
        { EasingType._3_Cubic_Out_Default, 1.25f, 1.015625 },
        { EasingType._4_Quartic_Out, -0.25f, -1.44140625 },
        { EasingType._4_Quartic_Out, 0.3f, 0.759900016 },
        { EasingType._4_Quartic_Out, 0.5f, 0.9375 },
        { EasingType._4_Quartic_Out, 0.8f, 0.9984 },
        { EasingType._4_Quartic_Out, 1.25f, 0.99609375 },
        { EasingType._5_Quintic_Out, -0.25f, -2.051757812 },
        { EasingType._5_Quintic_Out, 0.3f, 0.831930014 },
        { EasingType._5_Quintic_Out, 0.5f, 0.96875 },
        { EasingType._5_Quintic_Out, 0.8f, 0.99968 },
        { EasingType._5_Quintic_Out, 1.25f, 1.000976562 },
        { EasingType.Elastic_Out, -0.25f, 4.999993364 },
        { EasingType.Elastic_Out, 0.3f, 1.038627042 },
        { EasingType.Elastic_Out, 0.5f, 0.96875 },
        { EasingType.Elastic_Out, 0.8f, 0.996284936 },
        { EasingType.Elastic_Out, 1.25f, 1.00012207 },
        { EasingType.Elastic_Out, 0.0f, 0.0 },
        { EasingType.Elastic_Out, 0.001f, 1.021836169 },
        { EasingType.Bounce_Out, -0.25f, 0.540657439 },
        { EasingType.Bounce_Out, 0.3f, 0.778546775 },
        { EasingType.Bounce_Out, 0.5f, 0.740899654 },
        { EasingType.Bounce_Out, 0.8f, 0.894400005 },
        { EasingType.Bounce_Out, 1.25f, 1.0 },
        { EasingType.Bounce_Out, 0.0f, 0.0 },
        { EasingType.Bounce_Out, 0.34f, 0.999999989 },
        { EasingType.Bounce_Out, 0.51f, 0.74 },
        { EasingType.Bounce_Out, 0.999f, 0.980325339 },
        { EasingType.Bounce_Out, 1.0f, 1.0 },
        { EasingType.Swing_Out, -0.25f, -1.734375 },
        { EasingType.Swing_Out, 0.3f, 0.951000019 },
        { EasingType.Swing_Out, 0.5f, 1.125 },
        { EasingType.Swing_Out, 0.8f, 1.055999995 },
        { EasingType.Swing_Out, 1.25f, 1.171875 },
        { EasingType.Swing_Out, 5f / 9, 1.131687243 },
    };

    /// <summary>
    /// Expected values start from the float input, not the decimal: 0.8f lies slightly above 0.8,
    /// so _2_Quadratic_In expects 0.640000019. The tolerance of 1e-4 absorbs the gap between a
    /// float result and a double expectation, yet still tells neighbouring curves apart: at 0.3
    /// _4_Quartic_In gives 0.0081 and _5_Quintic_In 0.00243. A row added to Curves becomes a test
    /// case with no change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_follows_its_formula_inside_and_outside_the_unit_range(EasingType type, float p, double expected) =>
        Assert.Equal(expected, Easing.Ease(p, type), 1e-4);

    /// <summary>
    /// C# does not check a cast from int to an enum, so 99 and -1 reach Ease as they are and must
    /// return the progress instead of throwing. The comparison is exact, and 1.7 and -0.2 would
    /// reveal any clamping.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(99, 0.3f)]
    [InlineData(-1, 1.7f)]
    [InlineData(0, -0.2f)]
    public void Linear_and_unknown_types_pass_the_progress_through_unclamped(int type, float p) =>
        Assert.Equal(p, Easing.Ease(p, (EasingType)type));

    [Fact]
    public void The_split_ease_switches_curves_at_the_middle_without_rescaling_the_halves()
    {
        // The middle itself belongs to the second curve: _2_Quadratic_Out at 0.5 is 1 - 0.5 * 0.5
        // = 0.75, whereas Bounce_In would give about 0.259.
        Assert.Equal(0.75f, Easing.Ease(0.5f, EasingType.Bounce_In, EasingType._2_Quadratic_Out));
        // Just below the middle the first curve gets 0.49 unchanged, about -0.127. Stretching the
        // half to a full curve would instead evaluate Swing_In at 0.98, so the two halves need not
        // meet at 0.5.
        Assert.Equal(Easing.Ease(0.49f, EasingType.Swing_In), Easing.Ease(0.49f, EasingType.Swing_In, EasingType._2_Quadratic_Out));
    }

    [Fact]
    public void Elastic_in_is_one_from_099_on_and_elastic_out_is_zero_only_at_zero()
    {
        // Starting at exactly 0.99f tests the threshold as inclusive. The rounding that builds up
        // in later steps does no harm, because the values above the threshold must all give 1.
        for (var p = 0.99f; p < 3f; p += 0.01f)
        {
            Assert.Equal(1f, Easing.Ease(p, EasingType.Elastic_In));
        }

        // Zero is a special case: without it the curve would start near 1, as the table's
        // 1.021836169 at 0.001 shows, and a timer's first value would not be its start.
        Assert.Equal(0f, Easing.Ease(0f, EasingType.Elastic_Out));
        // 1e-7 guards against widening that special case into a small range around zero, and -0.5
        // against treating all progress up to 0 as 0.
        foreach (var p in new[] { 1e-7f, 1e-3f, 0.2f, 1f, -0.5f })
        {
            Assert.NotEqual(0f, Easing.Ease(p, EasingType.Elastic_Out));
        }
    }

    /// <summary>
    /// The order of rounding decides this value. Seven times the float pi is about 21.9911492 and
    /// rounds to 21.99115f, while seven times the exact pi is about 21.9911486 and rounds to the
    /// neighbouring float 21.991148f, roughly 0.000002 away. Computing the constant in double
    /// precision and narrowing it afterwards would land on the wrong neighbour.
    /// </summary>
    [Fact]
    public void The_elastic_oscillation_is_seven_float_pis_rounded_to_float()
    {
        Assert.Equal(-21.99115f, Easing.Elastic.bouncesOut);
        // Shows that the two literals really are different floats, so the assert above can tell
        // them apart.
        Assert.NotEqual(-21.991148f, Easing.Elastic.bouncesOut);
    }
}
