using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Fills the package panel of the world-space panels: the package's motions in the motion box's grid and, in the bonus
/// part below it, a row of three smaller buttons for the locomotion set's walk, run and jump.
/// </summary>
public static class MotionPackagePanelLayout
{
    public const int LOCOMOTION_BUTTON_COUNT = 3;
    public const float LOCOMOTION_SCALE = 0.8f;

    /// <summary>
    /// The panel stands a little nearer the avatar than the motion box and a little smaller, so its grid and its bonus
    /// row below it fit the room's picture beside the avatar.
    /// </summary>
    public static readonly Vector3 PanelOffset = new(0.05f, -0.03f, 0);

    public const float PANEL_SCALE = 0.82f;

    public static void Build(GameObject motionPackage, GameObject motionPackageBonus)
    {
        ArgumentNullException.ThrowIfNull(motionPackage);
        ArgumentNullException.ThrowIfNull(motionPackageBonus);
        motionPackage.Transform.LocalPosition += PanelOffset;
        motionPackage.Transform.LocalScale = new Vector3(PANEL_SCALE);
        MotionBoxLayout.AddButtons(motionPackage, MotionBoxLayout.BUTTON_COUNT);
        var rowY = MotionBoxLayout.CellPosition(MotionBoxLayout.BUTTON_COUNT).Y;
        var spacing = MotionBoxLayout.CELL_SIZE * LOCOMOTION_SCALE;
        for (var i = 0; i < LOCOMOTION_BUTTON_COUNT; i++)
        {
            // Left to right as the camera sees them; its right is -x.
            var position = new Vector3((1 - i) * spacing, rowY + (1 - LOCOMOTION_SCALE) * MotionBoxLayout.CELL_SIZE / 2, 0);
            var button = MotionBoxLayout.BuildButton(motionPackageBonus, $"LocomotionButton{i}", position);
            button.Transform.LocalScale = new Vector3(spacing);
        }
    }
}
