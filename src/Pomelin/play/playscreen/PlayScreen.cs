using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Capture;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.UI.ScreenController;
using ExtendedMove = Pomelin.Avatar.Locomotion.ExtendedMoveBehaviour.ExtendedMove;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The play scene's main screen over the camera view. It decides what opening the scene leads to (the tutorial, the
/// walk-with chooser, the avatar already there, or a fresh load), wires each new avatar into the scene's controls,
/// swings the scan hint while the floor is searched, and offers the expression, look-at-camera and locomotion-set
/// choices. The screen controller shows and hides it; it never switches screens itself.
/// </summary>
public class PlayScreen : Behaviour
{
    public const string SCREEN_NAME = "Play";
    public const string SCAN_IMAGE_NAME = "ScanImage";
    public const float SCAN_SWING_X = 128;
    public const float SCAN_SWING_SECONDS = 1;

    public const float MOVE_MOTION_DIALOG_WIDTH = 750;
    public const float MOVE_MOTION_DIALOG_BASE_HEIGHT = 500;
    public const float MOVE_MOTION_DIALOG_ROW_HEIGHT = 300;
    public const float LOCOMOTION_ICON_X = 150;
    public const float LOCOMOTION_ICON_TOP_Y = 100;
    public const float LOCOMOTION_ICON_ROW_HEIGHT = 250;
    public const float LOCOMOTION_ICON_SCALE = 19f / 24f;
    public const float JAPANESE_DIALOG_FONT_SIZE = 47;
    public const float OTHER_DIALOG_FONT_SIZE = 42;

    public const string WALK_SLOT = "walk_fwd";
    public const string RUN_SLOT = "run_fwd";
    public const string JUMP_SLOT = "human_Jump";

    public GameObject? tutorial;
    public GameObject? takeWalkWithDialog;
    public GameObject? scanInfo;
    public Image? arMarker;
    public MotionButtonsController? motionButtonsController;
    public DirectionImageController? directionImageController;
    public FacialExpressionController? facialExpressionController;
    public GameObject? moveMotionDialog;
    public RectTransform? locomotionSetsParent;

    /// <summary>One locomotion-set icon: an image, a label and a button; kept inactive outside the dialog.</summary>
    public GameObject? locomotionIconTemplate;

    public Label? moveMotionDialogText;
    public ScreenGuard? screenGuard;

    [Inject] public PlaySceneConfiguration? playSceneConfiguration;
    [Inject] public SceneLoader? sceneLoader;
    [Inject] public MyAvatarRepository? myAvatarRepository;
    [Inject] public UserSettingRepository? userSettingRepository;
    [Inject] public LocomotionSetRepository? locomotionSetRepository;

    private static AvatarAdjuster? CurrentAvatar =>
        FindFirstObjectByType<AvatarAdjuster>() is { } adjuster && adjuster.IsAlive() ? adjuster : null;

    private bool IsTutorialFinished => userSettingRepository?.UserSetting?.IsTutorialFinished ?? false;

    protected override void Start()
    {
        if (this.IsWired(tutorial))
        {
            tutorial.SetActive(false);
        }
        if (this.IsWired(takeWalkWithDialog))
        {
            takeWalkWithDialog.SetActive(false);
        }

        if (!IsTutorialFinished)
        {
            ShowTutorial();
            return;
        }
        // Read only once the tutorial is done, so a first run keeps the flag for after it.
        if (PlayScreenParameter.ReadOnceShowTakeWalkWithDialog())
        {
            ShowTakeWalkWithDialog();
            return;
        }
        if (CurrentAvatar is { } adjuster)
        {
            SetupUIOperationAfterLoadAvatar(adjuster);
            ShowAvatarWithScanInfo(adjuster);
            return;
        }
        Log.Warning("プレイ画面にアバターがいないため、現在のアバターを読み込みます。");
        LoadCurrentAvatarWhenCameraIsReady().Forget("PlayScreen.LoadCurrentAvatar");
    }

    protected override void OnEnable()
    {
        AnalyticsSender.SendScreenVisit(SCREEN_NAME);
        // The avatar was reloaded after an account change while another screen was shown: place it now.
        if (PlayScreenParameter.ReadOnceIsAfterResetAvatarOnSettingScreen() && CurrentAvatar is { } adjuster)
        {
            if (this.IsWired(takeWalkWithDialog))
            {
                takeWalkWithDialog.SetActive(false);
            }
            SetupUIOperationAfterLoadAvatar(adjuster);
            ShowAvatarWithScanInfo(adjuster);
        }
    }

    protected override void OnDisable()
    {
        // A photo hides every canvas, this screen and the capture buttons with it: the pose being photographed must stay.
        if (FindFirstObjectByType<CaptureButtonsControl>(includeInactive: true) is { IsCapturing: true })
        {
            return;
        }
        if (CurrentAvatar is not { } adjuster)
        {
            return;
        }
        adjuster.GetComponent<MotionBehaviour>()?.StopMotion();
        adjuster.GetComponent<ExtendedMoveBehaviour>()?.SwitchMove(ExtendedMove.NoExtended);
        adjuster.GetComponent<FacialExpression>()?.ResetBlendShape();
    }

    protected override void OnDestroy()
    {
        if (directionImageController.IsAlive())
        {
            directionImageController!.SwitchDetectionEnabled(false);
        }
    }

    /// <summary>Loads the avatar as the live one, parks it out of sight, then wires and places it.</summary>
    public async Task LoadAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var loader = Avatar.Loader.LoaderFactory.Create(avatar);
        await PhysicsStep.Next(DestroyCancellationToken);
        var root = await loader.LoadAsync(avatar);
        if (root is null)
        {
            // The loader has already told the user.
            return;
        }
        var adjuster = root.GetComponent<AvatarAdjuster>()
            ?? throw new InvalidOperationException($"The loaded avatar '{root.Name}' has no {nameof(AvatarAdjuster)}.");
        await adjuster.StandInInvisiblePosition();
        if (!this.IsAlive())
        {
            // The scene went while the avatar loaded; the next play screen wires the avatar it finds.
            return;
        }
        SetupUIOperationAfterLoadAvatar(adjuster);
        ShowAvatarWithScanInfo(adjuster);
    }

    /// <summary>Shows an AR spot's marker picture.</summary>
    public void SetARMarkerImage(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!this.IsWired(arMarker))
        {
            return;
        }
        arMarker.Sprite = texture.ToSprite();
        arMarker.GameObject.SetActive(true);
    }

    /// <summary>Hides the marker picture once its spot has been found, left or given up.</summary>
    public void HideARMarkerImage()
    {
        if (this.IsWired(arMarker))
        {
            arMarker.GameObject.SetActive(false);
        }
    }

    /// <summary>Joins a new avatar to the scene's joystick, touch handler and buttons.</summary>
    public void SetupUIOperationAfterLoadAvatar(AvatarAdjuster avatarAdjuster)
    {
        ArgumentNullException.ThrowIfNull(avatarAdjuster);
        var scope = playSceneConfiguration
            ?? throw new InvalidOperationException("The play screen has not received the play scene's scope.");
        scope.ConfigureOnPlayScreen();
        if (this.IsWired(motionButtonsController))
        {
            motionButtonsController.ResetMotionButtons();
        }
        if (this.IsWired(facialExpressionController))
        {
            facialExpressionController.SwitchFaceExpression(avatarAdjuster.SpecialSpecOfNoFacialExpression);
        }
        if (this.IsWired(directionImageController))
        {
            directionImageController.SwitchDetectionEnabled(true, avatarAdjuster.Transform);
        }
    }

    /// <summary>Sizes the avatar and starts the floor search with the scan hint, neither awaited.</summary>
    public void ShowAvatarWithScanInfo(AvatarAdjuster avatarAdjuster)
    {
        ArgumentNullException.ThrowIfNull(avatarAdjuster);
        avatarAdjuster.InitializeAvatarSize();
        avatarAdjuster.TryRespawn(true).Forget("AvatarAdjuster.TryRespawn");
        ShowScanInfo(avatarAdjuster).Forget("PlayScreen.ShowScanInfo");
    }

    public void OnClickFacialExpressionChangeButton()
    {
        if (this.IsWired(facialExpressionController))
        {
            facialExpressionController.SetDialogActive();
        }
    }

    public void OnClickLookAtCameraButton()
    {
        if (CurrentAvatar is not { } adjuster || adjuster.GetComponent<BasicBehaviour>() is not { } basic)
        {
            return;
        }
        var isIdle = adjuster.GetComponent<MotionBehaviour>() is not { } motion
            || motion.AnimationState.Value == MotionBehaviour.State.Idle;
        basic.LookAtCamera(isIdle);
    }

    /// <summary>Opens the chooser of the locomotion set with one icon per owned set.</summary>
    public void OnMoveMotionChangeButtonClicked()
    {
        var sets = locomotionSetRepository?.GetOwnedLocomotionSets() ?? new List<LocomotionSet>();
        if (!this.IsWired(moveMotionDialog) || !this.IsWired(locomotionSetsParent))
        {
            return;
        }
        if (this.IsWired(moveMotionDialogText))
        {
            moveMotionDialogText.FontSize = LocalizationService.CurrentLanguage == Languages.Japanese
                ? JAPANESE_DIALOG_FONT_SIZE
                : OTHER_DIALOG_FONT_SIZE;
        }
        moveMotionDialog.SetActive(true);
        if (this.IsWired(screenGuard))
        {
            screenGuard.SetClosingMyselfOnTouchScreenGuard(moveMotionDialog);
        }
        moveMotionDialog.RectTransform().SizeDelta = MoveMotionDialogSize(sets.Count);

        foreach (var child in locomotionSetsParent.Transform.Children.ToArray())
        {
            Destroy(child.GameObject);
        }
        for (var i = 0; i < sets.Count; i++)
        {
            AddLocomotionIcon(sets[i], i);
        }
    }

    /// <summary>750 wide; 300 higher for each further pair of sets.</summary>
    public static Vector2 MoveMotionDialogSize(int setCount) =>
        new(MOVE_MOTION_DIALOG_WIDTH, MOVE_MOTION_DIALOG_BASE_HEIGHT + MOVE_MOTION_DIALOG_ROW_HEIGHT * ((setCount - 1) / 2));

    /// <summary>Two icons a row: even indices on the left, odd on the right.</summary>
    public static Vector2 LocomotionIconPosition(int index) =>
        new(index % 2 == 0 ? -LOCOMOTION_ICON_X : LOCOMOTION_ICON_X, LOCOMOTION_ICON_TOP_Y - LOCOMOTION_ICON_ROW_HEIGHT * (index / 2));

    /// <summary>Puts the set's clips on the avatar, or its skateboard under it, and closes the dialog.</summary>
    public void ChooseLocomotionSet(LocomotionSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var adjuster = CurrentAvatar;
        var extended = adjuster?.GetComponent<ExtendedMoveBehaviour>();
        var motion = adjuster?.GetComponent<MotionBehaviour>();
        switch (set.Type)
        {
            case LocomotionType.Skateboard:
                motion?.StopMotion();
                extended?.SwitchMove(extended.GetSkateboardTypeByPetit());
                break;
            case LocomotionType.NoExtended:
                extended?.SwitchMove(ExtendedMove.NoExtended);
                if (motion is not null)
                {
                    PutLocomotionClips(motion, set).Forget("PlayScreen.PutLocomotionClips");
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(set), set.Type, $"The locomotion set '{set.Id}' has a type no avatar can use.");
        }
        if (this.IsWired(moveMotionDialog))
        {
            moveMotionDialog.SetActive(false);
        }
    }

    private void AddLocomotionIcon(LocomotionSet set, int index)
    {
        if (!this.IsWired(locomotionIconTemplate) || !this.IsWired(locomotionSetsParent))
        {
            return;
        }
        var icon = Instantiate(locomotionIconTemplate, locomotionSetsParent.Transform, worldPositionStays: false);
        var name = set.Name ?? "";
        icon.Name = name;
        icon.SetActive(true);
        var rect = icon.RectTransform();
        rect.AnchoredPosition = LocomotionIconPosition(index);
        icon.Transform.LocalScale = new Vector3(LOCOMOTION_ICON_SCALE);
        if (icon.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = name;
        }
        if (icon.GetComponentInChildren<Image>(includeInactive: true) is { } image)
        {
            image.OverrideSprite = LocomotionSetIcon.Load(set);
        }
        icon.GetComponentInChildren<OriginalButton>(includeInactive: true)?.OnClick.AddListener(() => ChooseLocomotionSet(set));
    }

    private static async Task PutLocomotionClips(MotionBehaviour motion, LocomotionSet set)
    {
        // A set without one of the kinds leaves that slot as it was.
        foreach (var (kind, slot) in new[] { ("walk", WALK_SLOT), ("run", RUN_SLOT), ("jump", JUMP_SLOT) })
        {
            var clip = set.MotionsAnimationClips.FirstOrDefault(c => c.Kind == kind);
            if (clip?.AnimationClip is null)
            {
                Log.Warning($"The locomotion set '{set.Id}' has no loaded clip of the kind \"{kind}\".");
                continue;
            }
            await motion.ChangeAnimationClipAsync(slot, clip.AnimationClip);
        }
    }

    private void ShowTutorial()
    {
        if (!this.IsWired(tutorial))
        {
            return;
        }
        tutorial.SetActive(true);
        if (tutorial.GetComponent<TutorialController>() is not { } controller)
        {
            return;
        }
        controller.OnAvatarLoaded.AddListener(SetupUIOperationAfterLoadAvatar);
        controller.OnTutorialFinished.AddListener(OnTutorialFinished);
    }

    // After the tutorial the user always picks the avatar to walk with.
    private void OnTutorialFinished()
    {
        if (CurrentAvatar is { } adjuster)
        {
            if (this.IsWired(directionImageController))
            {
                directionImageController.SetDirectionImageActive(false);
                directionImageController.SwitchDetectionEnabled(false);
            }
            Destroy(adjuster.GameObject);
        }
        ShowTakeWalkWithDialog();
    }

    private void ShowTakeWalkWithDialog()
    {
        if (!this.IsWired(takeWalkWithDialog))
        {
            return;
        }
        if (takeWalkWithDialog.GetComponent<TakeWalkWithDialog>() is { } dialog)
        {
            dialog.LoadAvatar = LoadAvatar;
        }
        takeWalkWithDialog.SetActive(true);
        // Until an avatar is picked, a reload of the scene offers the chooser again.
        PlayScreenParameter.ShowTakeWalkWithDialog = true;
    }

    private async Task LoadCurrentAvatarWhenCameraIsReady()
    {
        var loader = sceneLoader ?? throw new InvalidOperationException("The application is quitting, or the scene's scope did not wire this screen.");
        await loader.WaitMainCamera(DestroyCancellationToken);
        var avatar = myAvatarRepository?.CurrentMyAvatar
            ?? throw new InvalidOperationException("There is no current avatar to load.");
        LoadAvatar(avatar).Forget("PlayScreen.LoadAvatar");
    }

    private async Task ShowScanInfo(AvatarAdjuster adjuster)
    {
        if (!this.IsWired(scanInfo))
        {
            return;
        }
        scanInfo.SetActive(true);
        if (this.IsWired(directionImageController))
        {
            directionImageController.SetDirectionImageActive(false);
        }
        var image = scanInfo.Transform.Children.FirstOrDefault(c => c.GameObject.Name == SCAN_IMAGE_NAME);
        try
        {
            // Ends with the screen too: the search belongs to the avatar, the hint to this screen.
            var token = DestroyCancellationToken;
            while (adjuster.IsAlive() && adjuster.IsTryingRespawn && image.IsAlive())
            {
                await Swing(image!, SCAN_SWING_X, token);
                await Swing(image!, -SCAN_SWING_X, token);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"スキャン案内のアニメーションを終了しました。 {e.Message}");
        }
        if (scanInfo.IsAlive())
        {
            scanInfo.SetActive(false);
            if (this.IsWired(directionImageController))
            {
                directionImageController.SetDirectionImageActive(true);
            }
        }
    }

    private static Task Swing(Transform image, float x, CancellationToken token) =>
        image.TweenLocalPosition(image.LocalPosition with { X = x }, SCAN_SWING_SECONDS,
            new TweenOptions { Ease = Ease.OutQuad }, token);
}
