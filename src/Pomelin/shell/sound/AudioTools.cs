namespace Pomelin.Shell;

public static class AudioTools
{
    /// <summary>
    /// Scales every sample in place by the multiplier (as a gain in decibels it is 20 × log10 of it, which comes back to
    /// the multiplier itself) and returns the same array.
    /// </summary>
    public static float[] IncreaseVolume(float[] samples, float volumeMultiplier)
    {
        ArgumentNullException.ThrowIfNull(samples);
        // The decibel form has no value for a negative multiplier and would fill the samples with NaN.
        if (!float.IsFinite(volumeMultiplier) || volumeMultiplier < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(volumeMultiplier), volumeMultiplier, "The volume multiplier is a finite number of 0 or more.");
        }
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= volumeMultiplier;
        }
        return samples;
    }
}
