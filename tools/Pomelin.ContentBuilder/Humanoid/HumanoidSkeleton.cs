/*
 * Turns the proportions in a CharacterStyle into T-pose joint positions keyed by VRM bone name.
 * The constructor, reached through Build, splits the height into head, neck, torso and legs,
 * places the centre joints, then mirrors eyes, arms, fingers and legs across X. Later steps read
 * sizes and joints set by earlier ones, so their order matters. Once built, the joints no longer
 * change and are read through the indexer and FingerTip.
 */
using System.Numerics;

namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>
/// T-pose joint positions of a character, in model space: Y up, facing +Z, the character's left at +X.
/// </summary>
public sealed class HumanoidSkeleton
{
    private readonly Dictionary<string, Vector3> m_Joints = new();

    private HumanoidSkeleton(CharacterStyle style)
    {
        Style = style;
        float h = style.Height;
        HeadHeight = h * style.HeadShare;
        // A head share above 0.2 selects the big-headed build: shorter neck and arms, wider head.
        // Height 0.95 with head share 0.31 gives a head of 0.2945 and a neck of 0.0295, leaving
        // 0.626 to divide between torso and legs.
        float neckLength = HeadHeight * (style.HeadShare > 0.2f ? 0.1f : 0.2f);
        float belowNeck = h - HeadHeight - neckLength;
        HipHeight = belowNeck * style.LegShare;
        TorsoLength = belowNeck - HipHeight;
        ArmLength = TorsoLength * (style.HeadShare > 0.2f ? 0.78f : 0.98f);
        HandLength = ArmLength * 0.3f;
        // The height term keeps short legs from giving tiny feet: height 0.95 and hip height 0.282
        // yield 0.133 against 0.096, so 0.133 wins.
        FootLength = MathF.Max(h * 0.14f, HipHeight * 0.34f);
        float wideHead = style.HeadShare > 0.2f ? 1.12f : 1f;
        HeadRadii = new Vector3(HeadHeight * 0.42f * wideHead, HeadHeight * 0.5f, HeadHeight * 0.46f * wideHead);

        float hip = HipHeight;
        float torso = TorsoLength;
        Set("hips", 0, hip, 0);
        Set("spine", 0, hip + torso * 0.18f, 0.005f);
        Set("chest", 0, hip + torso * 0.42f, 0.005f);
        Set("upperChest", 0, hip + torso * 0.66f, 0);
        Set("neck", 0, hip + torso, -0.005f);
        Set("head", 0, hip + torso + neckLength, 0);
        // Needs the head joint and HeadRadii from above. The joint sits near the base of the head,
        // so the ellipsoid reaches 0.04 of HeadHeight below it and 0.96 above, just short of the
        // full height.
        HeadCenter = m_Joints["head"] + new Vector3(0, HeadRadii.Y * 0.92f, 0.01f);
        foreach (var (side, sign) in Sides)
        {
            var eye = HeadCenter + new Vector3(sign * HeadRadii.X * 0.36f, -HeadRadii.Y * 0.08f, HeadRadii.Z * 0.55f);
            m_Joints[side + "Eye"] = eye;
            float shoulderY = hip + torso * 0.9f;
            Set(side + "Shoulder", sign * style.ShoulderWidth * 0.1f, shoulderY, -0.01f);
            var upperArm = new Vector3(sign * style.ShoulderWidth * 0.5f, shoulderY - torso * 0.03f, -0.015f);
            m_Joints[side + "UpperArm"] = upperArm;
            m_Joints[side + "LowerArm"] = upperArm + new Vector3(sign * ArmLength * 0.5f, 0, -0.005f);
            var hand = upperArm + new Vector3(sign * ArmLength, 0, 0);
            m_Joints[side + "Hand"] = hand;
            AddFingers(side, sign, hand);
            var upperLeg = new Vector3(sign * style.HipWidth * 0.5f, hip * 0.94f, 0);
            m_Joints[side + "UpperLeg"] = upperLeg;
            m_Joints[side + "LowerLeg"] = new Vector3(upperLeg.X, hip * 0.5f, 0.01f);
            m_Joints[side + "Foot"] = new Vector3(upperLeg.X, hip * 0.08f, -0.01f);
            m_Joints[side + "Toes"] = new Vector3(upperLeg.X, hip * 0.025f, FootLength * 0.62f);
        }
    }

    /// <summary>
    /// Side is the prefix of the joint keys and Sign mirrors X, so the two must stay paired.
    /// </summary>
    public static readonly (string Side, float Sign)[] Sides = { ("left", 1f), ("right", -1f) };

    public CharacterStyle Style { get; }
    public float HeadHeight { get; }
    public float HipHeight { get; }
    public float TorsoLength { get; }
    public float ArmLength { get; }
    public float HandLength { get; }
    public float FootLength { get; }
    public Vector3 HeadCenter { get; }
    public Vector3 HeadRadii { get; }

    public static HumanoidSkeleton Build(CharacterStyle style) => new(style);

    /// <summary>
    /// Names are case-sensitive, and an unknown one throws KeyNotFoundException.
    /// </summary>
    public Vector3 this[string vrmName] => m_Joints[vrmName];

    /// <summary>Where a finger's distal segment ends (its tip), for meshes.</summary>
    public Vector3 FingerTip(string side, string finger)
    {
        var distal = m_Joints[side + finger + "Distal"];
        var intermediate = m_Joints[side + finger + "Intermediate"];
        // No joint marks the tip, so the last bone's direction is extended by 0.9 of the previous
        // bone's length.
        return distal + (distal - intermediate) * 0.9f;
    }

    private void AddFingers(string side, float sign, Vector3 hand)
    {
        float palm = HandLength * 0.45f;
        float width = HandLength * 0.42f;
        // Both arrays run from the front finger (+Z) to the back one and are read at f - 1,
        // because the loop starts at 1 and leaves the thumb to the code below.
        float[] across = { 0.38f, 0.13f, -0.12f, -0.36f };
        float[] lengths = { 0.95f, 1f, 0.92f, 0.75f };
        for (int f = 1; f < 5; f++)
        {
            var basePoint = hand + new Vector3(sign * palm, -0.004f, width * across[f - 1]);
            float segment = HandLength * 0.19f * lengths[f - 1];
            for (int s = 0; s < 3; s++)
            {
                // The factor shortens the outer bones: joints lie at 0, 0.88 and 1.52 segments, so
                // the gaps are 0.88 and 0.64.
                m_Joints[side + HumanBone.FingerNames[f] + HumanBone.FingerSegments[s]] =
                    basePoint + new Vector3(sign * segment * s * (1 - 0.12f * s), 0, 0);
            }
        }
        // The thumb leaves the palm forward and out, as in a relaxed T-pose.
        var thumbBase = hand + new Vector3(sign * HandLength * 0.14f, -0.012f, width * 0.42f);
        // Normalised so that thumbSegment is the real distance between thumb joints.
        var thumbDirection = Vector3.Normalize(new Vector3(sign * 0.7f, -0.15f, 0.7f));
        float thumbSegment = HandLength * 0.17f;
        for (int s = 0; s < 3; s++)
        {
            m_Joints[side + "Thumb" + HumanBone.FingerSegments[s]] = thumbBase + thumbDirection * thumbSegment * s;
        }
    }

    private void Set(string name, float x, float y, float z) => m_Joints[name] = new Vector3(x, y, z);
}
