using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Service.Factory;
using Pomelin.Tests.Avatar.Loader;

namespace Pomelin.Tests.Avatar.Motion;

/// <summary>
/// Props on official avatars as their loader rigs them: Orvel's short legs make it petit, so it gets the records' petit
/// variants; Vesnia does not.
/// </summary>
public sealed class PetitPropsTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();
    private readonly List<AssetBundle> m_Bundles = new();

    public void Dispose()
    {
        foreach (var bundle in m_Bundles)
        {
            bundle.Unload();
        }
        m_Scene.Dispose();
    }

    public static TheoryData<string, string, bool> OfficialAvatars => new()
    {
        { DefaultOfficialAvatars.ORVEL_ID, "Avatars/Orvel/Orvel", true },
        { DefaultOfficialAvatars.VESNIA_ID, "Avatars/Vesnia/Vesnia", false },
    };

    private (GameObject Root, MotionBehaviour Motion) Load(string avatarId, string path, bool isPetit)
    {
        var record = new TestRecord { AvatarId = avatarId, FilePath = path };
        var (root, _) = m_Scene.Load(Pomelin.Avatar.Loader.LoaderFactory.Create(record), record);
        m_Scene.AssertNoErrors();
        Assert.Equal(isPetit, root!.GetComponent<AvatarAdjuster>()!.IsPetit);
        return (root, root.GetComponent<MotionBehaviour>()!);
    }

    private List<MotionObject> Play(MotionBehaviour motion, AssetBundle bundle)
    {
        m_Bundles.Add(bundle);
        motion.Motion(MotionCommand.FromClip("MotionButton0", isLoop: true, "props", new AnimationClip("props", 4f),
            hasExit: false, bundle));
        m_Scene.Rig.Host.Step(2);
        return Assert.IsType<MotionObjectSetter>(motion.GetComponent<IMotionProps>()).MotionObjects.ToList();
    }

    private static float HipsHeight(GameObject root) =>
        root.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.Hips)!.Position.Y - root.Transform.Position.Y;

    [Theory]
    [MemberData(nameof(OfficialAvatars))]
    public void A_petit_avatar_gets_the_taller_petit_table_and_it_is_resized_with_the_avatar(string avatarId, string path, bool isPetit)
    {
        var (root, motion) = Load(avatarId, path, isPetit);

        var table = Play(motion, PropFixtures.TestProps())[2].Loaded!;

        // The test bundle's table stands as high as the hips, its petit variant 1.3 times as high.
        var height = HipsHeight(root) * (isPetit ? 1.3f : 1f);
        Assert.Equal(height, PropFixtures.Height(table), 3);
        motion.ResizeMotionObjectsIfNeeded(1.5f);
        Assert.Equal(height * 1.5f, PropFixtures.Height(table), 3);
    }

    [Theory]
    [MemberData(nameof(OfficialAvatars))]
    public void A_variant_placed_otherwise_than_its_record_is_resized_by_how_it_was_placed(string avatarId, string path, bool isPetit)
    {
        var (root, motion) = Load(avatarId, path, isPetit);

        var prop = Play(motion, PropFixtures.Custom("""
            [{"prefabName":"Hat","isOutside":false,"bonePosition":10,"petit":{"prefabName":"Table","bonePosition":0}}]
            """))[0].Loaded!;
        var scale = prop.Transform.LocalScale;
        motion.ResizeMotionObjectsIfNeeded(1.5f);

        if (isPetit)
        {
            // The petit variant stands beside the avatar: it grows with it although the record is held on the head.
            Assert.Null(prop.Transform.Parent);
            Assert.Equal(scale * 1.5f, prop.Transform.LocalScale);
        }
        else
        {
            // On the head it grows with its bone, so its own scale stays.
            Assert.Same(root.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.Head), prop.Transform.Parent);
            Assert.Equal(scale, prop.Transform.LocalScale);
        }
    }
}
