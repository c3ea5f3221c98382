/*
 * Accumulates weighted samples of humanoid bones, hips position and named tracks, and turns them
 * back into values on demand. Add keeps running sums next to their weights, so the value is the
 * sum over the weight, or the normalised sum for rotations. OverrideWith lays a finished layer
 * over this pose and stores its result in the same sum-and-weight form. A pose is reused across
 * frames, so Clear must run before a new round of samples.
 */
using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// A pose in the normalised humanoid space plus generic track values, built by adding weighted clip samples.
/// Each value carries a weight (how much of it the samples cover); a humanoid bone below full weight is
/// blended toward the skeleton's rest pose when written.
/// </summary>
public sealed class AnimationPose
{
    /// <summary>
    /// Unnormalised sums of weighted quaternions, indexed by HumanoidBone like the weights below.
    /// An entry means nothing while its weight is 0.
    /// </summary>
    private readonly Vector4[] m_RotationSums = new Vector4[HumanoidBones.Count];
    private readonly float[] m_BoneWeights = new float[HumanoidBones.Count];
    private readonly Dictionary<string, TrackValue> m_Tracks = new(StringComparer.Ordinal);
    private Vector3 m_HipsSum;
    private float m_HipsWeight;

    /// <summary>The pose of one clip at one time.</summary>
    public static AnimationPose Sample(AnimationClip clip, double time)
    {
        var pose = new AnimationPose();
        pose.Add(clip, clip.ClipTime(time), 1);
        return pose;
    }

    public void Clear()
    {
        Array.Clear(m_RotationSums);
        Array.Clear(m_BoneWeights);
        m_HipsSum = Vector3.Zero;
        m_HipsWeight = 0;
        // Zeroes the track values but keeps the entries, so their objects are reused next frame. A
        // path in the dictionary may therefore hold no data, which is why readers test HasAny
        // first.
        foreach (var value in m_Tracks.Values)
        {
            value.Clear();
        }
    }

    /// <summary>How much of the bone the pose covers, 0 to 1.</summary>
    public float GetBoneWeight(HumanoidBone bone) => MathF.Min(1, m_BoneWeights[(int)bone]);

    /// <summary>The normalised rotation of a bone, or none when no sample covers it.</summary>
    public Quaternion? GetBoneRotation(HumanoidBone bone) =>
        m_BoneWeights[(int)bone] > 0 ? ToRotation(m_RotationSums[(int)bone]) : null;

    public float HipsWeight => MathF.Min(1, m_HipsWeight);

    /// <summary>The hips position over the hips height, or none.</summary>
    public Vector3? HipsPosition => m_HipsWeight > 0 ? m_HipsSum / m_HipsWeight : null;

    internal IReadOnlyDictionary<string, TrackValue> Tracks => m_Tracks;

    /// <summary>Adds one clip's sample at a clip time with a weight.</summary>
    internal void Add(AnimationClip clip, float clipTime, float weight)
    {
        if (weight <= 0)
        {
            return;
        }
        var curves = clip.BoneCurves;
        for (var i = 0; i < curves.Length; i++)
        {
            if (curves[i] is { } curve)
            {
                AddRotation(ref m_RotationSums[i], curve.Evaluate(clipTime), weight);
                // Only bones with a curve gain weight. If two clips fade at 0.75 and 0.25 and only
                // the first moves this bone, the bone ends with weight 0.75.
                m_BoneWeights[i] += weight;
            }
        }
        if (clip.HipsPosition is { } hips)
        {
            m_HipsSum += hips.Evaluate(clipTime) * weight;
            m_HipsWeight += weight;
        }
        foreach (var track in clip.TransformTracks)
        {
            if (!m_Tracks.TryGetValue(track.Path, out var value))
            {
                m_Tracks[track.Path] = value = new TrackValue();
            }
            if (track.Position is { } p)
            {
                value.PositionSum += p.Evaluate(clipTime) * weight;
                value.PositionWeight += weight;
            }
            if (track.Rotation is { } r)
            {
                AddRotation(ref value.RotationSum, r.Evaluate(clipTime), weight);
                value.RotationWeight += weight;
            }
            if (track.Scale is { } s)
            {
                value.ScaleSum += s.Evaluate(clipTime) * weight;
                value.ScaleWeight += weight;
            }
        }
    }

    /// <summary>Lays another pose over this one (override blending), by <paramref name="weight"/> times its own cover.</summary>
    internal void OverrideWith(AnimationPose layer, float weight)
    {
        // A layer at zero weight leaves this pose as it is, without even creating track entries.
        if (weight <= 0)
        {
            return;
        }
        for (var i = 0; i < HumanoidBones.Count; i++)
        {
            var cover = MathF.Min(1, layer.m_BoneWeights[i]);
            if (cover <= 0)
            {
                continue;
            }
            // The strength of the override is the layer's weight times how far it covers the bone:
            // weight 0.5 over cover 0.5 gives 0.25.
            var t = weight * cover;
            var top = ToRotation(layer.m_RotationSums[i]);
            var own = MathF.Min(1, m_BoneWeights[i]);
            if (own <= 0)
            {
                // Nothing lies beneath to blend with, so the layer's rotation is taken whole and
                // only the weight records how partial it is.
                m_RotationSums[i] = ToVector(top) * t;
                m_BoneWeights[i] = t;
            }
            else
            {
                var mixed = Quaternion.Slerp(ToRotation(m_RotationSums[i]), top, t);
                // Cover grows by the layer's share of what was still open: own 0.5 with t 0.5
                // gives 0.75, and it never passes 1 while t stays within 0 to 1.
                var newWeight = own + (1 - own) * t;
                // Multiplying by the weight restores the sum form, so a later layer can read or
                // extend this bone like any sampled one.
                m_RotationSums[i] = ToVector(mixed) * newWeight;
                m_BoneWeights[i] = newWeight;
            }
        }
        if (layer.m_HipsWeight > 0)
        {
            var t = weight * MathF.Min(1, layer.m_HipsWeight);
            var top = layer.m_HipsSum / layer.m_HipsWeight;
            var own = MathF.Min(1, m_HipsWeight);
            // Dividing by the raw weight, not the capped one, yields the true average even when
            // samples add up to more than 1.
            var mixed = own <= 0 ? top : Vector3.Lerp(m_HipsSum / m_HipsWeight, top, t);
            var newWeight = own <= 0 ? t : own + (1 - own) * t;
            m_HipsSum = mixed * newWeight;
            m_HipsWeight = newWeight;
        }
        foreach (var (path, top) in layer.m_Tracks)
        {
            if (!top.HasAny)
            {
                continue;
            }
            if (!m_Tracks.TryGetValue(path, out var own))
            {
                m_Tracks[path] = own = new TrackValue();
            }
            own.OverrideWith(top, weight);
        }
    }

    internal static void AddRotation(ref Vector4 sum, Quaternion q, float weight)
    {
        var v = ToVector(q);
        // keep every sample on the same hemisphere as the running sum, or opposite signs cancel out
        if (Vector4.Dot(sum, v) < 0)
        {
            v = -v;
        }
        sum += v * weight;
    }

    internal static Quaternion ToRotation(Vector4 sum)
    {
        var length = sum.Length();
        // A sum near zero has no direction to normalise, so identity is returned instead of
        // dividing by almost nothing.
        return length < 1e-12f ? Quaternion.Identity : new Quaternion(sum.X / length, sum.Y / length, sum.Z / length, sum.W / length);
    }

    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The weighted values of one generic track.</summary>
    internal sealed class TrackValue
    {
        public Vector3 PositionSum;
        public float PositionWeight;
        public Vector4 RotationSum;
        public float RotationWeight;
        public Vector3 ScaleSum;
        public float ScaleWeight;

        public bool HasAny => PositionWeight > 0 || RotationWeight > 0 || ScaleWeight > 0;

        public void Clear()
        {
            PositionSum = Vector3.Zero;
            PositionWeight = 0;
            RotationSum = Vector4.Zero;
            RotationWeight = 0;
            ScaleSum = Vector3.Zero;
            ScaleWeight = 0;
        }

        public void OverrideWith(TrackValue top, float weight)
        {
            if (top.PositionWeight > 0)
            {
                (PositionSum, PositionWeight) = MixVector(PositionSum, PositionWeight, top.PositionSum, top.PositionWeight, weight);
            }
            if (top.ScaleWeight > 0)
            {
                (ScaleSum, ScaleWeight) = MixVector(ScaleSum, ScaleWeight, top.ScaleSum, top.ScaleWeight, weight);
            }
            if (top.RotationWeight > 0)
            {
                var t = weight * MathF.Min(1, top.RotationWeight);
                var topRotation = ToRotation(top.RotationSum);
                var own = MathF.Min(1, RotationWeight);
                var mixed = own <= 0 ? topRotation : Quaternion.Slerp(ToRotation(RotationSum), topRotation, t);
                // The weight is replaced before the sum because the next line scales by the new
                // value; the old one is already held in own.
                RotationWeight = own <= 0 ? t : own + (1 - own) * t;
                RotationSum = ToVector(mixed) * RotationWeight;
            }
        }

        /// <summary>
        /// Blends position or scale and returns the new sum and weight. The callers make sure topW
        /// is above 0. Example: sum 1 at weight 0.5 is the value 2; with a top value of 4 and t 0.5
        /// the mix is 3, the weight 0.75 and the stored sum 2.25.
        /// </summary>
        private static (Vector3, float) MixVector(Vector3 sum, float w, Vector3 topSum, float topW, float weight)
        {
            var t = weight * MathF.Min(1, topW);
            var top = topSum / topW;
            var own = MathF.Min(1, w);
            var mixed = own <= 0 ? top : Vector3.Lerp(sum / w, top, t);
            var newWeight = own <= 0 ? t : own + (1 - own) * t;
            return (mixed * newWeight, newWeight);
        }
    }
}
