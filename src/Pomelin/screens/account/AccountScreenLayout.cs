/*
 * Creates the account screen's object tree in code and hands the parts it must change later to an
 * AccountScreenController. Build adds the controller first, because the buttons and submit chains
 * made afterwards are bound to its methods. Two sibling views then go under the screen object, the
 * profile and the password form. The screen is returned inactive, so the scene that hosts it
 * decides when it appears.
 */
using System.Numerics;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Shell;
using static Pomelin.Screens.Account.AccountFormWidgets;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.Account;

/// <summary>
/// Builds the account screen, hidden, below a header of the given height; both screen scenes host one. The profile
/// view holds the picture with its camera button, the names and the address with the edit and password buttons;
/// the password view the two password fields.
/// </summary>
public static class AccountScreenLayout
{
    public const string SCREEN_NAME = "AccountScreen";
    public const float PICTURE_SIDE = 360;

    private static readonly Color32 s_DefaultPicture = new(220, 214, 206, 255);

    public static GameObject Build(GameObject root, float top)
    {
        var screenObject = Panel(SCREEN_NAME, root, PanelColor);
        screenObject.RectTransform().Stretch(top: top);
        var screen = screenObject.AddComponent<AccountScreenController>();
        // Hosted by both screen scenes, whose scopes do not register it: it takes the photo picker from the app's
        // services, which only a scene built without the app (a test of another screen) lacks.
        if (ServiceScope.Installed is not null)
        {
            SingletonServices.Inject(screen);
        }

        var profile = Panel("AccountForm", screenObject);
        screen.accountForm = profile;
        // The picture is placed by its middle: with a side of 360 this is -80 - 180 = -260, which
        // leaves 80 units above it and puts its lower edge at -440.
        var pictureY = -80 - PICTURE_SIDE / 2;
        screen.defaultIconImage = ContentSprite("Textures/Icon/icon_pomelin", s_DefaultPicture);
        screen.iconImage = Picture("IconImage", profile, Top, new Vector2(0, pictureY), new Vector2(PICTURE_SIDE, PICTURE_SIDE),
            screen.defaultIconImage);
        // The offset follows the picture's side: x is 180, the picture's right edge, and y is -260
        // - 180 + 60 = -380, 60 above its lower edge. Changing PICTURE_SIDE therefore moves the
        // button along.
        screen.cameraButton = Button("CameraButton", profile, Top, new Vector2(PICTURE_SIDE / 2, pictureY - PICTURE_SIDE / 2 + 60),
            new Vector2(120, 120), screen.OnCameraIconClicked, sprite: ContentSprite("GUI/Buttons/button_camera", ButtonColor)).GameObject;

        // Name, id, address and the two buttons take rows 3 to 7, counted from here. The picture
        // is placed by its own numbers, so a larger one needs a higher first row to stay clear of
        // the name.
        var firstRow = 3;
        screen.nameText = Text("NameText", profile, "", 52, Top, new Vector2(0, RowY(firstRow)), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        // This field shares its row with the name text and the save button. It is 220 narrower
        // than the row and shifted 110 to the left, so it keeps the row's left edge; the button's
        // 200 at the right end leave a gap of 20.
        screen.newNameText = AvatarAddScreenLayout.Field("NewNameText", profile, Top, new Vector2(-110, RowY(firstRow)),
            new Vector2(ROW_WIDTH - 220, ROW_HEIGHT), ScriptLocalization.AvatarSetting.SignUpName);
        var chain = profile.AddComponent<FocusChain>();
        chain.Add(screen.newNameText);
        // Submitting from the field and pressing the save button run the same handler, so both
        // ways in must stay bound alike.
        chain.OnSubmit = screen.OnTapUpdateProfile;
        screen.changeNameButton = Button("ChangeNameButton", profile, Top, new Vector2(ROW_WIDTH / 2 - 100, RowY(firstRow)),
            new Vector2(200, ROW_HEIGHT), screen.OnTapUpdateProfile, ScriptLocalization.Common.Save).GameObject;
        screen.idText = Text("IdText", profile, "", 40, Top, new Vector2(0, RowY(firstRow + 1)), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        screen.emailText = Text("EmailText", profile, "", 40, Top, new Vector2(0, RowY(firstRow + 2)), new Vector2(ROW_WIDTH, ROW_HEIGHT));
        MainButton("AccountEditButton", profile, firstRow + 3, ScriptLocalization.AvatarSetting.AccountEdit, screen.OnEditButtonClicked);
        screen.changePasswordButton = LinkButton("ChangePasswordButton", profile, firstRow + 4,
            ScriptLocalization.AvatarSetting.AccountChangePassword, screen.OnChangePasswordButtonClicked).GameObject;

        // Form returns the view and, through the out parameter, the chain that its two password
        // fields join below.
        screen.changePasswordForm = Form("ChangePasswordForm", screenObject, out var passwords);
        passwords.OnSubmit = screen.OnTapChangePassword;
        TextRow("Title", screen.changePasswordForm, 0, ScriptLocalization.AvatarSetting.AccountChangePasswordTitle, 52);
        screen.currentPasswordInput = FieldRow("CurrentPasswordInput", screen.changePasswordForm, passwords, 1,
            ScriptLocalization.AvatarSetting.AccountCurrentPassword, isPassword: true);
        screen.newPasswordInput = FieldRow("NewPasswordInput", screen.changePasswordForm, passwords, 2,
            ScriptLocalization.AvatarSetting.AccountNewPassword, isPassword: true);
        MainButton("ChangePasswordSubmitButton", screen.changePasswordForm, 3,
            ScriptLocalization.AvatarSetting.AccountChangePasswordOnPositive, screen.OnTapChangePassword);
        LinkButton("CancelChangePasswordButton", screen.changePasswordForm, 4, ScriptLocalization.Common.Cancel,
            screen.OnCancelChangePasswordButtonClicked);
        // Only the password view is switched off by itself, so activating the screen shows the
        // profile first.
        screen.changePasswordForm.SetActive(false);

        screenObject.SetActive(false);
        return screenObject;
    }
}
