/*
 * Pins how LoaderFactory picks a loader from a record and which type number it gives. The file
 * extension is tested first, then the official id or the VRoid Hub id; a record that fits none is
 * refused with an exception. GetLoaderType takes either a loader or a record, and both forms must
 * agree, except that a paid record gives 4 whatever loader its file would need.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Engine;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class LoaderFactoryTests
{
    private const string Official = "brightfen-000-0000-0000-000000000002";

    /// <summary>
    /// Columns are file path, avatar id, VRoid Hub model id, expected loader class and its type
    /// number. The extension is matched without regard to case, and only the part after the last
    /// "." counts, so "pack.tar.zip" is a zip.
    /// </summary>
    public static TheoryData<string?, string?, string?, Type, int> Choices => new()
    {
        { "Avatars/Orvel/Orvel", Official, null, typeof(BuiltInAvatarLoader), 0 },
        { "avatar_20240101120000.vrm", "a1", null, typeof(VrmLoader), 2 },
        { "Model.VRM", "a1", null, typeof(VrmLoader), 2 },
        { "robot.glb", "a1", null, typeof(ModelFileLoader), 1 },
        { "scene.gltf", "a1", null, typeof(ModelFileLoader), 1 },
        { "rig.FBX", "a1", null, typeof(ModelFileLoader), 1 },
        { "pack.tar.zip", "a1", null, typeof(ModelFileLoader), 1 },
        // The extension is tested first: a model file with a VRoid Hub id still loads from its file.
        { "avatar.vrm", "a1", "12345", typeof(VrmLoader), 2 },
        { "VRoidHub", "a1", "12345", typeof(VRoidHubLoader), 3 },
        // The last "." lies in a folder name: the "extension" holds a "/" and the official test decides.
        { "Avatars/v1.2/Orvel", Official, null, typeof(BuiltInAvatarLoader), 0 },
        { "dir.x/VRoidHub", "a1", "12345", typeof(VRoidHubLoader), 3 },
        // An official id with a model file: the file wins.
        { "copy.glb", Official, null, typeof(ModelFileLoader), 1 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_loader_and_its_type_number_follow_the_record(string? path, string? avatarId, string? modelId,
        Type loaderType, int typeNumber)
    {
        var record = new TestRecord { FilePath = path, AvatarId = avatarId, CharacterModelId = modelId };

        var loader = LoaderFactory.Create(record);

        Assert.IsType(loaderType, loader);
        Assert.Equal(typeNumber, LoaderFactory.GetLoaderType(loader));
        Assert.Equal(typeNumber, LoaderFactory.GetLoaderType(record));
    }

    [Theory]
    [InlineData("Avatars/Orvel/Orvel", Official, null)]
    [InlineData("robot.glb", "a1", null)]
    [InlineData("VRoidHub", "a1", "12345")]
    [InlineData("", "a1", null)]
    public void A_catalogue_avatar_is_stored_as_paid_whatever_its_file(string path, string avatarId, string? modelId)
    {
        var record = new TestRecord { FilePath = path, AvatarId = avatarId, CharacterModelId = modelId, IsPaidAvatar = true };

        Assert.Equal(4, LoaderFactory.GetLoaderType(record));
    }

    /// <summary>
    /// The id "a1" is not an official one and there is no model id, so a path without a known model
    /// extension leaves nothing to choose by.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Avatars/NoExtension")]
    [InlineData("notes.txt")]
    public void A_record_without_a_fitting_loader_is_refused(string? path)
    {
        var record = new TestRecord { FilePath = path, AvatarId = "a1" };

        Assert.Equal(LoaderFactory.NoLoaderMessage, Assert.Throws<ApplicationException>(() => LoaderFactory.Create(record)).Message);
        Assert.Equal(LoaderFactory.NoLoaderMessage,
            Assert.Throws<ApplicationException>(() => LoaderFactory.GetLoaderType(record)).Message);
    }

    [Fact]
    public void A_loader_class_without_a_stored_number_is_refused()
    {
        var failure = Assert.Throws<ApplicationException>(() => LoaderFactory.GetLoaderType(new UnnumberedLoader()));

        Assert.Equal(LoaderFactory.UnknownLoaderMessage, failure.Message);
    }

    /// <summary>
    /// Both lists are in order of value. Inserting or reordering a member would shift the numbers
    /// and make records already written read as another type; a new member needs the next free
    /// number.
    /// </summary>
    [Fact]
    public void The_type_numbers_are_those_of_the_wire_format()
    {
        Assert.Equal([0, 1, 2, 3, 4], Enum.GetValues<LoaderFactory.Type>().Select(t => (int)t));
        Assert.Equal(["BuiltIn", "ModelFile", "Vrm", "VRoidHub", "PaidAvatar"], Enum.GetNames<LoaderFactory.Type>());
    }

    /// <summary>
    /// A loader keeps state while it loads: ModelFileLoader, for one, ignores a second call during
    /// a load. A shared instance would let one load block another.
    /// </summary>
    [Fact]
    public void Each_call_makes_a_new_loader()
    {
        var record = new TestRecord { FilePath = "a.vrm" };

        Assert.NotSame(LoaderFactory.Create(record), LoaderFactory.Create(record));
    }

    /// <summary>
    /// Implements the interface but is unknown to the factory, so it reaches the refusal for
    /// loaders without a number.
    /// </summary>
    private sealed class UnnumberedLoader : IAvatarLoader
    {
        public Task<GameObject?> LoadAsync(IAvatarRecord avatar) => Task.FromResult<GameObject?>(null);
    }
}
