namespace Pomelin.Engine.UI.DragDrop;

/// <summary>An interface element that takes a dragged item let go over it.</summary>
public interface IDropTarget
{
    void OnDrop(DraggedItem item);
}
