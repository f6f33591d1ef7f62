/*
 * Checks the easing functions as plain maths, with no engine host, clock or shared state. The
 * theories work from the general to the particular: end points of the whole enum, midpoints
 * against known numbers, then two symmetry rules that tie curves to each other. Because of those
 * rules, a changed formula usually breaks more than one theory. The last test moves from eased
 * progress to the interpolated value between two ends.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added curve is covered by the end-point test without an
    /// edit here.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // No tolerance is given, so a formula that only comes close, such as 1 − 2^−10 at the end,
        // fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Outside [0, 1] progress is clamped.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// At 0.5 an In curve and its Out partner add up to 1, for example 0.125 and 0.875, which helps
    /// when adding a row.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5)]
    [InlineData(Ease.InSine, 0.2928932)]   // 1 − cos(π/4)
    [InlineData(Ease.OutSine, 0.7071068)]  // sin(π/4)
    [InlineData(Ease.InQuad, 0.25)]
    [InlineData(Ease.OutQuad, 0.75)]
    [InlineData(Ease.InCubic, 0.125)]
    [InlineData(Ease.OutCubic, 0.875)]
    [InlineData(Ease.InQuart, 0.0625)]
    [InlineData(Ease.OutQuart, 0.9375)]
    [InlineData(Ease.InQuint, 0.03125)]
    [InlineData(Ease.OutQuint, 0.96875)]
    [InlineData(Ease.InExpo, 0.03125)]     // 2^−5
    [InlineData(Ease.OutExpo, 0.96875)]
    [InlineData(Ease.InCirc, 0.1339746)]   // 1 − √0.75
    [InlineData(Ease.OutCirc, 0.8660254)]
    [InlineData(Ease.InBack, -0.0876975)]  // dips below 0 before it starts
    [InlineData(Ease.OutBack, 1.0876975)]  // overshoots 1
    [InlineData(Ease.InElastic, -0.015625)]
    [InlineData(Ease.OutElastic, 1.015625)]
    [InlineData(Ease.InBounce, 0.234375)]
    [InlineData(Ease.OutBounce, 0.765625)]
    public void Midpoints_match_the_classic_curves(Ease ease, double expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void InOut_curves_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5, Easing.Evaluate(ease, 0.5f), 5);
        // Samples below one half are enough, since each is compared with its mirror: 0.1 with 0.9,
        // for example.
        foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
            Assert.Equal(1 - Easing.Evaluate(ease, 1 - t), Easing.Evaluate(ease, t), 5);
    }

    /// <summary>
    /// The rule is Out(t) = 1 − In(1 − t): OutQuad at 0.25 is 1 − 0.75² = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_curves_mirror_their_In_curves(Ease @in, Ease @out)
    {
        foreach (var t in new[] { 0.1f, 0.25f, 0.6f, 0.9f })
            Assert.Equal(1 - Easing.Evaluate(@in, 1 - t), Easing.Evaluate(@out, t), 5);
    }

    [Fact]
    public void Eased_value_spans_from_and_to()
    {
        // OutQuad gives 0.75 at the middle, so going down from 1 to 0 leaves 0.25.
        Assert.Equal(0.25f, Easing.EasedValue(1f, 0f, 0.5f, Ease.OutQuad), 5);
        Assert.Equal(1.1f, Easing.EasedValue(0f, 1.1f, 1f, Ease.OutExpo), 5);
    }
}
