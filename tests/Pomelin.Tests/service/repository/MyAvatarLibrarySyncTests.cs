/*
 * Drives `MyAvatarRepository` through whole synchronisation runs against a fake web service and
 * compares three places afterwards: the live library in memory, the library stored in the
 * preferences, and the avatars held for the signed-in user. A test first shapes both sides,
 * usually with `OfficialAvatarsOnTheService` and then `DeviceAvatar`, calls `Sync`, and reads the
 * result, the files, the log and the recorded requests. Order matters there, because
 * `DeviceAvatar` adds to a library that must already be loaded. Tests of damaged preferences skip
 * that step and let the run load the library itself. The test bed owns the service, folders,
 * preferences and log shared by the helpers of one test.
 */
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;
using Status = Pomelin.Service.Repository.MyAvatarRepository.LoadedMyAvatarsOperationStatus;

namespace Pomelin.Tests.Service.Repository;

/// <summary>Regular runs of the library's synchronisation against the fake service, signed in as Ann.</summary>
public sealed class MyAvatarLibrarySyncTests : IDisposable
{
    /// <summary>
    /// Unix seconds for an update time. Device avatars start at `EARLY`, so a test makes one side
    /// win by giving just that side `LATE`, and makes a tie by leaving both at `EARLY`.
    /// </summary>
    private const long EARLY = 1_600_000_000;
    private const long LATE = 1_900_000_000;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own bed.
    /// The initializer runs before the constructor body, which needs the bed to sign in.
    /// </summary>
    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public MyAvatarLibrarySyncTests()
    {
        m_User = SignedInAnn.SignIn(m_Bed);
    }

    public void Dispose() => m_Bed.Dispose();

    private static MyAvatarRepository Repository => MyAvatarRepository.Instance!;

    /// <summary>
    /// The repository's own list, not a snapshot: it changes during a run, and adding to it changes
    /// what the next run sees. It needs a loaded library, since the `!` only quiets the compiler.
    /// </summary>
    private List<MyAvatar> Library => Repository.LoadedMyAvatars!;

    /// <summary>
    /// Parsed anew from the preferences on each read, so its avatars are different objects from
    /// those in `Library` and have to be matched by `AvatarId`.
    /// </summary>
    private List<MyAvatar> StoredLibrary =>
        JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR))!;

    private MyAvatarSyncResult Sync() => m_Bed.Run(() => Repository.SyncRegularly());

    /// <summary>
    /// Puts an avatar and its two files on the device without going through `AddMyAvatar`, so no
    /// request is sent and the stored library stays behind until a run writes it. `savedToServer:
    /// true` claims that the service once held the avatar, which makes its absence there count as a
    /// deletion.
    /// </summary>
    private MyAvatar DeviceAvatar(string name, bool savedToServer = false, long modelSize = 4)
    {
        using (var stream = File.Create(Path.Combine(m_Bed.DataFolder, name + ".vrm")))
        {
            // Setting the length gives the file its size without writing content, which matters
            // for the avatar that is one byte over the upload limit.
            stream.SetLength(modelSize);
        }
        var avatar = new MyAvatar
        {
            Id = Guid.NewGuid().ToString(),
            AvatarId = Guid.NewGuid().ToString(),
            Name = name,
            FilePath = "/" + name + ".vrm",
            IconPath = m_Bed.StoreFile(name + ".png", [1]),
            IsSavedToServer = savedToServer,
            UpdatedAt = DateTimeOffset.FromUnixTimeSeconds(EARLY).LocalDateTime,
        };
        Library.Add(avatar);
        return avatar;
    }

    /// <summary>The service holds the four official avatars already, so regular runs leave them alone.</summary>
    private void OfficialAvatarsOnTheService()
    {
        // Loads the first-run library, which the loop below and later `DeviceAvatar` calls rely
        // on.
        Repository.InitData();
        foreach (var official in DefaultOfficialAvatars.source)
        {
            m_User.Avatars.Add(ServiceAvatars.Official(official.AvatarId!, official.FilePath!, official.IconPath!, EARLY));
        }
        // Equal times and the saved flag make both sides agree. Without them the official avatars
        // would cause uploads or updates of their own and upset the request counts in the tests.
        foreach (var local in Library.Where(a => a.IsDefaultOfficialAvatar))
        {
            local.UpdatedAt = DateTimeOffset.FromUnixTimeSeconds(EARLY).LocalDateTime;
            local.IsSavedToServer = true;
        }
    }

    /// <summary>
    /// Stored paths start with a slash, as in "/fresh.vrm", so the folder is joined by plain
    /// concatenation; `Path.Combine` would take such a path as rooted and drop the folder. A null
    /// path counts as no file.
    /// </summary>
    private bool DataFile(string? storedPath) => storedPath is not null && File.Exists(m_Bed.DataFolder + storedPath);

    /// <summary>
    /// Counts from the creation of the bed, so requests made before the run under test are
    /// included.
    /// </summary>
    private int Requests(string method, string path) => m_Bed.Service.Requests.Count(r => r.Method == method && r.Path == path);

    [Fact]
    public void Device_only_avatars_are_uploaded_and_those_the_service_dropped_are_deleted_with_their_files()
    {
        // With the official avatars settled, the only differences left are one avatar to upload
        // and one to delete.
        OfficialAvatarsOnTheService();
        var fresh = DeviceAvatar("fresh");
        var dropped = DeviceAvatar("dropped", savedToServer: true);

        var result = Sync();

        // Comparing the whole result also proves that the flags not named here kept their default
        // values.
        Assert.Equal(new MyAvatarSyncResult { IsSuccess = true }, result);
        var uploaded = Assert.Single(m_User.Avatars, a => a.AvatarId == fresh.AvatarId);
        Assert.Equal(uploaded.Id, fresh.Id);
        Assert.True(fresh.IsSavedToServer);
        Assert.DoesNotContain(dropped, Library);
        Assert.False(DataFile(dropped.FilePath) || DataFile(dropped.IconPath));
        // Compares order as well as content, so the run must have stored the library after its
        // last change.
        Assert.Equal(Library.Select(a => a.AvatarId), StoredLibrary.Select(a => a.AvatarId));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    /// <summary>
    /// Sets up three cases in one run: "older" is `EARLY` here and `LATE` on the service, "newer"
    /// is the reverse, and "elsewhere" exists only on the service.
    /// </summary>
    [Fact]
    public void The_later_side_wins_and_service_only_avatars_are_downloaded()
    {
        OfficialAvatarsOnTheService();
        var older = DeviceAvatar("older", savedToServer: true);
        var newer = DeviceAvatar("newer", savedToServer: true);
        newer.UpdatedAt = DateTimeOffset.FromUnixTimeSeconds(LATE).LocalDateTime;
        newer.Name = "renamed here";
        var olderOnService = ServiceAvatars.ModelFile(m_Bed.Service, "older", LATE, avatarId: older.AvatarId);
        olderOnService.MetaData!["Name"] = "renamed there";
        // The number arrives in the record's properties and must come out as `ShaderKind.Unlit` on
        // the device.
        olderOnService.MetaData["Shader"] = 1;
        m_User.Avatars.Add(olderOnService);
        m_User.Avatars.Add(ServiceAvatars.ModelFile(m_Bed.Service, "newer", EARLY, avatarId: newer.AvatarId));
        var elsewhere = ServiceAvatars.ModelFile(m_Bed.Service, "elsewhere", EARLY);
        m_User.Avatars.Add(elsewhere);

        Assert.True(Sync().IsSuccess);

        Assert.Equal("renamed there", older.Name);
        Assert.Equal(Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind.Unlit, older.Shader);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(LATE).LocalDateTime, older.UpdatedAt);
        // The device had the later time, so its new name has to appear in the service's copy. This
        // is the one update request counted at the end.
        Assert.Contains("renamed here", m_User.Avatars.Single(a => a.AvatarId == newer.AvatarId).MetaData!.ToJsonString());
        var downloaded = Assert.Single(Library, a => a.AvatarId == elsewhere.AvatarId);
        // The device path is a slash followed by the name of the downloaded file, placed directly
        // in the data folder.
        Assert.Equal("/elsewhere.vrm", downloaded.FilePath);
        Assert.Equal("/elsewhere.png", downloaded.IconPath);
        Assert.True(DataFile(downloaded.FilePath) && DataFile(downloaded.IconPath));
        Assert.True(downloaded.IsSavedToServer);
        Assert.Contains(StoredLibrary, a => a.AvatarId == elsewhere.AvatarId);
        // Equal times on the official avatars: nothing sent for them.
        Assert.Equal(1, Requests("PUT", "/api/me/avatars"));
    }

    /// <summary>
    /// For the user's own avatars the saved flag decides: never saved means upload, saved means the
    /// service dropped it. A sign-in to an account whose library was never uploaded ignores the
    /// flag and uploads. An official avatar missing from an account that did upload its library is
    /// deleted at sign-in, though a regular run uploads it.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string> DeviceOnlyAvatars => new()
    {
        // run, account's library uploaded, avatar, once on the service, outcome
        { "regular", true, "own", false, "uploaded" },
        { "regular", true, "own", true, "deleted" },
        { "regular", true, "official", false, "uploaded" },
        { "sign-in", true, "own", false, "uploaded" },
        { "sign-in", true, "own", true, "deleted" },
        { "sign-in", true, "official", false, "deleted" },
        { "sign-in", false, "own", true, "uploaded" },
        { "sign-in", false, "official", false, "uploaded" },
    };

    [Theory]
    [MemberData(nameof(DeviceOnlyAvatars))]
    public void An_avatar_only_the_device_has_is_uploaded_or_deleted_by_the_run_and_the_account(
        string run, bool isInitialUploaded, string kind, bool savedToServer, string outcome)
    {
        OfficialAvatarsOnTheService();
        var subject = kind == "own" ? DeviceAvatar("mine", savedToServer) : Library[0];
        if (kind == "official")
        {
            // Undoes the helper's work for this one avatar, both on the service and in the saved
            // flag, so that only the device has it.
            m_User.Avatars.RemoveAll(a => a.AvatarId == subject.AvatarId);
            subject.IsSavedToServer = savedToServer;
        }
        var avatarId = subject.AvatarId;

        // Only the sign-in run takes the account's state; for a regular run the rows' second
        // column has no effect.
        var result = run == "regular"
            ? Sync()
            : m_Bed.Run(() => Repository.SyncOnLogin(isInitialUploaded));

        Assert.True(result.IsSuccess);
        Assert.Equal(outcome == "uploaded", Library.Contains(subject));
        Assert.Equal(outcome == "uploaded", m_User.Avatars.Any(a => a.AvatarId == avatarId));
        Assert.Equal(Library.Select(a => a.AvatarId), StoredLibrary.Select(a => a.AvatarId));
        // Files are checked only for the user's own avatar, because official avatars name built-in
        // resources and have no files in the data folder.
        if (outcome == "deleted" && kind == "own")
        {
            Assert.False(DataFile(subject.FilePath) || DataFile(subject.IconPath));
        }
    }

    /// <summary>
    /// `EARLY` ties with the service and `LATE` beats it. In both cases the avatar must end up
    /// marked as saved, even when the tie leaves nothing to send.
    /// </summary>
    [Theory]
    [InlineData(EARLY)]
    [InlineData(LATE)]
    public void An_avatar_both_sides_hold_is_the_services_afterwards_so_a_delete_on_the_device_reaches_it(long deviceTime)
    {
        // A second computer's first-run library, whose official avatars the account already holds.
        OfficialAvatarsOnTheService();
        var subject = Library[0];
        foreach (var local in Library)
        {
            local.IsSavedToServer = false;
            local.UpdatedAt = DateTimeOffset.FromUnixTimeSeconds(deviceTime).LocalDateTime;
        }

        Assert.True(Sync().IsSuccess);

        Assert.All(Library, a => Assert.True(a.IsSavedToServer, a.Name));
        Assert.All(StoredLibrary, a => Assert.True(a.IsSavedToServer, a.Name));
        // Deleting asks the service only for an avatar marked as saved. Had the run left the mark
        // off, the service would keep its copy and the next run would download it again.
        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(subject)));
        Assert.DoesNotContain(m_User.Avatars, a => a.AvatarId == subject.AvatarId);
        Assert.True(Sync().IsSuccess);
        Assert.DoesNotContain(Library, a => a.AvatarId == subject.AvatarId);
    }

    /// <summary>
    /// The first three kinds are accepted; the other four fall into the `default` branch of the
    /// checks, which expects the record to be skipped.
    /// </summary>
    public static TheoryData<string> ServiceRecords => new()
    {
        "hosting service",
        "built in",
        "paid",
        "built in with a file path",
        "hosting service with a file path",
        "unsafe file name",
        "no properties",
    };

    [Theory]
    [MemberData(nameof(ServiceRecords))]
    public void Records_from_the_service_are_taken_only_with_paths_they_may_name(string kind)
    {
        OfficialAvatarsOnTheService();
        // Starts as an ordinary downloadable record, and each case changes only what it needs. The
        // "with a file path" kinds therefore change the loader type but keep the file URL, a
        // mismatch that must be refused.
        var record = ServiceAvatars.ModelFile(m_Bed.Service, "far", EARLY);
        var orvel = DefaultOfficialAvatars.source.Single(a => a.AvatarId == DefaultOfficialAvatars.ORVEL_ID);
        switch (kind)
        {
            case "hosting service":
                (record.LoaderType, record.AvatarUrl) = (3, "VRoidHub");
                break;
            case "built in":
                (record.LoaderType, record.AvatarUrl, record.Icon) = (0, orvel.FilePath, orvel.IconPath);
                break;
            case "paid":
                record.LoaderType = 4;
                break;
            case "built in with a file path":
                (record.LoaderType, record.Icon) = (0, orvel.IconPath);
                break;
            case "hosting service with a file path":
                record.LoaderType = 3;
                break;
            case "unsafe file name":
                // The last part of the URL is "..", which as a file name would lead out of the
                // data folder.
                record.AvatarUrl = m_Bed.Service.FileUrl("..");
                break;
            case "no properties":
                record.MetaData = null;
                break;
        }
        m_User.Avatars.Add(record);

        var result = Sync();

        // A refused record is skipped with a warning and does not make the run fail.
        Assert.True(result.IsSuccess);
        var taken = Library.SingleOrDefault(a => a.AvatarId == record.AvatarId);
        switch (kind)
        {
            case "hosting service":
                Assert.Equal("VRoidHub", taken!.FilePath);
                Assert.True(DataFile(taken.IconPath));
                break;
            case "built in":
                Assert.Equal((orvel.FilePath, orvel.IconPath), (taken!.FilePath, taken.IconPath));
                // A built-in avatar is taken by its resource path, so no model is downloaded for
                // it.
                Assert.False(DataFile(taken.FilePath));
                break;
            case "paid":
                Assert.True(taken!.IsPaidAvatar);
                Assert.True(DataFile(taken.FilePath));
                break;
            default:
                Assert.Null(taken);
                Assert.Contains(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("skipped", StringComparison.Ordinal));
                break;
        }
        // `GetFiles` looks only at the top level, so downloads inside the data folder do not
        // count. A file found here would have been written outside it.
        Assert.Empty(Directory.GetFiles(m_Bed.Folder));
    }

    /// <summary>
    /// Follows one deletion through three attempts: the direct one and the first run both meet a
    /// 500, and the second run succeeds.
    /// </summary>
    [Fact]
    public void An_owed_deletion_that_fails_again_brings_the_avatar_back_until_a_later_run_deletes_it_everywhere()
    {
        OfficialAvatarsOnTheService();
        var robot = DeviceAvatar("robot");
        Assert.True(Sync().IsSuccess);
        m_Bed.Service.Script("DELETE", "/api/me/avatars", FakeFault.Status(500));
        // Returns true although the service failed, because the avatar is gone from the device and
        // the deletion is recorded as owed.
        Assert.True(m_Bed.Run(() => Repository.DeleteMyAvatar(robot)));
        Assert.Single(Repository.LogicallyDeletedAvatars);

        m_Bed.Service.Script("DELETE", "/api/me/avatars", FakeFault.Status(500));
        var failed = Sync();

        Assert.False(failed.IsSuccess);
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Warning, "robotのサーバサイド削除に失敗しました。"));
        // The service still holds the avatar, so the failed run takes it back into the library
        // while the deletion stays owed.
        Assert.Contains(Library, a => a.AvatarId == robot.AvatarId);
        Assert.Single(Repository.LogicallyDeletedAvatars);

        Assert.True(Sync().IsSuccess);

        Assert.DoesNotContain(Library, a => a.AvatarId == robot.AvatarId);
        Assert.DoesNotContain(m_User.Avatars, a => a.AvatarId == robot.AvatarId);
        Assert.Empty(Repository.LogicallyDeletedAvatars);
        Assert.Equal("[]", m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
    }

    /// <summary>
    /// None of the device's avatars is on the service here, so an upload made before or despite the
    /// failed list would show up in the user's avatars.
    /// </summary>
    [Fact]
    public void A_failing_list_uploads_and_merges_nothing_and_is_reported()
    {
        Repository.InitData();
        DeviceAvatar("fresh");
        m_Bed.Service.Script("GET", "/api/me/avatars", FakeFault.Status(500));

        var result = Sync();

        Assert.False(result.IsSuccess);
        Assert.Empty(m_User.Avatars);
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Error, "Failed to load my avatars from the server side."));
        Assert.Equal(Status.Idle, Repository.Status);
    }

    /// <summary>
    /// One avatar is settled on both sides and one must be downloaded, but its connection breaks
    /// off within the body.
    /// </summary>
    [Fact]
    public void A_dropped_download_loses_no_avatar_leaves_no_partial_file_and_the_next_run_completes()
    {
        OfficialAvatarsOnTheService();
        var mine = DeviceAvatar("mine", savedToServer: true);
        m_User.Avatars.Add(ServiceAvatars.ModelFile(m_Bed.Service, "mine", EARLY, avatarId: mine.AvatarId));
        var far = ServiceAvatars.ModelFile(m_Bed.Service, "far", EARLY, model: new byte[64 * 1024]);
        m_User.Avatars.Add(far);
        m_Bed.Service.Script("GET", "/files/avatars/" + far.AvatarId + "/far.vrm", FakeFault.DropMidBody(64 * 1024));
        // `ToList` is needed: a lazy query would read the live library again later and compare it
        // with itself.
        var before = Library.Select(a => a.AvatarId).ToList();

        var failed = Sync();

        Assert.False(failed.IsSuccess);
        Assert.Equal(before, Library.Select(a => a.AvatarId));
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Warning, "farのマージに失敗しました。"));
        Assert.False(File.Exists(Path.Combine(m_Bed.DataFolder, "far.vrm")));
        Assert.True(DataFile(mine.FilePath));

        Assert.True(Sync().IsSuccess);

        Assert.Equal(64 * 1024, new FileInfo(Path.Combine(m_Bed.DataFolder, "far.vrm")).Length);
        // The library keeps its order, and the avatar downloaded at the second attempt goes to the
        // end.
        Assert.Equal(before.Append(far.AvatarId), Library.Select(a => a.AvatarId));
    }

    [Fact]
    public void An_avatar_over_the_size_limit_is_marked_not_an_error_and_never_tried_again()
    {
        OfficialAvatarsOnTheService();
        var huge = DeviceAvatar("huge", modelSize: Constants.MAX_AVATAR_FILE_SIZE + 1);

        var first = Sync();

        // The limit is reported through its own flag while the run still succeeds. The next run
        // returns a plain success, because the stored mark makes it pass the avatar by.
        Assert.Equal(new MyAvatarSyncResult { IsSuccess = true, HasFileLimitation = true }, first);
        Assert.True(StoredLibrary.Single(a => a.AvatarId == huge.AvatarId).IsFileSizeLimited);
        Assert.Equal(new MyAvatarSyncResult { IsSuccess = true }, Sync());
        Assert.Contains(huge, Library);
        // Covers both runs: the size is checked before anything is sent.
        Assert.Equal(0, Requests("POST", "/api/me/avatars"));
    }

    [Fact]
    public void A_service_that_lists_nothing_leaves_the_last_avatar_on_the_device()
    {
        OfficialAvatarsOnTheService();
        // Every local avatar is marked as saved, so an empty service asks for all four to be
        // deleted. The run must stop at the last one and make it current.
        m_User.Avatars.Clear();

        var result = Sync();

        Assert.True(result.IsSuccess);
        var last = Assert.Single(Library);
        Assert.Equal(DefaultOfficialAvatars.QUILL_ID, last.AvatarId);
        Assert.Same(last, Repository.CurrentMyAvatar);
        Assert.Equal(last.AvatarId, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR));
    }

    [Fact]
    public void An_unreadable_stored_library_is_kept_aside_and_the_run_starts_from_the_first_run_library()
    {
        // No `InitData` here: the run itself has to load the library and meets text that does not
        // parse.
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, "{ not a list");
        m_User.Avatars.Add(ServiceAvatars.ModelFile(m_Bed.Service, "far", EARLY));

        var result = Sync();

        Assert.True(result.IsSuccess);
        Assert.Equal("{ not a list", m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR_DAMAGED));
        // Four official avatars from the first-run library plus the one downloaded from the
        // service.
        Assert.Equal(5, StoredLibrary.Count);
        Assert.Equal(4, m_User.Avatars.Count(a => a.LoaderType == 0));
    }

    /// <summary>
    /// The owed deletions have their own preference key and must survive the loss of the library.
    /// They have to be carried out before the merge, or the robot would come back as an avatar only
    /// the service has.
    /// </summary>
    [Fact]
    public void An_unreadable_stored_library_keeps_the_deletions_still_owed()
    {
        var robot = ServiceAvatars.ModelFile(m_Bed.Service, "robot", EARLY);
        m_User.Avatars.Add(robot);
        var owed = new MyAvatar { Id = robot.Id, AvatarId = robot.AvatarId, Name = "robot", IsSavedToServer = true };
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, JsonProfile.StoredDocument.Serialize(new List<MyAvatar> { owed }));
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, "{ not a list");

        var result = Sync();

        Assert.True(result.IsSuccess);
        Assert.DoesNotContain(m_User.Avatars, a => a.AvatarId == robot.AvatarId);
        Assert.DoesNotContain(StoredLibrary, a => a.AvatarId == robot.AvatarId);
        Assert.Equal("[]", m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
    }

    /// <summary>
    /// Without a readable list of owed deletions, a merge could bring back avatars the user
    /// deleted. The run therefore ends before it asks for the service's list, and the broken text
    /// is not overwritten.
    /// </summary>
    [Fact]
    public void Unreadable_owed_deletions_fail_the_run_and_stay_stored_as_they_are()
    {
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "{ broken");
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, "{ not a list");

        var result = Sync();

        Assert.False(result.IsSuccess);
        Assert.Equal("{ broken", m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
        Assert.Equal(Status.Idle, Repository.Status);
        Assert.Equal(0, Requests("GET", "/api/me/avatars"));
    }

    [Fact]
    public void A_regular_run_while_an_avatar_is_being_added_is_skipped()
    {
        Repository.InitData();
        var upload = new RequestGate();
        m_Bed.Service.Script("POST", "/api/me/avatars", FakeFault.Hold(upload));
        var adding = m_Bed.Host.Start(() => Repository.AddMyAvatar(new MyAvatar
        {
            AvatarId = Guid.NewGuid().ToString(),
            FilePath = "VRoidHub",
            CharacterModelId = "m1",
            IconPath = m_Bed.StoreFile("m1.png", [1]),
        }));
        // Waits until the upload has reached the service and is held there, so the repository is
        // certain to be in the middle of adding.
        m_Bed.Host.RunUntilReal(() => upload.Arrived == 1);

        // One frame is enough for a run that is skipped at once; a run that waited for the upload
        // would exceed it.
        var result = m_Bed.Host.RunTask(Repository.SyncRegularly(), maxFrames: 1);

        Assert.Equal(new MyAvatarSyncResult { IsSuccess = true, IsSkipByNotIdle = true }, result);
        // The skipped run must not reset a status that belongs to the other operation.
        Assert.Equal(Status.Adding, Repository.Status);
        // Lets the held request finish before the test ends, so that the bed is not disposed under
        // a running operation.
        upload.Release();
        m_Bed.Host.RunUntilReal(() => adding.IsCompleted);
        Assert.Equal(0, Requests("GET", "/api/me/avatars"));
    }
}
