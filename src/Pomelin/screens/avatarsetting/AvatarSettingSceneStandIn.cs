using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;
using Pomelin.Screens.Motion;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using static Pomelin.Screens.ScreenWidgets;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// Stand-in for "Scenes/AvatarSettingScene" until its hub is built: it takes the screen it was asked to open and
/// offers the two ways back to play, backing out (the play scene restores its screens) and going out directly. It
/// already holds what the avatar room's wiring takes from the scene: the injection scope with the camera of the
/// world-space panels, the touch classifier and the screens that receive the scope.
/// </summary>
public class AvatarSettingSceneStandIn : Behaviour
{
    public const string WORLD_SPACE_UI_CAMERA = "WorldSpaceUICamera";

    /// <summary>The screen the scene was opened for, read once when it wakes.</summary>
    public AvatarSettingScreenParameter.OpenScreenType OpenedScreen { get; private set; }

    /// <summary>The avatar library, shown when the scene was opened for it.</summary>
    public AvatarSelectScreen? avatarSelectScreen;

    protected override void Awake() => OpenedScreen = AvatarSettingScreenParameter.ReadOnceOpenScreen();

    protected override void Start()
    {
        if (OpenedScreen == AvatarSettingScreenParameter.OpenScreenType.Avatar && avatarSelectScreen.IsAlive())
        {
            avatarSelectScreen!.GameObject.SetActive(true);
        }
    }

    public void OnBackButtonClicked() => ReturnToPlay(isBack: true);

    public void OnGoOutButtonClicked() => ReturnToPlay(isBack: false);

    private static void ReturnToPlay(bool isBack)
    {
        PlayScreenParameter.IsBackFromAvatarSettingScene = isBack;
        (SceneLoader.Instance ?? throw new InvalidOperationException("The application is quitting."))
            .LoadPlayScene(false).Forget("SceneLoader.LoadPlayScene");
    }

    public static void Build(Scene scene)
    {
        AppCanvas.EnsureEventSystem();
        var scope = new GameObject("AvatarSettingSceneConfiguration").AddComponent<AvatarSettingSceneConfiguration>();
        scope.worldSpaceUiCamera = BuildWorldSpaceUiCamera();
        new GameObject("TouchHandler").AddComponent<TouchHandler>();
        var root = AppCanvas.Create("AvatarSettingCanvas").GameObject;
        var selectScreen = AvatarSelectScreenLayout.Build(root);
        foreach (var screen in new[] { typeof(AvatarAddScreen), typeof(MotionSelectScreen),
                     typeof(MotionShopPackageDetailScreen) })
        {
            var screenObject = new GameObject(screen.Name, screen);
            screenObject.Transform.SetParent(root.Transform, worldPositionStays: false);
            screenObject.SetActive(false);
        }
        // Clear, so the screen under it shows; only its two buttons take taps.
        var panel = Panel("AvatarSettingScreen", root);
        var standIn = panel.AddComponent<AvatarSettingSceneStandIn>();
        standIn.avatarSelectScreen = selectScreen;
        Button("BackButton", panel, new Vector2(0, 1), new Vector2(110, -100), new Vector2(150, 150),
            standIn.OnBackButtonClicked, sprite: ContentSprite("GUI/Buttons/button_back", ButtonColor));
        Button("GoOutButton", panel, new Vector2(1, 1), new Vector2(-110, -100), new Vector2(150, 150),
            standIn.OnGoOutButtonClicked, sprite: ContentSprite("GUI/Buttons/button_close", ButtonColor));
    }

    // Drawn over the AR camera's picture, only the world-space panels' layer.
    private static Camera BuildWorldSpaceUiCamera()
    {
        var camera = new GameObject(WORLD_SPACE_UI_CAMERA).AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.Depth = 1;
        camera.CullingMask = Engine.LayerMask.GetMask(AvatarOperationManagerInAvatarSelectScreen.WorldSpaceUiLayer);
        return camera;
    }
}
