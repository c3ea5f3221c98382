/*
 * Assembles two overlay object trees in code, each a dimmed root with a centred card that holds
 * the moving part. BuildPanel connects a fill image and a label to a ProgressBar, which redraws
 * both whenever its percentage is set. BuildLoop gives a solid-coloured square to a
 * LoadingSpinner, which turns it every frame. Loading instantiates the templates under a canvas
 * and finds the bar by its component type, not by its object name.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// Builds the two loading overlays: "GUI/LoadingPanel" (a dimmed screen with a progress bar and its percentage) and
/// "GUI/LoadingPanelLoop" (a dimmed screen with a spinner). Both cover the whole canvas and take every tap; the bar
/// and the spinner sit on an opaque card, so they never look drawn onto a control that lies under the overlay.
/// </summary>
public static class LoadingTemplates
{
    /// <summary>
    /// The bar is 700 wide, which leaves 50 at either side of this card.
    /// </summary>
    public static readonly Vector2 PanelCardSize = new(800, 260);
    /// <summary>
    /// The 120 by 120 spinner has a diagonal of about 170, so its corners stay on the card while it
    /// turns.
    /// </summary>
    public static readonly Vector2 LoopCardSize = new(240, 240);

    /// <summary>
    /// Alpha 0.6 lets 40% of the screen beneath show through.
    /// </summary>
    private static readonly Color s_Dim = new(0, 0, 0, 0.6f);
    private static readonly Color s_Card = new(0.98f, 0.97f, 0.95f);
    private static readonly Color s_Ink = new(0.24f, 0.24f, 0.24f);

    public static GameObject BuildPanel()
    {
        var root = Cover("LoadingPanel");
        var card = Card(root, PanelCardSize);

        var bar = Child("ProgressBar", card);
        bar.RectTransform().Set(Centre, Centre, Centre, new Vector2(0, -40), new Vector2(700, 40));
        bar.AddComponent<Image>().Color = new Color(0.85f, 0.84f, 0.82f);

        var fill = Child("Fill", bar);
        fill.RectTransform().Stretch();
        var fillImage = fill.AddComponent<Image>();
        // The filled type makes FillAmount decide how much of the image is drawn; the bar sets it
        // to percentage over maximum, so 25 of 100 gives 0.25.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0;
        fillImage.Color = new Color(1, 0.55f, 0.25f);

        var text = Child("Percentage", card);
        // Measured from the card's centre, the text spans 10 to 90 and the bar -60 to -20, so 30
        // stays free between them.
        text.RectTransform().Set(Centre, Centre, Centre, new Vector2(0, 50), new Vector2(300, 80));
        var label = text.AddComponent<Label>();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = s_Ink;
        label.RaycastTarget = false;
        label.Text = "0%";

        var progress = bar.AddComponent<ProgressBar>();
        // The bar does not look for its parts itself, so both references are set here.
        progress.fill = fillImage;
        progress.label = label;
        return root;
    }

    public static GameObject BuildLoop()
    {
        var root = Cover("LoadingPanelLoop");
        var card = Card(root, LoopCardSize);
        var spinner = Child("Spinner", card);
        // The centred pivot keeps the square in place as it rotates.
        spinner.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(120, 120));
        spinner.AddComponent<Image>().Sprite = UiSprites.Solid(new Color32(255, 140, 60), "spinner");
        spinner.AddComponent<LoadingSpinner>();
        return root;
    }

    private static Vector2 Centre => new(0.5f, 0.5f);

    private static GameObject Cover(string name)
    {
        var root = new GameObject(name);
        root.RectTransform().Stretch();
        root.AddComponent<Image>().Color = s_Dim;
        return root;
    }

    private static GameObject Card(GameObject root, Vector2 size)
    {
        var card = Child("Card", root);
        card.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, size);
        var image = card.AddComponent<Image>();
        image.Color = s_Card;
        image.CornerRadius = 30;
        return card;
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.RectTransform();
        return child;
    }
}
