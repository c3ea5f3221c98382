using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Service.Repository;
using static Pomelin.Shell.SoundManager;

namespace Pomelin.Shell;

/// <summary>
/// Receives the sound events of the avatar's animation clips. The method names and the event texts are part of the
/// clip data. The avatar drawn for an icon stays silent.
/// </summary>
public class AnimationSoundManager : Behaviour
{
    private const string ICON_AVATAR_NAME = "iconAvatar";

    [Inject] public UserSettingRepository? userSettingRepository;
    // Asked for at each clip event: a clip may still be sounding while the app quits.
    [Inject] public Service<SoundManager>? soundManager;

    public bool IsIconAvatar => GameObject.Name == ICON_AVATAR_NAME;

    public void PlaySound(string sound)
    {
        if (IsIconAvatar)
        {
            return;
        }
        SoundNames? name = sound switch
        {
            "Jump" or "Step01" => FirstStepSound(),
            "Step02" or "Landing" => SecondStepSound(),
            "Pop_Dance" => SoundNames.Pop_Dance,
            "Rock_Dance" => SoundNames.Rock_Dance,
            "Jojo_Winner" => SoundNames.Jojo_Winner,
            "Throw_The_Heart" => SoundNames.Throw_The_Heart,
            "Skateboard_Riding1" => SoundNames.Skateboard_Riding1,
            "Skateboard_Riding2" => SoundNames.Skateboard_Riding2,
            "Skateboard_Landing" => SoundNames.Skateboard_Landing,
            _ => throw new ArgumentException(sound + " は設定されていない音源です。"),
        };
        if (name is { } soundName)
        {
            soundManager?.Value?.PlaySound(soundName);
        }
    }

    /// <summary>Ends the motion sounds still playing, so the new one does not overlap them.</summary>
    public void PlaySoundAfterStopMotionSound(string sound)
    {
        if (IsIconAvatar)
        {
            return;
        }
        StopSound(SoundTypes.Motion);
        PlaySound(sound);
    }

    /// <summary>Stops the interface channel whatever the text says.</summary>
    public void StopSound(string soundType)
    {
        if (IsIconAvatar)
        {
            return;
        }
        soundManager?.Value?.StopSound(SoundTypes.SE);
    }

    public void StopSound(SoundTypes soundType)
    {
        if (IsIconAvatar)
        {
            return;
        }
        if (soundType is not (SoundTypes.SE or SoundTypes.Motion))
        {
            throw new ArgumentOutOfRangeException(nameof(soundType), "SE, Motion, Allのいずれかを入力してください。");
        }
        soundManager?.Value?.StopSound(soundType);
    }

    private int StepSoundType => userSettingRepository?.UserSetting?.StepSoundType ?? 0;

    private SoundNames? FirstStepSound() => StepSoundType switch
    {
        0 => SoundNames.StepA01,
        1 => SoundNames.StepB01,
        2 => SoundNames.StepC01,
        _ => null,
    };

    private SoundNames? SecondStepSound() => StepSoundType switch
    {
        0 => SoundNames.StepA02,
        1 => SoundNames.StepB02,
        2 => SoundNames.StepC02,
        _ => null,
    };
}
