using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Json;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The running app in the avatar-setting scene, ready to open the motion select screen through its tab: the user's
/// packages and the motion setting can be arranged first; the stored setting and the slots can be read back.
/// </summary>
public sealed class MotionSelectRun : IDisposable
{
    public AvatarLibraryRun Run { get; } = new();

    public MotionSelectRun() => Run.Open();

    public void Dispose() => Run.Dispose();

    public static MotionSelectScreen Screen => EngineObject.FindFirstObjectByType<MotionSelectScreen>(includeInactive: true)!;

    public static List<MotionPackage> Packages => MotionPackageRepository.Instance!.LoadedMotionPackages!;

    public static MotionSetting Setting => MotionSettingRepository.Instance!.MotionSetting!;

    public static MotionBehaviour Player => AvatarLibraryRun.Avatar!.GetComponent<MotionBehaviour>()!;

    /// <summary>The built-in normal motions that come with clips, the jump among them.</summary>
    public static List<MotionAnimationClip> BuiltIns => MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips
        .Where(m => m.AssetBundle is null && m.AnimationClip is not null && m.Category == MotionCategory.Normal).ToList();

    /// <summary>Built-in motions other than the jump, the <paramref name="skip"/> first left out.</summary>
    public static List<MotionAnimationClip> Others(int count, int skip = 0) =>
        BuiltIns.Where(m => m.MotionId != Constants.MOTION_ID_JUMP).Skip(skip).Take(count).ToList();

    public static MotionPackage Package(string id, string name, IEnumerable<MotionAnimationClip> motions) => new()
    {
        Id = id,
        Names = new Dictionary<string, string?> { ["en"] = name, ["ja"] = name + " (ja)" },
        Icon = "GUI/Buttons/button_motion",
        Motions = motions.ToList(),
    };

    /// <summary>The circle's slots as the list gives them ("" empty) and the two play buttons' motions, stored.</summary>
    public static void Arrange(string[] slots, string button0, string button1)
    {
        var repository = MotionSettingRepository.Instance!;
        for (var i = 0; i < slots.Length; i++)
        {
            repository.SetMotionCircleButtonSetting(i, slots[i]);
        }
        repository.SetMotionButtonSetting(0, button0);
        repository.SetMotionButtonSetting(1, button1);
    }

    /// <summary>Opens the motion screen through its tab and waits until the avatar stands in the room.</summary>
    public MotionSelectScreen Open()
    {
        Run.PastTheTapGuard();
        Run.Driver.Click("MotionTab");
        Run.Host.Step(2);
        Run.App.RunUntil(() => Screen.IsActiveAndEnabled && AvatarLibraryRun.Avatar is { IsTryingRespawn: false });
        Run.Host.Step(3);
        Run.PastTheTapGuard();
        return Screen;
    }

    public void Click(string name)
    {
        Run.Driver.Click(name);
        Run.Host.Step(2);
        Run.PastTheTapGuard();
    }

    /// <summary>The setting as stored under its key.</summary>
    public static MotionSetting Stored() =>
        JsonProfile.StoredDocument.Deserialize<MotionSetting>(AppPreferences.Current.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING))!;

    public static string[] StoredSlots() => Stored().MotionCircleButtons.OrderBy(b => b.ButtonNumber).Select(b => b.MotionId).ToArray();

    public static (string, string) StoredButtons() =>
        (Stored().MotionButtons.First(b => b.ButtonNumber == 0).MotionId, Stored().MotionButtons.First(b => b.ButtonNumber == 1).MotionId);

    public static GameObject Slot(int i) => Screen.motionCircleButtons[i];

    public static bool IsSelectedSlot(int i) => Slot(i).GetComponentInChildren<SelectedCircle>(includeInactive: true)!.GameObject.ActiveSelf;

    public static GameObject Child(GameObject slot, string name) =>
        slot.Transform.Children.First(t => t.GameObject.Name == name).GameObject;

    /// <summary>The play button whose mark the slot shows, or -1.</summary>
    public static int CheckMark(int i)
    {
        var check = Child(Slot(i), "CheckImage").GetComponent<Image>()!;
        return check.Color.A == 0 ? -1 : Array.IndexOf(Screen.checkIcons, check.Sprite);
    }

    /// <summary>What the stored setting says is what the slots show: icons, the add picture, remove buttons, marks.</summary>
    public static void AssertSlotsShowTheStoredSetting()
    {
        var stored = Stored();
        for (var i = 0; i < Screen.motionCircleButtons.Length; i++)
        {
            var motionId = stored.MotionCircleButtons.First(b => b.ButtonNumber == i).MotionId;
            var isEmpty = motionId.Length == 0;
            var image = Slot(i).GetComponent<Image>()!;
            Assert.Equal(isEmpty, image.OverrideSprite == Screen.addImage);
            Assert.Equal(!isEmpty, Child(Slot(i), "RemoveButton").ActiveSelf);
            Assert.Equal(isEmpty, Slot(i).GetComponent<DropMotion>() is not null);
            var holder = isEmpty ? null : stored.MotionButtons.FirstOrDefault(b => b.MotionId == motionId);
            Assert.Equal(holder?.ButtonNumber ?? -1, CheckMark(i));
        }
    }

    public static AnimationButton[] Buttons => Screen.animationButtons;

    public static List<AnimationButton> ShownButtons => Buttons.Where(b => b.GameObject.ActiveSelf).ToList();

    /// <summary>The screen point over a mannequin of the motion box in the shown picture of the room.</summary>
    public static Vector2 ScreenPointOf(AnimationButton button)
    {
        var camera = EngineObject.FindFirstObjectByType<AvatarOperationManagerInAvatarSelectScreen>()!.worldSpaceUiCamera!;
        var chest = button.animationButtonIconAvatar!.animator!.GetBoneTransform(Engine.Animation.HumanoidBone.Chest)!.Position;
        var pixel = camera.WorldToScreenPoint(chest);
        Assert.True(PicturePointer.TryCameraPixelToScreen(camera, new Vector2(pixel.X, pixel.Y), out var point));
        return point;
    }

    public static Vector2 CentreOf(GameObject element) => element.RectTransform().ScreenRect.Center;

    /// <summary>Fingers from now on, as the desktop's mouse gives them, so the room's touch component hears holds.</summary>
    public void UseTouches() => InputState.Install(Run.Driver.Device, new MouseTouchEmulator());

    public static WorldSpaceUI Panels => EngineObject.FindFirstObjectByType<WorldSpaceUI>(includeInactive: true)!;
}
