/*
 * Plays motions whose bundles carry props and checks where the real MotionObjectSetter puts them,
 * how large they are, and what happens to them on pause, turn and stop. The constructor builds an
 * avatar at twice its initial size, so a mistake in scaling shows up as a factor of two. Play
 * sends a looping command with a bundle through MotionBehaviour, and the tests then read the
 * placed objects from Setter. Bundles are collected through Keep and unloaded in Dispose, which
 * also resets the static folders and log sinks.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Avatar.Locomotion;

namespace Pomelin.Tests.Avatar.Motion;

public sealed class MotionPropsTests : IDisposable
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A new name for every test instance keeps parallel or aborted runs from sharing files.
    /// </summary>
    private readonly string m_DataFolder = Path.Combine(Path.GetTempPath(), "pomelin-props-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;
    private readonly CapturingLogSink m_Log = new();
    private readonly GeneratedAvatar m_Avatar;
    private readonly MotionBehaviour m_Motion;
    private readonly AvatarAdjuster m_Adjuster;
    private readonly List<AssetBundle> m_Bundles = new();

    public MotionPropsTests()
    {
        m_Host = new HeadlessHost(frameMilliseconds: 20);
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_DataFolder, "data"), Path.Combine(m_DataFolder, "cache"),
            Path.Combine(m_DataFolder, "config"));
        Log.SetSinks(m_Log);
        m_Avatar = new GeneratedAvatar();
        m_Avatar.Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        m_Adjuster = m_Avatar.Root.AddComponent<AvatarAdjuster>();
        m_Motion = m_Avatar.Root.AddComponent<MotionBehaviour>();
        m_Host.Step();
        // Twice the size the rig gave it, as in the avatar room.
        m_Adjuster.InitializeAvatarSize();
        m_Avatar.Root.Transform.LocalScale = new Vector3(2f);
    }

    public void Dispose()
    {
        foreach (var bundle in m_Bundles)
        {
            bundle.Unload();
        }
        m_Host.Dispose();
        StaticState.ResetAll();
        // The folder is made on demand, so a test that wrote nothing may have none to delete.
        if (Directory.Exists(m_DataFolder))
        {
            Directory.Delete(m_DataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Doubles as a check: IsType fails when the avatar has no props component or has one of
    /// another type.
    /// </summary>
    private MotionObjectSetter Setter => Assert.IsType<MotionObjectSetter>(m_Avatar.Root.GetComponent<IMotionProps>());

    private Transform Bone(HumanoidBone bone) => m_Avatar.Animator.GetBoneTransform(bone)!;

    private AssetBundle TestProps() => Keep(PropFixtures.TestProps());

    private AssetBundle Custom(string motionObjectJson) => Keep(PropFixtures.Custom(motionObjectJson));

    /// <summary>
    /// Passing every bundle through here is what gets it unloaded in Dispose.
    /// </summary>
    private AssetBundle Keep(AssetBundle bundle)
    {
        m_Bundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// The loop without an exit keeps the motion, and so its props, alive while a test inspects
    /// them. The 4 s clip only gives the command a length; the two frames let the props be placed.
    /// </summary>
    private void Play(AssetBundle bundle, bool isLoop = true)
    {
        m_Motion.Motion(MotionCommand.FromClip("MotionButton0", isLoop, "props", new AnimationClip("props", 4f),
            hasExit: false, bundle));
        m_Host.Step(2);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    private static void Near(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_test_bundle_places_the_guitar_between_the_hands_the_hat_on_the_head_and_the_table_beside()
    {
        Play(TestProps());

        var props = Setter.MotionObjects;
        Assert.Equal(3, props.Count);
        var (guitar, hat, table) = (props[0].Loaded!, props[1].Loaded!, props[2].Loaded!);
        Assert.Equal(2f, m_Adjuster.MagnificationForInitSize, 3);

        // The generated avatar has no chest, so the guitar rides on the spine; it sits between the hands.
        Assert.Same(Bone(HumanoidBone.Spine), guitar.Transform.Parent);
        Near((Bone(HumanoidBone.RightHand).Position + Bone(HumanoidBone.LeftHand).Position) / 2, guitar.Transform.Position);
        // The guitar's root stays at world scale 1 on the doubled avatar; the factor of 2 is
        // applied to the instrument part inside it instead, while the hat below takes it on its
        // own root.
        Near(new Vector3(1f), guitar.Transform.LossyScale);
        Near(new Vector3(2f), guitar.Transform.Find("BassGuitar/" + BassGuitarLoader.InstrumentPart)!.LocalScale);

        Assert.Same(Bone(HumanoidBone.Head), hat.Transform.Parent);
        Near(Bone(HumanoidBone.Head).Position, hat.Transform.Position);
        Near(new Vector3(2f), hat.Transform.LossyScale);

        // Standing beside the avatar, as tall as its hips are high.
        Assert.Null(table.Transform.Parent);
        Near(m_Avatar.Root.Transform.Position, table.Transform.Position);
        // Measured from the avatar's root, not from the world origin, and on the already doubled
        // avatar.
        var hipsHeight = Bone(HumanoidBone.Hips).Position.Y - m_Avatar.Root.Transform.Position.Y;
        Assert.Equal(hipsHeight, PropFixtures.Height(table), 3);
        // The models' bytes were only passing through the cache folder.
        Assert.Empty(Directory.GetFiles(AppFolders.TemporaryCachePath, "prop-*"));
    }

    [Fact]
    public void A_prop_held_at_the_right_hand_takes_the_grab_point_pose_and_a_standing_prop_defaults_to_head_height()
    {
        var grab = new GameObject(PropBones.RightGrabPointName).Transform;
        grab.SetParent(Bone(HumanoidBone.RightHand), worldPositionStays: false);
        grab.LocalPosition = new Vector3(0, -0.02f, 0.01f);
        // The offset and the turn of 0.5 rad make the grab point's pose differ from the hand's, so
        // a prop that merely copied the hand would fail the checks below.
        grab.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        Play(Custom("""
            [{"prefabName":"Hat","isOutside":false,"bonePosition":18},
             {"prefabName":"Table","scaleAdjust":1.2}]
            """));

        var held = Setter.MotionObjects[0].Loaded!;
        // The parent is the hand bone itself; the grab point supplies just the position and
        // rotation.
        Assert.Same(Bone(HumanoidBone.RightHand), held.Transform.Parent);
        Near(grab.Position, held.Transform.Position);
        Near(grab.Rotation, held.Transform.Rotation);
        Near(new Vector3(2f), held.Transform.LossyScale);

        var table = Setter.MotionObjects[1].Loaded!;
        // Without a reference bone in its entry the table is sized to the head's height, which
        // scaleAdjust then multiplies by 1.2.
        var headHeight = Bone(HumanoidBone.Head).Position.Y - m_Avatar.Root.Transform.Position.Y;
        Assert.Equal(headHeight * 1.2f, PropFixtures.Height(table), 3);
    }

    [Fact]
    public void Bad_props_are_logged_and_skipped_while_the_good_ones_are_placed()
    {
        Play(Custom("""
            [{"loaderClassName":"System.IO.File","prefabName":"Hat"},
             {"prefabName":"Missing"},
             {"prefabName":"Broken"},
             {"prefabName":"Hat","isOutside":false,"bonePosition":99},
             {"loaderClassName":"BassGuitarLoader","prefabName":"BassGuitar","isOutside":false,"bonePosition":8},
             {"prefabName":"Hat","isOutside":false,"bonePosition":54}]
            """));

        var props = Setter.MotionObjects;
        Assert.Equal(6, props.Count);
        // Failed entries stay in the list with Loaded null, so an entry keeps its index from the
        // JSON; the good hat is still at index 5 after five failures.
        Assert.All(props.Take(5), p => Assert.Null(p.Loaded));
        // No upper chest or chest on this avatar: the spine stands in.
        Assert.Same(Bone(HumanoidBone.Spine), props[5].Loaded!.Transform.Parent);
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Contains(m_Log.Entries, e => e.Message.Contains("System.IO.Fileが該当するクラスがありません。"));
        Assert.Contains(m_Log.Entries, e => e.Message.Contains("no object 'Missing'"));
        Assert.Contains(m_Log.Entries, e => e.Message.Contains("The prop 'Broken'"));
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("bone 99"));
        Assert.Contains(m_Log.Entries, e => e.Message.Contains(BassGuitarLoader.InstrumentPart));
        // The guitar without its instrument part is not left behind in the scene.
        Assert.Empty(FindObjectsNamed("BassGuitar"));
    }

    private static GameObject[] FindObjectsNamed(string name) =>
        EngineObject.FindObjectsByType<Transform>().Where(t => t.Name == name).Select(t => t.GameObject).ToArray();

    /// <summary>
    /// A truncated list and an object in place of an array are both logged as failures, while empty
    /// text simply means no props and logs nothing. The motion plays in all three cases.
    /// </summary>
    [Theory]
    [InlineData("[{\"prefabName\":")]
    [InlineData("{\"prefabName\":\"Hat\"}")]
    [InlineData("")]
    public void An_unreadable_or_empty_list_gives_a_motion_without_props(string json)
    {
        Play(Custom(json));

        Assert.Empty(Setter.MotionObjects);
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(json.Length > 0,
            m_Log.Entries.Any(e => e.Message == "AssetBundleのstart.jsonの読み込みに失敗しました。オブジェクトを生成せずに継続処理しています。"));
    }

    [Fact]
    public void Stopping_the_motion_destroys_its_props()
    {
        Play(TestProps());
        // Taken before the stop, since the setter empties its list. The comparison with null
        // further down holds for these kept references because a destroyed engine object compares
        // equal to null.
        var placed = Setter.MotionObjects.Select(p => p.Loaded!).ToArray();

        m_Motion.StopMotion();
        m_Host.Step();

        Assert.Empty(Setter.MotionObjects);
        Assert.All(placed, p => Assert.True(p == null));
    }

    [Fact]
    public void A_pause_stops_the_animated_props_and_a_resume_starts_them_again()
    {
        // Must come before Play, because the hat is decoded while the motion starts and needs its
        // Animator by then.
        PropModelDecoder.Register(animated: "Hat");
        Play(Custom("""[{"prefabName":"Hat","isOutside":false,"hasAnimator":true},{"prefabName":"Table"}]"""));
        var propAnimator = Setter.MotionObjects[0].Loaded!.GetComponent<Animator>()!;
        // It has the same motion name but no bundle: the name alone makes it toggle the pause, and
        // the props already placed are kept.
        var command = MotionCommand.FromClip("MotionButton0", true, "props", new AnimationClip("props", 4f), false, null);

        m_Motion.Motion(command);
        Assert.Equal(0f, propAnimator.GetFloat("AnimationSpeed"));
        Assert.Equal(0f, m_Avatar.Animator.GetFloat("AnimationSpeed"));

        m_Motion.Motion(command);
        Assert.Equal(1f, propAnimator.GetFloat("AnimationSpeed"));
    }

    [Fact]
    public void Turning_the_standing_props_leaves_the_attached_ones()
    {
        Play(TestProps());
        var hat = Setter.MotionObjects[1].Loaded!;
        var hatRotation = hat.Transform.Rotation;

        m_Motion.MoveMotionObjectsIfNeeded(90f);

        // The 90 degrees passed in equal a quarter turn about the vertical axis. The table at
        // index 2 stands free and takes it; the hat follows the head and must keep its rotation.
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Setter.MotionObjects[2].Loaded!.Transform.Rotation);
        Near(hatRotation, hat.Transform.Rotation);
    }
}
