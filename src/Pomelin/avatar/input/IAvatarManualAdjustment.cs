using System.Numerics;

namespace Pomelin.Avatar.Input;

/// <summary>
/// What the touch gestures and the locomotion need of the avatar's adjuster: hand adjustment (rotate, pinch-resize,
/// the selection ring), the respawn on a tapped floor point and the avatar's size. Looked up on the adjuster's object,
/// so the adjuster offers it by implementing it; while nothing there does, the gestures that need it do nothing.
/// </summary>
public interface IAvatarManualAdjustment
{
    bool IsManualAdjusting { get; }

    /// <summary>The avatar's size as a factor over the initial scale.</summary>
    float MagnificationForInitSize { get; }

    void EnableManualAdjust(ManualAdjustOption option);

    void DisableManualAdjust(ManualAdjustOption option);

    void DisableAvatarSelectIndicator();

    void Respawn(Vector3 point);
}
