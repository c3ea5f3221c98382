using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>
/// Builds the dialog template ("GUI/Dialog"): a panel with "Title", "Message", a hidden "Image" and the two
/// button bands "OkPanel" and "CancelPanel" (hidden until used), each holding one <see cref="DialogButton"/>, behind which a dimmed
/// "Blocker" keeps taps from reaching the screen below.
/// </summary>
public static class DialogTemplate
{
    public const float BUTTON_OFFSET_X = 190;
    public const float IMAGE_HEIGHT = 270;

    private static readonly Color32 s_OkColor = new(255, 140, 60);
    private static readonly Color32 s_OkPressedColor = new(220, 110, 40);
    private static readonly Color32 s_CancelColor = new(200, 200, 200);
    private static readonly Color32 s_CancelPressedColor = new(160, 160, 160);

    public static GameObject Build()
    {
        var root = new GameObject("Dialog");
        root.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(783, 400));

        // Drawn first, so it dims what lies below the dialog and not the dialog itself. Far larger than any screen.
        var blocker = Child("Blocker", root);
        blocker.RectTransform().Set(Centre, Centre, Centre, Vector2.Zero, new Vector2(10000, 10000));
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);

        var background = Child("Background", root);
        background.RectTransform().Stretch();
        background.AddComponent<Image>().CornerRadius = 30;

        var title = Child("Title", root);
        title.RectTransform().Set(Top, Top, Top, new Vector2(0, -40), new Vector2(610, 100));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.FontStyle = FontStyles.Bold;
        titleLabel.Alignment = TextAnchor.MiddleCenter;
        titleLabel.Color = Color.Black;

        var message = Child("Message", root);
        message.RectTransform().Set(Top, Top, Top, new Vector2(0, -50), new Vector2(610, 150));
        var messageLabel = message.AddComponent<Label>();
        messageLabel.Alignment = TextAnchor.MiddleCenter;
        messageLabel.Color = Color.Black;

        var picture = Child("Image", root);
        picture.RectTransform().Set(Bottom, Bottom, Bottom, new Vector2(0, 140), new Vector2(IMAGE_HEIGHT, IMAGE_HEIGHT));
        picture.AddComponent<Image>().PreserveAspect = true;
        picture.AddComponent<RoundedImage>();
        picture.SetActive(false);

        AddButtonBand("OkPanel", root, BUTTON_OFFSET_X, UiSprites.Solid(s_OkColor, "dialog ok"),
            UiSprites.Solid(s_OkPressedColor, "dialog ok pressed"), UiSprites.Solid(s_CancelColor, "dialog cancel"),
            UiSprites.Solid(s_CancelPressedColor, "dialog cancel pressed"));
        AddButtonBand("CancelPanel", root, -BUTTON_OFFSET_X, UiSprites.Solid(s_OkColor, "dialog ok"),
            UiSprites.Solid(s_OkPressedColor, "dialog ok pressed"), UiSprites.Solid(s_CancelColor, "dialog cancel"),
            UiSprites.Solid(s_CancelPressedColor, "dialog cancel pressed"));
        return root;
    }

    private static Vector2 Centre => new(0.5f, 0.5f);

    private static Vector2 Top => new(0.5f, 1);

    private static Vector2 Bottom => new(0.5f, 0);

    private static void AddButtonBand(string name, GameObject root, float offsetX, Sprite ok, Sprite okPressed, Sprite cancel,
        Sprite cancelPressed)
    {
        var band = Child(name, root);
        // Pivot in the middle, so a lone button moved to the band's origin sits in the band's centre.
        band.RectTransform().Set(new Vector2(0, 0), new Vector2(1, 0), Centre, new Vector2(0, 70), new Vector2(0, 120));

        var buttonObject = Child("Button", band);
        buttonObject.RectTransform().Set(Centre, Centre, Centre, new Vector2(offsetX, 0), new Vector2(340, 100));
        var image = buttonObject.AddComponent<Image>();
        image.Sprite = ok;

        var text = Child("Text", buttonObject);
        text.RectTransform().Stretch();
        var label = text.AddComponent<Label>();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Text = "OK";
        label.FontSize = 32;

        var button = buttonObject.AddComponent<DialogButton>();
        button.buttonName = label;
        button.buttonLabel = label;
        button.okImage = ok;
        button.okPressedImage = okPressed;
        button.cancelImage = cancel;
        button.cancelPressedImage = cancelPressed;
        // Shown only for a button the caller gives, so a notice without buttons shows none.
        band.SetActive(false);
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.RectTransform();
        return child;
    }
}
