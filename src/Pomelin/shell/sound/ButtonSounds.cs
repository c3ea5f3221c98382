using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>
/// Where the buttons send their press sounds: the sound service unless another player is set (tests listen here).
/// </summary>
public static class ButtonSounds
{
    static ButtonSounds()
    {
        StaticState.Register(() => Player = null);
    }

    /// <summary>Plays one press sound in place of the sound service; none means the sound service.</summary>
    public static Action<SoundManager.SoundNames>? Player { get; set; }

    public static void Play(SoundManager.SoundNames sound)
    {
        if (Player is { } player)
        {
            player(sound);
        }
        else
        {
            SoundManager.Instance?.PlaySound(sound);
        }
    }
}
