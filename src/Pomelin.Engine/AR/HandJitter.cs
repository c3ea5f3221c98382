using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// The small, smooth wobble of a hand-held phone: a few slow sine waves per axis with seeded phases and rates, at
/// most <see cref="PositionMeters"/> along and <see cref="AngleDegrees"/> about each axis away from the steady pose.
/// </summary>
public sealed class HandJitter
{
    private const int Waves = 3;
    private readonly (float Rate, float Phase)[] m_Waves = new (float, float)[6 * Waves];

    public HandJitter(float positionMeters, float angleDegrees, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(positionMeters);
        ArgumentOutOfRangeException.ThrowIfNegative(angleDegrees);
        PositionMeters = positionMeters;
        AngleDegrees = angleDegrees;
        var random = new Random(seed);
        for (var i = 0; i < m_Waves.Length; i++)
        {
            m_Waves[i] = (0.4f + 1.8f * (float)random.NextDouble(), 2 * MathF.PI * (float)random.NextDouble());
        }
    }

    public float PositionMeters { get; }
    public float AngleDegrees { get; }

    /// <summary>The steady pose moved by the wobble at this time.</summary>
    public ARPose Apply(ARPose pose, double timeSeconds)
    {
        var offset = new Vector3(Channel(0, timeSeconds), Channel(1, timeSeconds), Channel(2, timeSeconds)) * PositionMeters;
        var angles = new Vector3(Channel(3, timeSeconds), Channel(4, timeSeconds), Channel(5, timeSeconds)) * AngleDegrees;
        var wobble = Quaternion.CreateFromYawPitchRoll(SimulatedRoom.Radians(angles.Y), SimulatedRoom.Radians(angles.X),
            SimulatedRoom.Radians(angles.Z));
        return new ARPose(pose.Position + offset, Quaternion.Normalize(pose.Rotation * wobble));
    }

    // -1 to 1: the mean of a few waves.
    private float Channel(int channel, double time)
    {
        var sum = 0f;
        for (var i = 0; i < Waves; i++)
        {
            var (rate, phase) = m_Waves[channel * Waves + i];
            sum += MathF.Sin((float)(2 * Math.PI * rate * time) + phase);
        }
        return sum / Waves;
    }
}
