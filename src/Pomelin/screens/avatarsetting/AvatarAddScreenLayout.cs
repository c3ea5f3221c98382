using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.AvatarSetting.Official;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// Builds the avatar add screen under the scene's canvas, hidden: the file and QR buttons, the link field with its
/// add button, an empty strip kept for the model-hosting services' panels, and the catalogue panel below.
/// </summary>
public static class AvatarAddScreenLayout
{
    public const float ROW_HEIGHT = 120;

    /// <summary>The height kept free for the panels of the model-hosting services.</summary>
    public const float SOURCE_PANELS_HEIGHT = 220;

    /// <summary>Where the catalogue panel begins, from the screen's top.</summary>
    public const float CATALOGUE_TOP = 60 + 2 * (ROW_HEIGHT + 40) + SOURCE_PANELS_HEIGHT;

    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);
    private static readonly Color32 s_FieldColor = new(255, 255, 255, 255);
    private static readonly Color32 s_PlaceholderColor = new(160, 160, 160, 255);

    public static AvatarAddScreen Build(GameObject canvasRoot, float top)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        var screenObject = Panel(nameof(AvatarAddScreen), canvasRoot);
        screenObject.RectTransform().Stretch(top: top);
        var screen = screenObject.AddComponent<AvatarAddScreen>();
        // A child of its own, so it makes way for the camera view with the controls while the QR reader scans.
        Panel("Backdrop", screenObject, PanelColor);

        var firstRow = -40 - ROW_HEIGHT / 2;
        Rounded(Button("PickFileButton", screenObject, s_TopLeft, new Vector2(290, firstRow), new Vector2(480, ROW_HEIGHT),
            screen.OnPickFileClicked, ScriptLocalization.AvatarSetting.Add_From_Device));
        Rounded(Button("QRButton", screenObject, s_TopRight, new Vector2(-290, firstRow), new Vector2(480, ROW_HEIGHT),
            screen.OnQRButtonClicked, ScriptLocalization.AvatarSetting.Add_From_QR));

        var secondRow = firstRow - ROW_HEIGHT - 40;
        screen.urlText = Field("UrlInputField", screenObject, s_TopLeft, new Vector2(410, secondRow), new Vector2(720, ROW_HEIGHT),
            ScriptLocalization.AvatarSetting.Enter_Url___);
        Rounded(Button("AddButton", screenObject, s_TopRight, new Vector2(-170, secondRow), new Vector2(240, ROW_HEIGHT),
            screen.OnAddButtonClicked, ScriptLocalization.AvatarSetting.Add));

        // Kept empty here; the model-hosting services' panels fill it.
        var sources = Child("AvatarSourcePanels", screenObject);
        sources.RectTransform().Set(s_TopLeft, s_TopRight, new Vector2(0.5f, 1), new Vector2(0, secondRow - ROW_HEIGHT / 2 - 40),
            new Vector2(-80, SOURCE_PANELS_HEIGHT));

        var catalogue = Child("OfficialAvatarViewer", screenObject);
        catalogue.RectTransform().Stretch(left: 40, right: 40, top: CATALOGUE_TOP);
        screen.officialAvatarViewer = OfficialAvatarViewerLayout.Build(catalogue, screen);
        Sources.VRoidHub.Browser.VRoidHubViewerLayout.Build(sources, screenObject, CATALOGUE_TOP);
        Sources.Sketchfab.Browser.SketchfabPanelsLayout.Build(sources, screenObject, CATALOGUE_TOP);

        screenObject.SetActive(false);
        return screen;
    }

    /// <summary>A one-line text field with a placeholder shown while it is empty.</summary>
    public static InputField Field(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string placeholder)
    {
        var go = Placed(name, parent, anchor, position, size);
        var background = go.AddComponent<Image>();
        background.Color = s_FieldColor.ToColor();
        background.CornerRadius = 20;
        var field = go.AddComponent<InputField>();
        field.TextComponent = FieldText(go, "Text", TextColor);
        field.Placeholder = FieldText(go, "Placeholder", s_PlaceholderColor);
        field.TextComponent.Text = "";
        ((Label)field.Placeholder).Text = placeholder;
        return field;
    }

    private static Label FieldText(GameObject field, string name, Color32 color)
    {
        var text = Child(name, field).AddComponent<Label>();
        text.GameObject.RectTransform().Stretch(left: 24, right: 24);
        text.FontSize = 38;
        text.Color = color.ToColor();
        text.Alignment = TextAnchor.MiddleLeft;
        text.WordWrap = false;
        text.RaycastTarget = false;
        return text;
    }

    private static void Rounded(OriginalButton button) => button.GetComponent<Image>()!.CornerRadius = ROW_HEIGHT / 2;
}
