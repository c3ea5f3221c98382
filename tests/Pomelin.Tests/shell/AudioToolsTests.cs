/*
 * Pins that AudioTools.IncreaseVolume works on the caller's own array and checks the multiplier
 * before it touches a sample.
 */
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class AudioToolsTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Every_sample_is_scaled_in_place_by_the_multiplier(float multiplier)
    {
        var samples = new[] { -1f, -0.25f, 0f, 0.5f, 1f };

        var result = AudioTools.IncreaseVolume(samples, multiplier);

        Assert.Same(samples, result);
        // With multiplier 3 the outer samples become -3 and 3, so values beyond the -1 to 1 range
        // must come through unclipped.
        Assert.Equal(new[] { -1f, -0.25f, 0f, 0.5f, 1f }.Select(s => s * multiplier), result);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_multiplier_without_a_gain_is_refused_and_the_samples_are_left_as_they_were(float multiplier)
    {
        var samples = new[] { 0.25f, -0.5f };

        Assert.Throws<ArgumentOutOfRangeException>(() => AudioTools.IncreaseVolume(samples, multiplier));
        Assert.Equal(new[] { 0.25f, -0.5f }, samples);
    }
}
