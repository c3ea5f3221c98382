/*
 * Opens raylib's audio device and turns each Play call into a RaylibVoice. TryOpen must succeed
 * first, since it is what hands out an instance. One-shots take an alias of a sound cached per
 * clip, while each loop gets a music stream with its own native copy of the clip's bytes. Voices
 * of both kinds join one list, which Update must walk regularly to feed streams and release
 * finished voices. Dispose releases the voices, then the cached sounds, then the device.
 */
using System.Runtime.InteropServices;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is decoded once; every one-shot plays on its own alias of the
/// decoded sound, so voices overlap; looping voices are music streams fed each frame.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by reference: two AudioClip objects with equal bytes are decoded and cached
    /// separately. Entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> m_Sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> m_Voices = new();
    private float m_MasterVolume = 1f;

    private RaylibAudioDevice()
    {
    }

    /// <summary>Opens the system's sound output, or none when there is no device (the caller goes silent).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            return null;
        }
        return new RaylibAudioDevice();
    }

    public float MasterVolume
    {
        get => m_MasterVolume;
        set
        {
            // Kept within 0 to 1, so setting 1.5 stores and applies 1.
            m_MasterVolume = Math.Clamp(value, 0f, 1f);
            RL.SetMasterVolume(m_MasterVolume);
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = loop ? StartMusic(clip, volume) : StartSound(clip, volume);
        m_Voices.Add(voice);
        return voice;
    }

    public void Update(double deltaSeconds)
    {
        foreach (var voice in m_Voices)
        {
            voice.Update();
        }
        // The array copy is needed because Remove changes m_Voices, which the lazy query would
        // still be enumerating.
        foreach (var finished in m_Voices.Where(v => v.IsFinished).ToArray())
        {
            finished.Unload();
            m_Voices.Remove(finished);
        }
    }

    public void Dispose()
    {
        // Aliases share their source sound's samples, so they are unloaded before the cached
        // sounds.
        foreach (var voice in m_Voices)
        {
            voice.Stop();
            voice.Unload();
        }
        m_Voices.Clear();
        foreach (var sound in m_Sounds.Values)
        {
            RL.UnloadSound(sound);
        }
        m_Sounds.Clear();
        RL.CloseAudioDevice();
    }

    private RaylibVoice StartSound(AudioClip clip, float volume)
    {
        if (!m_Sounds.TryGetValue(clip, out var sound))
        {
            var wave = RL.LoadWaveFromMemory(clip.FileExtension, clip.Data.ToArray());
            if (!RL.IsWaveValid(wave))
            {
                // Nothing is cached on failure, so the next Play of this clip tries to decode
                // again. The silent voice is already finished and leaves the list at the next
                // Update.
                Log.WarningOnce("sound decode " + clip.Name, $"Sound '{clip.Name}' could not be decoded; it plays silently.");
                return RaylibVoice.Silent(clip);
            }
            sound = RL.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go.
            RL.UnloadWave(wave);
            m_Sounds[clip] = sound;
        }
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        return RaylibVoice.ForSound(alias, volume);
    }

    private static RaylibVoice StartMusic(AudioClip clip, float volume)
    {
        // The stream reads its file while it plays, so the bytes live in native memory until it is unloaded.
        var length = clip.Data.Length;
        var data = (byte*)NativeMemory.Alloc((nuint)length);
        clip.Data.CopyTo(new Span<byte>(data, length));
        var extension = Marshal.StringToCoTaskMemUTF8(clip.FileExtension);
        Music music;
        try
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)extension, data, length);
        }
        finally
        {
            // The extension text is needed only during the load call, unlike the clip's bytes.
            Marshal.FreeCoTaskMem(extension);
        }
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            Log.WarningOnce("sound stream " + clip.Name, $"Sound '{clip.Name}' could not be streamed; it plays silently.");
            return RaylibVoice.Silent(clip);
        }
        music.Looping = true;
        RL.SetMusicVolume(music, volume);
        RL.PlayMusicStream(music);
        // Ownership of the native bytes passes to the voice, whose Unload frees them.
        return RaylibVoice.ForMusic(music, data, volume);
    }
}
