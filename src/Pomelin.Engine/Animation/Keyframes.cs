/*
 * Validate rejects empty, mismatched, non-finite or decreasing key times, and Locate relies on
 * that to run its binary search without checks of its own.
 */
namespace Pomelin.Engine.Animation;

/// <summary>Shared checks and key search for the curve types.</summary>
internal static class Keyframes
{
    public static void Validate(float[] times, int valueCount, string what)
    {
        ArgumentNullException.ThrowIfNull(times);
        if (times.Length == 0)
        {
            throw new ArgumentException($"{what}: a curve needs at least one key");
        }
        if (times.Length != valueCount)
        {
            throw new ArgumentException($"{what}: {times.Length} key times but {valueCount} values");
        }
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]))
            {
                throw new ArgumentException($"{what}: key time {i} is not a finite number");
            }
            // Equal neighbours pass, so two keys may share one time and form a jump.
            if (i > 0 && times[i] < times[i - 1])
            {
                throw new ArgumentException($"{what}: key times must not decrease (key {i})");
            }
        }
    }

    /// <summary>The key at or before <paramref name="time"/> and the fraction toward the next one.</summary>
    public static (int Index, float Fraction) Locate(float[] times, float time)
    {
        var last = times.Length - 1;
        // Times outside the keys clamp to the first or last key with fraction 0, so there the
        // caller needs no key after Index.
        if (time <= times[0] || last == 0)
        {
            return (0, 0);
        }
        if (time >= times[last])
        {
            return (last, 0);
        }
        var lo = 0;
        var hi = last;
        // Keeps times[lo] <= time < times[hi], so the last of several equal keys wins: times 0, 1,
        // 1, 2 at time 1 give index 2, fraction 0.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = times[hi] - times[lo];
        return (lo, span > 0 ? (time - times[lo]) / span : 0);
    }
}
