using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// A camera path through key poses: positions move in straight lines and rotations turn evenly between keys; before
/// the first key the phone holds the first pose and after the last it holds the last. Optional hand jitter on top.
/// Time runs on the frames the phone camera is given, so a run repeats exactly.
/// </summary>
public sealed class ScriptedPoseTimeline : IPhonePoseSource
{
    private readonly CameraKeyPose[] m_Keys;
    private readonly HandJitter? m_Jitter;

    public ScriptedPoseTimeline(IEnumerable<CameraKeyPose> keys, HandJitter? jitter = null)
    {
        m_Keys = keys.OrderBy(k => k.TimeSeconds).ToArray();
        if (m_Keys.Length == 0)
        {
            throw new ArgumentException("a camera path needs at least one key pose", nameof(keys));
        }
        if (m_Keys.Any(k => !double.IsFinite(k.TimeSeconds)))
        {
            throw new ArgumentException("key pose times must be finite", nameof(keys));
        }
        m_Jitter = jitter;
    }

    /// <summary>Seconds since the path began.</summary>
    public double TimeSeconds { get; private set; }

    public double DurationSeconds => m_Keys[^1].TimeSeconds;

    public bool IsFinished => TimeSeconds >= DurationSeconds;

    public ARPose Advance(float deltaSeconds)
    {
        TimeSeconds += deltaSeconds;
        var pose = SteadyPoseAt(TimeSeconds);
        return m_Jitter?.Apply(pose, TimeSeconds) ?? pose;
    }

    /// <summary>The pose on the path at a time, without jitter.</summary>
    public ARPose SteadyPoseAt(double time)
    {
        if (time <= m_Keys[0].TimeSeconds)
        {
            return m_Keys[0].Pose;
        }
        for (var i = 1; i < m_Keys.Length; i++)
        {
            var b = m_Keys[i];
            if (time <= b.TimeSeconds)
            {
                var a = m_Keys[i - 1];
                var span = b.TimeSeconds - a.TimeSeconds;
                var t = span <= 0 ? 1f : (float)((time - a.TimeSeconds) / span);
                return new ARPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Pose.Rotation, b.Pose.Rotation, t));
            }
        }
        return m_Keys[^1].Pose;
    }
}
