namespace Pomelin.Engine.Import.Model;

/// <summary>A generic clip: channels that drive node transforms or morph weights over time.</summary>
public sealed class AnimationDescription
{
    public string Name { get; set; } = "";

    public List<AnimationChannelDescription> Channels { get; } = new();

    /// <summary>Seconds, the last keyframe time over all channels.</summary>
    public float Duration { get; set; }
}
