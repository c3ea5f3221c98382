using Newtonsoft.Json;
using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Motion;

/// <summary>One prop of a motion, as the bundle's "MotionObject" list describes it; absent keys take the defaults.</summary>
public sealed class MotionObject
{
    [JsonProperty("loaderClassName")]
    public string LoaderClassName { get; set; } = "";

    [JsonProperty("prefabName")]
    public string PrefabName { get; set; } = "";

    /// <summary>True: the prop stands in the world beside the avatar; false: it is attached to a bone.</summary>
    [JsonProperty("isOutside")]
    public bool IsOutside { get; set; } = true;

    /// <summary>Humanoid bone number; -1 means none.</summary>
    [JsonProperty("bonePosition")]
    public int BonePositionInt { get; set; } = -1;

    [JsonProperty("scaleAdjust")]
    public float ScaleAdjust { get; set; } = 1f;

    /// <summary>The prop has its own animator, which plays "ObjectMotion".</summary>
    [JsonProperty("hasAnimator")]
    public bool HasAnimator { get; set; }

    /// <summary>The variant loaded instead of this record for petit avatars.</summary>
    [JsonProperty("petit")]
    public MotionObject? Petit { get; set; }

    /// <summary>The placed object while the motion runs.</summary>
    [JsonIgnore]
    public GameObject? Loaded { get; set; }

    /// <summary>
    /// The record <see cref="Loaded"/> was made from: this one, or its petit variant. Its flags say whether the placed
    /// object stands outside and has an animator, since a variant may differ from its outer record there.
    /// </summary>
    [JsonIgnore]
    public MotionObject? LoadedFrom { get; set; }

    /// <summary>The bone number, with none read as the head.</summary>
    [JsonIgnore]
    public HumanoidBone BonePosition => hasBonePosition ? (HumanoidBone)BonePositionInt : HumanoidBone.Head;

    [JsonIgnore]
    public bool hasBonePosition => BonePositionInt != -1;
}
