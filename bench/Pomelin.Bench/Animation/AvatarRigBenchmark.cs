using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;

namespace Pomelin.Bench.Animation;

/// <summary>
/// One frame of a 30,000-vertex avatar: the animator (4 layers, a blend tree, retargeting through the
/// normalised humanoid space), three spring-bone chains and CPU skinning, against sampling the same clip
/// straight into the bones' local rotations (no retargeting) and the same skinning. The Ratio column is
/// the cost of the full rig over that baseline (goal: under 2x). The skinning loop is our own stand-in for
/// the skinned mesh renderer's.
/// </summary>
[MemoryDiagnoser]
public class AvatarRigBenchmark
{
    private const int VertexCount = 30_000;
    private HeadlessHost m_Host = null!;
    private Transform[] m_Skeleton = null!;
    private Matrix4x4[] m_BoneWorld = null!;
    private CpuSkinning m_Skinning = null!;
    private AnimationClip m_Walk = null!;
    private (Transform Bone, RotationCurve Curve)[] m_Direct = null!;
    private float m_Time;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var (root, bones, mapping) = BenchSkeleton.Build();
        var avatar = HumanoidAvatar.Build(root.Transform, mapping);
        m_Walk = BenchSkeleton.Walk("walk", 1.0f, 30);
        var run = BenchSkeleton.Walk("run", 0.7f, 50);
        var wave = BenchSkeleton.Walk("wave", 2.0f, 20);

        var controller = new AnimatorController("CharacterController");
        controller.AddParameter("Speed", AnimatorParameterType.Float, defaultFloat: 0.6f);
        controller.AddLayer("OnFoot").AddState("Move", new BlendTree1D("Speed").AddChild(0, m_Walk).AddChild(1, run));
        controller.AddLayer("Skateboard", 0.5f).AddState("Ride", run);
        controller.AddLayer("SkateboardPetit", 0.3f).AddState("Ride", m_Walk);
        controller.AddLayer("Motion", 1f).AddState("Wave", wave);
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        animator.RuntimeController = controller;

        var spring = root.AddComponent<SpringBone>();
        spring.StiffnessForce = 1;
        spring.GravityPower = 0.3f;
        spring.RootBones.AddRange(BenchSkeleton.AddHair(avatar.GetBoneTransform(HumanoidBone.Head)!, chains: 3, length: 6));

        m_Skeleton = root.GetComponentsInChildren<Transform>().Where(t => t != root.Transform).ToArray();
        m_BoneWorld = m_Skeleton.Select(t => t.LocalToWorldMatrix).ToArray();
        m_Skinning = new CpuSkinning(VertexCount, m_BoneWorld);
        // the baseline writes the clip's curves straight onto the bones it maps
        m_Direct = bones.Where(kv => m_Walk.GetBoneCurve(kv.Key) is not null)
            .Select(kv => (kv.Value, m_Walk.GetBoneCurve(kv.Key)!)).ToArray();
        m_Host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark(Baseline = true)]
    public void SampleClipAndSkin()
    {
        m_Time += 1 / 60f;
        var t = m_Walk.ClipTime(m_Time);
        foreach (var (bone, curve) in m_Direct)
        {
            bone.LocalRotation = curve.Evaluate(t);
        }
        Skin();
    }

    [Benchmark]
    public void AnimateSpringAndSkin()
    {
        m_Host.Step();
        Skin();
    }

    private void Skin()
    {
        for (var i = 0; i < m_Skeleton.Length; i++)
        {
            m_BoneWorld[i] = m_Skeleton[i].LocalToWorldMatrix;
        }
        m_Skinning.Skin(m_BoneWorld);
    }
}
