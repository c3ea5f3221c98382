/*
 * Tests an item that is carried with the pointer and dropped on the targets beneath it. StartDrag
 * presses the pointer, builds a picture and attaches the DraggedItem; later moves and the release
 * come from the scripted pointer, and the host's frames let the item react. Targets write to one
 * shared list, so the list shows both who took the item and in what order.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.DragDrop;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.DragDrop;

public class DraggedItemTests : IDisposable
{
    /// <summary>
    /// Keeps the item 75 units above the pointer; expected positions are the pointer's position
    /// plus this.
    /// </summary>
    private static readonly Vector2 s_Offset = new(0, 75);

    private readonly HeadlessHost m_Host = new();
    private readonly PointerScript m_Pointer;
    private readonly Canvas m_Canvas;
    private readonly List<string> m_Drops = new();

    public DraggedItemTests()
    {
        m_Pointer = new PointerScript(m_Host);
        m_Canvas = UiBuilder.Canvas();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    private sealed class Target : Behaviour, IDropTarget
    {
        /// <summary>
        /// Must be assigned before a drop arrives, since OnDrop uses it without a null check;
        /// AddTarget does so as soon as the component is added.
        /// </summary>
        public List<string>? Drops;

        public void OnDrop(DraggedItem item) => Drops!.Add(GameObject.Name + ":" + item.GameObject.Name);
    }

    private void AddTarget(string name, float x, float y)
    {
        var image = UiBuilder.Image(name, m_Canvas, x, y, 200, 200);
        image.GameObject.AddComponent<Target>().Drops = m_Drops;
    }

    /// <summary>A picture carried from the point where the pointer is pressed now.</summary>
    private DraggedItem StartDrag(Vector2 at)
    {
        m_Pointer.Press(at);
        var picture = UiBuilder.Image("Icon", m_Canvas, 0, 0, 100, 100);
        // With the pivot in the middle, the rectangle's centre is the point that follows the
        // pointer, which is what the tests compare.
        picture.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var item = picture.GameObject.AddComponent<DraggedItem>();
        // The offset has to be set before Follow, which places the item at once, so its position
        // can be checked without another move.
        item.Offset = s_Offset;
        item.Follow();
        return item;
    }

    [Fact]
    public void The_item_floats_above_the_pointer_and_on_release_every_target_under_it_takes_it()
    {
        AddTarget("Lower", 300, 300);
        AddTarget("Upper", 350, 350);
        AddTarget("Elsewhere", 700, 700);
        var item = StartDrag(new Vector2(50, 50));
        Assert.Equal(new Vector2(50, 125), item.GameObject.RectTransform().ScreenRect.Center);

        // The pointer goes to (420, 345) and the item's centre to (420, 420). Upper starts at y
        // 350, so the pointer itself is over Lower alone; Upper can take the drop just because the
        // item's own place is what counts.
        m_Pointer.MoveTo(new Vector2(420, 420) - s_Offset);
        Assert.Equal(new Vector2(420, 420), item.GameObject.RectTransform().ScreenRect.Center);
        Assert.True(item.IsDragging);
        Assert.Empty(m_Drops);

        m_Pointer.Release();
        m_Host.Step();
        // The item itself takes no ray casts, so both overlapping targets below it are found, the top-most first.
        Assert.Equal(["Upper:Icon", "Lower:Icon"], m_Drops);
        Assert.False(item.IsDragging);
        Assert.True(item.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_release_over_no_target_drops_nothing_and_still_ends_the_drag()
    {
        AddTarget("Target", 300, 300);
        var item = StartDrag(new Vector2(50, 50));
        // The item's centre is then at (800, 175), and Target spans 300 to 500 on both axes, so
        // neither the item's centre nor the pointer is over it.
        m_Pointer.MoveTo(new Vector2(800, 100));
        m_Pointer.Release();
        m_Host.Step();
        Assert.Empty(m_Drops);
        Assert.True(item.GameObject.IsDestroyed);
    }
}
