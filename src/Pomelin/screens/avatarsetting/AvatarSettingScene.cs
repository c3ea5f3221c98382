using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Qr;
using Pomelin.Screens.Account;
using Pomelin.Screens.Motion;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// Builds "Scenes/AvatarSettingScene", loaded on top of the AR scene in place of the play scene: the injection scope
/// with the camera of the world-space panels, the touch classifier, the panels beside the avatar room, and one canvas
/// with the ten hosted screens (all hidden), the header, the tab bar and the news pop-up, handed to the hub. The
/// header and the tab bar lie over the screens, which leave them their room at the top.
/// </summary>
public static class AvatarSettingScene
{
    public const string WORLD_SPACE_UI_CAMERA = "WorldSpaceUICamera";
    public const float HEADER_HEIGHT = 200;
    public const float TAB_BAR_HEIGHT = 140;

    /// <summary>Where the content of the two screens with the tab bar begins, from the canvas's top.</summary>
    public const float SCREEN_TOP_WITH_TABS = HEADER_HEIGHT + TAB_BAR_HEIGHT;

    public static readonly Vector2 HeaderButtonSize = new(150, 150);

    // Narrow enough to leave the home and settings buttons beside it free.
    public static readonly Vector2 AccountButtonSize = new(300, 110);

    // The panels stand to the right of the avatar's place in the room as its camera sees it (its right is -x).
    public static readonly Vector3 WorldSpaceUiPosition = AvatarSpawner.RoomPosition + new Vector3(-0.34f, 0.27f, 0);

    private static readonly Vector2 s_Top = new(0.5f, 1);
    private static readonly Vector2 s_Left = new(0, 0.5f);
    private static readonly Vector2 s_Right = new(1, 0.5f);
    private static readonly Color32 s_Header = new(255, 255, 255, 255);

    public static void Build(Scene scene)
    {
        AppCanvas.EnsureEventSystem();
        var scope = new GameObject("AvatarSettingSceneConfiguration").AddComponent<AvatarSettingSceneConfiguration>();
        new GameObject("TouchHandler").AddComponent<TouchHandler>();
        var worldSpaceUi = BuildWorldSpaceUI();

        var root = AppCanvas.Create("AvatarSettingCanvas").GameObject;
        var hub = new GameObject("AvatarSettingScreenController").AddComponent<AvatarSettingScreenController>();

        var select = AvatarSelectScreenLayout.Build(root, out var roomCamera);
        scope.worldSpaceUiCamera = BuildWorldSpaceUiCamera(roomCamera);
        hub.avatarSelectScreen = select.GameObject;
        hub.scrollArea = select.myAvatarBoxScrollRect?.GameObject;
        var add = AvatarAddScreenLayout.Build(root, HEADER_HEIGHT);
        hub.avatarAddScreen = add.GameObject;
        hub.motionSelectScreen = MotionSelectScreenLayout.Build(root, SCREEN_TOP_WITH_TABS, roomCamera, worldSpaceUi);
        hub.locomotionSetScreen = LocomotionSetScreenLayout.Build(root, HEADER_HEIGHT);
        hub.motionShopPackageListScreen = MotionShopPackageListScreenLayout.Build(root, HEADER_HEIGHT);
        hub.motionShopPackageDetailScreen = MotionShopPackageDetailScreenLayout.Build(root, HEADER_HEIGHT, roomCamera, worldSpaceUi);
        hub.settingScreen = SettingScreenLayout.Build(root, HEADER_HEIGHT, hub.OnLoginButtonClicked, hub.OnAccountNameClicked);
        hub.signUpScreen = SignUpScreenLayout.Build(root, HEADER_HEIGHT);
        hub.accountScreen = AccountScreenLayout.Build(root, HEADER_HEIGHT);
        hub.newsListScreen = NewsListScreenLayout.Build(root, HEADER_HEIGHT);

        var header = BuildHeader(root, hub);
        hub.settingTab = BuildTabBar(root);
        // The add screen reads model links and the settings screen spots from QR codes, each with its own reader: the
        // screen's controls and the header make way for the camera view.
        hub.avatarAddScreen.GetComponent<AvatarAddScreen>()!.qrAreaController =
            QRAreaLayout.Build(root, [header, .. QRAreaLayout.ControlsOf(hub.avatarAddScreen)]);
        hub.settingScreen.GetComponent<SettingScreen>()!.qrAreaController =
            QRAreaLayout.Build(root, [header, .. QRAreaLayout.ControlsOf(hub.settingScreen)]);

        hub.newsDialogController = NewsListScreenLayout.BuildDialog(root);
    }

    // The panels stand in the avatar room, so they are drawn into the room's picture, seen as the room's camera sees
    // it: only their layer, after the room itself, keeping its depth so the avatar and the panels hide one another.
    private static Camera BuildWorldSpaceUiCamera(Camera roomCamera)
    {
        var camera = new GameObject(WORLD_SPACE_UI_CAMERA).AddComponent<Camera>();
        camera.Transform.SetParent(roomCamera.Transform, worldPositionStays: false);
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.Depth = roomCamera.Depth + 1;
        camera.FieldOfView = roomCamera.FieldOfView;
        camera.NearClipPlane = roomCamera.NearClipPlane;
        camera.FarClipPlane = roomCamera.FarClipPlane;
        camera.TargetTexture = roomCamera.TargetTexture;
        camera.CullingMask = 1 << UserLayers.Ensure(AvatarOperationManagerInAvatarSelectScreen.WorldSpaceUiLayer);
        return camera;
    }

    // Empty panels on the world-space layer, all hidden until a screen asks for one; the screens fill them.
    private static WorldSpaceUI BuildWorldSpaceUI()
    {
        var layer = UserLayers.Ensure(AvatarOperationManagerInAvatarSelectScreen.WorldSpaceUiLayer);
        var panels = new GameObject("WorldSpaceUI") { Layer = layer };
        panels.Transform.Position = WorldSpaceUiPosition;
        var worldSpaceUi = panels.AddComponent<WorldSpaceUI>();
        worldSpaceUi.guard = WorldSpacePanel("Guard", panels, layer);
        worldSpaceUi.motionBox = WorldSpacePanel("MotionBox", panels, layer);
        worldSpaceUi.motionPackage = WorldSpacePanel("MotionPackage", panels, layer);
        worldSpaceUi.motionPackageBonus = WorldSpacePanel("MotionPackageBonus", worldSpaceUi.motionPackage, layer);
        MotionBoxLayout.Build(worldSpaceUi.motionBox);
        MotionPackagePanelLayout.Build(worldSpaceUi.motionPackage, worldSpaceUi.motionPackageBonus);
        return worldSpaceUi;
    }

    private static GameObject WorldSpacePanel(string name, GameObject parent, int layer)
    {
        var panel = new GameObject(name) { Layer = layer };
        panel.Transform.SetParent(parent.Transform, worldPositionStays: false);
        panel.SetActive(false);
        return panel;
    }

    // Back and home on the left, the account's name or the sign-in button in the middle, settings and leave on the right.
    private static GameObject BuildHeader(GameObject root, AvatarSettingScreenController hub)
    {
        var header = Child("Header", root);
        header.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, Vector2.Zero, new Vector2(0, HEADER_HEIGHT));
        Panel("HeaderBackground", header, s_Header);

        var back = Button("BackButton", header, s_Left, new Vector2(110, 0), HeaderButtonSize, hub.OnBackButtonClicked,
            sprite: ContentSprite("GUI/Buttons/button_back", ButtonColor));
        back.soundTypes = SoundManager.SoundNames.Cancel;
        Button("HomeButton", header, s_Left, new Vector2(290, 0), HeaderButtonSize, hub.OnHomeButtonClicked,
            sprite: ContentSprite("GUI/Tabs/tab_avatar", ButtonColor));

        // One of the two stands in the middle: the account's name once signed in, else the sign-in button.
        var accountName = Button("AccountNameButton", header, Centre, Vector2.Zero, AccountButtonSize,
            hub.OnAccountNameClicked, "");
        hub.accountNameButton = accountName.GameObject;
        hub.accountNameText = accountName.GetComponentInChildren<Label>();
        hub.loginButton = Button("LoginButton", header, Centre, Vector2.Zero, AccountButtonSize,
            hub.OnLoginButtonClicked, ScriptLocalization.AvatarSetting.Login).GameObject;

        hub.settingButton = Button("SettingButton", header, s_Right, new Vector2(-290, 0), HeaderButtonSize,
            hub.OnSettingButtonClicked, sprite: ContentSprite("GUI/Buttons/button_settings", ButtonColor)).GameObject;
        Button("GoOutButton", header, s_Right, new Vector2(-110, 0), HeaderButtonSize, hub.OnGoOutButtonClicked,
            sprite: ContentSprite("GUI/Buttons/button_close", ButtonColor));
        return header;
    }

    private static SettingTabController BuildTabBar(GameObject root)
    {
        var bar = Child("SettingTab", root);
        bar.RectTransform().Set(new Vector2(0, 1), new Vector2(1, 1), s_Top, new Vector2(0, -HEADER_HEIGHT),
            new Vector2(0, TAB_BAR_HEIGHT));
        var tabs = bar.AddComponent<SettingTabController>();
        (tabs.avatarTab, tabs.avatarTabText) = Tab("AvatarTab", bar, 0, ScriptLocalization.AvatarSetting.Avatar, tabs.OnClickAvatarTab);
        (tabs.motionTab, tabs.motionTabText) = Tab("MotionTab", bar, 0.5f, ScriptLocalization.AvatarSetting.Motion, tabs.OnClickMotionTab);
        bar.SetActive(false);
        return tabs;
    }

    // One half of the tab bar: a plain face the tab bar colours, and its label.
    private static (Image Face, Label Text) Tab(string name, GameObject bar, float left, string label, Action onClick)
    {
        var tab = Child(name, bar);
        tab.RectTransform().Set(new Vector2(left, 0), new Vector2(left + 0.5f, 1), Centre, Vector2.Zero, Vector2.Zero);
        var face = tab.AddComponent<Image>();
        face.Sprite = UiSprites.Solid(s_Header, name);
        var text = Panel("Text", tab).AddComponent<Label>();
        text.Text = label;
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        tab.AddComponent<OriginalButton>().OnClick.AddSceneListener(onClick);
        return (face, text);
    }
}
