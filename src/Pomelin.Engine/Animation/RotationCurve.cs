/*
 * Copies, checks and normalises the keys at construction, so Evaluate only has to locate the time
 * and blend two unit quaternions.
 */
using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>Rotation keys, interpolated by the shorter spherical path.</summary>
public sealed class RotationCurve
{
    private readonly float[] m_Times;
    private readonly Quaternion[] m_Values;

    public RotationCurve(float[] times, Quaternion[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Keyframes.Validate(times, values.Length, "rotation curve");
        m_Times = (float[])times.Clone();
        m_Values = new Quaternion[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var q = values[i];
            // A near-zero quaternion has no usable direction to normalise, so it is refused like
            // NaN or infinity.
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W)
                || q.LengthSquared() < 1e-12f)
            {
                throw new ArgumentException($"rotation curve: value {i} is not a rotation");
            }
            m_Values[i] = Quaternion.Normalize(q);
        }
    }

    public IReadOnlyList<float> Times => m_Times;
    public IReadOnlyList<Quaternion> Values => m_Values;

    public Quaternion Evaluate(float time)
    {
        var (i, f) = Keyframes.Locate(m_Times, time);
        // Fraction 0 returns the key itself, which keeps i + 1 in range at the last key. Keys at 0
        // and 2 sampled at 0.5 give f = 0.25.
        return f == 0 ? m_Values[i] : Quaternion.Slerp(m_Values[i], m_Values[i + 1], f);
    }
}
