using Pomelin.Engine;
using Pomelin.Engine.UI.DragDrop;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>An empty slot of the motion circle as a target for a dragged motion; it serves one drop and goes.</summary>
public class DropMotion : Behaviour, IDropTarget
{
    public int Index;

    /// <summary>The slot number and the dropped motion's id.</summary>
    public Action<int, string>? OnDropMotion;

    public void OnDrop(DraggedItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.GetComponent<DragMotion>() is { } motion)
        {
            OnDrop(motion.motionId);
        }
    }

    public void OnDrop(string motionId)
    {
        ButtonSounds.Play(SoundManager.SoundNames.Click);
        OnDropMotion?.Invoke(Index, motionId);
        Destroy(this);
    }
}
