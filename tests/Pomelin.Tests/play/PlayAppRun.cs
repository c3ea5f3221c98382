using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Play;

/// <summary>
/// The whole app on the manual clock with its own scenes and resources, driven through the mouse-to-touch emulator as
/// on the desktop: the first run from the splash message into play, where the current avatar is loaded and placed on
/// the seeded default room's floor.
/// </summary>
public sealed class PlayAppRun : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-play-").FullName;

    /// <param name="services">Changes to the app's services as the test rigs build them, when a test needs other parts.</param>
    public PlayAppRun(Func<Composition.AppServices, Composition.AppServices>? services = null)
    {
        Rig = new ShellTestRig(frameMilliseconds: 20);
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        // The app's own event system survives scene changes; the driver's stands in for it.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        // Left mouse as one finger, as on the desktop.
        InputState.Install(Rig.Driver.Device, new MouseTouchEmulator());
        (services ?? (s => s))(TestAppServices.ForApp()).Install();
        PomelinApp.Register();
        Host.RunTask(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
    }

    public ShellTestRig Rig { get; }

    public Engine.Hosting.HeadlessHost Host => Rig.Host;

    public Engine.UI.Testing.UiDriver Driver => Rig.Driver;

    public ScriptedInputDevice Device => Driver.Device;

    public static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    /// <summary>The AR scene with the play scene on top, its screen controller there.</summary>
    public static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    public void Click(string name)
    {
        Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        Host.Advance(520);
    }

    /// <summary>Agrees to the terms on the splash message and waits for the play scene over the AR scene.</summary>
    public void FirstRunIntoPlay()
    {
        Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        Host.RunUntil(() => Driver.TryFind("OkPanel") is not null, maxFrames: 1000);
        Driver.Click(Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        Host.RunUntil(InPlay, maxFrames: 200);
        Host.Step(2);
    }

    /// <summary>Skips the first run's tutorial and picks the current avatar in the walk-with chooser; gives it once loaded.</summary>
    public AvatarAdjuster ChooseTheCurrentAvatar()
    {
        Assert.NotNull(Driver.TryFind("Tutorial"));
        Assert.False(EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!.IsEnable);
        Click("TutorialSkipButton");
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.NotNull(Driver.TryFind("TakeWalkWithDialog"));

        Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        Host.RunUntilReal(() => Avatar is not null);
        var adjuster = Avatar!;
        Assert.Same(Pomelin.Avatar.Loader.BaseLoader.RootAvatar, adjuster.GameObject);
        return adjuster;
    }

    /// <summary>The chosen avatar found the floor; the chooser and the scan hint have gone.</summary>
    public AvatarAdjuster PlaceTheCurrentAvatar()
    {
        var adjuster = ChooseTheCurrentAvatar();
        Host.RunUntil(() => !adjuster.IsTryingRespawn, maxFrames: 1500);
        Host.Advance(2500);
        Assert.Null(Driver.TryFind("TakeWalkWithDialog"));
        Assert.Null(Driver.TryFind("ScanInfo"));
        return adjuster;
    }

    /// <summary>The height of the detected floor under the avatar.</summary>
    public static float FloorHeight()
    {
        var camera = Engine.Rendering.Camera.Main!.Transform;
        Assert.True(Engine.Physics.Physics.Raycast(Avatar!.Transform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 10,
            Engine.LayerMask.GetMask(Engine.AR.DepthMeshLayer.Name)), $"no floor below the avatar at {Avatar.Transform.Position}, camera at {camera.Position}");
        return hit.Point.Y;
    }

    /// <summary>Holds a finger on the joystick, pushes it by <paramref name="push"/> (1 is a full push) and lets go.</summary>
    public void WalkWithTheJoystick(Vector2 push, int milliseconds)
    {
        UiSystem.ForceLayout();
        var stick = Driver.Find("Joystick/Background").RectTransform();
        var centre = stick.ScreenRect.Center;
        Device.PointerPosition = centre;
        Device.PrimaryButton = true;
        // Held past the tap threshold, the finger opens the stick.
        Host.Advance(200);
        for (var i = 1; i <= 5; i++)
        {
            Device.PointerPosition = centre + push * stick.ScreenRect.Width / 2 * i / 5;
            Host.Step();
        }
        Host.Advance(milliseconds);
        Device.PrimaryButton = false;
        Host.Step(2);
    }

    /// <summary>A quick tap of one finger at a screen point.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Device.PointerPosition = screenPoint;
        Device.PrimaryButton = true;
        Host.Step(2);
        Device.PrimaryButton = false;
        Host.Step(2);
    }

    public void Dispose()
    {
        Rig.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }
}
