/*
 * Wraps one raylib sound alias or music stream behind the same play controls, choosing the
 * matching raylib call by m_IsMusic. A voice ends through Stop, or when Update sees that a
 * one-shot has played out; a music stream ends only through Stop. Ending does not release
 * anything: RaylibAudioDevice polls IsFinished and then calls Unload. A silent voice starts out
 * finished and owns no raylib resource.
 */
using System.Runtime.InteropServices;
using Pomelin.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Audio;

/// <summary>One voice: a sound alias (one-shot) or a looping music stream, or a silent stand-in for a clip that would not decode.</summary>
internal sealed unsafe class RaylibVoice : IAudioVoice
{
    private readonly bool m_IsMusic;
    private readonly bool m_IsSilent;
    private Sound m_Sound;
    private Music m_Music;
    /// <summary>
    /// Native bytes the music stream reads from; owned by this voice and null for the other kinds.
    /// </summary>
    private byte* m_MusicData;
    /// <summary>
    /// True while there is a raylib resource to release. It makes a second Unload do nothing and
    /// keeps SetVolume away from released handles.
    /// </summary>
    private bool m_Loaded;

    private RaylibVoice(bool isMusic, bool isSilent)
    {
        m_IsMusic = isMusic;
        m_IsSilent = isSilent;
        m_Loaded = !isSilent;
        // Finished from the start, so Pause, Resume and Stop return early and the device drops the
        // voice at its next Update.
        IsFinished = isSilent;
    }

    public bool IsPaused { get; private set; }

    public bool IsFinished { get; private set; }

    public bool IsPlaying => !IsPaused && !IsFinished;

    public static RaylibVoice ForSound(Sound alias, float volume) => new(false, false) { m_Sound = alias };

    public static RaylibVoice ForMusic(Music music, byte* data, float volume) => new(true, false) { m_Music = music, m_MusicData = data };

    public static RaylibVoice Silent(AudioClip clip) => new(false, true);

    public void SetVolume(float volume)
    {
        if (!m_Loaded)
        {
            return;
        }
        if (m_IsMusic)
        {
            RL.SetMusicVolume(m_Music, volume);
        }
        else
        {
            RL.SetSoundVolume(m_Sound, volume);
        }
    }

    public void Pause()
    {
        if (IsFinished || IsPaused)
        {
            return;
        }
        IsPaused = true;
        if (m_IsMusic)
        {
            RL.PauseMusicStream(m_Music);
        }
        else
        {
            RL.PauseSound(m_Sound);
        }
    }

    public void Resume()
    {
        if (IsFinished || !IsPaused)
        {
            return;
        }
        IsPaused = false;
        if (m_IsMusic)
        {
            RL.ResumeMusicStream(m_Music);
        }
        else
        {
            RL.ResumeSound(m_Sound);
        }
    }

    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        // Only marks and halts the voice; its handle stays loaded until Unload.
        IsFinished = true;
        if (m_IsMusic)
        {
            RL.StopMusicStream(m_Music);
        }
        else
        {
            RL.StopSound(m_Sound);
        }
    }

    /// <summary>Feeds a music stream; notices when a one-shot has played out.</summary>
    internal void Update()
    {
        if (IsFinished || m_IsSilent)
        {
            return;
        }
        // A paused one-shot also reports as not playing, so without the IsPaused test below it
        // would be taken for finished and unloaded before Resume.
        if (m_IsMusic)
        {
            RL.UpdateMusicStream(m_Music);
        }
        else if (!IsPaused && !RL.IsSoundPlaying(m_Sound))
        {
            IsFinished = true;
        }
    }

    internal void Unload()
    {
        if (!m_Loaded)
        {
            return;
        }
        m_Loaded = false;
        if (m_IsMusic)
        {
            // The stream goes first because it still refers to the bytes freed next.
            RL.UnloadMusicStream(m_Music);
            NativeMemory.Free(m_MusicData);
            m_MusicData = null;
        }
        else
        {
            RL.UnloadSoundAlias(m_Sound);
        }
    }
}
