using System.Numerics;
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.DragDrop;

/// <summary>
/// An interface element carried by the pointer: each frame while the pointer is held its pivot stands at the pointer plus
/// <see cref="Offset"/> (screen pixels, y up); once the pointer is let go it hands itself to every drop target under
/// that point and destroys itself. It takes no ray casts, so the targets below it are found.
/// </summary>
public sealed class DraggedItem : Behaviour
{
    private readonly List<RaycastResult> m_Hits = new();

    public Vector2 Offset { get; set; }

    /// <summary>True from the start until the pointer is let go.</summary>
    public bool IsDragging { get; private set; } = true;

    /// <summary>Where the item stands now, in screen pixels.</summary>
    public Vector2 ScreenPoint => InputState.PointerPosition + Offset;

    protected override void Awake()
    {
        var group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
    }

    /// <summary>Puts the item at the pointer now, before its first frame.</summary>
    public void Follow() => MoveTo(ScreenPoint);

    protected override void Update()
    {
        if (!IsDragging)
        {
            return;
        }
        if (InputState.PrimaryButton || InputState.TouchCount > 0)
        {
            MoveTo(ScreenPoint);
            return;
        }
        IsDragging = false;
        Drop(ScreenPoint);
        Destroy(GameObject);
    }

    /// <summary>Every drop target of every element under the point, top-most first.</summary>
    public void Drop(Vector2 screenPoint)
    {
        UiRaycaster.RaycastAll(screenPoint, m_Hits);
        var targets = m_Hits.SelectMany(hit => hit.GameObject.GetComponents<IDropTarget>()).ToList();
        foreach (var target in targets)
        {
            target.OnDrop(this);
        }
    }

    // The parent's own units have its pivot at the origin; anchored there, the position is that point itself.
    private void MoveTo(Vector2 screenPoint)
    {
        var rect = GameObject.RectTransform();
        if (rect.ParentRectTransform is not { } parent)
        {
            return;
        }
        rect.AnchorMin = parent.Pivot;
        rect.AnchorMax = parent.Pivot;
        rect.AnchoredPosition = parent.ScreenToLocal(screenPoint);
    }
}
