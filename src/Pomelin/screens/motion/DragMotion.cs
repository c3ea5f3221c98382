using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.DragDrop;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The icon of a motion being dragged from the motion box onto an empty slot: it floats above the finger so the
/// finger does not hide it, and its drop target is found where it floats.
/// </summary>
public class DragMotion : Behaviour
{
    /// <summary>Screen pixels, y up: the icon stands this far above the pointer.</summary>
    public static readonly Vector3 dragOffset = new(0, 75, 0);

    public Image? image;
    public string motionId = "";

    /// <summary>True until the finger lifts.</summary>
    public bool dragging => GetComponent<DraggedItem>()?.IsDragging ?? true;

    /// <summary>Shows the motion's icon at the pointer and starts following it.</summary>
    public void SetUp(Sprite? icon, string motionId)
    {
        ArgumentNullException.ThrowIfNull(motionId);
        this.motionId = motionId;
        if (image is not null)
        {
            image.OverrideSprite = icon;
        }
        var item = GetOrAddComponent<DraggedItem>();
        item.Offset = new Vector2(dragOffset.X, dragOffset.Y);
        item.Follow();
    }
}
