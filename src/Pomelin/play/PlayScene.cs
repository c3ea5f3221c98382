/*
 * Assembles the play scene's objects in code, in one synchronous pass that starts at Build and
 * runs its private builders in turn. The builders share no mutable static state: they hand results
 * on through public fields of PlayScreenController and PlayScreen, and button clicks are bound
 * directly to methods of those two components. Both components must therefore exist before the
 * first button is made, and a builder that reads a field must run after the one that fills it.
 * Positions are offsets in canvas units from an anchor, with y growing upward, so a negative y
 * under a top anchor means further down.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Capture;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Qr;
using Pomelin.Play.Tutorial;
using Pomelin.Screens;
using Pomelin.Screens.Account;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Play;

/// <summary>
/// Builds "Scenes/PlayScene", loaded on top of the AR scene: the injection scope, the touch classifier, the
/// orientation observer, and one canvas with the header, the play screen (joystick, motion buttons, side buttons,
/// dialogs, scan hint, marker picture), the hosted screens and the news pop-up, all handed to the screen controller.
/// The header lies under the screens, so a screen's pop-up and its guard cover it and it takes no taps meanwhile.
/// </summary>
public static class PlayScene
{
    /// <summary>
    /// The stick's three nested squares. The 420 pad leaves 30 units around the 360 base on each
    /// side, so a press just outside the picture still lands on the pad. The 160 handle can move
    /// 100 units from the centre, (360 - 160) / 2, before its edge meets the base's.
    /// </summary>
    public static readonly Vector2 JoystickSize = new(420, 420);
    public static readonly Vector2 JoystickBackgroundSize = new(360, 360);
    public static readonly Vector2 JoystickHandleSize = new(160, 160);
    public static readonly Vector2 SideButtonSize = new(150, 150);
    /// <summary>
    /// Shared by the header, the four hosted screens and the landscape button column, which all
    /// leave this much room at the top. Changing it here moves them together.
    /// </summary>
    public const float HEADER_HEIGHT = 200;
    /// <summary>
    /// Distance from the movement dialog's top to the point its icons are placed from. With the
    /// first row 100 units higher, that row's centre is 260 below the top, and a 280 icon reaches
    /// up to 120, just where the title's box (centre 70, height 100) ends. A smaller value would
    /// push the icons into the title.
    /// </summary>
    public const float LOCOMOTION_SETS_TOP = 360;
    public static readonly Vector2 DirectionArrowSize = new(160, 160);
    /// <summary>
    /// Holds the grid of three by three buttons: the outer columns reach 290 + 135 = 425 of the 450
    /// units on either side, and the outer rows 150 + 65 = 215 of the 280 above and below.
    /// </summary>
    public static readonly Vector2 FacialExpressionDialogSize = new(900, 560);

    // By expression number: 0 Neutral, 1 Fun, 2 Sorrow, 3 Angry, 4 Joy, 5 Surprised, 6 Blink, 7 right wink, 8 left wink.
    private static readonly Func<string>[] FacialExpressionButtonTexts =
    {
        () => ScriptLocalization.Play.Neutral, () => ScriptLocalization.Play.Fun, () => ScriptLocalization.Play.Sorrow,
        () => ScriptLocalization.Play.Angry, () => ScriptLocalization.Play.Joy, () => ScriptLocalization.Play.Surprised,
        () => ScriptLocalization.Play.Blink, () => ScriptLocalization.Play.Right_Blink, () => ScriptLocalization.Play.Left_Blink,
    };
    /// <summary>
    /// Three tiles and two gaps of 30 take 3 * 240 + 2 * 30 = 780 units, which fits the 820 left in
    /// the 900 wide panel after its side margins of 40. A tile above 253 would no longer fit three
    /// to a row.
    /// </summary>
    public const float WALK_WITH_TILE_SIZE = 240;

    /// <summary>
    /// Anchor points as fractions of the parent's rectangle: x runs from 0 at the left to 1 at the
    /// right, y from 0 at the bottom to 1 at the top.
    /// </summary>
    private static readonly Vector2 s_BottomLeft = Vector2.Zero;
    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Vector2 s_Bottom = new(0.5f, 0);
    private static readonly Color32 s_Shade = new(0, 0, 0, 110);
    /// <summary>
    /// Alpha 0 hides the joystick's pad while its image stays present to receive presses.
    /// </summary>
    private static readonly Color32 s_Clear = new(0, 0, 0, 0);
    private static readonly Color32 s_Header = new(255, 255, 255, 255);

    public static void Build(Scene scene)
    {
        AppCanvas.EnsureEventSystem();
        new GameObject("PlaySceneConfiguration").AddComponent<PlaySceneConfiguration>();
        new GameObject("TouchHandler").AddComponent<TouchHandler>();
        var orientation = new GameObject("ScreenOrientationController").AddComponent<ScreenOrientationController>();

        var root = AppCanvas.Create("PlayCanvas").GameObject;
        // Made before the header and the screens because their buttons bind to its methods, and
        // its fields collect what the builders below return.
        var controller = new GameObject("PlayScreenController").AddComponent<PlayScreenController>();
        controller.screenOrientationController = orientation;

        controller.backGround = Panel("BackGround", root, PanelColor);
        controller.backGround.SetActive(false);
        // Built ahead of the play screen and the hosted screens so that it ends up beneath them.
        // The returned object is kept because the QR area needs it further down.
        var header = BuildHeader(root, controller);

        var playScreen = BuildPlayScreen(root, controller);
        controller.playScreen = playScreen.GameObject;
        // Has to precede the QR area, which is attached to this screen's SettingScreen component
        // and takes its list of controls from it.
        controller.settingScreen = SettingScreenLayout.Build(root, HEADER_HEIGHT, controller.OnLoginButtonClicked, controller.OnUserNameClicked);
        controller.signUpScreen = SignUpScreenLayout.Build(root, HEADER_HEIGHT);
        controller.accountScreen = AccountScreenLayout.Build(root, HEADER_HEIGHT);
        controller.newsListScreen = NewsListScreenLayout.Build(root, HEADER_HEIGHT);

        // The settings screen reads a spot's QR code: its controls, the screens' backdrop and the header make way for
        // the camera view.
        controller.settingScreen.GetComponent<SettingScreen>()!.qrAreaController = QRAreaLayout.Build(root,
            [controller.backGround, header, .. QRAreaLayout.ControlsOf(controller.settingScreen)]);

        controller.newsDialogController = NewsListScreenLayout.BuildDialog(root);

        BuildHelpScreen(root, controller);
    }

    /// <summary>
    /// The order of steps matters here: the movement dialog creates the screen guard that the
    /// facial expression dialog reads, that dialog also looks up buttons in both side columns, and
    /// the tutorial takes the joystick, the columns and the motion buttons.
    /// </summary>
    private static PlayScreen BuildPlayScreen(GameObject root, PlayScreenController controller)
    {
        var screenObject = Panel(PlayScreenController.PLAY_SCREEN, root);
        // Added before any child so that the side buttons can bind their clicks to it.
        var screen = screenObject.AddComponent<PlayScreen>();

        controller.joystick = BuildJoystick(screenObject);
        screen.motionButtonsController = MotionButtonsController.Build(screenObject);
        controller.motionButtonSpace = Placed("MotionButtonSpace", screenObject, s_Bottom, new Vector2(0, 150), new Vector2(600, 300));

        // Only the controller is made at this point; BuildFacialExpressionDialog gives it its
        // guard, buttons and dialog once those exist.
        screen.facialExpressionController = Panel("FacialExpression", screenObject).AddComponent<FacialExpressionController>();

        controller.sideButtonForPortrait = BuildSideButtons("SideButtonsForPortrait", screenObject, screen,
            s_Right, new Vector2(-110, 250), new Vector2(0, -190));
        // Below the header, whose settings buttons stay in landscape: the column is placed by its centre.
        controller.sideButtonForLandscape = BuildSideButtons("SideButtonsForLandscape", screenObject, screen,
            s_TopRight, new Vector2(-110, -HEADER_HEIGHT - 20 - 1.5f * SideButtonSize.Y), new Vector2(0, -170));
        // The scene starts with the portrait column showing, so exactly one of the two is active
        // after the build.
        controller.sideButtonForLandscape.SetActive(false);

        CaptureLayout.Build(screenObject);
        SpeechBubbleLayout.Build(screenObject);

        screen.directionImageController = BuildDirectionImage(screenObject);

        screen.scanInfo = BuildScanInfo(screenObject);

        // Centred 400 below the top and 240 high, the picture begins 280 units down, clear of the
        // 200 high header.
        screen.arMarker = Picture("ARMarker", screenObject, s_TopLeft, new Vector2(170, -400), new Vector2(240, 240), null);
        screen.arMarker.GameObject.SetActive(false);

        BuildMoveMotionDialog(screenObject, screen);
        BuildFacialExpressionDialog(screen, controller);

        screen.takeWalkWithDialog = BuildTakeWalkWithDialog(screenObject);

        screen.tutorial = TutorialLayout.Build(screenObject, controller.joystick,
            (controller.sideButtonForPortrait, controller.sideButtonForLandscape), screen.motionButtonsController);

        return screen;
    }

    // Over the whole play screen, so the arrow's place is measured from the screen's centre; it takes no taps.
    private static DirectionImageController BuildDirectionImage(GameObject screenObject)
    {
        var area = Panel("DirectionImage", screenObject);
        var direction = area.AddComponent<DirectionImageController>();
        // The canvas is found through the play screen's transform, so the play screen must already
        // hang under the canvas when this runs.
        direction.canvasRectTransform = screenObject.RectTransform().Canvas!.RectTransform;
        // Drawn pointing right (rotation 0) and filled from its tail toward its tip.
        var arrow = Picture("DirectionArrow", area, Centre, Vector2.Zero, DirectionArrowSize,
            ContentSprite("GUI/Direction/direction_arrow", ButtonColor));
        arrow.Type = ImageType.Filled;
        arrow.FillMethod = FillMethod.Horizontal;
        arrow.GameObject.SetActive(false);
        direction.directionImage = arrow;
        direction.directionImageRectTransform = arrow.RectTransform;
        return direction;
    }

    // The dialog offers all nine expressions, three a row, in the order of their numbers.
    private static void BuildFacialExpressionDialog(PlayScreen screen, PlayScreenController controller)
    {
        var expressions = screen.facialExpressionController!;
        // The same guard object serves the movement dialog, so this field is null unless
        // BuildMoveMotionDialog has run first.
        expressions.screenGuard = screen.screenGuard;
        expressions.facialExpressionChangeButtonForPortrait = FaceButtonOf(controller.sideButtonForPortrait!);
        expressions.facialExpressionChangeButtonForLandscape = FaceButtonOf(controller.sideButtonForLandscape!);

        var dialog = Placed("FacialExpressionDialog", expressions.GameObject, Centre, Vector2.Zero, FacialExpressionDialogSize);
        dialog.AddComponent<Image>().Color = PanelColor.ToColor();
        for (var i = 0; i < FacialExpressionButtonTexts.Length; i++)
        {
            // A copy for the click handler to capture. A lambda over i itself would share the one
            // loop variable, and every button would report 9, its value after the loop.
            var number = i;
            // Column i % 3 gives x of -290, 0 or 290, and row i / 3 gives y of 150, 0 or -150.
            // Number 5 (Surprised), for example, lands at (290, 0), the right end of the middle
            // row.
            var position = new Vector2((i % 3 - 1) * 290, 150 - (i / 3) * 150);
            // The text function is called here, during the build, so each label gets the wording
            // that applies at that moment.
            var button = Button("FacialExpression" + number, dialog, Centre, position, new Vector2(270, 130),
                () => expressions.OnClickFacialExpressionButton(number), FacialExpressionButtonTexts[i]());
            // The expression's own confirmation sound plays instead of the click.
            button.hasPlaySound = false;
            button.GetComponentInChildren<Label>()!.FontSize = 34;
        }
        dialog.SetActive(false);
        expressions.facialExpressionDialog = dialog;
    }

    /// <summary>
    /// Finds the button by the name BuildSideButtons gives it. The two strings must stay equal:
    /// with no match there is no transform to read, and the scene's build fails here.
    /// </summary>
    private static GameObject FaceButtonOf(GameObject sideButtons) =>
        sideButtons.Transform.Find("FacialExpressionButton")!.GameObject;

    // The chooser over its guard: a title and the scrolling grid of avatar tiles, which it fills when first shown.
    private static GameObject BuildTakeWalkWithDialog(GameObject parent)
    {
        // A sibling of the dialog and not its child, so switching the dialog on or off leaves the
        // guard as it is. Each has its own SetActive, and the dialog holds a reference to its
        // guard.
        var guard = Panel("TakeWalkWithDialogGuard", parent, s_Shade);
        guard.SetActive(false);
        var walkWith = Panel("TakeWalkWithDialog", parent);
        var dialog = walkWith.AddComponent<TakeWalkWithDialog>();
        dialog.takeWalkWithDialogGuard = guard;
        var panel = Placed("Panel", walkWith, Centre, Vector2.Zero, new Vector2(900, 1300));
        panel.AddComponent<Image>().Color = PanelColor.ToColor();
        panel.GetComponent<Image>()!.CornerRadius = 40;
        Text("Title", panel, ScriptLocalization.Play.Please_Select, 48, s_Top, new Vector2(0, -90), new Vector2(800, 120));
        var area = Child("AvatarArea", panel);
        // The top inset of 180 keeps the grid below the title; with 40 at the other edges the area
        // is 820 by 1080 units.
        area.RectTransform().Stretch(left: 40, bottom: 40, right: 40, top: 180);
        var (scroll, content) = MyAvatarButtonLayout.BuildGrid("ScrollView", area, WALK_WITH_TILE_SIZE, columns: 3, spacing: 30);
        dialog.scrollRect = scroll;
        dialog.myAvatarParent = content;
        // Placed under the dialog's root and not in the scrolling content, so it does not take a
        // cell of the grid.
        dialog.myAvatarButtonTemplate = MyAvatarButtonLayout.BuildTemplate(walkWith, WALK_WITH_TILE_SIZE);
        // Built only when first shown.
        walkWith.SetActive(false);
        return walkWith;
    }

    private static RectTransform BuildJoystick(GameObject parent)
    {
        var stickObject = Child("Joystick", parent);
        var rect = stickObject.RectTransform();
        // Anchored to the bottom left corner with a centre pivot, so the position gives the
        // stick's centre measured from that corner.
        rect.Set(s_BottomLeft, s_BottomLeft, Centre, PlayScreenController.JoystickPortraitPosition, JoystickSize);
        // An invisible pad over the whole stick area takes the presses.
        stickObject.AddComponent<Image>().Color = s_Clear.ToColor();
        var stick = stickObject.AddComponent<TouchingJoystick>();

        var background = Picture("Background", stickObject, Centre, Vector2.Zero, JoystickBackgroundSize,
            ContentSprite("GUI/Joystick/joystick_base", new Color32(255, 255, 255, 120)));
        // A child of the base, so its position is an offset from the base's centre and it follows
        // when the base moves.
        var handle = Picture("Handle", background.GameObject, Centre, Vector2.Zero, JoystickHandleSize,
            ContentSprite("GUI/Joystick/joystick_knob", new Color32(255, 255, 255, 220)));
        stick.background = background.RectTransform;
        stick.handle = handle.RectTransform;
        return rect;
    }

    // One column of the side buttons; each layout has its own, built alike.
    private static GameObject BuildSideButtons(string name, GameObject parent, PlayScreen screen, Vector2 anchor,
        Vector2 position, Vector2 step)
    {
        var column = Placed(name, parent, anchor, position, new Vector2(SideButtonSize.X, 3 * SideButtonSize.Y));
        // Buttons are spaced by step from the first one's centre, 75 below the column's top. The
        // portrait step of -190 puts the centres at -75, -265 and -455; the landscape step of -170
        // puts them at -75, -245 and -415, a tighter column for the lower screen.
        var face = Button("FacialExpressionButton", column, s_Top, new Vector2(0, -SideButtonSize.Y / 2), SideButtonSize,
            screen.OnClickFacialExpressionChangeButton, sprite: ContentSprite("GUI/Buttons/button_face", ButtonColor));
        // Shown once an avatar with expressions is placed.
        face.GameObject.SetActive(false);
        var lookAt = Button("LookAtCameraButton", column, s_Top, new Vector2(0, -SideButtonSize.Y / 2) + step, SideButtonSize,
            screen.OnClickLookAtCameraButton);
        // A radius of half the side, 75 of 150, turns the square into a disc; the icon on it is
        // 105 units wide.
        lookAt.GetComponent<Image>()!.CornerRadius = SideButtonSize.X / 2;
        Picture("Icon", lookAt.GameObject, Centre, Vector2.Zero, SideButtonSize * 0.7f,
            ContentSprite("Textures/Icon/icon_pomelin", ButtonColor));
        Button("MoveMotionChangeButton", column, s_Top, new Vector2(0, -SideButtonSize.Y / 2) + 2 * step, SideButtonSize,
            screen.OnMoveMotionChangeButtonClicked, sprite: ContentSprite("GUI/Tabs/tab_motion", ButtonColor));
        return column;
    }

    private static GameObject BuildScanInfo(GameObject parent)
    {
        // Narrow enough to leave the side buttons beside it free in portrait: the hint stays up while they are pressed.
        var scanInfo = Placed("ScanInfo", parent, Centre, new Vector2(0, 200), new Vector2(680, 500));
        scanInfo.AddComponent<Image>().Color = s_Shade.ToColor();
        Text("Message", scanInfo, ScriptLocalization.Play.Look_Flat_Place, 40, s_Top, new Vector2(0, -90),
            new Vector2(620, 160)).Color = Color.White;
        Picture(PlayScreen.SCAN_IMAGE_NAME, scanInfo, Centre, new Vector2(0, -70), new Vector2(200, 200),
            ContentSprite("GUI/Buttons/button_camera", ButtonColor));
        scanInfo.SetActive(false);
        return scanInfo;
    }

    private static void BuildMoveMotionDialog(GameObject parent, PlayScreen screen)
    {
        var guardObject = Panel("ScreenGuard", parent, s_Shade);
        var guard = guardObject.AddComponent<ScreenGuard>();
        // The button makes the shade itself something that can be pressed, and its sound is turned
        // off so that such a press is silent.
        guard.originalButton = guardObject.AddComponent<OriginalButton>();
        guard.originalButton.hasPlaySound = false;
        guardObject.SetActive(false);
        screen.screenGuard = guard;

        var dialog = Placed("MoveMotionDialog", parent, Centre, Vector2.Zero, PlayScreen.MoveMotionDialogSize(0));
        dialog.AddComponent<Image>().Color = PanelColor.ToColor();
        screen.moveMotionDialogText = Text("MoveMotionDialogText", dialog, ScriptLocalization.Play.Change_Of_Movement,
            PlayScreen.OTHER_DIALOG_FONT_SIZE, s_Top, new Vector2(0, -70), new Vector2(700, 100));
        // The icons are placed from this point, the first row 100 units above it. Hung from the dialog's top below the
        // title, the rows stay clear of it however many there are; each further row makes the dialog taller.
        var sets = Placed("LocomotionSets", dialog, s_Top, new Vector2(0, -LOCOMOTION_SETS_TOP), new Vector2(700, 100));
        screen.locomotionSetsParent = sets.RectTransform();
        dialog.SetActive(false);
        screen.moveMotionDialog = dialog;

        var template = Placed("LocomotionIconTemplate", parent, Centre, Vector2.Zero, new Vector2(280, 280));
        template.AddComponent<Image>().Sprite = UiSprites.Solid(ButtonColor, "locomotion icon");
        template.AddComponent<OriginalButton>();
        // Anchored to the icon's lower edge with a negative offset, so the name hangs beneath the
        // picture.
        Text("Label", template, "", 40, s_Bottom, new Vector2(0, -40), new Vector2(380, 60));
        template.SetActive(false);
        screen.locomotionIconTemplate = template;
    }

    private static GameObject BuildHeader(GameObject root, PlayScreenController controller)
    {
        var header = Child("Header", root);
        // The anchors span the parent's whole top edge, so the width of 0 means no difference from
        // the parent's width, and the header follows the screen when it turns. The top pivot makes
        // its height extend downward.
        header.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, Vector2.Zero, new Vector2(0, HEADER_HEIGHT));

        controller.headerBackground = Panel("HeaderBackground", header, s_Header);
        controller.headerLogo = Picture("HeaderLogo", header, Centre, Vector2.Zero, new Vector2(360, 150),
            ContentSprite("GUI/Logo", ButtonColor)).GameObject;

        var returnButton = Button("ReturnButton", header, new Vector2(0, 0.5f), new Vector2(110, 0), SideButtonSize,
            controller.OnBackButtonClicked, sprite: ContentSprite("GUI/Buttons/button_back", ButtonColor));
        returnButton.soundTypes = SoundManager.SoundNames.Cancel;
        controller.returnButton = returnButton.GameObject;
        // The two buttons at the right are 180 units apart, centre to centre, which leaves 30
        // between them at a width of 150.
        controller.avatarSettingButton = Button("AvatarSettingButton", header, new Vector2(1, 0.5f), new Vector2(-290, 0),
            SideButtonSize, controller.OnHomeButtonClicked, sprite: ContentSprite("GUI/Tabs/tab_avatar", ButtonColor)).GameObject;
        controller.settingButton = Button("SettingButton", header, new Vector2(1, 0.5f), new Vector2(-110, 0), SideButtonSize,
            controller.OnSettingButtonClicked, sprite: ContentSprite("GUI/Buttons/button_settings", ButtonColor)).GameObject;
        return header;
    }

    // The help overlay's parts that differ by layout; the overlay itself opens from the help button, built with it.
    private static void BuildHelpScreen(GameObject root, PlayScreenController controller)
    {
        var help = Panel("HelpScreen", root, s_Shade);
        // Both boxes carry the same text and differ in place: below the centre for portrait, to
        // the right of it for landscape. They are separate fields so that the controller can
        // switch them by orientation.
        controller.helpScreenTextBoxForPortrait = Text("HelpTextBoxForPortrait", help, ScriptLocalization.HelpScreen.Ground,
            40, Centre, new Vector2(0, -300), new Vector2(800, 200)).GameObject;
        controller.helpScreenTextBoxForLandscape = Text("HelpTextBoxForLandscape", help, ScriptLocalization.HelpScreen.Ground,
            40, Centre, new Vector2(500, 0), new Vector2(800, 200)).GameObject;
        controller.helpScreenArrow = Picture("HelpArrow", help, Centre, new Vector2(0, -450), new Vector2(100, 100),
            ContentSprite("GUI/Buttons/button_back", ButtonColor)).GameObject;
        help.SetActive(false);
    }
}
