namespace Pomelin.Engine.Animation;

/// <summary>
/// A motion in the normalised humanoid space (see <see cref="HumanoidAvatar"/>): per-bone rotations relative
/// to the canonical T-pose in the body frame, and the hips position over the hips height. It may also carry
/// generic transform tracks by path and animation events. Any mapped skeleton can play it.
/// </summary>
public sealed class AnimationClip
{
    private readonly RotationCurve?[] m_Bones = new RotationCurve?[HumanoidBones.Count];
    private readonly List<TransformTrack> m_Tracks = new();
    private readonly List<AnimationEvent> m_Events = new();
    private float m_Length;

    public AnimationClip(string name, float length, bool isLooping = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Length
    {
        get => m_Length;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length is 0 s or more");
            }
            m_Length = value;
        }
    }

    public bool IsLooping { get; set; }

    public Vector3Curve? HipsPosition { get; set; }

    public IReadOnlyList<TransformTrack> TransformTracks => m_Tracks;

    /// <summary>Events by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_Events;

    public bool IsHumanoid => HipsPosition is not null || m_Bones.Any(c => c is not null);

    public RotationCurve? GetBoneCurve(HumanoidBone bone) => m_Bones[(int)bone];

    public void SetBoneCurve(HumanoidBone bone, RotationCurve? curve)
    {
        if (!HumanoidBones.IsValid(bone))
        {
            throw new ArgumentOutOfRangeException(nameof(bone), bone, "not a humanoid bone");
        }
        m_Bones[(int)bone] = curve;
    }

    public void AddTransformTrack(TransformTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        m_Tracks.Add(track);
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.Time) || animationEvent.Time < 0)
        {
            throw new ArgumentException($"event '{animationEvent.FunctionName}' has a bad time {animationEvent.Time}");
        }
        ArgumentException.ThrowIfNullOrEmpty(animationEvent.FunctionName);
        var index = m_Events.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        m_Events.Insert(index, animationEvent);
    }

    /// <summary>Clip time for a playback time: wrapped when looping, held at the ends otherwise.</summary>
    public float ClipTime(double time)
    {
        if (Length <= 0)
        {
            return 0;
        }
        if (IsLooping)
        {
            var t = time % Length;
            return (float)(t < 0 ? t + Length : t);
        }
        return (float)Math.Clamp(time, 0, Length);
    }

    internal RotationCurve?[] BoneCurves => m_Bones;

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s)";
}
