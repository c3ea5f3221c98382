/*
 * Takes avatars through the real loaders and then makes library records from the resulting root
 * objects. One test follows the whole chain in a running app, from catalogue entry through
 * download and load to the current library avatar. The other copies in a picked VRM file and
 * checks how its record is named. Asynchronous work has to be driven from outside: by app.Run in
 * the first test, and by Finish, which pumps the scene's host, in the second.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Files;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Icon;
using Pomelin.Tests.Avatar.Loader;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Service.Factory;

/// <summary>Library records made from avatars the real loaders have just built, with their real adjusters.</summary>
public sealed class LoadedAvatarRecordTests
{
    private static readonly TimeSpan s_RealTimeLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The same record is used twice: the factory chooses a loader from it, and that loader then
    /// reads it to find the model.
    /// </summary>
    private static Task<GameObject?> Load(MyAvatar record) => LoaderFactory.Create(record).LoadAsync(record);

    [Fact]
    public void A_catalogue_avatar_of_the_service_downloaded_and_loaded_becomes_the_current_library_avatar()
    {
        using var app = new RunningApp();
        var icon = File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/icon_Quill.png"));
        app.Service.AddFile("starling.vrm", File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm")));
        app.Service.AddFile("starling.png", icon);
        // The entry carries its texts in two languages and its colour as a number. The assertions
        // below expect the English texts, and 5 read as RedPurple.
        app.Service.PaidAvatars.Add(new JsonObject
        {
            ["id"] = "catalogue-7",
            ["name"] = new JsonObject { ["en"] = "Starling", ["ja"] = "スターリング" },
            ["avatarPath"] = app.Service.FileUrl("starling.vrm"),
            ["icon"] = app.Service.FileUrl("starling.png"),
            ["category"] = 1,
            ["displayOrder"] = 1,
            ["notSupportedMotions"] = new JsonArray(new JsonObject { ["motionPackageId"] = "pkg-1" }),
            ["creator"] = new JsonObject { ["en"] = "Studio", ["ja"] = "スタジオ" },
            ["wallColor"] = 5,
        });
        app.StartIntoPlay();

        // From here each step needs the one before: the entry gives the url, the download gives
        // the file, the file gives the root, and these together give the record.
        var paid = app.Run(() => PaidAvatarRepository.Instance!.GetPaidAvatars(1, "", false, false, false)).PaidAvatars.Single();
        var file = app.Run(() => AvatarFileHelper.DownloadModelFile(paid.AvatarPath!));
        // Records hold the path without the data folder, so the full name is cut before loading.
        // The same cut form is expected in FilePath below.
        var root = app.Run(() => Load(new MyAvatar { AvatarId = paid.Id, FilePath = file.FullName.WithoutPersistentDataPath() }))!;
        var avatar = app.Run(() => MyAvatarFactory.CreateFromPaidAvatar(root, file, false, paid));
        // Run wants a result, and AddMyAvatar gives none, so the lambda returns a dummy true.
        app.Run(async () => { await MyAvatarRepository.Instance!.AddMyAvatar(avatar); return true; });

        Assert.Equal(("catalogue-7", "Starling", "Studio"), (avatar.AvatarId, avatar.Name, avatar.Creator));
        Assert.Equal((BasicColor.UsingType.Main, BasicColor.Kind.RedPurple), (avatar.BasicColor!.Type, avatar.BasicColor.Color));
        Assert.Equal((MyAvatar.RenamePermission.Ng, true), (avatar.CanRename, avatar.IsPaidAvatar));
        Assert.Equal(["pkg-1"], avatar.NotSupportedMotions!);
        Assert.Equal(icon, File.ReadAllBytes(avatar.IconPath!.WithPersistentDataPath()));
        Assert.Equal((file.FullName.WithoutPersistentDataPath(), file.Length), (avatar.FilePath, avatar.FileSize));
        // Adding was the last step, so it is also what made this avatar the current one.
        Assert.Equal("catalogue-7", MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId);
    }

    [Theory]
    [InlineData(null, "Quill")]
    [InlineData("Fixed", "Fixed")]
    public void A_picked_vrm_file_is_named_by_its_vrm_title_unless_a_name_is_fixed(string? fixedName, string expected)
    {
        using var scene = new LoaderScene();
        new PhotoRoom(Color.White);
        // The picked file's own name is not the model's title.
        var picked = Path.Combine(scene.DataFolder, "..", "model.vrm");
        File.Copy(RepositoryContent.File("Avatars/Quill/Quill.vrm"), picked);
        var file = AvatarFileHelper.SaveFile(picked);
        // SaveFile keeps the picked name and appends to it after an underscore. A record named
        // after the file would be "model", which neither row expects.
        Assert.StartsWith("model_", file.Name);

        var root = Finish(scene, Load(new MyAvatar { AvatarId = "picked", FilePath = file.FullName.WithoutPersistentDataPath() }))!;
        var avatar = Finish(scene, MyAvatarFactory.Create(root, file, fixedName, null));

        Assert.Equal(expected, avatar.Name);
        Assert.True(File.Exists(avatar.IconPath!.WithPersistentDataPath()));
        scene.AssertNoErrors();
    }

    private static T Finish<T>(LoaderScene scene, Task<T> task)
    {
        // Loading waits on real work, so the host is run until the task completes, within the
        // real-time limit. GetResult then returns the value or rethrows the task's own exception
        // without an AggregateException around it.
        scene.Rig.Host.RunUntilReal(() => task.IsCompleted, s_RealTimeLimit);
        return task.GetAwaiter().GetResult();
    }
}
