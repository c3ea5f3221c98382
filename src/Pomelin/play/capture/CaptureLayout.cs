/*
 * Assembles the capture controls in code and hands back the CaptureButtonsControl that runs them.
 * Build creates the control first, so that the buttons and tabs can be given its methods as click
 * handlers, and then fills its fields with the objects it makes. The photo and video components
 * are not assigned to the control, which looks them up when it starts. What is shown only during a
 * capture or after it, such as the logo, the recording sprite and the preview template, is created
 * inactive.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play.Capture;

/// <summary>
/// Builds the play screen's capture parts: the shutters with their mode tabs, the photo preview's parent and template,
/// the logo on its own canvas, and the interface camera the logo is drawn through in photos.
/// </summary>
public static class CaptureLayout
{
    public const string LOGO = "CaptureLogo";
    public const string UI_CAMERA = "UICamera";
    public static readonly Vector2 ShutterSize = new(150, 150);
    public static readonly Vector2 TabSize = new(150, 60);
    public static readonly Vector2 LogoSize = new(300, 125);
    // Above every other canvas, so nothing covers the logo in a photo.
    private const int LogoSortingOrder = 1000;
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Vector2 s_BottomLeft = Vector2.Zero;
    private static readonly Vector2 s_BottomRight = new(1, 0);
    private static readonly Color32 s_Recording = new(230, 40, 40, 255);

    public static CaptureButtonsControl Build(GameObject screenObject)
    {
        // Tall enough for the shutter and two tabs: 150 + 2 * 60 = 270.
        var area = Placed("CaptureButtons", screenObject, s_Right, new Vector2(-110, -330), new Vector2(ShutterSize.X, ShutterSize.Y + 2 * TabSize.Y));
        var control = area.AddComponent<CaptureButtonsControl>();

        control.cameraButton = Button("CameraButton", area, new Vector2(0.5f, 1), new Vector2(0, -ShutterSize.Y / 2), ShutterSize,
            control.OnCaptureButtonClicked, sprite: ContentSprite("GUI/Buttons/button_camera", ButtonColor)).GameObject;

        // Lies in the same place as the camera button and calls the same handler; the control
        // shows one of the two and picks the action by its current mode.
        var video = Button("VideoButton", area, new Vector2(0.5f, 1), new Vector2(0, -ShutterSize.Y / 2), ShutterSize,
            control.OnCaptureButtonClicked);
        // The button's own image is fully transparent, because the two child sprites draw its idle
        // and recording looks. They are not raycast targets, so a press on them reaches the
        // button.
        video.GetComponent<Engine.UI.Controls.Image>()!.Color = new Color(0, 0, 0, 0);
        video.soundTypes = SoundManager.SoundNames.Video_Start;
        control.videoButton = video;
        var idle = Picture("TargetSprite", video.GameObject, Centre, Vector2.Zero, ShutterSize,
            ContentSprite("GUI/Buttons/button_video", ButtonColor));
        idle.RaycastTarget = false;
        control.targetSprite = idle.GameObject;
        // Smaller than the idle sprite: 150 * 0.6 = 90 units a side.
        var recording = Picture("PressedSprite", video.GameObject, Centre, Vector2.Zero, ShutterSize * 0.6f,
            UiSprites.Solid(s_Recording, "recording"));
        recording.RaycastTarget = false;
        recording.CornerRadius = 16;
        control.pressedSprite = recording.GameObject;
        recording.GameObject.SetActive(false);
        video.GameObject.SetActive(false);

        // Offsets from the area's top: the camera tab at -150 - 30 = -180 and the video tab at
        // -150 - 90 = -240, one tab height apart and below the shutter.
        control.cameraText = Tab("CameraTab", area, -ShutterSize.Y - TabSize.Y / 2, ScriptLocalization.Play.Camera,
            control.SetCameraMode);
        control.videoText = Tab("VideoTab", area, -ShutterSize.Y - 1.5f * TabSize.Y, ScriptLocalization.Play.Video,
            control.SetVideoMode);

        var previews = Placed("PreviewParent", screenObject, s_BottomLeft, new Vector2(250, 600), new Vector2(400, 500));
        // CameraCapture sits on the preview parent itself, puts a copy of the template under it
        // for each photo and raises the copy by this parent's height.
        var capture = previews.AddComponent<CameraCapture>();
        capture.previewParent = previews.RectTransform();
        capture.previewPanelTemplate = BuildPreviewTemplate(previews);

        // On an object of its own, outside the screen's hierarchy; the control finds it by type.
        new GameObject("VideoCapture").AddComponent<VideoCapture>();
        control.uiCamera = BuildInterfaceCamera();
        control.logo = BuildLogo();
        return control;
    }

    private static Label Tab(string name, GameObject area, float y, string text, Action onClick)
    {
        var tab = Button(name, area, new Vector2(0.5f, 1), new Vector2(0, y), TabSize, onClick, text);
        tab.GetComponent<Engine.UI.Controls.Image>()!.Color = new Color(0, 0, 0, 0.3f);
        var label = tab.GetComponentInChildren<Label>()!;
        label.FontSize = 30;
        // A starting colour only: the control recolours both labels whenever the mode is set, the
        // first time at the end of its start.
        label.Color = Color.White;
        return label;
    }

    // The template stays hidden; each photo gets a copy, sized by its handler to the photo.
    private static GameObject BuildPreviewTemplate(GameObject previews)
    {
        // Pinned by its bottom-left corner, so a panel resized to a wide photo grows into the screen, not off its edge.
        var panel = Child("PreviewPanel", previews);
        // The size here is provisional, as PreviewHandler resizes the panel and its image when a
        // copy starts.
        panel.RectTransform().Set(s_BottomLeft, s_BottomLeft, s_BottomLeft, Vector2.Zero, new Vector2(230, 470));
        panel.AddComponent<Engine.UI.Controls.Image>().Color = Color.White;
        panel.AddComponent<PreviewHandler>();
        // PreviewHandler finds this image by name directly under the panel, so the name and the
        // parent must both stay as they are.
        var image = Picture(PreviewHandler.PREVIEW_IMAGE, panel, Centre, Vector2.Zero, new Vector2(216, 456), null);
        // No fitting is needed, since the handler gives the image the photo's own proportions.
        image.PreserveAspect = false;
        var buttons = Child("Buttons", panel);
        buttons.RectTransform().Stretch();
        panel.GetComponent<PreviewHandler>()!.buttons = buttons;
        // Copies are inactive too, which gives CameraCapture time to inject the services and set
        // Photo before activation lets Start run.
        panel.SetActive(false);
        return panel;
    }

    // Draws no scene objects and clears nothing: only the canvases drawn through it.
    private static Camera BuildInterfaceCamera()
    {
        var camera = new GameObject(UI_CAMERA).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask = 0;
        camera.Depth = 100;
        return camera;
    }

    /// <summary>
    /// The logo needs a canvas of its own because the other root canvases are disabled for a photo.
    /// Its camera is left unset here; the control sets it at each capture.
    /// </summary>
    private static GameObject BuildLogo()
    {
        var logo = new GameObject(LOGO);
        logo.RectTransform();
        logo.AddComponent<CanvasScaler>();
        var canvas = logo.AddComponent<Canvas>();
        canvas.SortingOrder = LogoSortingOrder;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        // Half the logo's size plus a margin of 40 from the bottom-right corner: (-150 - 40, 62.5
        // + 40) = (-190, 102.5).
        var picture = Picture("Logo", logo, s_BottomRight, new Vector2(-LogoSize.X / 2 - 40, LogoSize.Y / 2 + 40), LogoSize,
            ContentSprite("GUI/Logo", ButtonColor));
        picture.RaycastTarget = false;
        logo.SetActive(false);
        return logo;
    }
}
