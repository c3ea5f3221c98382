namespace Pomelin.Avatar.Input;

/// <summary>
/// Hand adjustment of the avatar (rotate, pinch-resize, the selection ring) as the touch gestures switch it. Looked up
/// on the adjuster's object, so the adjuster offers it by implementing it once hand adjustment is built; until then the
/// gestures that switch it do nothing. Whether it runs is the adjuster's <c>IsManualAdjusting</c>.
/// </summary>
public interface IAvatarManualAdjustment
{
    void EnableManualAdjust(ManualAdjustOption option);

    void DisableManualAdjust(ManualAdjustOption option);

    void DisableAvatarSelectIndicator();
}
