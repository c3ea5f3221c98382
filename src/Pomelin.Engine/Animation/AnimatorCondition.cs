namespace Pomelin.Engine.Animation;

/// <summary>One test of a parameter that a transition needs.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, float Threshold, AnimatorParameter Parameter);
