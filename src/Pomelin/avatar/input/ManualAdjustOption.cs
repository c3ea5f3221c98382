namespace Pomelin.Avatar.Input;

/// <summary>Which parts of hand adjustment a gesture manager wants.</summary>
public sealed record ManualAdjustOption
{
    public bool IsSelectionImageEnabled { get; init; } = true;

    public bool IsRotationEnabled { get; init; } = true;

    public bool IsResizingEnabled { get; init; } = true;
}
