namespace Pomelin.Engine.Media;

/// <summary>What an MP4 recording is made with: the picture's size and rate, the sound's format, and the bit rates.</summary>
public sealed record VideoRecordingSettings(int Width, int Height, int FrameRate, int SampleRate, int Channels,
    int VideoBitRate, int KeyFrameIntervalSeconds, int AudioBitRate)
{
    /// <summary>Refuses what no encoder takes: odd or non-positive sizes, a rate or channel count out of range.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0 || Width % 2 != 0 || Height % 2 != 0 || Width > Rendering.RenderTexture.MaxSize ||
            Height > Rendering.RenderTexture.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(Width), $"a video of {Width}x{Height} cannot be encoded");
        }
        if (FrameRate is < 1 or > 240 || SampleRate is < 8000 or > 192000 || Channels is < 1 or > 2 ||
            VideoBitRate <= 0 || KeyFrameIntervalSeconds <= 0 || AudioBitRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(FrameRate), $"unusable recording settings: {this}");
        }
    }
}
