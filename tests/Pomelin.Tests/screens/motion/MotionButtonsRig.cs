using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Json;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Screens.Motion;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Avatar;
using Pomelin.Tests.Avatar.Input;
using Pomelin.Tests.Avatar.Motion;
using Pomelin.Tests.Shell;
using Pomelin.WebApp.Client;
using MotionButton = Pomelin.Screens.Motion.MotionButton;

namespace Pomelin.Tests.Screens.Motion;

/// <summary>
/// The play screen's motion buttons and circle as the app builds them, wired to a generated avatar (the character
/// controller on placeholder clips, a jump that lands when told, recorded props), its adjuster, a gesture manager and
/// a joystick, with the built-in motion packages loaded and the first-run motion setting stored.
/// </summary>
public sealed class MotionButtonsRig : IDisposable
{
    public const string ThrowTheHeart = "69fd39fa-b312-468b-8a10-8b496f8c6ec2";
    public const string Teru = "1f50bbc4-211f-4ff6-a67f-c8e764eca4a9";
    public const string RockDance = "a9ec5864-3136-4bc7-86bf-7004b813025b";

    /// <param name="storeDefaultSetting">Stores the first-run motion setting; without it nothing is stored.</param>
    /// <param name="editSetting">Changes the first-run setting before it is stored.</param>
    public MotionButtonsRig(bool storeDefaultSetting = true, Action<MotionSetting>? editSetting = null)
    {
        ButtonSounds.Player = Sounds.Add;
        AudioSystem.Install(AudioDevice);
        Host.RunTask(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
        MyAvatarRepository.Instance!.InitData();
        Host.RunTask(new MotionPackageController().Load());
        if (storeDefaultSetting)
        {
            // Stored as the user left it; the repository reads it as the app does.
            var setting = MotionSettingRepository.CreateDefault();
            editSetting?.Invoke(setting);
            Shell.Preferences.Set(MotionSettingRepository.PREF_KEY_MOTION_SETTING, JsonProfile.StoredDocument.Serialize(setting));
        }

        Stick = JoystickCanvas.Create<TouchingJoystick>();
        Stick.isOnDragOperationOpen = false;

        Avatar = new GeneratedAvatar();
        Avatar.Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        Motion = Avatar.Root.AddComponent<MotionBehaviour>();
        Motion.joystick = Stick;
        Props = Avatar.Root.AddComponent<FakeMotionProps>();
        Jump = Avatar.Root.AddComponent<FakeJump>();
        Adjuster = Avatar.Root.AddComponent<AvatarAdjuster>();
        Manager = new GameObject("manager").AddComponent<AvatarOperationManager>();
        Manager.touchingJoystick = Stick;
        Manager.avatarAdjuster = Adjuster;

        var safeArea = Shell.CreateCanvas();
        PlayScreen = new GameObject("PlayScreen");
        PlayScreen.Transform.SetParent(safeArea.Transform, worldPositionStays: false);
        PlayScreen.RectTransform().Stretch();
        Controller = MotionButtonsController.Build(PlayScreen);
        Controller.avatarOperationManager = Manager;
        Controller.motionBehaviour = Motion;
        Controller.avatarAdjuster = Adjuster;
        Controller.motionSettingRepository = MotionSettingRepository.Instance;
        Controller.motionAnimationClipRepository = MotionAnimationClipRepository.Instance;
        Host.Step(2);
    }

    public ShellTestRig Shell { get; } = new(frameMilliseconds: 20);

    public HeadlessHost Host => Shell.Host;

    public UiDriver Driver => Shell.Driver;

    /// <summary>The buttons' press sounds.</summary>
    public List<SoundManager.SoundNames> Sounds { get; } = new();

    public NullAudioDevice AudioDevice { get; } = new();

    /// <summary>The names of the clips the sound service played (the buttons' press sounds go to <see cref="Sounds"/>).</summary>
    public IEnumerable<string> PlayedClips => AudioDevice.Calls.Where(c => c.Action == "Play").Select(c => c.Clip);


    public TouchingJoystick Stick { get; }

    public GeneratedAvatar Avatar { get; }

    public MotionBehaviour Motion { get; }

    public FakeMotionProps Props { get; }

    public FakeJump Jump { get; }

    public AvatarAdjuster Adjuster { get; }

    public AvatarOperationManager Manager { get; }

    public GameObject PlayScreen { get; }

    public MotionButtonsController Controller { get; }

    public MotionCircle Circle => Controller.motionCircle!;

    public static MotionSettingRepository Settings => MotionSettingRepository.Instance!;

    public static List<MotionAnimationClip> Clips => MotionAnimationClipRepository.Instance!.LoadedMotionAnimationClips;

    public MotionButton Button(int number) => Controller.motionButtons[number];

    public Sprite? ShownSprite(int number) => Button(number).GetComponent<Image>()!.Sprite;

    /// <summary>The length of what the motion layer plays: a motion's clip, or a 1 s placeholder.</summary>
    public float MotionLayerLength =>
        Avatar.Animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Length;

    public static float ClipLength(string motionId) => Clips.First(c => c.MotionId == motionId).AnimationClip!.Length;

    public string MotionLayerState =>
        Avatar.Animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Name;

    /// <summary>Binds the buttons as the play screen does after a placement, and lets the clip swap finish.</summary>
    public void Bind()
    {
        Controller.ResetMotionButtons();
        Host.Step(2);
    }

    public void Tap(int number)
    {
        Driver.Click(Button(number).GameObject);
        // Past the button's guard against repeated taps.
        Host.Advance(600);
    }

    public void LongPress(int number)
    {
        Driver.LongPress(Button(number).GameObject, 1100);
        Host.Advance(600);
    }

    public GameObject Slot(int index) => Circle.circleUiButtons[index].GameObject;

    public Image CheckImage(int index) => Slot(index).Transform.Find(MotionCircle.CheckImageName)!.GameObject.GetComponent<Image>()!;

    public void TapSlot(int index)
    {
        Driver.Click(Slot(index));
        Host.Advance(600);
    }

    /// <summary>A tap on the guard in the screen's corner, away from the ring.</summary>
    public void TapGuardCorner()
    {
        UiSystem.ForceLayout();
        Driver.Device.PointerPosition = new Vector2(20, Screen.Height - 20);
        Driver.Device.PrimaryButton = true;
        Host.Step();
        Driver.Device.PrimaryButton = false;
        Host.Step();
        Host.Advance(600);
    }

    public string StoredMotionOf(int buttonNumber)
    {
        var json = Shell.Preferences.Get(MotionSettingRepository.PREF_KEY_MOTION_SETTING);
        var stored = JsonProfile.StoredDocument.Deserialize<MotionSetting>(json)!;
        return stored.MotionButtons.First(b => b.ButtonNumber == buttonNumber).MotionId;
    }

    public void Dispose() => Shell.Dispose();
}
