namespace Pomelin.Engine.UI.Layout;

/// <summary>
/// The root of an interface tree drawn over the screen (screen-space overlay). Several canvases may be active at
/// once: they draw in ascending <see cref="SortingOrder"/> (ties: the one enabled first draws first), and the one
/// drawn last is hit first. A canvas below another canvas is just part of its parent's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int m_SortingOrder;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            UiSystem.MarkCanvasOrderDirty();
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Canvas units to screen pixels: the scaler's factor, or 1 without a scaler.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>() is { Enabled: true } scaler ? scaler.ComputeScaleFactor() : 1f;

    public RectTransform RectTransform => GameObject.RectTransform();

    internal long EnableSequence { get; private set; }

    protected override void OnEnable()
    {
        GameObject.RectTransform();
        EnableSequence = UiSystem.NextSequence();
        UiSystem.Register(this);
    }

    protected override void OnDisable() => UiSystem.Unregister(this);
}
