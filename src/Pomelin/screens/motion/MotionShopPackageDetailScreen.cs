/*
 * Fills the package detail each time the screen is enabled. OnEnable starts ShowScreen, which
 * places the avatar in the room and then, if the screen is still up and has a package, lets
 * ShowMotionPackageDetail size the picture, bind the buttons and set name and icon. The bound
 * buttons call MotionAvatar with their motion id; it turns down a package the avatar cannot play
 * and otherwise plays through the shared preview. MotionPackage is read again at each tap, so it
 * has to stay the package the buttons were bound for.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Screens.Motion;

/// <summary>
/// One package of the catalogue: its icon and name, its motions on the mannequins of the package panel beside the
/// avatar and, when it brings a locomotion set, the set's walk, run and jump. A tap plays the motion on the avatar;
/// a hold of a locomotion button only selects it. One button is selected across both groups.
/// </summary>
public class MotionShopPackageDetailScreen : Behaviour
{
    /// <summary>
    /// The order is the button order, and the strings are compared exactly with a motion's Kind.
    /// </summary>
    public static readonly string[] LocomotionKinds = ["walk", "run", "jump"];

    public GameObject? motionPackageDetailArea;
    public RectTransform? myAvatarRectTransform;
    public RectTransform? avatarImageRectTransform;
    public Label? motionPackageNameText;
    public Image? iconImage;
    public WorldSpaceUI? worldSpaceUI;
    /// <summary>
    /// Replaced by a longer array when a package has more motions than there are buttons.
    /// </summary>
    public AnimationButton[] motionButtons = [];
    public Label? locomotionName;
    public AnimationButton[] locomotionButtons = [];
    public AvatarRoom? avatarRoom;

    /// <summary>The package to show; set by the host before it opens the screen.</summary>
    public MotionPackage? MotionPackage;

    [Inject] public AvatarSettingSceneConfiguration? avatarSettingSceneConfiguration;

    private readonly MotionPreview m_Preview = new();
    private readonly AnimationButtonGroup m_Selection;

    /// <summary>
    /// A delegate rather than a fixed list: both arrays are assigned after construction and
    /// motionButtons can be replaced later, so the group has to read the fields when it needs them.
    /// </summary>
    public MotionShopPackageDetailScreen() => m_Selection = new AnimationButtonGroup(() => motionButtons.Concat(locomotionButtons));

    /// <summary>The preview counter.</summary>
    public int motionSettingCount => m_Preview.Count;

    protected override void OnEnable() => ShowScreen().Forget(nameof(MotionShopPackageDetailScreen));

    protected override void OnDisable() => MotionPreview.Stop();

    private async Task ShowScreen()
    {
        await MotionPreview.PlaceAvatarInTheRoom(avatarSettingSceneConfiguration, avatarRoom);
        // The screen may have been closed or destroyed during the await, so its state is checked
        // again before anything is shown.
        if (this.IsAlive() && IsActiveAndEnabled && MotionPackage is { } package)
        {
            await ShowMotionPackageDetail(package);
        }
    }

    public async Task ShowMotionPackageDetail(MotionPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        this.SetWiredActive(motionPackageDetailArea, true);
        // The area was only just activated; the wait comes before its height is read for the
        // picture size. Destroying the screen cancels the wait and with it the rest of the set-up.
        await Clock.Delay(1, token: DestroyCancellationToken);
        if (this.IsWired(myAvatarRectTransform) && this.IsWired(avatarImageRectTransform))
        {
            // The picture is square: both sides come from the area's height, and its width plays
            // no part.
            var side = MotionSelectScreen.AVATAR_IMAGE_TO_AREA_HEIGHT * myAvatarRectTransform.Rect.Height;
            avatarImageRectTransform.SizeDelta = new Vector2(side, side);
        }
        SetUpAnimationButtons(package);
        if (this.IsWired(motionPackageNameText))
        {
            motionPackageNameText.Text = MotionSelectScreen.NameOf(package);
        }
        if (this.IsWired(iconImage))
        {
            // Assigned even when no icon loads, so the icon of a package shown before does not
            // stay.
            iconImage.OverrideSprite = MotionIcons.TryLoadPackageIcon(package)?.ToSprite();
        }
    }

    /// <summary>Plays the motion on the avatar, unless the avatar cannot play the shown package.</summary>
    public void MotionAvatar(string motionId)
    {
        // A missing repository, avatar or list counts as supported. The test is on the package's
        // id, not the motion's, so an unsupported package blocks its locomotion buttons too.
        var unsupported = MyAvatarRepository.Instance?.CurrentMyAvatar?.NotSupportedMotions;
        if (MotionPackage is { } package && unsupported is not null && unsupported.Contains(package.Id))
        {
            ButtonSounds.Play(SoundManager.SoundNames.Error);
            Dialog.Instance?.Show(ScriptLocalization.Error.UnsupportedMotionChangeAvatar, new DialogButtonProperty(ScriptLocalization.Common.OK), null)
                .Forget(nameof(MotionShopPackageDetailScreen));
            return;
        }
        // An id that Find does not know plays nothing.
        if (MotionPreview.Find(motionId) is { } motion)
        {
            m_Preview.Play(motion);
        }
    }

    private void SetUpAnimationButtons(MotionPackage package)
    {
        if (this.IsWired(worldSpaceUI))
        {
            worldSpaceUI.ActivateMotionPackage(package.HasBonus);
            // With 4 buttons and 6 motions the panel is asked for 6 and the result replaces the
            // array; with 4 buttons and 3 motions the array stays and the loop below hides the
            // fourth.
            if (worldSpaceUI.motionPackage is { } panel && motionButtons.Length < package.Motions.Count)
            {
                motionButtons = MotionBoxLayout.AddButtons(panel, package.Motions.Count).ToArray();
            }
        }
        // Comes after the array may have been replaced, so the group's delegate already yields the
        // new buttons.
        m_Selection.Hook(this);
        for (var i = 0; i < motionButtons.Length; i++)
        {
            var button = motionButtons[i];
            button.GameObject.SetActive(i < package.Motions.Count);
            if (i < package.Motions.Count)
            {
                var motion = package.Motions[i];
                button.Set(motion.AnimationClip, motion.MotionId, motion.Kind, motion.AssetBundle);
                button.OnAnimationButtonClickedAction = MotionAvatar;
                button.OnAnimationButtonLongClickedAction = MotionAvatar;
            }
        }
        // The first motion is selected and played on opening, so an unsupported package brings up
        // its error dialog without a tap.
        if (package.Motions.Count > 0 && motionButtons.Length > 0)
        {
            motionButtons[0].SwitchSelectState(true);
            MotionAvatar(package.Motions[0].MotionId);
        }
        this.SetWiredActive(locomotionName?.GameObject, package.HasBonus);
        if (package.HasBonus)
        {
            // The set may still be null here; the name is then empty and every locomotion button
            // hidden.
            SetUpLocomotionButtons(package.LocomotionSet);
        }
    }

    /// <summary>Walk, run and jump on buttons 0, 1 and 2; a kind the set lacks leaves its button hidden.</summary>
    private void SetUpLocomotionButtons(LocomotionSet? set)
    {
        if (this.IsWired(locomotionName))
        {
            locomotionName.Text = set?.Name ?? "";
        }
        for (var i = 0; i < locomotionButtons.Length; i++)
        {
            // Buttons past the third fall back to walk: i = 3 is outside the three kinds and takes
            // LocomotionKinds[0].
            var kind = i < LocomotionKinds.Length ? LocomotionKinds[i] : LocomotionKinds[0];
            // If the set holds several motions of one kind, the first is used.
            var motion = set?.MotionsAnimationClips.FirstOrDefault(m => m.Kind == kind);
            var button = locomotionButtons[i];
            button.GameObject.SetActive(motion is not null);
            if (motion is null)
            {
                continue;
            }
            button.Set(motion.AnimationClip, motion.MotionId, motion.Kind, motion.AssetBundle);
            button.OnAnimationButtonClickedAction = MotionAvatar;
            button.OnAnimationButtonLongClickedAction = null;
        }
    }
}
