namespace Pomelin.Engine.Audio;

/// <summary>One call a <see cref="NullAudioDevice"/> received: "Play", "Pause", "Resume", "Stop", "Volume" or "MasterVolume".</summary>
public readonly record struct AudioCall(string Action, string Clip, float Volume, bool Loop);
