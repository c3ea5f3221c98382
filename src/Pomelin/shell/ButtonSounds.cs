using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>
/// Where the buttons send their press sounds. The sound service plugs itself in here; until it does, presses are silent.
/// </summary>
public static class ButtonSounds
{
    static ButtonSounds()
    {
        StaticState.Register(() => Player = null);
    }

    /// <summary>Plays one button sound; none plays nothing.</summary>
    public static Action<ButtonSound>? Player { get; set; }

    public static void Play(ButtonSound sound) => Player?.Invoke(sound);
}
