/*
 * Checks the single operations of `MyAvatarRepository`: first run, adding, deleting, renaming,
 * changing the shader, loading and resetting. Each test calls `InitData` or fills the preferences,
 * signs in only if the service matters, and runs an operation on the bed's host. It then compares
 * the live library with what was stored, the files in the data folder, the requests and the log. A
 * pattern runs through the tests: the change on the device stands even when the service fails, and
 * the status returns to idle. The stored JSON is read under literal keys, so the tests also fix
 * the storage format.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;
using Status = Pomelin.Service.Repository.MyAvatarRepository.LoadedMyAvatarsOperationStatus;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Tests.Service.Repository;

/// <summary>
/// Nobody is signed in at the start, so a test without a `SignIn` call shows how the repository
/// behaves for an anonymous user.
/// </summary>
public sealed class MyAvatarRepositoryTests : IDisposable
{
    /// <summary>
    /// Written out here, not taken from the repository's constants, so that a changed key fails
    /// these tests; libraries already stored under the old key would no longer be found.
    /// </summary>
    private const string LIBRARY_KEY = "pomelin_my_avatar";
    private const string CURRENT_KEY = "pomelin_current_avatar";
    private const string DELETED_KEY = "pomelin_logically_deleted_avatar";

    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public MyAvatarRepositoryTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        // `File.Create` does not create missing folders, so the data folder must exist before
        // `UserAvatar` writes a model.
        Directory.CreateDirectory(m_Bed.DataFolder);
    }

    public void Dispose() => m_Bed.Dispose();

    private static MyAvatarRepository Repository => MyAvatarRepository.Instance!;

    /// <summary>
    /// Reads the stored text each time and builds new objects, so compare its avatars by value or
    /// id, never by reference with the loaded ones.
    /// </summary>
    private List<MyAvatar> StoredLibrary =>
        JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(m_Bed.Preferences.Get(LIBRARY_KEY))!;

    private List<MyAvatar> StoredDeleted =>
        JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(m_Bed.Preferences.Get(DELETED_KEY))!;

    /// <summary>A user avatar with its model and icon files in the data folder.</summary>
    private MyAvatar UserAvatar(string name, long modelSize = 16)
    {
        // The avatar is only prepared here and belongs to no library until a test passes it to
        // `AddMyAvatar`.
        var model = Path.Combine(m_Bed.DataFolder, name + ".fbx");
        using (var stream = File.Create(model))
        {
            // Sparse: a "large" model costs no disk.
            stream.SetLength(modelSize);
        }
        return new MyAvatar
        {
            Id = Guid.NewGuid().ToString(),
            AvatarId = Guid.NewGuid().ToString(),
            Name = name,
            FilePath = "/" + name + ".fbx",
            IconPath = m_Bed.StoreFile(name + ".png", [1, 2]),
            BasicColor = new BasicColor { Type = BasicColor.UsingType.Main, Color = BasicColor.Kind.Pink },
        };
    }

    /// <summary>
    /// A null path leaves just the folder's own path, for which `File.Exists` returns false, so
    /// null counts as no file.
    /// </summary>
    private bool FileOf(string? storedPath) => File.Exists(m_Bed.DataFolder + storedPath);

    [Fact]
    public void The_first_run_library_holds_the_official_avatars_with_Vesnia_current_and_is_the_avatar_library()
    {
        Repository.InitData();

        // The library's order is fixed and does not follow the ids: 4, 1, 2, 3. Other tests rely
        // on it when they pick avatars by index or expect a certain one to be last.
        Assert.Equal(["brightfen-000-0000-0000-000000000004", "brightfen-000-0000-0000-000000000001",
                "brightfen-000-0000-0000-000000000002", "brightfen-000-0000-0000-000000000003"],
            StoredLibrary.Select(a => a.AvatarId));
        Assert.Same(Repository.LoadedMyAvatars![2], Repository.CurrentMyAvatar);
        Assert.Equal("brightfen-000-0000-0000-000000000002", m_Bed.Preferences.Get(CURRENT_KEY));
        Assert.Equal("[]", m_Bed.Preferences.Get(DELETED_KEY));
        var json = m_Bed.Preferences.Get(LIBRARY_KEY);
        // These two values are derived from other properties and must not become part of the
        // stored format.
        Assert.DoesNotContain("IsDefaultOfficialAvatar", json);
        Assert.DoesNotContain("IsVRoidHubAvatar", json);
        Assert.Same(Repository, AvatarLibrary.Current);
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void Adding_while_not_signed_in_keeps_the_avatar_locally_and_makes_it_current()
    {
        Repository.InitData();
        var avatar = UserAvatar("robot");

        var task = m_Bed.Host.Start(() => Repository.AddMyAvatar(avatar));
        // Stops at the first frame in which the status has changed. The task is part of the
        // condition so that an add that finishes at once ends the wait and fails the next
        // assertion.
        m_Bed.Host.RunUntil(() => task.IsCompleted || Repository.Status != Status.Idle);
        Assert.False(task.IsCompleted);
        Assert.Equal(Status.Adding, Repository.Status);
        // Other readers already see the appended avatar while the client works.
        Assert.Same(avatar, Repository.LoadedMyAvatars![^1]);
        m_Bed.Host.RunUntil(() => task.IsCompleted);
        // Completion alone would also be true of a failed task.
        Assert.True(task.IsCompletedSuccessfully);

        Assert.Same(avatar, Repository.CurrentMyAvatar);
        Assert.False(avatar.IsSavedToServer);
        Assert.Equal(avatar.AvatarId, m_Bed.Preferences.Get(CURRENT_KEY));
        Assert.Equal(5, StoredLibrary.Count);
        Assert.Equal(Status.Idle, Repository.Status);
        // Without a sign-in the avatar is kept locally and nothing at all is sent.
        Assert.Empty(m_Bed.Service.Requests);
    }

    [Fact]
    public void Adding_while_signed_in_stores_the_avatar_on_the_service_and_takes_its_ids()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        var avatar = UserAvatar("robot");

        m_Bed.Run(() => Repository.AddMyAvatar(avatar));

        Assert.True(avatar.IsSavedToServer);
        var onService = Assert.Single(m_User.Avatars);
        // Both ids must agree with the service's record, because later updates, deletions and
        // merges have to find the same avatar.
        Assert.Equal((onService.Id, onService.AvatarId), (avatar.Id, avatar.AvatarId));
        Assert.Equal(avatar.AvatarId, m_Bed.Preferences.Get(CURRENT_KEY));
        // New avatars are appended, so the last stored entry is the added one, written again after
        // the service answered.
        Assert.True(StoredLibrary[^1].IsSavedToServer);
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void Adding_a_model_too_large_for_the_service_keeps_it_current_marks_it_and_raises()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        // One byte over the limit, the smallest size that has to be refused.
        var avatar = UserAvatar("huge", Constants.MAX_AVATAR_FILE_SIZE + 1);

        var e = m_Bed.Fails<MyAvatarException>(() => Repository.AddMyAvatar(avatar));

        Assert.Equal(MyAvatarException.ErrorReason.FileLimitation, e.Reason);
        // The exception reports only the refused upload. The avatar was added before that and
        // stays in the library, current and marked as too large.
        Assert.Same(avatar, Repository.CurrentMyAvatar);
        Assert.True(avatar.IsFileSizeLimited);
        Assert.False(avatar.IsSavedToServer);
        Assert.Equal(Status.Idle, Repository.Status);
        Assert.Empty(m_User.Avatars);
    }

    [Fact]
    public void Adding_while_the_service_fails_keeps_the_avatar_and_logs()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        // Unlike a model that is too large, a service error raises nothing: the add completes, and
        // only the log and the missing saved flag show it.
        m_Bed.Service.Script("POST", "/api/me/avatars", FakeFault.Status(500));
        var avatar = UserAvatar("robot");

        m_Bed.Run(() => Repository.AddMyAvatar(avatar));

        Assert.Same(avatar, Repository.CurrentMyAvatar);
        Assert.False(avatar.IsSavedToServer);
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Save サーバサイド保存時にエラーが発生しました。"));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void An_official_avatar_added_again_carries_the_earliest_time_until_the_service_answers()
    {
        Repository.InitData();
        // A copy, so that adding it cannot change the shared list of official avatars.
        var copy = DefaultOfficialAvatars.DeepCopy()[0];
        // The anonymous answer carries the avatar's own time back.
        m_Bed.Run(() => Repository.AddMyAvatar(copy));

        // Year 2 lies before any real update time, so a record on the service counts as later when
        // the two sides are compared. `Date` leaves the time of day out of the comparison.
        Assert.Equal(new DateTime(2, 1, 1), StoredLibrary[^1].UpdatedAt.Date);
    }

    [Fact]
    public void The_last_avatar_is_never_deleted()
    {
        Repository.InitData();
        // `ToList` takes a snapshot, since each deletion changes the library and would break an
        // enumeration of it.
        foreach (var avatar in Repository.LoadedMyAvatars!.Take(3).ToList())
        {
            Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(avatar)));
        }
        var last = Repository.LoadedMyAvatars!.Single();

        // The refusal is a false result, not an exception, and the avatar stays both current and
        // stored.
        Assert.False(m_Bed.Run(() => Repository.DeleteMyAvatar(last)));
        Assert.Same(last, Repository.CurrentMyAvatar);
        Assert.Single(StoredLibrary);
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void Deleting_another_avatar_makes_the_last_one_current_and_needs_no_service_for_a_local_avatar()
    {
        Repository.InitData();
        var robot = UserAvatar("robot");
        m_Bed.Run(() => Repository.AddMyAvatar(robot));
        // Makes an avatar current that is neither the one to be deleted nor the last, so the
        // switch to the last one becomes visible.
        Repository.ChangeCurrentAvatar(DefaultOfficialAvatars.ORVEL_ID);

        // Even though the deleted avatar was not current, the selection moves to the end of the
        // list, which is the robot.
        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(Repository.LoadedMyAvatars![0])));

        Assert.Same(robot, Repository.CurrentMyAvatar);
        Assert.Empty(StoredDeleted);
        Assert.Empty(m_Bed.Service.Requests);

        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(robot)));
        Assert.False(FileOf(robot.FilePath) || FileOf(robot.IconPath));
        // With the robot gone, the last of the remaining official avatars is selected.
        Assert.Equal(DefaultOfficialAvatars.QUILL_ID, Repository.CurrentMyAvatar!.AvatarId);
        Assert.Empty(StoredDeleted);
    }

    [Fact]
    public void Deleting_while_the_service_fails_removes_it_on_the_device_and_keeps_it_owed()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        var robot = UserAvatar("robot");
        m_Bed.Run(() => Repository.AddMyAvatar(robot));
        // The add above succeeded, so the avatar is marked as saved and its deletion has to
        // involve the service, which now answers with a 500.
        m_Bed.Service.Script("DELETE", "/api/me/avatars", FakeFault.Status(500));

        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(robot)));

        Assert.DoesNotContain(robot, Repository.LoadedMyAvatars!);
        Assert.False(FileOf(robot.FilePath) || FileOf(robot.IconPath));
        // The entry stays stored after the avatar and its files are gone, so that a later
        // synchronisation can still delete the service's copy.
        Assert.Equal(robot.AvatarId, Assert.Single(StoredDeleted).AvatarId);
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Delete サーバサイド削除時にエラーが発生しました。"));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void Deleting_an_avatar_the_service_no_longer_holds_counts_as_done()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        var robot = UserAvatar("robot");
        m_Bed.Run(() => Repository.AddMyAvatar(robot));
        // The service loses the avatar while the device still has it marked as saved. The goal of
        // the deletion is already reached, so nothing may stay owed and no error may be logged.
        m_User.Avatars.Clear();

        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(robot)));

        Assert.Empty(StoredDeleted);
        Assert.False(m_Bed.LogSink.Contains(LogLevel.Error, "Delete サーバサイド削除時"));
    }

    /// <summary>
    /// Both operations work on the current avatar, which is the robot because adding makes an
    /// avatar current. It is also the last entry in the stored library.
    /// </summary>
    [Fact]
    public void Rename_and_shader_change_the_current_avatar_locally_whatever_the_service_says()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        var robot = UserAvatar("robot");
        m_Bed.Run(() => Repository.AddMyAvatar(robot));

        m_Bed.Run(() => Repository.RenameCurrentAvatar("Robbie"));
        Assert.Equal("Robbie", StoredLibrary[^1].Name);
        // The add used a POST, so the rename accounts for the only PUT, and its body must carry
        // the new name.
        var update = Assert.Single(m_Bed.Service.Requests, r => r is { Method: "PUT", Path: "/api/me/avatars" });
        Assert.Contains("Robbie", System.Text.Encoding.UTF8.GetString(update.Body));

        m_Bed.Service.Script("PUT", "/api/me/avatars", FakeFault.Status(500));
        m_Bed.Run(() => Repository.SetCurrentAvatarShader(ShaderKind.Unlit));
        // The new shader is stored although the update failed; the failure appears only in the
        // log.
        Assert.Equal(ShaderKind.Unlit, StoredLibrary[^1].Shader);
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Updateサーバサイド保存時にエラーが発生しました。"));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void The_status_is_idle_again_when_an_operation_fails()
    {
        // No library loaded: every operation fails at once.
        m_Bed.Fails<InvalidOperationException>(() => Repository.RenameCurrentAvatar("x"));
        // An operation that throws must still give the status back, because a status other than
        // idle makes regular synchronisation runs skip.
        Assert.Equal(Status.Idle, Repository.Status);
        m_Bed.Fails<InvalidOperationException>(() => Repository.AddMyAvatar(new MyAvatar { AvatarId = "a" }));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void After_log_out_the_library_is_the_official_avatars_and_the_avatars_the_service_never_received()
    {
        Repository.InitData();
        m_Bed.SignIn(m_User);
        var saved = UserAvatar("saved");
        m_Bed.Run(() => Repository.AddMyAvatar(saved));
        // This makes the second add fail on the service, leaving one saved avatar and one that
        // exists only on the device.
        m_Bed.Service.Script("POST", "/api/me/avatars", FakeFault.Status(500));
        var local = UserAvatar("local");
        m_Bed.Run(() => Repository.AddMyAvatar(local));
        // The login cookie is cleared before the reset, so the reset runs as it does after a
        // log-out.
        m_Bed.Run(() => Pomelin.WebApp.Client.LoginCookie.ClearAsync());

        m_Bed.Run(() => Repository.ResetWithoutNoSavingAvatars());

        Assert.Equal(["brightfen-000-0000-0000-000000000004", "brightfen-000-0000-0000-000000000001",
                "brightfen-000-0000-0000-000000000002", "brightfen-000-0000-0000-000000000003", local.AvatarId],
            StoredLibrary.Select(a => a.AvatarId));
        // The kept avatar was current until now, but the reset returns to the first-run choice.
        Assert.Equal(DefaultOfficialAvatars.VESNIA_ID, Repository.CurrentMyAvatar!.AvatarId);
        Assert.Equal(DefaultOfficialAvatars.VESNIA_ID, m_Bed.Preferences.Get(CURRENT_KEY));
        // The dropped avatar's files go with it; the kept one's stay.
        Assert.False(FileOf(saved.FilePath) || FileOf(saved.IconPath));
        Assert.True(FileOf(local.FilePath) && FileOf(local.IconPath));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    [Fact]
    public void Loading_reads_the_stored_library_and_a_missing_one_is_an_error()
    {
        // Loading is synchronous while `Fails` expects a function that returns a task, hence the
        // completed task after the call. With nothing stored, the call throws before reaching it.
        m_Bed.Fails<Exception>(() => { Repository.LoadForMigrationOnly(); return Task.CompletedTask; });
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Failed to load my avatars."));

        var library = DefaultOfficialAvatars.DeepCopy();
        m_Bed.Preferences.Set(LIBRARY_KEY, JsonProfile.StoredDocument.Serialize(library));
        // An id that matches no avatar leaves the current avatar null and does not make loading
        // fail.
        m_Bed.Preferences.Set(CURRENT_KEY, "no-such-avatar");
        Repository.LoadForMigrationOnly();
        Assert.Equal(4, Repository.LoadedMyAvatars!.Count);
        Assert.Null(Repository.CurrentMyAvatar);
        // No list of owed deletions was stored, and a missing one counts as empty, unlike a
        // missing library.
        Assert.Empty(Repository.LogicallyDeletedAvatars);
    }

    public static TheoryData<string> HostilePaths => new()
    {
        "../outside.bin",
        "/../outside.bin",
        "/sub/../../outside.bin",
        "..",
        "OUTSIDE_ABSOLUTE",
    };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    public void Deleting_or_resetting_never_deletes_outside_the_data_folder(string hostile)
    {
        // Sits outside the data folder, where the relative rows lead: "/sub/../../outside.bin"
        // enters "sub", leaves it again and then climbs out of the data folder.
        var outside = Path.Combine(m_Bed.Folder, "outside.bin");
        // The absolute path depends on the bed's folder, which is known only once the test
        // instance exists, so it cannot be written in the static rows.
        hostile = hostile == "OUTSIDE_ABSOLUTE" ? outside : hostile;
        Repository.InitData();
        // Two avatars with the same path, because files are removed in two ways: one avatar goes
        // through `DeleteMyAvatar`, the other through `Reset`.
        var deleted = new MyAvatar { AvatarId = "hostile-1", FilePath = hostile, IconPath = hostile };
        var reset = new MyAvatar { AvatarId = "hostile-2", FilePath = hostile, IconPath = hostile };
        m_Bed.Run(() => Repository.AddMyAvatar(deleted));
        m_Bed.Run(() => Repository.AddMyAvatar(reset));
        File.WriteAllBytes(outside, [1]);

        // The deletion still counts as successful: the avatar leaves the library, only the file
        // outside is left alone.
        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(deleted)));
        Repository.Reset();

        Assert.True(File.Exists(outside));
        // Guards the ".." row, whose path names a folder instead of a file.
        Assert.True(Directory.Exists(m_Bed.DataFolder));
        Assert.Equal(4, StoredLibrary.Count);
    }

    [Fact]
    public void Official_avatars_name_resources_that_are_never_touched_as_files()
    {
        Repository.InitData();
        // A file that happens to sit where a resource path would resolve stays.
        Directory.CreateDirectory(Path.Combine(m_Bed.DataFolder, "Avatars", "Orvel"));
        // Mirrors the resource path of the official avatar at index 1, which is the one deleted
        // below. The reset then drops the others, so both ways of removing files are covered.
        var lookalike = Path.Combine(m_Bed.DataFolder, "Avatars", "Orvel", "Orvel");
        File.WriteAllBytes(lookalike, [1]);

        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(Repository.LoadedMyAvatars![1])));
        Repository.Reset();

        Assert.True(File.Exists(lookalike));
    }
}
