using System.Numerics;
using Pomelin.Engine.Animation;

namespace Pomelin.ContentBuilder.Clips;

/// <summary>
/// Turns keyed poses into a clip of the engine's normalised humanoid space: every bone's turn from the T-pose in the
/// body frame, so locals are chained parent to child. Between keys the motion eases in and out (smoothstep),
/// sampled a few times per interval so the engine's linear key interpolation keeps the easing.
/// </summary>
public sealed class HumanoidClipBuilder
{
    private const int SamplesPerInterval = 4;
    private readonly string m_Name;
    private readonly bool m_Loop;
    private readonly List<(float Time, ClipPose Pose)> m_Keys = new();
    private readonly List<AnimationEvent> m_Events = new();

    public HumanoidClipBuilder(string name, bool loop = false)
    {
        m_Name = name;
        m_Loop = loop;
    }

    public HumanoidClipBuilder Key(float time, ClipPose pose)
    {
        if (m_Keys.Count > 0 && time <= m_Keys[^1].Time)
        {
            throw new ArgumentException($"{m_Name}: keys must move forward in time ({time}).");
        }
        m_Keys.Add((time, pose.Clone()));
        return this;
    }

    /// <summary>An event that the avatar's sound component answers (PlaySound with the sound's event text).</summary>
    public HumanoidClipBuilder Sound(float time, string sound)
    {
        m_Events.Add(new AnimationEvent(time, "PlaySound", sound));
        return this;
    }

    public AnimationClip Build()
    {
        if (m_Keys.Count < 2 || m_Keys[0].Time != 0)
        {
            throw new InvalidOperationException($"{m_Name}: a clip needs a key at 0 and at least one more.");
        }
        var times = new List<float>();
        var poses = new List<ClipPose>();
        for (int k = 0; k + 1 < m_Keys.Count; k++)
        {
            var (t0, a) = m_Keys[k];
            var (t1, b) = m_Keys[k + 1];
            for (int s = 0; s < SamplesPerInterval; s++)
            {
                float f = (float)s / SamplesPerInterval;
                times.Add(t0 + (t1 - t0) * f);
                poses.Add(ClipPose.Blend(a, b, f * f * (3 - 2 * f)));
            }
        }
        times.Add(m_Keys[^1].Time);
        poses.Add(m_Keys[^1].Pose);

        var clip = new AnimationClip(m_Name, m_Keys[^1].Time, m_Loop);
        var globals = poses.Select(Globals).ToList();
        foreach (var bone in HumanoidBones.ParentFirstOrder.Where(b => b != HumanoidBone.Jaw))
        {
            clip.SetBoneCurve(bone, new RotationCurve(times.ToArray(), globals.Select(g => g[(int)bone]).ToArray()));
        }
        clip.HipsPosition = new Vector3Curve(times.ToArray(), poses.Select(p => p.Hips).ToArray());
        foreach (var e in m_Events.OrderBy(e => e.Time))
        {
            clip.AddEvent(e);
        }
        return clip;
    }

    /// <summary>Chains the local turns from the hips outwards.</summary>
    private static Quaternion[] Globals(ClipPose pose)
    {
        var globals = new Quaternion[HumanoidBones.Count];
        foreach (var bone in HumanoidBones.ParentFirstOrder)
        {
            var parent = HumanoidBones.ParentOf(bone);
            var parentGlobal = parent is { } p ? globals[(int)p] : Quaternion.Identity;
            globals[(int)bone] = Quaternion.Normalize(parentGlobal * pose.Local(bone));
        }
        return globals;
    }
}
