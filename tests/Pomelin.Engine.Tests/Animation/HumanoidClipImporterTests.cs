/*
 * Checks the importer against a small hand-built skeleton of sixteen nodes, with good input and
 * with input broken in one chosen place. One test animates the left arm and reads the resulting
 * bone curve back through Evaluate. The other takes fresh nodes, a copy of the shared mapping and
 * one valid channel, spoils one of them according to the fault's name, and expects an
 * ArgumentException that carries a known phrase. Node order matters throughout, because parents
 * and channels refer to nodes by list index.
 */
using System.Numerics;
using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Tests.Animation;

/// <summary>Node data comes from model files, so every fault must end in a clear error, never a crash.</summary>
public sealed class HumanoidClipImporterTests
{
    private static SkeletonNode N(string name, int parent, float y) =>
        new(name, parent, new Vector3(0, y, 0), Quaternion.Identity, Vector3.One);

    /// <summary>A minimal mapped skeleton: every required bone, legs down from the hips, arms out to the sides.</summary>
    private static List<SkeletonNode> Skeleton()
    {
        // Parents are list indices, so these four must stay at 0 to 3: the limbs below and the
        // fault cases use those numbers directly.
        var nodes = new List<SkeletonNode> { N("root", -1, 0), N("hips", 0, 1), N("spine", 1, 0.2f), N("head", 2, 0.5f) };
        foreach (var (side, x) in new[] { ("L", 1f), ("R", -1f) })
        {
            // The count before adding is the index the next node gets: 4 for uplegL, so legL names
            // 4 as its parent and footL names 5. On the right side it is 10.
            var leg = nodes.Count;
            nodes.Add(new SkeletonNode("upleg" + side, 1, new Vector3(0.1f * x, -0.05f, 0), Quaternion.Identity, Vector3.One));
            nodes.Add(N("leg" + side, leg, -0.45f));
            nodes.Add(N("foot" + side, leg + 1, -0.45f));
            var arm = nodes.Count;
            nodes.Add(new SkeletonNode("arm" + side, 2, new Vector3(0.2f * x, 0.3f, 0), Quaternion.Identity, Vector3.One));
            nodes.Add(new SkeletonNode("forearm" + side, arm, new Vector3(0.3f * x, 0, 0), Quaternion.Identity, Vector3.One));
            nodes.Add(new SkeletonNode("hand" + side, arm + 1, new Vector3(0.25f * x, 0, 0), Quaternion.Identity, Vector3.One));
        }
        return nodes;
    }

    private static readonly Dictionary<string, HumanoidBone> Mapping = new()
    {
        ["hips"] = HumanoidBone.Hips, ["spine"] = HumanoidBone.Spine, ["head"] = HumanoidBone.Head,
        ["uplegL"] = HumanoidBone.LeftUpperLeg, ["legL"] = HumanoidBone.LeftLowerLeg, ["footL"] = HumanoidBone.LeftFoot,
        ["uplegR"] = HumanoidBone.RightUpperLeg, ["legR"] = HumanoidBone.RightLowerLeg, ["footR"] = HumanoidBone.RightFoot,
        ["armL"] = HumanoidBone.LeftUpperArm, ["forearmL"] = HumanoidBone.LeftLowerArm, ["handL"] = HumanoidBone.LeftHand,
        ["armR"] = HumanoidBone.RightUpperArm, ["forearmR"] = HumanoidBone.RightLowerArm, ["handR"] = HumanoidBone.RightHand,
    };

    /// <summary>
    /// Rotation values lie flat, four floats per key in x, y, z, w order: identity at 0 s, then a
    /// quarter turn about Z at 1 s (sin 45° = cos 45° = 0.7071).
    /// </summary>
    private static NodeAnimationChannel Raise(int node) => new(node, NodeChannelTarget.Rotation, NodeChannelInterpolation.Linear,
        new[] { 0f, 1f }, new[] { 0f, 0, 0, 1, 0, 0, 0.7071f, 0.7071f });

    [Fact]
    public void A_channel_on_a_mapped_bone_becomes_a_normalised_curve_and_the_clip_lasts_as_long_as_its_keys()
    {
        var nodes = Skeleton();
        var leftArm = nodes.FindIndex(n => n.Name == "armL");
        var clip = HumanoidClipImporter.Import("raise", nodes, Mapping, new[] { Raise(leftArm) }, sampleRate: 10);

        Assert.Equal(1, clip.Length, 4);
        // The two keys are resampled with both ends included: 1 s * 10 per second + 1 = 11.
        Assert.Equal(11, clip.GetBoneCurve(HumanoidBone.LeftUpperArm)!.Times.Count);
        // at rest the arm lies along the canonical T-pose; at the end it has turned 90 degrees about +Z (up)
        var start = Vector3.Transform(Vector3.UnitX, clip.GetBoneCurve(HumanoidBone.LeftUpperArm)!.Evaluate(0));
        var end = Vector3.Transform(Vector3.UnitX, clip.GetBoneCurve(HumanoidBone.LeftUpperArm)!.Evaluate(1));
        Assert.True(Vector3.Distance(start, Vector3.UnitX) < 1e-3f);
        Assert.True(Vector3.Distance(end, Vector3.UnitY) < 1e-3f, $"arm ends along {end}");
    }

    /// <summary>
    /// The first string picks a case in the switch, the second must occur in the exception's
    /// message. A new row needs its own case, or it falls to the default and tests the missing name
    /// again.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "parent out of range", "bad parent index" },
        { "parent loop", "parent loop" },
        { "not finite", "not finite" },
        { "channel on no node", "does not exist" },
        { "too few values", "key times but" },
        { "times going back", "must not decrease" },
        { "required bone unmapped", "lacks required bones" },
        { "mapped name missing", "no node named" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_node_data_is_refused_with_a_clear_message(string fault, string message)
    {
        var nodes = Skeleton();
        var mapping = new Dictionary<string, HumanoidBone>(Mapping);
        // A valid channel on the hips, so that a refusal can only come from the fault added below.
        var channels = new List<NodeAnimationChannel> { Raise(1) };
        switch (fault)
        {
            case "parent out of range": nodes[3] = nodes[3] with { Parent = 99 }; break;
            // Closes the ring 0 -> 3 -> 2 -> 1 -> 0.
            case "parent loop": nodes[0] = nodes[0] with { Parent = 3 }; break;
            case "not finite": nodes[2] = nodes[2] with { LocalPosition = new Vector3(float.NaN) }; break;
            case "channel on no node": channels.Add(Raise(500)); break;
            case "too few values": channels.Add(new NodeAnimationChannel(2, NodeChannelTarget.Translation, NodeChannelInterpolation.Linear, new[] { 0f, 1 }, new[] { 1f, 2 })); break;
            // Six values are the right number for two scale keys, which leaves the order of the
            // times as the only fault.
            case "times going back": channels.Add(new NodeAnimationChannel(2, NodeChannelTarget.Scale, NodeChannelInterpolation.Step, new[] { 1f, 0 }, new float[6])); break;
            case "required bone unmapped": mapping.Remove("handR"); break;
            default: mapping["tail"] = HumanoidBone.Jaw; break;
        }
        // Assert.Throws wants this exact type; a derived one such as ArgumentNullException fails
        // the test.
        var e = Assert.Throws<ArgumentException>(() => HumanoidClipImporter.Import("broken", nodes, mapping, channels));
        Assert.Contains(message, e.Message);
    }
}
