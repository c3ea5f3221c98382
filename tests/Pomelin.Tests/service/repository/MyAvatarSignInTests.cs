/*
 * Drives the avatar library through sign-ins against a fake service and checks what is left in
 * memory, in the preferences and on disk. A sign-in is opened with BeginSignIn and closed either
 * by RestoreSignInSnapshot, which puts the earlier state back, or by KeepSignInChanges, which
 * makes the new one final; SyncOnLogin or TakeOverOwedDeletionsOf does the changing in between.
 * The constructor signs Ann in, and the tests fill the preferences before their first call on the
 * repository, so that it finds them as the leftovers of an earlier run.
 */
using Pomelin.Engine.Json;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Repository;

/// <summary>The library held by a sign-in: kept when it succeeds, put back when it fails, and owed deletions across sign-outs.</summary>
public sealed class MyAvatarSignInTests : IDisposable
{
    /// <summary>
    /// Used both for the local avatars and for the one on the service, in Unix seconds, so neither
    /// side looks newer than the other.
    /// </summary>
    private const long EARLY = 1_600_000_000;

    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public MyAvatarSignInTests()
    {
        m_User = SignedInAnn.SignIn(m_Bed);
    }

    public void Dispose() => m_Bed.Dispose();

    private static MyAvatarRepository Repository => MyAvatarRepository.Instance!;

    /// <summary>
    /// Read only after a sync or a restore has loaded the library; the ! adds no check of its own.
    /// </summary>
    private List<MyAvatar> Library => Repository.LoadedMyAvatars!;

    /// <summary>
    /// The stored path is joined to the folder as text, because Path.Combine would drop the folder
    /// if the path began with a separator. A null path counts as no file.
    /// </summary>
    private bool DataFile(string? storedPath) => storedPath is not null && File.Exists(m_Bed.DataFolder + storedPath);

    /// <summary>
    /// Writes both files at once, but the avatar belongs to no library or deletion list until the
    /// test stores it in one. The random AvatarId is what the tests recognise it by afterwards.
    /// </summary>
    private MyAvatar Own(string name, bool savedToServer) => new()
    {
        Id = Guid.NewGuid().ToString(),
        AvatarId = Guid.NewGuid().ToString(),
        Name = name,
        FilePath = m_Bed.StoreFile(name + ".vrm", [1, 2, 3]),
        IconPath = m_Bed.StoreFile(name + ".png", [4]),
        IsSavedToServer = savedToServer,
        UpdatedAt = DateTimeOffset.FromUnixTimeSeconds(EARLY).LocalDateTime,
    };

    /// <summary>The first-run library plus <paramref name="own"/>, stored as a library of an earlier run.</summary>
    private string StoreLibrary(params MyAvatar[] own)
    {
        // The exact text is returned so that a test can compare it with the preferences later,
        // which also catches a changed order or a changed field.
        var stored = JsonProfile.StoredDocument.Serialize(DefaultOfficialAvatars.DeepCopy().Concat(own).ToList());
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, stored);
        // The last of the own avatars becomes the current one: StoreLibrary(dropped, kept) selects
        // kept, and a call without arguments selects an official avatar.
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, own.Length > 0 ? own[^1].AvatarId! : DefaultOfficialAvatars.VESNIA_ID);
        return stored;
    }

    [Fact]
    public void A_failed_sign_in_that_began_before_the_library_was_read_keeps_the_stored_avatars_files()
    {
        var mine = new MyAvatar
        {
            Id = Guid.NewGuid().ToString(),
            AvatarId = Guid.NewGuid().ToString(),
            Name = "mine",
            FilePath = m_Bed.StoreFile("mine.vrm", [1, 2, 3]),
            IconPath = m_Bed.StoreFile("mine.png", [4]),
        };
        var stored = JsonProfile.StoredDocument.Serialize(DefaultOfficialAvatars.DeepCopy().Append(mine).ToList());
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, stored);
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, DefaultOfficialAvatars.VESNIA_ID);
        // Only the listing of the account's avatars fails. SyncOnLogin reports this through its
        // result instead of throwing.
        m_Bed.Service.Script("GET", "/api/me/avatars", FakeFault.Status(500));

        // This is the first use of the repository, so the snapshot has to cover a library that
        // nothing has read yet. Restoring removes the files of avatars that are missing from the
        // snapshot, so an empty snapshot would cost the user mine.vrm and mine.png.
        Repository.BeginSignIn();
        Assert.False(m_Bed.Run(() => Repository.SyncOnLogin(isInitialUploaded: true)).IsSuccess);
        Repository.RestoreSignInSnapshot();

        Assert.Equal(stored, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR));
        Assert.True(DataFile(mine.FilePath));
        Assert.True(DataFile(mine.IconPath));
        Assert.Contains(Library, a => a.AvatarId == mine.AvatarId);
    }

    [Fact]
    public void A_failed_sign_in_puts_back_the_library_the_current_avatar_and_the_owed_deletions_and_drops_what_it_fetched()
    {
        var mine = Own("mine", savedToServer: false);
        // Has files on disk but is stored only in the list of owed deletions, not in the library.
        var owed = Own("owed", savedToServer: true);
        var stored = StoreLibrary(mine);
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, JsonProfile.StoredDocument.Serialize(new List<MyAvatar> { owed }));
        // Exists on the service alone, so the sync has to download it. It is also the account's
        // only avatar, which is why the official ones are dropped.
        var far = ServiceAvatars.ModelFile(m_Bed.Service, "far", EARLY);
        m_User.Avatars.Add(far);

        Repository.BeginSignIn();
        Assert.True(Repository.IsHeldBySignIn);
        var run = m_Bed.Run(() => Repository.SyncOnLogin(isInitialUploaded: true));
        // The sign-in brought the account's avatar in and dropped the official avatars the account lacks.
        Assert.True(run.IsSuccess);
        // Taken before the restore, because the entry leaves the library there while its file
        // paths are still needed for the last check.
        var fetched = Assert.Single(Library, a => a.AvatarId == far.AvatarId);
        Assert.DoesNotContain(Library, a => a.IsDefaultOfficialAvatar);
        Repository.RestoreSignInSnapshot();

        Assert.False(Repository.IsHeldBySignIn);
        Assert.Equal(stored, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR));
        Assert.Equal(mine.AvatarId, Repository.CurrentMyAvatar!.AvatarId);
        Assert.Equal(mine.AvatarId, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR));
        Assert.Equal(owed.AvatarId, Assert.Single(Repository.LogicallyDeletedAvatars).AvatarId);
        Assert.True(DataFile(mine.FilePath) && DataFile(mine.IconPath));
        Assert.False(DataFile(fetched.FilePath) || DataFile(fetched.IconPath));
    }

    [Fact]
    public void A_successful_sign_in_deletes_the_files_of_the_avatars_it_dropped_only_once_it_is_kept()
    {
        // Marked as saved to the server but missing from the account, so the sync drops it. The
        // other avatar was never saved, so it is uploaded instead of dropped.
        var dropped = Own("dropped", savedToServer: true);
        var kept = Own("kept", savedToServer: false);
        StoreLibrary(dropped, kept);

        Repository.BeginSignIn();
        Assert.True(m_Bed.Run(() => Repository.SyncOnLogin(isInitialUploaded: true)).IsSuccess);
        Assert.DoesNotContain(Library, a => a.AvatarId == dropped.AvatarId);
        // The library has let go of the avatar but its files must still be there, since the
        // sign-in could yet fail and bring it back.
        Assert.True(DataFile(dropped.FilePath) && DataFile(dropped.IconPath));
        // A regular run waits while the sign-in holds the library.
        Assert.True(m_Bed.Run(() => Repository.SyncRegularly()).IsSkipByNotIdle);

        Repository.KeepSignInChanges();

        Assert.False(DataFile(dropped.FilePath) || DataFile(dropped.IconPath));
        Assert.True(DataFile(kept.FilePath) && DataFile(kept.IconPath));
        Assert.Contains(m_User.Avatars, a => a.AvatarId == kept.AvatarId);
    }

    [Fact]
    public void Deletions_owed_at_sign_out_come_back_at_the_next_sign_in_of_that_account_and_are_dropped_once_it_is_kept()
    {
        StoreLibrary();
        var owed = Own("owed", savedToServer: true);
        m_Bed.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, JsonProfile.StoredDocument.Serialize(new List<MyAvatar> { owed }));

        // Has to come before Reset, which empties the list; afterwards nothing would be left to
        // file under the account.
        Repository.SetAsideOwedDeletions("ann");
        Repository.Reset();
        Assert.Empty(Repository.LogicallyDeletedAvatars);
        Repository.TakeOverOwedDeletionsOf("bob");
        Assert.Empty(Repository.LogicallyDeletedAvatars);

        // A failed sign-in gives them up again but keeps them for the account.
        Repository.BeginSignIn();
        // Taken over after BeginSignIn, so the snapshot does not hold them and the restore removes
        // them from the list again.
        Repository.TakeOverOwedDeletionsOf("ann");
        Assert.Equal(owed.AvatarId, Assert.Single(Repository.LogicallyDeletedAvatars).AvatarId);
        Repository.RestoreSignInSnapshot();
        Assert.Empty(Repository.LogicallyDeletedAvatars);
        // The entry under the account must outlive the failed attempt, otherwise the next sign-in
        // below would find nothing to take over.
        Assert.Contains(owed.AvatarId!, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT));

        Repository.BeginSignIn();
        Repository.TakeOverOwedDeletionsOf("ann");
        Repository.KeepSignInChanges();

        Assert.Equal(owed.AvatarId, Assert.Single(Repository.LogicallyDeletedAvatars).AvatarId);
        Assert.Contains(owed.AvatarId!, m_Bed.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
        // Ann's was the only entry, so once it is taken over for good the whole key goes.
        Assert.False(m_Bed.Preferences.Has(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT));
    }
}
