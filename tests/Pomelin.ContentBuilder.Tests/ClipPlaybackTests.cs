/*
 * Rebuilds the avatars' node trees as plain transforms, without meshes or a window, and judges
 * clips by where the bones end up. Load reads a file into a Rig, Pose applies a clip at one time
 * and At reads a bone's world position back, so the playback tests are chains of these three.
 * BuildObjects makes a similar tree with bone flags for the name mapper's test. The last two tests
 * look only at the data inside the clips.
 */
using System.Numerics;
using Pomelin.ContentBuilder.Clips;
using Pomelin.ContentBuilder.Humanoid;
using Pomelin.ContentBuilder.Props;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Resources;
using Pomelin.Avatar.Humanoid;

namespace Pomelin.ContentBuilder.Tests;

/// <summary>
/// Every committed clip read back from its file and played on every official avatar through the engine's
/// retargeting; a few poses are checked where they must read clearly (steps, sitting, crouching, arms down).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClipPlaybackTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        // The host is disposed before the static state is reset, so nothing of it is running while
        // the state is cleared.
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    public static TheoryData<string> Avatars() => new(OfficialAvatars.All.Select(a => a.Style.Name));

    /// <summary>
    /// Forward is the direction the character faces as loaded. It is kept with the rig because it
    /// differs by file format, and strides are measured along it.
    /// </summary>
    private sealed record Rig(Transform Root, HumanoidAvatar Avatar, Vector3 Forward);

    private static (Transform Root, Dictionary<Transform, bool> Objects) BuildObjects(string name)
    {
        var entry = OfficialAvatars.All.Single(a => a.Style.Name == name);
        var model = ModelFileReader.Read(Path.Combine(RepositoryContent.Folder, entry.ResourcePath + (entry.IsVrm ? ".vrm" : ".glb")));
        var root = new GameObject(name + " root").Transform;
        var objects = new Dictionary<Transform, bool>();
        // Every transform exists before any is linked, so a node may name a parent that comes
        // later in the list. ToArray matters too: a lazy query would make new objects each time it
        // was read.
        var transforms = model.Nodes.Select(n => new GameObject(n.Name).Transform).ToArray();
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            // A negative parent index marks a top node, which goes under the added root. The local
            // values that follow are relative to this parent.
            transforms[i].SetParent(node.Parent < 0 ? root : transforms[node.Parent], worldPositionStays: false);
            transforms[i].LocalPosition = node.LocalPosition;
            transforms[i].LocalRotation = node.LocalRotation;
            objects[transforms[i]] = node.IsBone;
        }
        return (root, objects);
    }

    /// <summary>
    /// These two have no bone table in their files, so the mapper has to find the bones from the
    /// node tree.
    /// </summary>
    [Theory]
    [InlineData("Orvel")]
    [InlineData("Vesnia")]
    public void The_glb_avatars_map_by_bone_names_with_the_shipped_alias_tables(string name)
    {
        // Only this test in the class sets the content root; the others read their files by full
        // path.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var (root, objects) = BuildObjects(name);

        var mapped = new EnsembleHumanoidAvatarMapper().Map(new HumanoidMapperContext(root, objects))
            .ToDictionary(p => p.Key.HumanBone, p => p.Value.Name);

        foreach (var bone in Humanoid.HumanBone.All)
        {
            // The node must be exactly the one the builder named for the bone. A bone the mapper
            // missed fails in the dictionary lookup, before the comparison.
            Assert.Equal(bone.NodeName, mapped[Enum.Parse<HumanoidBone>(bone.VrmName, ignoreCase: true)]);
        }
    }

    /// <summary>
    /// Builds the tree in two passes, objects first and links second, and pairs bones with nodes by
    /// the builder's own names. The name mapper is not involved, so a failure in playback does not
    /// come from its choices.
    /// </summary>
    private static Rig Load(string name)
    {
        var entry = OfficialAvatars.All.Single(a => a.Style.Name == name);
        var model = ModelFileReader.Read(Path.Combine(RepositoryContent.Folder, entry.ResourcePath + (entry.IsVrm ? ".vrm" : ".glb")));
        var root = new GameObject(name + " root").Transform;
        var objects = new Transform[model.Nodes.Count];
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            objects[i] = new GameObject(model.Nodes[i].Name).Transform;
        }
        for (int i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            objects[i].SetParent(node.Parent < 0 ? root : objects[node.Parent], worldPositionStays: false);
            objects[i].LocalPosition = node.LocalPosition;
            objects[i].LocalRotation = node.LocalRotation;
            objects[i].LocalScale = node.LocalScale;
        }
        var mapping = Humanoid.HumanBone.All.ToDictionary(b => b.NodeName, b => Enum.Parse<HumanoidBone>(b.VrmName, ignoreCase: true));
        // VRM 0.x characters face -Z in the file, the others +Z.
        return new Rig(root, HumanoidAvatar.Build(root, mapping), entry.IsVrm ? -Vector3.UnitZ : Vector3.UnitZ);
    }

    private static AnimationClip ReadCommitted(string path) =>
        AnimationClipFile.Read(File.ReadAllBytes(Path.Combine(RepositoryContent.Folder, path + ".clip")));

    /// <summary>
    /// The bone must be mapped; a missing one fails here with a null reference.
    /// </summary>
    private static Vector3 At(Rig rig, HumanoidBone bone) => rig.Avatar.GetBoneTransform(bone)!.Position;

    /// <summary>
    /// The time is passed on as it is, so callers choose one that lies within the clip.
    /// </summary>
    private static void Pose(Rig rig, AnimationClip clip, float time) => rig.Avatar.ApplyPose(AnimationPose.Sample(clip, time));

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Every_clip_plays_on_the_avatar_and_keeps_its_bones_in_place(string name)
    {
        var rig = Load(name);
        // Taken before the first Pose, while the avatar is at rest, so it can serve as the scale
        // for the limit below.
        float height = At(rig, HumanoidBone.Head).Y;
        foreach (var (path, _) in HumanoidClips.All())
        {
            var clip = ReadCommitted(path);
            // Steps through the clip in eighths: 2 seconds are sampled at 0, 0.25 and so on up to
            // 2. The length must be above zero, or the step would be zero and the loop would not
            // end.
            for (float t = 0; t <= clip.Length; t += clip.Length / 8)
            {
                Pose(rig, clip, t);
                foreach (var bone in Humanoid.HumanBone.All)
                {
                    var p = At(rig, Enum.Parse<HumanoidBone>(bone.VrmName, ignoreCase: true));
                    Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), $"{path} at {t}: {bone.NodeName} is NaN");
                    // Measured from the world origin: with the head at 1.5 at rest, no bone may be
                    // 4.5 or more away.
                    Assert.True(p.Length() < height * 3, $"{path} at {t}: {bone.NodeName} flew off to {p}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void The_key_poses_read_clearly_on_the_avatar(string name)
    {
        var rig = Load(name);
        // Must be read before the first Pose. Every limit below is a share of this height, so
        // short and tall avatars are held to the same proportions.
        float restHips = At(rig, HumanoidBone.Hips).Y;

        Pose(rig, ReadCommitted("Animations/Humanoid/idle"), 0);
        // In the T-pose the hand is level with the upper arm, so an avatar the clip did not move
        // fails. With hips at 0.9 the hand must hang more than 0.27 below.
        Assert.True(At(rig, HumanoidBone.LeftHand).Y < At(rig, HumanoidBone.LeftUpperArm).Y - restHips * 0.3f, "idle: the arms are not down");
        Assert.True(At(rig, HumanoidBone.RightHand).Y < At(rig, HumanoidBone.RightUpperArm).Y - restHips * 0.3f, "idle: the arms are not down");

        var walk = ReadCommitted("Motions/Normal/walk_fwd");
        Pose(rig, walk, 0);
        // Projecting on Forward drops the sideways gap between the feet and makes the sign right
        // for both formats. For a VRM with the left foot at Z -0.2 and the right at 0.2, the
        // difference of -0.4 along -Z gives 0.4.
        float leftAhead = Vector3.Dot(At(rig, HumanoidBone.LeftFoot) - At(rig, HumanoidBone.RightFoot), rig.Forward);
        Pose(rig, walk, 0.5f);
        // The feet are swapped in the subtraction because half a second later the right one should
        // lead, so both numbers must be positive.
        float rightAhead = Vector3.Dot(At(rig, HumanoidBone.RightFoot) - At(rig, HumanoidBone.LeftFoot), rig.Forward);
        Assert.True(leftAhead > restHips * 0.15f && rightAhead > restHips * 0.15f, $"walk: strides of {leftAhead} and {rightAhead}");

        Pose(rig, ReadCommitted("Motions/Normal/human_sit_on_the_floor"), 0);
        Assert.True(At(rig, HumanoidBone.Hips).Y < restHips * 0.45f, "sitting: the hips are not near the floor");

        // The sample falls early in the clip, where the body should still be sinking: hips at 0.9
        // at rest must be below 0.81.
        Pose(rig, ReadCommitted("Motions/Normal/human_Jump"), 0.15f);
        Assert.True(At(rig, HumanoidBone.Hips).Y < restHips * 0.9f, "jump: no crouch before take-off");
    }

    [Fact]
    public void Clips_carry_the_sound_events_the_avatar_answers()
    {
        var known = new HashSet<string> { "Jump", "Step01", "Step02", "Landing", "Pop_Dance", "Rock_Dance", "Jojo_Winner", "Throw_The_Heart", "Skateboard_Riding1", "Skateboard_Riding2", "Skateboard_Landing" };
        foreach (var (path, _) in HumanoidClips.All())
        {
            // A clip without events passes, as there is nothing to check; the clips that must have
            // events are named after the loop.
            Assert.All(ReadCommitted(path).Events, e =>
            {
                Assert.Equal("PlaySound", e.FunctionName);
                Assert.Contains(e.StringParameter, known);
            });
        }
        // Compared as a sequence, so the walk needs exactly these two steps in this order.
        Assert.Equal(new[] { "Step01", "Step02" }, ReadCommitted("Motions/Normal/walk_fwd").Events.Select(e => e.StringParameter));
        Assert.Contains(ReadCommitted("Motions/Normal/human_rock_dance").Events, e => e.StringParameter == "Rock_Dance");
        Assert.Contains(ReadCommitted("Motions/Normal/human_pop_dance").Events, e => e.StringParameter == "Pop_Dance");
        Assert.True(ReadCommitted("Motions/Normal/human_sit_on_the_floor").IsLooping);
        Assert.False(ReadCommitted("Motions/Normal/human_jojo_winner").IsLooping);
    }

    [Fact]
    public void Board_clips_move_the_board_node_below_the_animated_child()
    {
        foreach (var (path, _) in BoardClips.All())
        {
            var clip = ReadCommitted(path);
            // Exactly one track is allowed, so a board clip cannot move any other node.
            var track = Assert.Single(clip.TransformTracks);
            Assert.Equal("Board", track.Path);
            Assert.False(clip.IsHumanoid);
        }
        var ollie = ReadCommitted("Vehicles/Animations/Item_SkateboardJumpPre1");
        // The limit is 0.15 metres converted to the units of the board model, because the track is
        // stored in those units.
        Assert.True(ollie.TransformTracks[0].Position!.Evaluate(0.45f).Y > 0.15f * PropModels.SkateboardUnitsPerMetre, "the ollie does not leave the ground");
    }
}
