namespace Pomelin.Engine.Audio;

/// <summary>
/// One stretch of a sound in a recorded timeline: the clip heard from <see cref="Start"/> (seconds from the start of
/// the timeline) for <see cref="Duration"/> seconds, from <see cref="ClipOffset"/> seconds into the clip, at
/// <see cref="Volume"/> (the voice's volume times the listener's). A looping clip wraps around.
/// </summary>
public sealed record AudioSegment(AudioClip Clip, double Start, double ClipOffset, double Duration, float Volume, bool Loop);
