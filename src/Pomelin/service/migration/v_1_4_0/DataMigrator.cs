using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Migration.v_1_4_0.Old;
using Pomelin.Service.Migration.v_1_5_0;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Migration.v_1_4_0;

/// <summary>
/// Splits the one document of versions before 1.4.0 ("user") into the current documents: the avatar library, the
/// motion buttons and the settings; then makes the repositories read them and deletes the old key, as the last step,
/// so a run that fails part-way runs again from the beginning.
/// </summary>
public class DataMigrator
{
    public async Task Migrate()
    {
        var oldRepository = Require(UserRepository.Instance);
        var old = oldRepository.User ?? throw new InvalidOperationException("No user data of a version before 1.4.0 is stored.");

        if (!old.IsMigrated_v_1_2_1)
        {
            AnalyticsSender.SendMigrationInfo("1.2.1");
            await oldRepository.MigrateRenamePermissionForUnknowns();
        }

        var myAvatars = DataMigratorV150.ConvertV140ToV150(old.MyAvatars);
        var currentAvatarId = DataMigratorV150.GetCurrentAvatarId(old.MyAvatars, myAvatars);
        if (myAvatars.Count == 0)
        {
            // An old document without avatars: the library starts as on a first run.
            myAvatars = DefaultOfficialAvatars.DeepCopy();
            currentAvatarId = DefaultOfficialAvatars.VESNIA_ID;
        }

        var normalMotions = await new AnonymousClient().GetNormalMotions();
        var motionSetting = new MotionSetting
        {
            MotionButtons = ConvertButtons(old.Setting, normalMotions),
            MotionCircleButtons = normalMotions.Select((m, i) => new MotionButton { ButtonNumber = i, MotionId = m.Id ?? "" }).ToList(),
        };

        // A document without its settings part keeps the defaults of the current settings.
        var userSetting = new UserSetting();
        if (old.Setting is not null)
        {
            userSetting.UserSettingSpeed = old.Setting.UserSettingSpeed;
            userSetting.CanListenSound = old.Setting.CanListenSound;
        }
        userSetting.HasAgreementToTerms = old.HasAgreementToTerms;
        userSetting.IsTutorialFinished = old.IsTutorialFinished;
        userSetting.IsMixamoOptionOn = old.IsMixamoOptionOn;
        userSetting.MigrationRecord.IsV150Migrated = true;

        var preferences = AppPreferences.Current;
        preferences.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, JsonProfile.StoredDocument.Serialize(myAvatars));
        preferences.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, currentAvatarId);
        preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "[]");
        preferences.Set(MotionSettingRepository.PREF_KEY_MOTION_SETTING, JsonProfile.StoredDocument.Serialize(motionSetting));
        preferences.Set(UserSettingRepository.PREF_KEY_USER_SETTING, JsonProfile.StoredDocument.Serialize(userSetting));

        Require(MyAvatarRepository.Instance).LoadForMigrationOnly();
        Require(MotionSettingRepository.Instance).LoadForMigrationOnly();
        Require(UserSettingRepository.Instance).Load();
        await Require(UserAccountRepository.Instance).LoadForMigrationOnly();

        oldRepository.Forget();
        Log.Info("v1.4.0データ移行に成功しました");
    }

    /// <summary>
    /// The play buttons by the clip names of their motions. A motion no version knew is skipped; a button left
    /// without a motion gets its first-run assignment, so both play buttons always exist.
    /// </summary>
    private static List<MotionButton> ConvertButtons(Setting? setting, List<Motion> normalMotions)
    {
        var buttons = new List<MotionButton>();
        foreach (var entry in setting?.MotionButtonSettings ?? [])
        {
            if (entry is null)
            {
                continue;
            }
            string motionName;
            try
            {
                motionName = entry.MotionName;
            }
            catch (ArgumentOutOfRangeException e)
            {
                Log.Warning($"Play button {entry.Number} of the old settings names an unknown motion; it gets its default. {e.Message}");
                continue;
            }
            var motion = normalMotions.First(m => m.AnimationClipName == motionName);
            buttons.Add(new MotionButton { ButtonNumber = entry.Number, MotionId = motion.Id ?? "" });
        }
        foreach (var fallback in MotionSettingRepository.CreateDefault().MotionButtons)
        {
            if (buttons.All(b => b.ButtonNumber != fallback.ButtonNumber))
            {
                buttons.Add(fallback);
            }
        }
        return buttons;
    }

    private static T Require<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"{typeof(T).Name} is gone (the app is quitting)");
}
