using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Audio;

/// <summary>
/// The sound service: the installed audio device (a silent <see cref="NullAudioDevice"/> until one is installed),
/// its per-frame update, and loading of WAV and Ogg clips by resource path ("Sound/tap_normal").
/// </summary>
public static class AudioSystem
{
    private static TimelineAudioDevice? s_Device;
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

    /// <summary>The installed device, seen through the recorder of <see cref="AudioTimeline"/>s.</summary>
    public static IAudioDevice Device => Timelines;

    private static TimelineAudioDevice Timelines => s_Device ??= new TimelineAudioDevice(new NullAudioDevice());

    /// <summary>Starts following what is heard from now on (sounds already playing included) until the timeline is closed.</summary>
    public static AudioTimeline StartTimeline() => Timelines.StartTimeline();

    /// <summary>Uses this device in the running engine and lets resources load clips from .wav and .ogg files.</summary>
    public static void Install(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        s_Hook?.Dispose();
        var timelines = new TimelineAudioDevice(device);
        s_Device = timelines;
        s_Hook = EngineRuntime.Require().AddHook(FrameStage.EndOfFrame, () => timelines.Update(Time.UnscaledDeltaTime));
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
