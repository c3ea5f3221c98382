/*
 * Samples a list of timed vectors at a given moment by blending the two keys around it. The
 * constructor checks and copies its arrays, so Evaluate can index them without checks of its own.
 */
using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>Position or scale keys, interpolated linearly.</summary>
public sealed class Vector3Curve
{
    private readonly float[] m_Times;
    private readonly Vector3[] m_Values;

    public Vector3Curve(float[] times, Vector3[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Keyframes.Validate(times, values.Length, "vector curve");
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException($"vector curve: value {i} is not finite");
            }
        }
        m_Times = (float[])times.Clone();
        m_Values = (Vector3[])values.Clone();
    }

    public IReadOnlyList<float> Times => m_Times;
    public IReadOnlyList<Vector3> Values => m_Values;

    public Vector3 Evaluate(float time)
    {
        var (i, f) = Keyframes.Locate(m_Times, time);
        // A fraction of 0 returns the key as stored and leaves i + 1 unread, which matters when i
        // is the last key.
        return f == 0 ? m_Values[i] : Vector3.Lerp(m_Values[i], m_Values[i + 1], f);
    }
}
