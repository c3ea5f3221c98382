/*
 * Checks how props from the test bundle are placed on a generated avatar: which loader a class
 * name selects, where the loaded prop is parented, positioned and scaled, and which bone stands in
 * for one the avatar lacks. The constructor points the app folders at a unique temporary folder,
 * then opens the bundle and builds the avatar that the tests load props onto. Log sinks and folder
 * layout are static, so Dispose resets them before the next test. xUnit creates a new instance for
 * each test case, so bones moved in one do not reach another.
 */
using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Tests.Avatar.Motion;

public sealed class PropLoaderTests : IDisposable
{
    private readonly string m_DataFolder = Path.Combine(Path.GetTempPath(), "pomelin-props-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly CapturingLogSink m_Log = new();
    private readonly AssetBundle m_Bundle;
    private readonly GeneratedAvatar m_Avatar;

    /// <summary>
    /// The host comes from a field initializer and so exists before this body runs and before the
    /// avatar is built.
    /// </summary>
    public PropLoaderTests()
    {
        Log.SetSinks(m_Log);
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_DataFolder, "data"), Path.Combine(m_DataFolder, "cache"),
            Path.Combine(m_DataFolder, "config"));
        m_Bundle = AssetBundle.Open(RepositoryContent.File("Bundles/test_props.bundle"));
        m_Avatar = new GeneratedAvatar();
    }

    public void Dispose()
    {
        m_Bundle.Unload();
        m_Host.Dispose();
        StaticState.ResetAll();
        // The layout only names paths, so a test that writes nothing may leave no folder, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(m_DataFolder))
        {
            Directory.Delete(m_DataFolder, recursive: true);
        }
    }

    private Transform Bone(HumanoidBone bone) => m_Avatar.Animator.GetBoneTransform(bone)!;

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, because positions computed through parent
    /// transforms pick up float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(null, typeof(DefaultLoader))]
    [InlineData("", typeof(DefaultLoader))]
    [InlineData("DefaultLoader", typeof(DefaultLoader))]
    [InlineData("BassGuitarLoader", typeof(BassGuitarLoader))]
    [InlineData("RLHandMiddlePositionLoader", typeof(RLHandMiddlePositionLoader))]
    [InlineData("IconAvatarObjectLoader", typeof(IconAvatarObjectLoader))]
    public void The_factory_knows_the_four_loaders(string? className, Type expected)
    {
        // Null and the empty string both select DefaultLoader. IsType demands the exact type, so a
        // subclass would not pass.
        Assert.IsType(expected, LoaderFactory.Create(className!));
    }

    /// <summary>
    /// The refused names are a class that is no loader, a loader's full name and one in the wrong
    /// case: only the short name in its exact spelling is accepted.
    /// </summary>
    [Theory]
    [InlineData("MotionObjectSetter")]
    [InlineData("Pomelin.Avatar.Motion.DefaultLoader")]
    [InlineData("defaultloader")]
    public void Other_names_are_refused_with_the_known_message(string className)
    {
        var error = Assert.Throws<ArgumentException>(() => LoaderFactory.Create(className));
        // Only the start is compared, since ArgumentException may append the parameter name to its
        // message.
        Assert.StartsWith(className + "が該当するクラスがありません。", error.Message);
    }

    [Fact]
    public void A_two_handed_prop_sits_between_the_hands_turned_as_its_bone()
    {
        // The spine is turned before loading so that a prop left at the identity rotation would
        // fail below.
        Bone(HumanoidBone.Spine).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var record = new MotionObject { PrefabName = "Hat", IsOutside = false, BonePositionInt = (int)HumanoidBone.Spine };

        var prop = new RLHandMiddlePositionLoader().Load(record, m_Bundle, m_Avatar.Animator, adjuster: null);

        Assert.Same(Bone(HumanoidBone.Spine), prop.Transform.Parent);
        Near((Bone(HumanoidBone.RightHand).Position + Bone(HumanoidBone.LeftHand).Position) / 2, prop.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value. With the
        // spine turned by 0.3 rad, an unturned prop would give cos(0.15), about 0.989, and miss
        // the 0.999 limit.
        Assert.True(MathF.Abs(Quaternion.Dot(Bone(HumanoidBone.Spine).Rotation, prop.Transform.Rotation)) > 0.999f);
        Near(Vector3.One, prop.Transform.LossyScale);
    }

    [Fact]
    public void A_standing_prop_without_height_takes_the_size_factor_instead_of_dividing_by_zero()
    {
        // Without a renderer the object has no height to scale by. The result stays at the 0.5 it
        // already has, not infinity or NaN.
        var flat = new GameObject("Flat");
        flat.Transform.LocalScale = new Vector3(0.5f);

        var scale = PropPlacement.CalculateAdjustedScaleTo(flat, Bone(HumanoidBone.Head), m_Avatar.Root.Transform, adjuster: null);

        Assert.Equal(new Vector3(0.5f), scale);
    }

    [Fact]
    public void Icon_props_use_the_AB_variant_beside_the_icon_avatar_or_on_its_bone_unscaled()
    {
        // The avatar gets a parent and is moved off the origin, so a prop left at the scene root
        // or at zero is told apart from one placed beside it.
        var stage = new GameObject("IconStage");
        m_Avatar.Root.Transform.SetParent(stage.Transform, worldPositionStays: false);
        m_Avatar.Root.Transform.Position = new Vector3(1, 0, 2);
        var loader = new IconAvatarObjectLoader();

        var table = loader.Load(new MotionObject { PrefabName = "Table" }, m_Bundle, m_Avatar.Animator, adjuster: null);
        var hat = loader.Load(new MotionObject { PrefabName = "Hat", IsOutside = false }, m_Bundle, m_Avatar.Animator, adjuster: null);

        Assert.Equal("TableAB", table.Name);
        Assert.Same(stage.Transform, table.Transform.Parent);
        Near(new Vector3(1, 0, 2), table.Transform.Position);
        Near(Vector3.One, table.Transform.LossyScale);
        Assert.Equal("HatAB", hat.Name);
        Assert.Same(m_Avatar.Head, hat.Transform.Parent);
        Near(m_Avatar.Head.Position, hat.Transform.Position);
    }

    [Fact]
    public void A_missing_icon_prop_becomes_an_empty_object_with_an_animator()
    {
        // The bundle has no "DrumAB", the name formed from "Drum" plus "AB". The loader still
        // returns a usable object and reports the gap as a warning, so callers get no null.
        var prop = new IconAvatarObjectLoader().Load(new MotionObject { PrefabName = "Drum" }, m_Bundle, m_Avatar.Animator, null);

        Assert.NotNull(prop.GetComponent<Animator>());
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning &&
            e.Message == "[DEBUG] AnimationButton用のDrumABがありませんでした。後で追加してください。");
    }

    /// <summary>
    /// The RightEye row asks for a bone the avatar has and gets it back unchanged; the others end
    /// at the nearest ancestor that is present, a finger at its hand for example.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBone.UpperChest, HumanoidBone.Spine)]
    [InlineData(HumanoidBone.Jaw, HumanoidBone.Head)]
    [InlineData(HumanoidBone.RightEye, HumanoidBone.RightEye)]
    [InlineData(HumanoidBone.LeftIndexProximal, HumanoidBone.LeftHand)]
    [InlineData(HumanoidBone.RightLittleDistal, HumanoidBone.RightHand)]
    [InlineData(HumanoidBone.LeftToes, HumanoidBone.LeftFoot)]
    public void Bones_the_avatar_lacks_fall_back_along_the_chain(HumanoidBone asked, HumanoidBone used)
    {
        Assert.Same(Bone(used), PropBones.GetBone(m_Avatar.Animator, asked));
    }

    [Fact]
    public void Grab_points_are_only_for_hands()
    {
        var error = Assert.Throws<ArgumentException>(() => PropBones.GetGrabPoint(m_Avatar.Animator, HumanoidBone.Head));
        Assert.StartsWith("RightHand、LeftHand以外の引数は使用できません。", error.Message);
        Assert.Same(Bone(HumanoidBone.LeftHand), PropBones.GetGrabPoint(m_Avatar.Animator, HumanoidBone.LeftHand));
    }
}
