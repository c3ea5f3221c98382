/*
 * Checks the easing curves as plain functions of t: fixed points against hand-worked values, both
 * ends of the listed curves, and how far OutBack overshoots. No test here steps a frame. xunit
 * builds a new instance of the class for each test case, so the host is made before and disposed
 * after each one.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Tweening;

namespace Pomelin.Engine.Tests.Tweening;

public class EasingTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    // Values of the standard curves, worked out by hand from their closed forms.
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.2f, 0.36f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Curves_have_their_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), precision: 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutQuint)]
    [InlineData(Ease.OutBack)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), precision: 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), precision: 6);
    }

    [Fact]
    public void Out_back_overshoot_sets_how_far_it_swings_past_the_end()
    {
        // Samples t = 0, 0.01 and so on up to 1, and takes the highest value. With the default
        // overshoot the top lies near t = 0.58; with 0 the curve stays below 1 until its end
        // point, which is then the maximum.
        float Peak(float overshoot) => Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f, overshoot));

        Assert.Equal(1.0998f, Peak(Easing.DefaultOvershoot), precision: 3); // the familiar "about 10 %"
        Assert.True(Peak(3f) > Peak(Easing.DefaultOvershoot));
        Assert.Equal(1f, Peak(0f), precision: 6); // no overshoot: a cubic ease-out
    }
}
