/*
 * Supplies components that record the pointer events reaching them, for tests that compare the
 * order of events. The three probes differ in the handler interfaces they implement, and those
 * decide which events stop at a probe and which go on to an ancestor. Tests give several probes
 * the same journal list, so entries from different objects end up in one sequence.
 */
using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.Tests.UI.Events;

/// <summary>Writes every pointer event it receives into a shared journal as "name:event".</summary>
public sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Starts as a private list, so a probe works by itself; a test replaces it with a shared list
    /// to see the order across objects. The setter must stay public, and the name must stay the
    /// same in the three probes, because EventSystemTests assigns it by reflection.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public bool Drags { get; set; } = true;

    private void Note(string what) => Journal.Add($"{Name}:{what}");

    public void OnPointerDown(PointerEventData eventData) => Note("down");
    public void OnPointerUp(PointerEventData eventData) => Note("up");
    public void OnPointerClick(PointerEventData eventData) => Note("click");
    public void OnBeginDrag(PointerEventData eventData) => Note("begin");
    public void OnDrag(PointerEventData eventData) => Note("drag");
    public void OnEndDrag(PointerEventData eventData) => Note("end");
    public void OnDrop(PointerEventData eventData) => Note("drop");
    /// <summary>
    /// Puts the vertical delta right behind the word, so a wheel delta of (0, 2) is written as
    /// "scroll2"; the horizontal part is not recorded.
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Note($"scroll{eventData.ScrollDelta.Y}");
}

/// <summary>Receives presses and clicks only (a button-like control without drag).</summary>
public sealed class ClickProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// With no drag handlers here, a drag that starts on this probe is taken by an ancestor that
    /// has them, such as a list around a button.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public void OnPointerDown(PointerEventData eventData) => Journal.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Name}:click");
}

/// <summary>Receives only drops (a drop slot).</summary>
public sealed class DropProbe : Behaviour, IDropHandler
{
    public List<string> Journal { get; set; } = new();

    public void OnDrop(PointerEventData eventData) => Journal.Add($"{Name}:drop");
}
