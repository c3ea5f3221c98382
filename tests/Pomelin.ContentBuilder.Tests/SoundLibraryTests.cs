/*
 * Holds the sound library to a fixed list of names and checks the WAV bytes it makes for each one.
 * The list feeds both the comparison of names and the theory, so a new sound needs an entry here
 * and is then measured too. Nothing is read from disk: the header and samples are decoded straight
 * from the bytes.
 */
using System.Buffers.Binary;
using Pomelin.ContentBuilder.Sound;

namespace Pomelin.ContentBuilder.Tests;

public class SoundLibraryTests
{
    /// <summary>The resource paths the app's sound table and music name.</summary>
    private static readonly string[] NamedClips =
    {
        "Sound/tap_normal", "Sound/SE_Cancel", "Sound/SE_Error", "Sound/SE_camera-take-picture",
        "Sound/SE_stepA_01", "Sound/SE_stepA_02", "Sound/SE_stepB_01", "Sound/SE_stepB_02", "Sound/SE_stepC_01", "Sound/SE_stepC_02",
        "Sound/Camera", "Sound/Popup_open", "Sound/Popup_close", "Sound/tap_OK", "Sound/tap_return", "Sound/Video_start",
        "Sound/Video_end", "Sound/tutorial_success", "Sound/Animation_SE_jojo-winner_16532", "Sound/Animation_SE_pop-dance_126363",
        "Sound/Animation_SE_rock-dance_123863", "Sound/Animation_SE_throw-the-heart_230761", "Sound/Skateboard_Riding1",
        "Sound/Skateboard_Riding2", "Sound/Skateboard_Landing", "Sound/BGM/Tutorial_BGM_cut",
    };

    public static TheoryData<string> Clips() => new(NamedClips);

    [Fact]
    public void Every_named_clip_is_made_and_nothing_else()
    {
        // Both sides are sorted, so order is free, but a missing, extra or duplicate file fails.
        Assert.Equal(NamedClips.Select(c => c + ".wav").Order(), SoundLibrary.Files().Select(f => f.RelativePath).Order());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_mono_pcm_audible_and_unclipped(string clip)
    {
        var wav = SoundLibrary.Files().Single(f => f.RelativePath == clip + ".wav").Make();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // Offsets follow the plain 44-byte WAV header: format at 20 (1 is PCM), channels at 22,
        // sample rate at 24 and data length at 40. An extra chunk before the data would shift
        // them.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundBuffer.SampleRate, (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        int dataLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        Assert.Equal(wav.Length - 44, dataLength);

        // Two bytes make one sample, scaled to -1..1: a stored 16384 becomes 0.5.
        var samples = Enumerable.Range(0, dataLength / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)) / 32768f).ToArray();
        float seconds = (float)samples.Length / SoundBuffer.SampleRate;
        // The dance effects count as music, so they must last 6 to 25 seconds; other effects last
        // 0.05 to 2.5.
        bool music = clip.Contains("BGM") || clip.Contains("dance");
        Assert.InRange(seconds, music ? 6f : 0.05f, music ? 25f : 2.5f);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.85f);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{clip} is nearly silent");
        // A last sample far from zero would cut off abruptly and be heard as a click.
        Assert.True(MathF.Abs(samples[^1]) < 0.01f, "the clip ends with a click");
    }
}
