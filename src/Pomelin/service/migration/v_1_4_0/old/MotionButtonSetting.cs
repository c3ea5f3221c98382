using Newtonsoft.Json;

namespace Pomelin.Service.Migration.v_1_4_0.Old;

/// <summary>One play-screen button of versions before 1.4.0 and the built-in motion it played.</summary>
public class MotionButtonSetting
{
    public enum DefaultNormalMotion
    {
        RockDance = 2,
        IdolComicalDance = 3,
        Jojo = 4,
        HeartAndThrowKiss = 5,
        SitDown = 6,
        Jump = 7,
        Teru = 8,
    }

    public int Number;

    [JsonProperty("AvatarBehaviour")]
    private DefaultNormalMotion motionNum;

    public MotionButtonSetting()
    {
    }

    public MotionButtonSetting(int number, DefaultNormalMotion motion)
    {
        Number = number;
        motionNum = motion;
    }

    /// <summary>The clip name of the button's motion; throws for a value no version ever wrote.</summary>
    [JsonIgnore]
    public string MotionName => motionNum switch
    {
        DefaultNormalMotion.RockDance => "human_rock_dance",
        DefaultNormalMotion.IdolComicalDance => "human_pop_dance",
        DefaultNormalMotion.Jojo => "human_jojo_winner",
        DefaultNormalMotion.HeartAndThrowKiss => "human_throw_the_heart",
        DefaultNormalMotion.SitDown => "human_sit_on_the_floor",
        DefaultNormalMotion.Jump => "human_jump",
        DefaultNormalMotion.Teru => "human_teru",
        _ => throw new ArgumentOutOfRangeException(nameof(motionNum), (int)motionNum,
            $"MotionKindに異常値({(int)motionNum})が設定されています。"),
    };
}
