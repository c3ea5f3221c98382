/*
 * Runs the app's start-up on documents stored by older versions and checks what is in storage
 * afterwards, what the service holds and what was logged. Most tests load a fixture into m_World,
 * script service faults if needed, start up, and then read the preferences back. Two tests break a
 * migration part way, restart and compare a snapshot with that of one undisturbed run. The last
 * ones call the 1.5.0 conversion directly on small lists. Repositories, preferences and facades
 * are process-wide statics, so two worlds cannot be used side by side.
 */
using Newtonsoft.Json.Linq;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Migration.v_1_4_0;
using Pomelin.Service.Migration.v_1_4_0.Old;
using Pomelin.Service.Migration.v_1_5_0;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Sources.VRoidHub;
using Pomelin.Tests.Avatar.Loader;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Service.Controller;
using Pomelin.Tests.Service.Repository;
using OldMyAvatar = Pomelin.Service.Migration.v_1_5_0.Old.MyAvatar;

namespace Pomelin.Tests.Service.Migration;

/// <summary>Start-ups on data stored by older versions, from the fixtures beside this file.</summary>
public sealed class MigrationTests : IDisposable
{
    /// <summary>
    /// Ids of the two user avatars in the fixtures: one with its own model file and one from the
    /// hosting service. Both must survive migration unchanged.
    /// </summary>
    private const string ROBOT_ID = "5b1f2c9e-0d7a-4c3b-9a51-1f0e2d3c4b5a";
    private const string HUB_GIRL_ID = "9c8b7a6d-5e4f-4a3b-8c2d-1e0f9a8b7c6d";
    /// <summary>
    /// Motion ids that the migrated buttons are expected to hold in place of the old motion
    /// numbers.
    /// </summary>
    private const string JUMP = "bef5b6b7-32df-4274-94ca-b0cec9659620";
    private const string HEART = "69fd39fa-b312-468b-8a10-8b496f8c6ec2";
    private const string TERU = "1f50bbc4-211f-4ff6-a67f-c8e764eca4a9";

    /// <summary>
    /// Position is the button number: the first id belongs to the lowest. The tests sort by
    /// ButtonNumber before comparing with this.
    /// </summary>
    private static readonly string[] s_CircleInBuiltInOrder =
    [
        "a9ec5864-3136-4bc7-86bf-7004b813025b", "c1801d38-110f-4399-9523-b3a0592b7754", "ee3cc141-6053-47d5-ab17-713bfef3d566",
        HEART, "ed36317e-7c18-4344-9cfe-fc4616d15e1d", TERU, JUMP,
    ];

    private readonly StartUpWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Reads the stored text anew at each use, so assertions see what was really written and not
    /// what a repository holds in memory.
    /// </summary>
    private List<MyAvatar> StoredLibrary => Read<List<MyAvatar>>(MyAvatarRepository.PREF_KEY_MY_AVATAR);

    private T Read<T>(string key) => JsonProfile.StoredDocument.Deserialize<T>(m_World.Preferences.Get(key))!;

    /// <summary>
    /// The current avatar is stored as its bare id, not as JSON, so it can be compared directly.
    /// </summary>
    private string Current => m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR);

    private void StartUpCleanly()
    {
        m_World.RunStartUp();
        // A failing start-up does not throw but sets a flag. Without this check a test would go on
        // to judge half-migrated data.
        Assert.False(m_World.StartUpFailed);
    }

    [Fact]
    public void Data_before_1_4_0_becomes_the_library_buttons_settings_and_anonymous_account()
    {
        m_World.Store("pre-1.4.0.json");

        StartUpCleanly();

        var library = StoredLibrary;
        // Official avatars take their fixed built-in ids, and user avatars keep the ids they had.
        Assert.Equal([DefaultOfficialAvatars.ORVEL_ID, DefaultOfficialAvatars.VESNIA_ID, ROBOT_ID, HUB_GIRL_ID], library.Select(a => a.AvatarId));
        Assert.Equal([MyAvatar.RenamePermission.Ng, MyAvatar.RenamePermission.Ok, MyAvatar.RenamePermission.Ok, MyAvatar.RenamePermission.Unknown],
            library.Select(a => a.CanRename));
        Assert.Equal("VRoidHub", library[3].FilePath);
        Assert.Equal("4711", library[3].CharacterModelId);
        // The old official record's id is dropped for a new one, while for the robot the single
        // old id now serves as both Id and AvatarId.
        Assert.NotEqual("old-orvel", library[0].Id);
        Assert.Equal(ROBOT_ID, library[2].Id);
        Assert.Equal(ROBOT_ID, Current);
        Assert.Equal("[]", m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));

        var buttons = Read<MotionSetting>(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        // The plain buttons are compared in stored order, the circle buttons below after sorting
        // by number.
        Assert.Equal([(0, JUMP), (1, HEART)], buttons.MotionButtons.Select(b => (b.ButtonNumber, b.MotionId)));
        Assert.Equal(s_CircleInBuiltInOrder, buttons.MotionCircleButtons.OrderBy(b => b.ButtonNumber).Select(b => b.MotionId));

        var setting = Read<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING);
        Assert.Equal((1.5f, false, true, true, false, true, 0),
            (setting.UserSettingSpeed, setting.CanListenSound, setting.HasAgreementToTerms, setting.IsTutorialFinished,
                setting.IsMixamoOptionOn, setting.MigrationRecord.IsV150Migrated, setting.StepSoundType));

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        // The old user document is gone after success. A migration stopped earlier must still find
        // it, as a later test checks.
        Assert.False(m_World.Preferences.Has(UserRepository.USER_KEY));
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "v1.4.0データ移行に成功しました"));
        // The hosting service cannot be asked yet: the lookup failed, which does not fail the migration.
        Assert.True(m_World.LogSink.Contains(LogLevel.Warning, "Hub girl"));
        // The library and the current avatar must share one object, or a change made to one would
        // not show in the other.
        Assert.Same(MyAvatarRepository.Instance!.LoadedMyAvatars![2], MyAvatarRepository.Instance.CurrentMyAvatar);
    }

    /// <summary>
    /// A model whose licence says nothing gives Ng, unlike a lookup that fails, which leaves
    /// Unknown as in the test above.
    /// </summary>
    [Theory]
    [InlineData(true, MyAvatar.RenamePermission.Ok)]
    [InlineData(false, MyAvatar.RenamePermission.Ng)]
    [InlineData(null, MyAvatar.RenamePermission.Ng)]
    public void The_1_2_1_step_reads_the_licence_through_the_VRoid_Hub_facade_registered_at_start(bool? allows,
        MyAvatar.RenamePermission expected)
    {
        // The one registration a VRoid Hub client kit makes.
        var hub = new ScriptedVRoidHubApi();
        hub.Models["4711"] = new ScriptedVRoidHubApi.Model("4711", "Hub girl", "someone", allows);
        // The facade is a static that the migration reads while it runs, so it has to be
        // registered before the start.
        VRoidHubApi.Current = hub;
        m_World.Store("pre-1.4.0.json");

        StartUpCleanly();

        // One request, for the model id stored with the hub avatar; the other avatars in the
        // library cause no lookup.
        Assert.Equal(["4711"], hub.Requests);
        Assert.Equal(expected, StoredLibrary[3].CanRename);
        Assert.False(m_World.LogSink.Contains(LogLevel.Warning, "Hub girl"));
    }

    [Fact]
    public void Data_before_1_4_0_without_settings_gets_the_defaults_and_keeps_its_current_official_avatar()
    {
        m_World.Store("pre-1.4.0-missing-setting.json");

        StartUpCleanly();

        Assert.Equal(DefaultOfficialAvatars.QUILL_ID, Current);
        var buttons = Read<MotionSetting>(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        Assert.Equal(MotionSettingRepository.CreateDefault().MotionButtons.Select(b => (b.ButtonNumber, b.MotionId)),
            buttons.MotionButtons.Select(b => (b.ButtonNumber, b.MotionId)));
        var setting = Read<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING);
        // Terms count as agreed although the tutorial is unfinished; the speed falls back to 1.
        Assert.Equal((1f, true, true, false, true), (setting.UserSettingSpeed, setting.CanListenSound, setting.HasAgreementToTerms,
            setting.IsTutorialFinished, setting.IsMixamoOptionOn));
    }

    [Fact]
    public void An_unknown_old_motion_is_skipped_with_a_warning_and_its_button_keeps_the_default()
    {
        m_World.Store("pre-1.4.0-unknown-behaviour.json");

        StartUpCleanly();

        var buttons = Read<MotionSetting>(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        // Compared in stored order without sorting, which is why button 1 stands before button 0.
        Assert.Equal([(1, TERU), (0, JUMP)], buttons.MotionButtons.Select(b => (b.ButtonNumber, b.MotionId)));
        Assert.True(m_World.LogSink.Contains(LogLevel.Warning, "MotionKindに異常値(99)が設定されています。"));
        // The odd motion must not stop the rest of the migration: the user's own speed is still
        // carried over.
        Assert.Equal(0.5f, Read<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING).UserSettingSpeed);
    }

    [Fact]
    public void Data_of_1_4_becomes_the_current_form_once()
    {
        m_World.Store("1.4.x.json");

        StartUpCleanly();

        var library = StoredLibrary;
        // Four official avatars followed by three of the user's, in the order in which they are
        // stored after the conversion.
        Assert.Equal([DefaultOfficialAvatars.LUMAHARE_ID, DefaultOfficialAvatars.ORVEL_ID, DefaultOfficialAvatars.VESNIA_ID,
            DefaultOfficialAvatars.QUILL_ID, ROBOT_ID, HUB_GIRL_ID, "a0a0a0a0-1111-4222-8333-444444444444"], library.Select(a => a.AvatarId));
        Assert.Equal("Orvel", library[1].Name);
        Assert.Equal("VRoidHub", library[5].FilePath);
        // A model file whose name begins with "Avatars" is not an official avatar.
        Assert.Equal("/Avatars_20200103120000.vrm", library[6].FilePath);
        Assert.Equal(ROBOT_ID, Current);
        var setting = UserSettingRepository.Instance!.UserSetting!;
        Assert.True(setting.MigrationRecord.IsV150Migrated);
        Assert.Equal((1.2f, 1), (setting.UserSettingSpeed, setting.StepSoundType));
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "v1.5.0データ移行に成功しました。条件に合致しないのでアバター同期していません。"));
        // Nobody is signed in here, so the migration has nothing to sync and must get by without
        // the service.
        Assert.Empty(m_World.Service.Requests);

        // Kept from the first start, to show that the second leaves the number of avatars as it
        // was.
        var migrated = m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR);
        m_World.Restart();
        StartUpCleanly();
        // The first start logged this very text, so the check relies on Restart giving a fresh
        // log.
        Assert.False(m_World.LogSink.Contains(LogLevel.Information, "v1.5.0データ移行"));
        // Converting again would give the official avatars new record ids, so equal ids show that
        // the library was left alone.
        Assert.Equal(library.Select(a => a.Id), StoredLibrary.Select(a => a.Id));
        Assert.Equal(JArray.Parse(migrated).Count, StoredLibrary.Count);
    }

    [Fact]
    public void A_current_official_avatar_of_1_4_stays_current()
    {
        m_World.Store("1.4.x-official-current.json");

        StartUpCleanly();

        Assert.Equal(DefaultOfficialAvatars.QUILL_ID, Current);
        Assert.Equal(DefaultOfficialAvatars.QUILL_ID, MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId);
    }

    [Fact]
    public void Avatars_of_1_4_without_ids_get_new_ones_and_a_missing_settings_document_gets_the_defaults()
    {
        m_World.Store("1.4.x-null-ids.json");

        StartUpCleanly();

        var library = StoredLibrary;
        Assert.Equal(["First", "Second"], library.Select(a => a.Name));
        // The discarded out value is not needed; that the text parses as a Guid is the proof that
        // an id was made.
        Assert.All(library, a => Assert.True(Guid.TryParse(a.AvatarId, out _)));
        Assert.NotEqual(library[0].AvatarId, library[1].AvatarId);
        // Both old ids were null, so the current avatar cannot be found again by its old id. It
        // must be followed to the record that received the new one.
        Assert.Equal(library[1].AvatarId, Current);
        var setting = UserSettingRepository.Instance!.UserSetting!;
        Assert.True(setting.MigrationRecord.IsV150Migrated);
        // The defaults must also be written, not just held in memory, because the migration mark
        // is stored in this document.
        Assert.True(m_World.Preferences.Has(UserSettingRepository.PREF_KEY_USER_SETTING));
    }

    [Fact]
    public void A_signed_in_account_of_1_4_gets_its_first_upload_behind_the_progress_overlay()
    {
        var ann = SignedInFixture();
        // The overlay needs a canvas, as the splash scene has.
        AppCanvas.Create();

        StartUpCleanly();

        // The mark has to be set in both places: here on the service's user, and next on the
        // device's account.
        Assert.True(ann.IsInitialUploaded);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsInitialUploaded);
        Assert.Equal("ann", UserAccountRepository.Instance.UserAccount.AccountName);
        Assert.Equal([DefaultOfficialAvatars.VESNIA_ID, ROBOT_ID], ann.Avatars.Select(a => a.AvatarId));
        Assert.All(StoredLibrary, a => Assert.True(a.IsSavedToServer));
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "v1.5.0データ移行に成功しました。アバター同期、フラグ更新も完了。"));
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "show loading"));
        // The overlay shows its first steps for a second, then sees nothing left to upload.
        m_World.Host.Advance(1250);
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "dismiss loading"));
        Assert.Null(Loading.Instance!.CurrentProgressBar);
    }

    [Fact]
    public void A_failed_first_upload_during_the_1_5_0_migration_signs_out_and_keeps_the_avatars()
    {
        var ann = SignedInFixture();
        // The sync fails at its first look at the account's avatars. The migration itself must
        // still finish and be marked done, with the account signed out instead.
        m_World.Service.Script("GET", "/api/me/avatars", FakeFault.Status(500));

        StartUpCleanly();

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(ann.IsInitialUploaded);
        Assert.Contains(StoredLibrary, a => a.AvatarId == ROBOT_ID);
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "ただしアバター同期に失敗したためログアウトしました。"));
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
    }

    [Fact]
    public void A_failed_first_upload_during_the_1_5_0_migration_leaves_none_of_the_accounts_avatars_on_the_device()
    {
        var ann = SignedInFixture();
        var far = ServiceAvatars.ModelFile(m_World.Service, "far", 1_600_000_000);
        ann.Avatars.Add(far);
        // Listing is left working and just the upload fails, so the account's own avatar may
        // already have reached the device. Signing out must then remove both its record and its
        // model file.
        m_World.Service.Script("POST", "/api/me/avatars", FakeFault.Status(500));

        StartUpCleanly();

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Contains(StoredLibrary, a => a.AvatarId == ROBOT_ID);
        Assert.DoesNotContain(StoredLibrary, a => a.AvatarId == far.AvatarId);
        Assert.False(File.Exists(Path.Combine(m_World.DataFolder, "far.vrm")));
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "ただしアバター同期に失敗したためログアウトしました。"));
    }

    [Fact]
    public void A_first_upload_mark_the_service_refuses_during_the_1_5_0_migration_signs_out_and_the_start_goes_on()
    {
        var ann = SignedInFixture();
        // Three refusals are queued, so that repeated attempts at setting the mark are refused as
        // well.
        m_World.Service.Script("PUT", "/api/me", FakeFault.Status(500), FakeFault.Status(500), FakeFault.Status(500));

        StartUpCleanly();

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(ann.IsInitialUploaded);
        Assert.True(m_World.LogSink.Contains(LogLevel.Information, "ただしアバター同期に失敗したためログアウトしました。"));
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
    }

    [Fact]
    public void A_1_5_0_migration_that_failed_part_way_runs_again_to_the_same_result_as_one_clean_run()
    {
        SignedInFixture(m_World);
        // The process ends while the converted library is written, before the migration is marked done.
        AppPreferences.Current = new StoppingPreferences(m_World.Preferences, MyAvatarRepository.PREF_KEY_MY_AVATAR);
        m_World.RunStartUp();
        Assert.True(m_World.StartUpFailed);
        // This mark decides whether the migration runs again, so it must not be set before the
        // library is safely written.
        Assert.False(Read<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING).MigrationRecord.IsV150Migrated);

        m_World.Restart();
        StartUpCleanly();
        // Taken before CleanRun, which starts this world again.
        var rerun = Snapshot(m_World);
        var rerunOnService = m_World.Service.Users.Single().Avatars.Select(a => a.AvatarId).ToList();

        var (clean, cleanOnService) = CleanRun(world => SignedInFixture(world));

        Assert.Equal(clean, rerun);
        // Equal lists also show that the rerun did not upload an avatar twice.
        Assert.Equal(cleanOnService, rerunOnService);
    }

    [Fact]
    public void A_1_4_0_migration_stopped_part_way_runs_again_to_the_same_result_as_one_clean_run()
    {
        m_World.Store("pre-1.4.0.json");
        // The process ends while the new documents are written: the settings document never arrives.
        AppPreferences.Current = new StoppingPreferences(m_World.Preferences, UserSettingRepository.PREF_KEY_USER_SETTING);
        // The migrator is started directly and not through start-up, so its failure can be read
        // from the task itself.
        var stopped = m_World.Host.Start(() => new DataMigrator().Migrate());
        m_World.Host.RunUntilReal(() => stopped.IsCompleted);
        Assert.True(stopped.IsFaulted);
        // The old document must outlive a stopped run, since it is the source from which the next
        // one starts over.
        Assert.True(m_World.Preferences.Has(UserRepository.USER_KEY));

        m_World.Restart();
        StartUpCleanly();
        var rerun = Snapshot(m_World);

        // The service's part is ignored: this data leads to an anonymous account, which has
        // nothing there.
        var (clean, _) = CleanRun(world => world.Store("pre-1.4.0.json"));

        Assert.Equal(clean, rerun);
    }

    /// <summary>
    /// Matching is case-sensitive: "Lumahare/lumahare" is known, but "Lumahare/Lumahare" is not and
    /// falls back to Orvel like an unknown folder. "Avatarsmith.vrm" begins with the same letters
    /// but lies in no Avatars folder, so it is a user's model. Its expected text is a marker that
    /// the assertion turns into "old-id".
    /// </summary>
    [Theory]
    [InlineData("Avatars/Orvel/Orvel", DefaultOfficialAvatars.ORVEL_ID)]
    [InlineData("Avatars/Vesnia/Vesnia", DefaultOfficialAvatars.VESNIA_ID)]
    [InlineData("Avatars/Quill/Quill", DefaultOfficialAvatars.QUILL_ID)]
    [InlineData("Avatars/Lumahare/lumahare", DefaultOfficialAvatars.LUMAHARE_ID)]
    [InlineData("Avatars/Lumahare/Lumahare", DefaultOfficialAvatars.ORVEL_ID)]
    [InlineData("Avatars/Unknown/Unknown", DefaultOfficialAvatars.ORVEL_ID)]
    [InlineData("Avatarsmith.vrm", "keeps its id")]
    public void Official_avatars_are_told_apart_by_their_resource_folder(string filePath, string expected)
    {
        var old = new List<OldMyAvatar> { new() { Id = "old-id", FilePath = filePath } };

        var converted = DataMigratorV150.ConvertV140ToV150(old);

        Assert.Equal(expected == "keeps its id" ? "old-id" : expected, converted.Single().AvatarId);
    }

    [Fact]
    public void A_repeated_official_folder_keeps_only_its_first_avatar_and_current_follows_the_kept_one()
    {
        var old = new List<OldMyAvatar>
        {
            new() { Id = "a", FilePath = "Avatars/Orvel/Orvel" },
            new() { Id = "b", FilePath = "Avatars/Unknown/Unknown" },
            new() { Id = "c", FilePath = "/model.vrm", IsCurrentAvatar = false },
            new() { Id = "d", FilePath = "Avatars/Orvel/Orvel", IsCurrentAvatar = true },
        };

        var converted = DataMigratorV150.ConvertV140ToV150(old);

        // "a" becomes Orvel, "b" falls back to Orvel and is dropped as a repeat, "c" keeps its id,
        // and "d" is dropped as a repeat too.
        Assert.Equal([DefaultOfficialAvatars.ORVEL_ID, "c"], converted.Select(a => a.AvatarId));
        // The current avatar "d" was dropped, so the answer is the id of the kept avatar that
        // stands for the same official one.
        Assert.Equal(DefaultOfficialAvatars.ORVEL_ID, DataMigratorV150.GetCurrentAvatarId(old, converted));
        old[3].IsCurrentAvatar = false;
        // With no avatar marked current, the last of the converted list is chosen.
        Assert.Equal("c", DataMigratorV150.GetCurrentAvatarId(old, converted));
    }

    private FakeUser SignedInFixture() => SignedInFixture(m_World);

    /// <summary>
    /// Builds a device signed in under 1.4: the stored documents, the model and icon files they
    /// refer to, and an account on the service. The user is returned so that tests can look at the
    /// service's side. It takes the world as an argument because the clean run arranges a second
    /// one alike.
    /// </summary>
    private static FakeUser SignedInFixture(StartUpWorld world)
    {
        world.Store("1.4.x-signed-in.json");
        world.StoreFile("/Robot_20200101120000.vrm");
        world.StoreFile("/icon20200101120000.png");
        var ann = world.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        world.SignIn(ann);
        return ann;
    }

    /// <summary>
    /// One clean start on another device arranged alike: what it stores and what its service holds. This test's own
    /// device is started again afterwards, since both share the process's engine state.
    /// </summary>
    private (string Stored, List<string> OnService) CleanRun(Action<StartUpWorld> arrange)
    {
        string stored;
        List<string> onService;
        // The second world must be disposed before m_World is restarted, so the results are copied
        // into locals that outlive the block.
        using (var clean = new StartUpWorld())
        {
            arrange(clean);
            clean.RunStartUp();
            Assert.False(clean.StartUpFailed);
            stored = Snapshot(clean);
            onService = clean.Service.Users.SelectMany(u => u.Avatars).Select(a => a.AvatarId).ToList();
        }
        m_World.Restart();
        return (stored, onService);
    }

    /// <summary>What a start leaves stored, without what differs between any two runs (new ids, times of the moment).</summary>
    private static string Snapshot(StartUpWorld world)
    {
        var parts = new List<string>();
        var library = JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(world.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR))!;
        foreach (var avatar in library)
        {
            // An official avatar's record id is new in each run and is replaced by a dash; a user
            // avatar's id is kept, since it must not change. UpdatedAt is left out because it can
            // depend on the moment.
            parts.Add(string.Join("|", avatar.IsDefaultOfficialAvatar ? "-" : avatar.Id, avatar.AvatarId, avatar.Name, avatar.CanRename,
                avatar.FilePath, avatar.IconPath, avatar.IsSavedToServer, avatar.IsFileSizeLimited, avatar.Shader));
        }
        // The old user key is in the list as well, so a run that left the old document behind
        // would not match one that removed it.
        foreach (var key in new[]
                 {
                     MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR,
                     MotionSettingRepository.PREF_KEY_MOTION_SETTING, UserSettingRepository.PREF_KEY_USER_SETTING,
                     "pomelin_user_account", UserRepository.USER_KEY,
                 })
        {
            parts.Add(key + "=" + world.Preferences.Get(key));
        }
        return string.Join("\n", parts);
    }
}
