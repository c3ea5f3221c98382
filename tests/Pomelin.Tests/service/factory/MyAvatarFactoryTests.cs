/*
 * Checks how the factory builds library records from a saved model file, a catalogue entry or a
 * hosting service model, and checks the table of official avatars. The factory asks a static
 * RootFacts for whatever depends on the loaded avatar: icon, shader and VRM title. The constructor
 * puts a fake there before each test, so no model has to be loaded and the fake's properties show
 * what was asked. Files and paths live in the test bed's data folder, and records are expected to
 * hold them without that prefix.
 */
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.Tests.WebApp.Client;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Tests.Service.Factory;

public sealed class MyAvatarFactoryTests : IDisposable
{
    /// <summary>Answers for the avatar root as its adjuster would: icons stored in the data folder.</summary>
    private sealed class FakeRootFacts(string dataFolder) : IAvatarRootFacts
    {
        public string? Title { get; set; }
        /// <summary>
        /// Differs from None, so a record showing VertexColor must have asked for the shader, and
        /// one showing None must have not used the answer.
        /// </summary>
        public ShaderKind Shader { get; set; } = ShaderKind.VertexColor;
        /// <summary>
        /// Keeps the very object the factory passed, so a test can compare it with the record's
        /// colour by reference.
        /// </summary>
        public BasicColor? PhotoColor { get; private set; }
        /// <summary>
        /// Stays null until an icon is requested, which lets a test prove that nothing was fetched.
        /// </summary>
        public string? DownloadedUrl { get; private set; }

        public async Task<string> TakeIconPhoto(GameObject avatarRoot, BasicColor color)
        {
            // Giving up one frame makes the call really asynchronous, so a factory that failed to
            // await it would be caught.
            await Pomelin.Engine.Tasks.Frames.Next();
            PhotoColor = color;
            // This name ends in 0 and the downloaded icon's in 1, so the record's IconPath tells
            // which of the two ways was taken. Neither method writes a file.
            return Path.Combine(dataFolder, "icon20240101000000.png");
        }

        public async Task<string> DownloadIcon(GameObject avatarRoot, string iconUrl)
        {
            await Pomelin.Engine.Tasks.Frames.Next();
            DownloadedUrl = iconUrl;
            return Path.Combine(dataFolder, "icon20240101000001.png");
        }

        public ShaderKind CurrentShader(GameObject avatarRoot) => Shader;

        public string? VrmTitle(GameObject avatarRoot) => Title;
    }

    private sealed record CharacterModel(string Id, string? CharacterName, string? UserName, bool? AllowsModification)
        : IVRoidHubCharacterModel;

    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeRootFacts m_Facts;
    private readonly GameObject m_Root;

    public MyAvatarFactoryTests()
    {
        m_Facts = new FakeRootFacts(m_Bed.DataFolder);
        // The factory reads this static during its calls, so it must be set before a test makes
        // the first one.
        MyAvatarFactory.RootFacts = m_Facts;
        Directory.CreateDirectory(m_Bed.DataFolder);
        m_Root = new GameObject("Avatar");
    }

    public void Dispose() => m_Bed.Dispose();

    /// <summary>
    /// Writes 1234 bytes, the number expected later as FileSize, before the FileInfo is made, so
    /// that the length it reads is that of the finished file.
    /// </summary>
    private FileInfo SavedCopy(string name)
    {
        m_Bed.StoreFile(name, new byte[1234]);
        return new FileInfo(Path.Combine(m_Bed.DataFolder, name));
    }

    /// <summary>
    /// The lower-case, hyphenated 8-4-4-4-12 form that Guid.ToString gives by default.
    /// </summary>
    private static void AssertGuid(string? text) =>
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", text);

    [Fact]
    public void A_model_file_gives_a_record_with_fresh_ids_the_photographed_icon_and_the_file_in_stored_form()
    {
        var file = SavedCopy("robot_20240101123000.fbx");

        var avatar = m_Bed.Run(() => MyAvatarFactory.Create(m_Root, file, null, "Maker"));

        Assert.Equal("robot", avatar.Name);
        // Stored paths drop the data folder but keep the slash after it.
        Assert.Equal(("/robot_20240101123000.fbx", 1234L, "/icon20240101000000.png"),
            (avatar.FilePath, avatar.FileSize, avatar.IconPath));
        Assert.Equal((MyAvatar.RenamePermission.Ok, "Maker", ShaderKind.VertexColor),
            (avatar.CanRename, avatar.Creator, avatar.Shader));
        // Same and not Equal: the colour given to the photo and the colour in the record must be
        // one object, so icon and record cannot disagree.
        Assert.Same(m_Facts.PhotoColor, avatar.BasicColor);
        Assert.Equal(BasicColor.UsingType.Main, avatar.BasicColor!.Type);
        AssertGuid(avatar.Id);
        AssertGuid(avatar.AvatarId);
        // Id names the record and AvatarId the avatar, so the two are drawn separately.
        Assert.NotEqual(avatar.Id, avatar.AvatarId);
        Assert.False(avatar.IsPaidAvatar || avatar.IsSavedToServer || avatar.IsVRoidHubAvatar);
    }

    /// <summary>
    /// A null title falls through to the file name, but an empty one counts as a title and gives an
    /// empty name. From the file name, the extension and a trailing underscore with fourteen digits
    /// are removed: "model.vrm_20240101123000.vrm" becomes "model.vrm". Names that are too short
    /// for a time stamp, or whose ending is not one, lose just the extension.
    /// </summary>
    [Theory]
    [InlineData("robot_20240101123000.fbx", null, null, "robot")]
    [InlineData("robot_20240101123000.fbx", "Fixed", "Title", "Fixed")]
    [InlineData("meaningful_20240101123000.vrm", null, "", "")]
    [InlineData("meaningful_20240101123000.vrm", null, "Title", "Title")]
    [InlineData("model.vrm_20240101123000.vrm", null, null, "model.vrm")]
    [InlineData("short.fbx", null, null, "short")]
    [InlineData("no_time_stamp_here_at_all.fbx", null, null, "no_time_stamp_here_at_all")]
    public void The_name_is_the_fixed_name_else_the_vrm_title_else_the_picked_files_name(string fileName,
        string? fixedName, string? vrmTitle, string expected)
    {
        m_Facts.Title = vrmTitle;

        var avatar = m_Bed.Run(() => MyAvatarFactory.Create(m_Root, SavedCopy(fileName), fixedName, null));

        Assert.Equal(expected, avatar.Name);
    }

    [Fact]
    public void A_model_file_outside_the_data_folder_makes_no_record()
    {
        var outside = Path.Combine(m_Bed.Folder, "robot_20240101123000.fbx");
        File.WriteAllBytes(outside, [1]);

        // The path does not begin with the data folder, so it has no stored form. The factory
        // raises an error instead of keeping a path that would not resolve later.
        m_Bed.Fails<ArgumentException>(() => MyAvatarFactory.Create(m_Root, new FileInfo(outside), null, null));
    }

    [Fact]
    public void A_catalogue_avatar_keeps_its_id_colour_and_motions_and_is_marked_paid()
    {
        var wall = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.LightBlue };
        var paid = new PaidAvatar
        {
            Id = "catalogue-7", Name = "Catalogue Name", Creator = "Studio", WallColor = wall,
            Icon = "https://icons.example/7.png", NotSupportedMotions = ["motion-1"],
        };

        var avatar = m_Bed.Run(() =>
            MyAvatarFactory.CreateFromPaidAvatar(m_Root, SavedCopy("cat_20240101123000.vrm"), false, paid));

        Assert.Equal(("catalogue-7", "Catalogue Name", "Studio"), (avatar.AvatarId, avatar.Name, avatar.Creator));
        Assert.Equal((MyAvatar.RenamePermission.Ng, true), (avatar.CanRename, avatar.IsPaidAvatar));
        // The catalogue's colour object is taken over as it is, not copied.
        Assert.Same(wall, avatar.BasicColor);
        Assert.Equal(["motion-1"], avatar.NotSupportedMotions!);
        Assert.Equal("https://icons.example/7.png", m_Facts.DownloadedUrl);
        // The icon comes from the entry's url, so this is the download's name and not the photo's.
        Assert.Equal("/icon20240101000001.png", avatar.IconPath);
        Assert.Equal("/cat_20240101123000.vrm", avatar.FilePath);
        AssertGuid(avatar.Id);

        // The third argument alone decides the permission: the same entry gave Ng with false and
        // gives Ok with true.
        var renamable = m_Bed.Run(() =>
            MyAvatarFactory.CreateFromPaidAvatar(m_Root, SavedCopy("cat_20240101123001.vrm"), true, paid));
        Assert.Equal(MyAvatar.RenamePermission.Ok, renamable.CanRename);
    }

    /// <summary>
    /// The first row lacks the colour, the second has an empty icon url and the third a null one.
    /// The nullable flag serves to tell those last two apart.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, null)]
    public void A_catalogue_entry_without_a_wall_colour_or_an_icon_makes_no_record_and_fetches_nothing(bool withColour,
        bool? withIcon)
    {
        var paid = new PaidAvatar
        {
            Id = "catalogue-8",
            WallColor = withColour ? new BasicColor() : null,
            Icon = withIcon switch { true => "https://icons.example/8.png", false => "", null => null },
        };

        m_Bed.Fails<ArgumentException>(() =>
            MyAvatarFactory.CreateFromPaidAvatar(m_Root, SavedCopy("cat_20240101123002.vrm"), false, paid));

        // The entry is checked before the icon is requested, so a refused entry leaves no
        // downloaded icon behind.
        Assert.Null(m_Facts.DownloadedUrl);
    }

    /// <summary>
    /// A licence that does not say counts as a refusal, so null gives Ng like false.
    /// </summary>
    [Theory]
    [InlineData(true, MyAvatar.RenamePermission.Ok)]
    [InlineData(false, MyAvatar.RenamePermission.Ng)]
    [InlineData(null, MyAvatar.RenamePermission.Ng)]
    public void A_hosting_service_model_names_no_file_and_may_be_renamed_only_when_its_licence_allows(bool? allows,
        MyAvatar.RenamePermission expected)
    {
        var avatar = m_Bed.Run(() =>
            MyAvatarFactory.Create(m_Root, new CharacterModel("model-42", "Hana", "author", allows)));

        Assert.Equal(expected, avatar.CanRename);
        // With no file there is a fixed word in FilePath and a size of 0, and the model is found
        // through CharacterModelId. The shader is None although the fake would answer VertexColor.
        Assert.Equal(("Hana", "author", "VRoidHub", "model-42", ShaderKind.None, 0L),
            (avatar.Name, avatar.Creator, avatar.FilePath, avatar.CharacterModelId, avatar.Shader, avatar.FileSize));
        Assert.True(avatar.IsVRoidHubAvatar);
        Assert.Equal("/icon20240101000000.png", avatar.IconPath);
    }

    [Fact]
    public void The_official_avatars_table_and_its_copies()
    {
        var copies = DefaultOfficialAvatars.DeepCopy();

        // The array is compared in order, so the table's sequence matters as well as its values;
        // the index-based checks below rely on it.
        Assert.Equal(
            [
                ("brightfen-000-0000-0000-000000000004", "Avatars/Lumahare/lumahare", 51568L, BasicColor.Kind.Pink,
                    "Avatars/Lumahare/icon_Lumahare", "LUMA", MyAvatar.RenamePermission.Ng),
                ("brightfen-000-0000-0000-000000000001", "Avatars/Orvel/Orvel", 3416L, BasicColor.Kind.EmeraldGreen,
                    "Avatars/Orvel/icon_Orvel", "brightfen, inc.", MyAvatar.RenamePermission.Ng),
                ("brightfen-000-0000-0000-000000000002", "Avatars/Vesnia/Vesnia", 106945L, BasicColor.Kind.BluePurple,
                    "Avatars/Vesnia/icon_Vesnia", "brightfen, inc.", MyAvatar.RenamePermission.Ok),
                ("brightfen-000-0000-0000-000000000003", "Avatars/Quill/Quill", 168834L, BasicColor.Kind.Yellow,
                    "Avatars/Quill/icon_Quill", "brightfen, inc.", MyAvatar.RenamePermission.Ng),
            ],
            copies.Select(a => (a.AvatarId!, a.FilePath!, a.FileSize, a.BasicColor!.Color, a.IconPath!, a.Creator!,
                a.CanRename)).ToArray());
        Assert.All(copies, a =>
        {
            Assert.True(a.IsDefaultOfficialAvatar);
            Assert.Equal((BasicColor.UsingType.Main, ShaderKind.None), (a.BasicColor!.Type, a.Shader));
            Assert.Null(a.NotSupportedMotions);
            Assert.Null(a.CharacterModelId);
            AssertGuid(a.Id);
        });
        Assert.Equal("Lumahare", copies[0].Name);
        // These names come from the localization table, so they are compared through the same
        // lookup and hold in whatever language is active.
        Assert.Equal(LocalizationService.GetText("AvatarSetting/Orvel_Name"), copies[1].Name);
        Assert.Equal(LocalizationService.GetText("AvatarSetting/RealAvatar_Name"), copies[2].Name);
        Assert.Equal(LocalizationService.GetText("AvatarSetting/Quill"), copies[3].Name);
        // In table order: Lumahare and Quill are VRM models, Orvel and Vesnia are not.
        Assert.Equal([true, false, false, true], copies.Select(DefaultOfficialAvatars.IsVrm).ToArray());

        // Copies share no objects with the table or with each other.
        var again = DefaultOfficialAvatars.DeepCopy();
        Assert.Equal(copies.Select(a => a.AvatarId), again.Select(a => a.AvatarId));
        // AvatarId is fixed for each official avatar, while each copy is given a fresh record Id.
        Assert.All(copies.Zip(again), pair => Assert.NotEqual(pair.First.Id, pair.Second.Id));
        copies[0].Name = "Renamed";
        // Changing the nested colour is the real test of depth: a shallow copy would share it, and
        // the table's Pink would turn Yellow.
        copies[0].BasicColor!.Color = BasicColor.Kind.Yellow;
        Assert.Equal("Lumahare", DefaultOfficialAvatars.DeepCopy()[0].Name);
        Assert.Equal(BasicColor.Kind.Pink, DefaultOfficialAvatars.source[0].BasicColor!.Color);
    }
}
