using MyAvatar = Pomelin.Service.Migration.v_1_5_0.Old.MyAvatar;

namespace Pomelin.Service.Migration.v_1_4_0.Old;

/// <summary>All user data of versions before 1.4.0, kept as one document under "user".</summary>
public class User
{
    public List<MyAvatar> MyAvatars = new();
    public Setting? Setting;
    public bool HasAgreementToTerms;
    public bool IsTutorialFinished;
    public bool IsMixamoOptionOn = true;

    /// <summary>The rename-permission step of version 1.2.1 has run.</summary>
    public bool IsMigrated_v_1_2_1;
}
