using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Play;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Shell;
using Pomelin.UI.ScreenController;

namespace Pomelin.Tests.Play;

/// <summary>
/// The play scene on top of a small stand-in for the AR scene (an AR session object, the main camera looking down at
/// a floor on the depth-mesh layer, which a test can leave out), with first-run data in the repositories.
/// </summary>
public sealed class PlaySceneRig : IDisposable
{
    public const string TEST_AR_SCENE = SceneLoader.SCENE_AR_SESSION;

    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-play-").FullName;

    public PlaySceneRig(bool withFloor = true)
    {
        Shell = new ShellTestRig(frameMilliseconds: 20);
        // Analytics lines and other files stay in a folder of this test.
        Engine.Storage.AppFolders.Layout = new Engine.Storage.AppFolderLayout(Path.Combine(m_Root, "data"),
            Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        WithFloor = withFloor;
        // The driver's event system must outlive the scene changes, as the app's own does.
        GameObject.DontDestroyOnLoad(Engine.UI.Events.EventSystem.Current!.GameObject);
        // The app registers the avatars' animator controller and bone mapper at start; this rig registers only the
        // scenes it needs.
        Pomelin.Avatar.Locomotion.CharacterControllerAsset.Register();
        Pomelin.Avatar.Humanoid.HumanoidMapperAssets.RegisterEnsemble();
        SceneManager.Register(TEST_AR_SCENE, _ => BuildARScene());
        SceneManager.Register(SceneLoader.SCENE_PLAY, PlayScene.Build);
        SceneManager.Register(SceneLoader.SCENE_AVATAR_SETTING, AvatarSettingScene.Build);
        // No login cookie stored: the anonymous client serves.
        Host.RunTask(Pomelin.WebApp.Client.LoginCookie.LoadAsync(new Engine.Storage.InMemoryProtectedStore()));
        Host.RunTask(UserAccountRepository.Instance!.InitData());
        UserSettingRepository.Instance!.InitData();
        MyAvatarRepository.Instance!.InitData();
        // The motion buttons bind to loaded motions.
        // The packages' files are read off the main thread.
        Host.RunTaskReal(MotionPackageRepository.Instance!.Load());
        MotionSettingRepository.Instance!.InitData();
    }

    public ShellTestRig Shell { get; }

    public Engine.Hosting.HeadlessHost Host => Shell.Host;

    public Engine.UI.Testing.UiDriver Driver => Shell.Driver;

    public bool WithFloor { get; set; }

    public GameObject? Floor { get; private set; }

    public PlayScreenController Controller => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    public PlayScreen Screen => EngineObject.FindFirstObjectByType<PlayScreen>(includeInactive: true)!;

    public ScreenOrientationController Orientation => EngineObject.FindFirstObjectByType<ScreenOrientationController>()!;

    public void FinishTutorial() => UserSettingRepository.Instance!.SetFinishedTutorialFlag(true);

    /// <summary>The AR scene alone, then the play scene on top, as the first entry into play does.</summary>
    public void EnterPlay(bool isFirst = true, Action? inARScene = null)
    {
        // Loading the scenes waits on work off the main thread.
        Host.RunTaskReal(SceneManager.LoadSceneAsync(TEST_AR_SCENE, LoadSceneMode.Single));
        inARScene?.Invoke();
        PlayScreenParameter.ShowTakeWalkWithDialog = isFirst;
        Host.RunTaskReal(SceneManager.LoadSceneAsync(SceneLoader.SCENE_PLAY, LoadSceneMode.Additive));
        Host.Step();
    }

    /// <summary>Puts a floor under the camera's view (a search running then finds it).</summary>
    public void AddFloor()
    {
        Floor = new GameObject("Floor") { Layer = DepthMeshLayer.Index };
        Floor.Transform.Position = new Vector3(0, -0.5f, 0);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
    }

    /// <summary>An avatar already standing in the AR scene, as one loaded before the play scene opened.</summary>
    public Pomelin.Tests.Shell.Composition.TestAvatar AddAvatar(bool isVrm = false)
    {
        var avatar = new Pomelin.Tests.Shell.Composition.TestAvatar("avatar", isVrm);
        avatar.Root.Tag = "Character";
        avatar.Root.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        return avatar;
    }

    public bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    public void Dispose()
    {
        Shell.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }

    private void BuildARScene()
    {
        // Inactive: only its presence tells the play scene it runs over a real AR scene.
        var session = new GameObject("AR Session");
        session.SetActive(false);
        session.AddComponent<ARSession>();

        var cameraObject = new GameObject("AR Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 1.2f, -2);
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
        cameraObject.AddComponent<Camera>();
        if (WithFloor)
        {
            AddFloor();
        }
    }
}
