namespace Pomelin.Engine.Audio;

/// <summary>Where sound is heard. Its static <see cref="Volume"/> scales every sound (0 silences all of them).</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => AudioSystem.Device.MasterVolume;
        set => AudioSystem.Device.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
