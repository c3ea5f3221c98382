/*
 * Puts together the hidden avatar select screen in code and fills the public fields of
 * AvatarSelectScreen with the objects it makes. Build makes the avatar room first, because the
 * avatar area shows the texture that the room's camera draws into. The helper methods then add
 * their parts under one screen object, and the order of those calls decides what lies over what.
 * Vertical places are offsets from the screen's top built from the shared constants, so a changed
 * height moves the parts below it too. Controls that depend on state start inactive and are left
 * to the screen or the shader controller.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Shell;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// Builds the avatar select screen under the scene's canvas, hidden: the avatar area (the room's picture clipped by the
/// area, the name, creator, rename, caution and shader buttons), the add and delete buttons with the limit banner, the
/// grid of tiles and the guard over the screen while the name is being edited. The avatar room comes with it.
/// </summary>
public static class AvatarSelectScreenLayout
{
    /// <summary>Room left above the screen for the scene's header and tab bar.</summary>
    public const float TOP_MARGIN = 360;
    public const float AVATAR_AREA_HEIGHT = 700;
    public const float TILE_SIZE = 300;
    /// <summary>
    /// Three tiles with two gaps take 3 * 300 + 2 * 36 = 972 units of width, which the grid's box
    /// must have room for.
    /// </summary>
    public const float TILE_SPACING = 36;
    public const int GRID_COLUMNS = 3;
    public const float BANNER_HEIGHT = 110;

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so places measured down from the
    /// top are negative.
    /// </summary>
    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_TopLeft = new(0, 1);
    private static readonly Vector2 s_TopRight = new(1, 1);
    private static readonly Vector2 s_Bottom = new(0.5f, 0);
    private static readonly Vector2 s_ShaderButtonSize = new(220, 90);
    private static readonly Color32 s_BannerColor = new(255, 236, 214, 255);
    private static readonly Color32 s_Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The room is built here as well; only its camera is not handed on.
    /// </summary>
    public static AvatarSelectScreen Build(GameObject canvasRoot) => Build(canvasRoot, out _);

    /// <summary>Builds the screen and gives the camera of the room whose picture it shows.</summary>
    public static AvatarSelectScreen Build(GameObject canvasRoot, out Camera roomCamera)
    {
        ArgumentNullException.ThrowIfNull(canvasRoot);
        // Must come before BuildAvatarArea, which reads the camera's TargetTexture once. The
        // caller can use the same camera to draw more into that picture.
        roomCamera = AvatarRoomLayout.Build();

        var screenObject = Panel(nameof(AvatarSelectScreen), canvasRoot, PanelColor);
        var screen = screenObject.AddComponent<AvatarSelectScreen>();
        BuildAvatarArea(screenObject, screen, roomCamera);
        BuildLibraryButtons(screenObject, screen);

        var box = Child("MyAvatarBox", screenObject);
        // The top inset is 360 + 700 + 160 = 1220, below the add and delete buttons; the bottom
        // inset of 150 keeps the grid clear of the limit banner even while that is hidden.
        box.RectTransform().Stretch(left: 40, bottom: BANNER_HEIGHT + 40, right: 40, top: TOP_MARGIN + AVATAR_AREA_HEIGHT + 160);
        var (scroll, content) = MyAvatarButtonLayout.BuildGrid("MyAvatarBoxScrollView", box, TILE_SIZE, GRID_COLUMNS, TILE_SPACING);
        screen.myAvatarBoxScrollRect = scroll;
        screen.myAvatarParent = content;
        screen.myAvatarButtonTemplate = MyAvatarButtonLayout.BuildTemplate(screenObject, TILE_SIZE);

        // Over everything while the keyboard is open: a tap beside the name ends the editing.
        var guard = Panel("GuardForKeyboard", screenObject, s_Clear);
        screen.guardForKeyboard = guard.AddComponent<OriginalButton>();
        // A tap on the guard only ends the editing, so it makes no button sound.
        screen.guardForKeyboard.hasPlaySound = false;
        screen.guardForKeyboard.OnClick.AddSceneListener(screen.OnGuardForKeyboardTap);
        guard.SetActive(false);
        // Over the guard, so the name being edited stays in sight and takes its own presses.
        BuildAvatarInfo(screenObject, screen);

        // Hidden last, with the whole tree in place; whoever opens the screen activates it.
        screenObject.SetActive(false);
        return screen;
    }

    private static void BuildAvatarArea(GameObject screenObject, AvatarSelectScreen screen, Camera roomCamera)
    {
        var area = Child("MyAvatarArea", screenObject);
        // Stretched across the full width, hence the zero width in the size, and reaching from 360
        // to 1060 below the top.
        area.RectTransform().Set(s_TopLeft, s_TopRight, s_Top, new Vector2(0, -TOP_MARGIN), new Vector2(0, AVATAR_AREA_HEIGHT));
        area.AddComponent<Image>().Color = new Color(0.96f, 0.95f, 0.93f);
        area.AddComponent<Mask>();
        // Taps on the room's picture go to the room: the motion box's mannequins and turning the avatar.
        area.AddComponent<SceneViewArea>();
        screen.myAvatarRectTransform = area.RectTransform();

        // Sized to a square of the area's height once the screen has been laid out; the mask cuts what sticks out.
        var picture = Placed("AvatarImage", area, Centre, Vector2.Zero, new Vector2(AVATAR_AREA_HEIGHT, AVATAR_AREA_HEIGHT));
        var image = picture.AddComponent<Image>();
        image.Texture = roomCamera.TargetTexture;
        // The picture lies over the area, so it must let taps through or SceneViewArea would not
        // get them.
        image.RaycastTarget = false;
        screen.avatarImageRectTransform = picture.RectTransform();

        // A child of the screen and not of the area, so the mask does not cut it and its place has
        // to include TOP_MARGIN.
        var caution = Button("FileSizeCautionButton", screenObject, s_TopRight, new Vector2(-90, -TOP_MARGIN - 70),
            new Vector2(110, 110), screen.OnFileSizeCautionButtonClicked, "!");
        caution.GetComponent<Image>()!.CornerRadius = 55;
        caution.GameObject.SetActive(false);
        screen.fileSizeCautionButton = caution;

        // Three buttons of 220 with two gaps of 30 make the width of 720. The row's middle is 70
        // above the area's lower edge, at 990 below the top.
        var shaders = Placed("ShaderButtons", screenObject, s_Top, new Vector2(0, -TOP_MARGIN - AVATAR_AREA_HEIGHT + 70),
            new Vector2(3 * s_ShaderButtonSize.X + 60, s_ShaderButtonSize.Y));
        var controller = shaders.AddComponent<ShaderButtonsController>();
        string[] labels = ["Standard", "Unlit", "Toon"];
        for (var kind = 0; kind < labels.Length; kind++)
        {
            // A for loop has one variable for all its rounds, so without this copy every click
            // would pass the final value, 3.
            var shader = kind;
            var button = Button($"ShaderButton{kind}", shaders, new Vector2(0, 0.5f),
                new Vector2(s_ShaderButtonSize.X / 2 + kind * (s_ShaderButtonSize.X + 30), 0), s_ShaderButtonSize,
                () => controller.OnShaderButtonClick(shader), labels[kind]);
            button.GetComponent<Image>()!.CornerRadius = 45;
            var cursor = Panel(ShaderButtonsController.CURSOR_NAME, button.GameObject, new Color32(255, 255, 255, 90));
            cursor.GetComponent<Image>()!.CornerRadius = 45;
            // The cursor covers its button and would otherwise take the button's taps.
            cursor.GetComponent<Image>()!.RaycastTarget = false;
            cursor.SetActive(false);
            button.GameObject.SetActive(false);
            // Added in loop order, so a button's index in the list equals the number its click
            // passes on.
            controller.shaderButtons.Add(button);
        }
        screen.shaderButtonsController = controller;
    }

    private static void BuildAvatarInfo(GameObject screenObject, AvatarSelectScreen screen)
    {
        var info = Child("AvatarInfo", screenObject);
        info.RectTransform().Set(s_TopLeft, s_TopRight, s_Top, new Vector2(0, -TOP_MARGIN - 20), new Vector2(0, 200));
        var field = Placed("MyAvatarNameInputField", info, s_TopLeft, new Vector2(330, -50), new Vector2(560, 90));
        var nameInput = field.AddComponent<InputField>();
        var nameText = Panel("Text", field).AddComponent<Label>();
        nameText.FontSize = 52;
        nameText.FontStyle = FontStyles.Bold;
        nameText.Color = TextColor.ToColor();
        nameText.Alignment = TextAnchor.MiddleLeft;
        nameText.WordWrap = false;
        nameInput.TextComponent = nameText;
        // The name starts as plain, untouchable text; editing needs this switched on first.
        nameInput.Interactable = false;
        screen.myAvatarNameInputField = nameInput;

        var creator = Text("MyAvatarCreatorName", info, "", 36, s_TopLeft, new Vector2(330, -130), new Vector2(560, 60));
        creator.Alignment = TextAnchor.MiddleLeft;
        screen.myAvatarCreatorName = creator;

        // The two rename buttons share one handler and differ only in height: the upper is level
        // with the name, the lower with the creator's name. Both start hidden.
        screen.changeAvatarNameUpperButtom = RenameButton("ChangeAvatarNameUpperButton", info, new Vector2(700, -50), screen);
        screen.changeAvatarNameLowerButtom = RenameButton("ChangeAvatarNameLowerButton", info, new Vector2(700, -130), screen);

    }

    private static OriginalButton RenameButton(string name, GameObject parent, Vector2 position, AvatarSelectScreen screen)
    {
        var button = Button(name, parent, s_TopLeft, position, new Vector2(160, 76), screen.OnAvatarNameChangeButtonClick,
            ScriptLocalization.AvatarSetting.Edit);
        button.GetComponent<Image>()!.CornerRadius = 38;
        button.GameObject.SetActive(false);
        return button;
    }

    private static void BuildLibraryButtons(GameObject screenObject, AvatarSelectScreen screen)
    {
        // The middle of both buttons is 1140 below the top; at 110 high they end at 1195, 25 above
        // the grid.
        var top = -TOP_MARGIN - AVATAR_AREA_HEIGHT - 80;
        Button("AddAvatarButton", screenObject, s_TopLeft, new Vector2(230, top), new Vector2(380, 110),
            screen.OnAddAvatarButtonClick, ScriptLocalization.AvatarSetting.AddAvatar).GetComponent<Image>()!.CornerRadius = 55;
        Button("DeleteButton", screenObject, s_TopRight, new Vector2(-230, top), new Vector2(380, 110),
            screen.OnDeleteButtonClick, ScriptLocalization.Common.Delete).GetComponent<Image>()!.CornerRadius = 55;

        // Half the height is added because the position is that of the middle: the banner covers
        // 20 to 130 from the bottom, and the grid ends at 150.
        var banner = Placed("LimitedNumberOfAvatarArea", screenObject, s_Bottom, new Vector2(0, 20 + BANNER_HEIGHT / 2),
            new Vector2(1000, BANNER_HEIGHT));
        banner.AddComponent<Image>().Color = s_BannerColor.ToColor();
        banner.GetComponent<Image>()!.CornerRadius = 30;
        // Left empty here, so the text must be set before the banner is shown.
        Text("Text", banner, "", 34, Centre, Vector2.Zero, new Vector2(960, BANNER_HEIGHT - 10));
        banner.SetActive(false);
        screen.limitedNumberOfAvatarArea = banner;
    }
}
