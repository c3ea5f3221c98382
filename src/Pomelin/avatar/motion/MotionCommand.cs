using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Service.Entity;

namespace Pomelin.Avatar.Motion;

/// <summary>One request to play a motion: the animator state to play and how the play ends.</summary>
public sealed class MotionCommand
{
    /// <summary>A motion known only by its state name: one-shot, no exit flag, no props.</summary>
    public MotionCommand(string motionName)
        : this(motionName, isLoop: false, hasExit: false, motionLength: 0, assetBundle: null, internalMotionName: motionName)
    {
    }

    /// <summary>
    /// A motion from a clip record: its loop flag, its loaded clip's length and its clip name. A record whose clip did
    /// not load is refused.
    /// </summary>
    public MotionCommand(string motionName, MotionAnimationClip clip, bool hasExit, AssetBundle? assetBundle)
        : this(motionName, (clip ?? throw new ArgumentNullException(nameof(clip))).IsLoop, hasExit,
            LoadedLength(motionName, clip.AnimationClipName, clip.AnimationClip), assetBundle, clip.AnimationClipName)
    {
    }

    /// <summary>All fields given; the clip-record form goes through <see cref="FromClip"/>.</summary>
    public MotionCommand(string motionName, bool isLoop, bool hasExit, float motionLength, AssetBundle? assetBundle, string internalMotionName)
    {
        ArgumentNullException.ThrowIfNull(motionName);
        ArgumentNullException.ThrowIfNull(internalMotionName);
        if (!float.IsFinite(motionLength) || motionLength < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(motionLength), motionLength, "a motion's length is a finite number of seconds, not negative");
        }
        MotionName = motionName;
        IsLoop = isLoop;
        HasExit = hasExit;
        MotionLength = motionLength;
        AssetBundle = assetBundle;
        InternalMotionName = internalMotionName;
    }

    /// <summary>
    /// A motion from a clip record's fields: the loop flag and clip name of the record and its loaded clip, whose length
    /// times the exit. A clip that did not load is refused here rather than played as nothing.
    /// </summary>
    public static MotionCommand FromClip(string motionName, bool isLoop, string animationClipName, AnimationClip? loadedClip,
        bool hasExit, AssetBundle? assetBundle)
    {
        return new MotionCommand(motionName, isLoop, hasExit, LoadedLength(motionName, animationClipName, loadedClip), assetBundle,
            animationClipName);
    }

    private static float LoadedLength(string motionName, string animationClipName, AnimationClip? loadedClip) =>
        loadedClip?.Length
        ?? throw new ArgumentException($"the clip '{animationClipName}' of the motion '{motionName}' is not loaded", nameof(loadedClip));

    /// <summary>The animator state to play; a second request of the same name pauses or resumes.</summary>
    public string MotionName { get; }

    public bool IsLoop { get; }

    /// <summary>The motion raises "HasExitButtonMotion" half-way through its clip.</summary>
    public bool HasExit { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float MotionLength { get; }

    /// <summary>The bundle that carries the motion's props, or none.</summary>
    public AssetBundle? AssetBundle { get; }

    /// <summary>The clip's name, as analytics report it.</summary>
    public string InternalMotionName { get; }
}
