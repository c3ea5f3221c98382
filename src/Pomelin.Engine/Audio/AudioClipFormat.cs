/*
 * Tells apart the encodings AudioClip accepts, which decides its file extension.
 */
namespace Pomelin.Engine.Audio;

public enum AudioClipFormat
{
    Wav,
    Ogg,
}
