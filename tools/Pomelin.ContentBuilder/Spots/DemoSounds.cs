/*
 * Synthesises the mini game's short effects and two tunes as WAV bytes. Both lists are built once
 * with the type, but each call of a Make delegate renders its sound again through Notes, ErrorArea
 * or Tune.
 */
using Pomelin.ContentBuilder.Sound;
using static Pomelin.ContentBuilder.Sound.Voices;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>The mini game's sound effects and its two tunes, synthesised.</summary>
public static class DemoSounds
{
    public static IReadOnlyList<(string Name, Func<byte[]> Make)> Effects { get; } = new (string, Func<byte[]>)[]
    {
        ("se_game_start", () => Notes(new[] { 72, 76, 79, 84 }, 0.09f)),
        ("se_item_5", () => Notes(new[] { 84 }, 0.1f)),
        ("se_item_20", () => Notes(new[] { 84, 88 }, 0.07f)),
        ("se_item_100", () => Notes(new[] { 84, 88, 91, 96 }, 0.06f)),
        ("se_error_area", ErrorArea),
        ("se_game_set", () => Notes(new[] { 79, 76, 72 }, 0.12f)),
        ("se_clear", () => Notes(new[] { 72, 76, 79, 84, 88 }, 0.08f)),
        ("se_area", () => Notes(new[] { 67, 74 }, 0.08f)),
        ("se_bump", () => Notes(new[] { 60 }, 0.08f)),
        ("se_tick", () => Notes(new[] { 96 }, 0.04f)),
        ("se_click", () => Notes(new[] { 88 }, 0.04f)),
    };

    public static IReadOnlyList<(string Name, Func<byte[]> Make)> Tunes { get; } = new (string, Func<byte[]>)[]
    {
        ("bgm_game", () => Tune(new[] { 60, 64, 67, 64, 62, 65, 69, 65, 64, 67, 71, 67, 65, 62, 59, 55 }, 0.25f)),
        ("bgm_result", () => Tune(new[] { 72, 67, 64, 67, 72, 76, 79 }, 0.3f)),
    };

    private static byte[] Notes(int[] notes, float step)
    {
        // The extra 0.25 s leaves room for the last bell: two notes at a step of 0.07 give 0.39 s,
        // with the second sounding from 0.07 to 0.32 s.
        var length = notes.Length * step + 0.25f;
        var b = new SoundBuffer(length);
        for (var i = 0; i < notes.Length; i++)
        {
            b.Add(i * step, 0.25f, Bell(Frequency(notes[i]), 0.08f));
        }
        return b.ToWav(0.6f);
    }

    private static byte[] ErrorArea()
    {
        var b = new SoundBuffer(0.4f);
        b.Add(0, 0.15f, SoftSquare(220, 0.06f));
        // Starts 0.03 s after the first buzz ends, so the two stay distinct.
        b.Add(0.18f, 0.2f, SoftSquare(185, 0.07f));
        return b.ToWav(0.5f);
    }

    private static byte[] Tune(int[] notes, float step)
    {
        var b = new SoundBuffer(notes.Length * step);
        for (var i = 0; i < notes.Length; i++)
        {
            // Each note is doubled an octave below at half the gain. Voices last exactly one step,
            // so notes do not overlap and the last ends with the buffer: 16 notes at 0.25 make 4
            // s.
            b.Add(i * step, step, Mix(Bell(Frequency(notes[i]), 0.12f, 0.6f), Bell(Frequency(notes[i] - 12), 0.18f, 0.3f)));
        }
        return b.ToWav(0.45f, fadeEnd: false);
    }
}
