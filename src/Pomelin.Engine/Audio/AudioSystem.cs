using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Audio;

/// <summary>
/// The sound service: the installed audio device (a silent <see cref="NullAudioDevice"/> until one is installed),
/// its per-frame update, and loading of WAV and Ogg clips by resource path ("Sound/tap_normal").
/// </summary>
public static class AudioSystem
{
    private static IAudioDevice? s_Device;
    private static IDisposable? s_Hook;

    static AudioSystem()
    {
        StaticState.Register(() =>
        {
            s_Hook?.Dispose();
            s_Hook = null;
            s_Device = null;
        });
    }

    public static IAudioDevice Device => s_Device ??= new NullAudioDevice();

    /// <summary>Uses this device in the running engine and lets resources load clips from .wav and .ogg files.</summary>
    public static void Install(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        s_Hook?.Dispose();
        s_Device = device;
        s_Hook = EngineRuntime.Require().AddHook(FrameStage.EndOfFrame, () => device.Update(Time.UnscaledDeltaTime));
        ResourceStore.RegisterFileLoader<AudioClip>([".wav", ".ogg"], LoadClipFile);
    }

    private static AudioClip? LoadClipFile(string name, string file)
    {
        try
        {
            return AudioClip.FromFile(file, name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Error($"Sound '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}
