using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// Keeps a VRM avatar's hair and cloth springs proportionate to its size: stiffness and gravity scale with the
/// avatar's world scale, from the values the model came with.
/// </summary>
public class VRMSpringBoneAdjuster : Behaviour
{
    public const float SCALE_DIFF_THRESHOLD = 0.0001f;

    private SpringBone[] springBones = Array.Empty<SpringBone>();
    private readonly Dictionary<SpringBone, float> initialStiffnessForceDict = new();
    private readonly Dictionary<SpringBone, float> initialGravityPowerDict = new();
    private float prevScale;

    protected override void Awake()
    {
        prevScale = Transform.LossyScale.X;
        springBones = GetComponentsInChildren<SpringBone>().ToArray();
        foreach (var bone in springBones)
        {
            initialStiffnessForceDict[bone] = bone.StiffnessForce;
            initialGravityPowerDict[bone] = bone.GravityPower;
        }
    }

    protected override void Update()
    {
        var scale = Transform.LossyScale.X;
        if (MathF.Abs(scale - prevScale) <= SCALE_DIFF_THRESHOLD)
        {
            return;
        }
        foreach (var bone in springBones)
        {
            if (!bone.IsAlive())
            {
                continue;
            }
            bone.StiffnessForce = scale * initialStiffnessForceDict[bone];
            bone.GravityPower = scale * initialGravityPowerDict[bone];
            bone.Setup();
        }
        prevScale = scale;
    }
}
