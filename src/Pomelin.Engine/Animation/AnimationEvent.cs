namespace Pomelin.Engine.Animation;

/// <summary>A call made when playback passes <see cref="Time"/>: a method by name on the animator's object, with an optional text.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "");
