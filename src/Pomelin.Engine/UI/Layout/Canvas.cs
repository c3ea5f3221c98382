namespace Pomelin.Engine.UI.Layout;

/// <summary>
/// The root of an interface tree drawn over the screen: as an overlay, or through a camera (<see cref="WorldCamera"/>),
/// which puts it on the screen while that camera draws there and into the camera's render texture when the camera is
/// rendered into one (a video). Several canvases may be active at once: they draw in ascending <see cref="SortingOrder"/> (ties: the one enabled first draws first), and the one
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

    /// <summary>Drawn over the screen as an overlay, or through <see cref="WorldCamera"/>.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas is drawn through.</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    /// <summary>
    /// Whether the screen pass draws it: an overlay always, a camera canvas while its camera is enabled and draws to
    /// the screen (a canvas without its camera is not drawn).
    /// </summary>
    public bool IsDrawnOnScreen => RenderMode == CanvasRenderMode.ScreenSpaceOverlay ||
                                   WorldCamera is { IsActiveAndEnabled: true, TargetTexture: null };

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
