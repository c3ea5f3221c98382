/*
 * Starts the app on a stored library that has no backups, then checks what is loaded, what is
 * written and how a damaged library is recovered. The constructor fills the store and the avatar's
 * files before a test calls RunStartUp, and the repositories are read through their static
 * instances afterwards. Saving writes a document and its backup alike, which the damage and reset
 * tests rely on.
 */
using Pomelin.Engine.Logging;
using Pomelin.Service.Repository;
using Pomelin.Tests.Service.Controller;

namespace Pomelin.Tests.Service.Repository;

/// <summary>The library's stored documents as a start of the app reads them, from data stored before backups existed.</summary>
public sealed class MyAvatarLibraryDocumentsTests : IDisposable
{
    private const string ROBOT_ID = "5b1f2c9e-0d7a-4c3b-9a51-1f0e2d3c4b5a";

    /// <summary>
    /// The keys whose text is compared before and after a start, to prove that loading alone
    /// rewrites none of them.
    /// </summary>
    private static readonly string[] s_Documents =
    [
        "pomelin_user_account", "pomelin_user_setting", "pomelin_my_avatar", "pomelin_current_avatar",
        "pomelin_logically_deleted_avatar", "pomelin_news_history",
    ];

    private readonly StartUpWorld m_World = new();

    public MyAvatarLibraryDocumentsTests()
    {
        m_World.Store("1.5.x-without-backups.json");
        m_World.StoreFile("/robot.vrm");
        m_World.StoreFile("/robot.png");
    }

    public void Dispose() => m_World.Dispose();

    private static MyAvatarRepository Library => MyAvatarRepository.Instance!;

    [Fact]
    public void Data_stored_without_backups_loads_whole_and_the_start_rewrites_none_of_it()
    {
        // Taken before the start, as the later comparison would otherwise miss anything the start
        // itself wrote.
        var before = s_Documents.ToDictionary(k => k, m_World.Preferences.Get);

        m_World.RunStartUp();

        Assert.False(m_World.StartUpFailed);
        Assert.Equal(["Vesnia", "Robot"], Library.LoadedMyAvatars!.Select(a => a.Name));
        var robot = Library.CurrentMyAvatar!;
        Assert.Equal(ROBOT_ID, robot.AvatarId);
        // The expected time is 10:00 at +02:00, or 08:00 UTC, turned into local time as the entity
        // holds it, so the check does not depend on the machine's zone.
        Assert.Equal(new DateTimeOffset(2024, 5, 1, 10, 0, 0, TimeSpan.FromHours(2)).LocalDateTime, robot.UpdatedAt);
        Assert.Equal(["jump"], robot.NotSupportedMotions!);
        Assert.Equal(1.5f, UserSettingRepository.Instance!.UserSetting!.UserSettingSpeed);
        Assert.True(NewsRepository.Instance!.GetNewsHistory().Single().IsRead);
        Assert.Equal(before, s_Documents.ToDictionary(k => k, m_World.Preferences.Get));
        Assert.DoesNotContain(m_World.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_library_damaged_after_its_last_save_starts_from_its_backup()
    {
        m_World.RunStartUp();
        // The fixture has no backup, so a real save is needed to create one before the damage is
        // done.
        m_World.Host.RunTaskReal(Library.RenameCurrentAvatar("Robbie"));
        var saved = m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR);
        Assert.Equal(saved, m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR_BACKUP));
        // Half of a JSON array has no closing bracket, so it cannot be parsed. The backup keeps
        // the full text.
        m_World.Preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, saved[..(saved.Length / 2)]);
        m_World.Restart();

        m_World.RunStartUp();

        Assert.Equal(["Vesnia", "Robbie"], Library.LoadedMyAvatars!.Select(a => a.Name));
        Assert.Equal(ROBOT_ID, Library.CurrentMyAvatar!.AvatarId);
        // Recovery puts the good text back under the main key and keeps the damaged half under a
        // key of its own.
        Assert.Equal(saved, m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR));
        Assert.Equal(saved[..(saved.Length / 2)], m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR_DAMAGED));
        // Recovery must not cost the user the model file of an avatar in the damaged library.
        Assert.True(File.Exists(Path.Combine(m_World.DataFolder, "robot.vrm")));
    }

    [Fact]
    public void Resetting_the_library_drops_the_backup_of_the_old_one()
    {
        m_World.RunStartUp();
        m_World.Host.RunTaskReal(Library.RenameCurrentAvatar("Robbie"));

        Library.Reset();

        var backup = m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR_BACKUP);
        Assert.Equal(m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR), backup);
        // A backup that still held the renamed avatar could bring the old library back after a
        // reset.
        Assert.DoesNotContain("Robbie", backup);
        Assert.Equal("[]", m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR + "_backup"));
    }
}
