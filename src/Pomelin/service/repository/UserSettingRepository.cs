using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>
/// Owns the one <see cref="Entity.UserSetting"/> record: loads it on first use, hands out that very object, and saves the
/// whole document at once after every change.
/// </summary>
public class UserSettingRepository : Singleton<UserSettingRepository>
{
    public const string PREF_KEY_USER_SETTING = "pomelin_user_setting";

    private readonly StoredDocument<UserSetting> m_Stored = new(PREF_KEY_USER_SETTING);

    private UserSetting? m_UserSetting;

    /// <summary>Set when the web service demands an application update; never stored, so false at every start.</summary>
    public bool NeedToUpdateApplication;

    /// <summary>The held record, loaded on first access; none while nothing is stored.</summary>
    public UserSetting? UserSetting => m_UserSetting ?? Load();

    /// <summary>Reads the stored record. A document that does not parse gives the defaults, held but not written back.</summary>
    public UserSetting? Load()
    {
        UserSetting? setting;
        try
        {
            setting = m_Stored.Read();
        }
        catch (Exception e)
        {
            Log.Error("Failed to load userSetting.", e);
            setting = new UserSetting();
        }
        if (setting is not null)
        {
            // "MigrationRecord": null would otherwise break every later reader.
            setting.MigrationRecord ??= new MigrationRecord();
        }
        m_UserSetting = setting;
        return setting;
    }

    /// <summary>Writes the held record. A failure is logged; the change then lives in memory only.</summary>
    public void Save()
    {
        try
        {
            m_Stored.Write(m_UserSetting ?? throw new InvalidOperationException("No user settings are held."));
        }
        catch (Exception e)
        {
            Log.Error("Failed to save userSetting.", e);
        }
    }

    public void SetAgreementToTerms(bool flag) => Change(s => s.HasAgreementToTerms = flag);

    public void SetFinishedTutorialFlag(bool flag) => Change(s => s.IsTutorialFinished = flag);

    public void SetMixamoOption(bool flag) => Change(s => s.IsMixamoOptionOn = flag);

    public void SetUserSettingSpeed(float speed) => Change(s => s.UserSettingSpeed = speed);

    public void SetUserSoundSetting(bool canListenSound) => Change(s => s.CanListenSound = canListenSound);

    public void SetUserStepSoundSetting(int stepSoundType) => Change(s => s.StepSoundType = stepSoundType);

    public void CompleteV150Migration() => Change(s => s.MigrationRecord.IsV150Migrated = true);

    /// <summary>The first run's record: the defaults, with nothing left to migrate.</summary>
    public void InitData()
    {
        m_UserSetting = new UserSetting();
        m_UserSetting.MigrationRecord.IsV150Migrated = true;
        Save();
    }

    public void Reset()
    {
        m_Stored.Delete();
        InitData();
    }

    private void Change(Action<UserSetting> change)
    {
        // Loaded first when not held yet, so a change never replaces a stored record with defaults.
        var setting = UserSetting
            ?? throw new InvalidOperationException("No user settings are stored yet; the start-up creates them before any change.");
        change(setting);
        Save();
    }
}
