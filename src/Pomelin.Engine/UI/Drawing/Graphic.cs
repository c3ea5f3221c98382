using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>
/// Base of everything an element shows (images, text). A graphic with <see cref="RaycastTarget"/> set is what the
/// pointer hits; controls on the same object or above it receive the events.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer ray casts stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a control's transition lays over <see cref="Color"/> (pressed, disabled).</summary>
    public Color TransitionTint { get; internal set; } = Color.White;

    /// <summary>The colour drawn before canvas-group alpha: <see cref="Color"/> times the transition tint.</summary>
    public Color DrawnColor => Color * TransitionTint;

    public RectTransform RectTransform => GameObject.RectTransform();

    /// <summary>Draws the graphic through the context; called once per frame while it is active and enabled.</summary>
    protected internal abstract void OnDraw(UiDrawContext context);

    protected override void Awake() => GameObject.RectTransform();
}
