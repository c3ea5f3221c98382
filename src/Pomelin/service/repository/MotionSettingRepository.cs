using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>
/// Owns the assignment of motions to the play screen's two buttons and the seven circle slots, stored under
/// "pomelin_motion_setting"; every change is saved at once.
/// </summary>
public class MotionSettingRepository : Singleton<MotionSettingRepository>
{
    public const string PREF_KEY_MOTION_SETTING = "pomelin_motion_setting";

    /// <summary>The copy of the setting written before the setting itself, read when the setting does not read.</summary>
    public const string PREF_KEY_MOTION_SETTING_BACKUP = "pomelin_motion_setting_backup";

    private const string MOTION_ID_THROW_THE_HEART = "69fd39fa-b312-468b-8a10-8b496f8c6ec2";

    private readonly StoredDocument<MotionSetting> m_Stored = new(PREF_KEY_MOTION_SETTING, PREF_KEY_MOTION_SETTING_BACKUP);

    private MotionSetting? m_MotionSetting;

    /// <summary>The held setting, read from storage on first use; none while nothing is stored.</summary>
    public MotionSetting? MotionSetting => m_MotionSetting ?? Load();

    public void SetMotionButtonSetting(int buttonNumber, string motionId) =>
        Assign(MotionSetting?.MotionButtons, buttonNumber, motionId, "play button");

    public void SetMotionCircleButtonSetting(int buttonNumber, string motionId) =>
        Assign(MotionSetting?.MotionCircleButtons, buttonNumber, motionId, "motion circle slot");

    /// <summary>Replaces the held setting by the built-in default and saves it.</summary>
    public void InitData()
    {
        m_MotionSetting = CreateDefault();
        Save();
    }

    public void Reset()
    {
        m_Stored.Delete();
        InitData();
    }

    /// <summary>Reads the stored document again, whatever is held; the migration calls it after rewriting the document.</summary>
    public void LoadForMigrationOnly() => Load();

    /// <summary>The first-run assignment; every motion in it belongs to the two built-in packages.</summary>
    public static MotionSetting CreateDefault() => new()
    {
        MotionButtons =
        {
            new MotionButton { ButtonNumber = 0, MotionId = Constants.MOTION_ID_JUMP },
            new MotionButton { ButtonNumber = 1, MotionId = MOTION_ID_THROW_THE_HEART },
        },
        MotionCircleButtons =
        {
            new MotionButton { ButtonNumber = 0, MotionId = "a9ec5864-3136-4bc7-86bf-7004b813025b" },
            new MotionButton { ButtonNumber = 1, MotionId = "c1801d38-110f-4399-9523-b3a0592b7754" },
            new MotionButton { ButtonNumber = 2, MotionId = "ee3cc141-6053-47d5-ab17-713bfef3d566" },
            new MotionButton { ButtonNumber = 3, MotionId = MOTION_ID_THROW_THE_HEART },
            new MotionButton { ButtonNumber = 4, MotionId = "ed36317e-7c18-4344-9cfe-fc4616d15e1d" },
            new MotionButton { ButtonNumber = 5, MotionId = Constants.MOTION_ID_JUMP },
            new MotionButton { ButtonNumber = 6, MotionId = "1f50bbc4-211f-4ff6-a67f-c8e764eca4a9" },
        },
    };

    private MotionSetting? Load()
    {
        try
        {
            m_MotionSetting = m_Stored.Read();
            if (m_MotionSetting is not null)
            {
                m_MotionSetting.MotionButtons ??= new List<MotionButton>();
                m_MotionSetting.MotionCircleButtons ??= new List<MotionButton>();
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load motion setting.", e);
            // The broken document is kept aside by the store; the default keeps the buttons working.
            InitData();
        }
        return m_MotionSetting;
    }

    private void Save()
    {
        try
        {
            m_Stored.Write(m_MotionSetting ?? throw new InvalidOperationException("No motion setting is held."));
        }
        catch (Exception e)
        {
            Log.Error("Failed to save motion setting.", e);
        }
    }

    private void Assign(List<MotionButton>? buttons, int buttonNumber, string motionId, string what)
    {
        ArgumentNullException.ThrowIfNull(motionId);
        var button = buttons?.FirstOrDefault(b => b.ButtonNumber == buttonNumber)
            ?? throw new ArgumentOutOfRangeException(nameof(buttonNumber), buttonNumber, $"There is no {what} {buttonNumber}.");
        button.MotionId = motionId;
        Save();
    }
}
