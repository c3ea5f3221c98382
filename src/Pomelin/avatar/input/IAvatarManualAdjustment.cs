namespace Pomelin.Avatar.Input;

/// <summary>
/// Hand adjustment of the avatar (rotate, pinch-resize, the selection ring) as the touch gestures switch it. Looked up
/// on the adjuster's object, where the size controller offers it; an avatar without one ignores those gestures.
/// Whether it runs is the adjuster's <c>IsManualAdjusting</c>.
/// </summary>
public interface IAvatarManualAdjustment
{
    void EnableManualAdjust(ManualAdjustOption option);

    void DisableManualAdjust(ManualAdjustOption option);

    void DisableAvatarSelectIndicator();
}
