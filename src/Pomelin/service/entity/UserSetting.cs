namespace Pomelin.Service.Entity;

/// <summary>
/// The user's own choices and a few facts of the user's history with the app, stored as one document under
/// "pomelin_user_setting" with the members in this order.
/// </summary>
public class UserSetting
{
    /// <summary>Multiplies the avatar's walking and running speed.</summary>
    public float UserSettingSpeed = 1;

    /// <summary>Sounds audible: the listener's volume is 1, else 0.</summary>
    public bool CanListenSound = true;

    public bool HasAgreementToTerms;

    /// <summary>Cleared again when the user asks to retry the tutorial.</summary>
    public bool IsTutorialFinished;

    /// <summary>The model search asks only for models tagged "mixamo".</summary>
    public bool IsMixamoOptionOn = true;

    public MigrationRecord MigrationRecord = new();

    /// <summary>The set of footstep and landing sounds: 0, 1 or 2.</summary>
    public int StepSoundType;
}
