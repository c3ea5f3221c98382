using System.Globalization;
using Pomelin.Engine.Audio;

namespace Pomelin.Engine.Media;

/// <summary>The argument lists the recorder gives ffmpeg: the picture pass fed through a pipe, and the sound's mix.</summary>
public static class FfmpegArguments
{
    /// <summary>Raw RGBA frames on standard input (bottom row first, as render textures hold them) to an H.264 MP4.</summary>
    public static IReadOnlyList<string> Encode(VideoRecordingSettings s, string output)
    {
        var bitRate = s.VideoBitRate.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{s.Width}x{s.Height}", "-r", Number(s.FrameRate), "-i", "pipe:0",
            "-vf", "vflip", "-an",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-r", Number(s.FrameRate),
            // Constant rate, so the file holds the bit rate asked for even when the picture hardly changes.
            "-b:v", bitRate, "-minrate", bitRate, "-maxrate", bitRate, "-bufsize", bitRate,
            "-x264-params", "nal-hrd=cbr",
            "-g", Number(s.FrameRate * s.KeyFrameIntervalSeconds),
            "-f", "mp4", output,
        ];
    }

    /// <summary>
    /// The picture copied, with the timeline's sounds (one input per stretch, at its place and volume, over silence of
    /// the video's length) mixed and encoded as AAC.
    /// </summary>
    public static IReadOnlyList<string> Mux(VideoRecordingSettings s, string video, double length, double timelineOffset,
        IReadOnlyList<AudioSegment> segments, Func<AudioClip, string> clipFile, string output)
    {
        var layout = s.Channels == 1 ? "mono" : "stereo";
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-i", video };
        args.AddRange(["-f", "lavfi", "-t", Seconds(length), "-i", $"anullsrc=r={Number(s.SampleRate)}:cl={layout}"]);
        var filters = new List<string>();
        var mixed = "[1:a]";
        var heard = segments.Where(g => timelineOffset + g.Start < length).ToList();
        for (var i = 0; i < heard.Count; i++)
        {
            var segment = heard[i];
            if (segment.Loop)
            {
                args.AddRange(["-stream_loop", "-1"]);
            }
            args.AddRange(["-ss", Seconds(segment.ClipOffset), "-t", Seconds(segment.Duration), "-i", clipFile(segment.Clip)]);
            var delay = (long)Math.Round((timelineOffset + segment.Start) * 1000);
            filters.Add($"[{i + 2}:a]aresample={Number(s.SampleRate)},aformat=sample_fmts=fltp:channel_layouts={layout}," +
                        $"volume={segment.Volume.ToString("0.####", CultureInfo.InvariantCulture)},adelay={delay}:all=1[s{i}]");
            mixed += $"[s{i}]";
        }
        filters.Add($"{mixed}amix=inputs={heard.Count + 1}:duration=first:normalize=0[sound]");
        args.AddRange(["-filter_complex", string.Join(';', filters)]);
        args.AddRange(["-map", "0:v", "-map", "[sound]", "-c:v", "copy",
            "-c:a", "aac", "-b:a", Number(s.AudioBitRate), "-ar", Number(s.SampleRate), "-ac", Number(s.Channels),
            "-movflags", "+faststart", "-f", "mp4", output]);
        return args;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Seconds(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
