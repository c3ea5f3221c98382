using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Shell;

/// <summary>
/// Keeps its panel inside the screen's safe area (clear of notches and bars). Dialogs open under the first active one.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public RectTransform? panel;
    public Rect lastSafeArea;

    protected override void Awake()
    {
        panel = this.RectTransform();
        SetSafeArea();
    }

    public void SetSafeArea()
    {
        // A window with no size yet has no area to fit into; dividing by it would make the anchors meaningless.
        if (!this.IsWired(panel) || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }
        var area = Screen.SafeArea;
        if (area == lastSafeArea)
        {
            return;
        }
        lastSafeArea = area;
        float width = Screen.Width;
        float height = Screen.Height;
        panel.AnchorMin = new Vector2(area.X / width, area.Y / height);
        panel.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
    }
}
