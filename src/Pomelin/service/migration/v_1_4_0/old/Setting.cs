using Newtonsoft.Json;

namespace Pomelin.Service.Migration.v_1_4_0.Old;

/// <summary>The play buttons and the speed and sound choices of versions before 1.4.0.</summary>
public class Setting
{
    [JsonProperty("BehaviourButtons")]
    public List<MotionButtonSetting> MotionButtonSettings = new();

    public float UserSettingSpeed = 1;
    public bool CanListenSound = true;
}
