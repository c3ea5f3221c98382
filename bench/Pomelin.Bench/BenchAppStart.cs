using Pomelin.Avatar.Adjust;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Bench;

/// <summary>
/// The app in a window of its own for a whole-scene benchmark: the repository's content, English, a data folder of
/// its own, the services the app's start installs, and its scenes; with the first run's data (tutorial done) it goes
/// into play and puts the current avatar on the floor, as a person's first start does.
/// </summary>
public sealed class BenchAppStart : IDisposable
{
    private readonly AppServices m_Services;
    private readonly string m_DataFolder;

    public BenchAppStart(WindowOptions window)
    {
        Host = new WindowHost(window);
        ResourceStore.ContentRoot = BenchContent.Folder();
        LocalizationService.CurrentLanguage = Languages.English;
        m_DataFolder = Directory.CreateTempSubdirectory("pomelin-bench-").FullName;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_DataFolder, "data"), Path.Combine(m_DataFolder, "cache"),
            Path.Combine(m_DataFolder, "config"));
        m_Services = BenchAppServices.Install();
        AppPreferences.Current = new InMemoryPreferences();
        // The scenes' components take the services the app's start would install, which Install has put in place.
        PomelinScenes.RegisterAll();
    }

    public WindowHost Host { get; }

    /// <summary>The first run's data, the play scene and the current avatar chosen in the walk-with chooser, on the floor.</summary>
    public void StartIntoPlay()
    {
        Wait(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
        Wait(UserAccountRepository.Instance!.InitData());
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetAgreementToTerms(true);
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);
        MyAvatarRepository.Instance!.InitData();
        MotionSettingRepository.Instance!.InitData();
        Wait(MotionPackageRepository.Instance!.Load());

        SceneLoader.Instance!.LoadPlayScene(isFirst: true).Forget("benchmark");
        StepUntil(() => EngineObject.FindFirstObjectByType<TakeWalkWithDialog>() is { IsActiveAndEnabled: true }, "the walk-with chooser");
        var chooser = EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!;
        chooser.buttons.First(b => b.MyAvatar?.AvatarId == MyAvatarRepository.Instance.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
        StepUntil(() => !chooser.GameObject.ActiveSelf && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false },
            "the avatar on the floor");
    }

    /// <summary>A frame to look at, in test-output/bench/ beside the content folder.</summary>
    public void SaveLook(string file)
    {
        var folder = Path.Combine(Path.GetDirectoryName(ResourceStore.ContentRoot)!, "test-output", "bench");
        Directory.CreateDirectory(folder);
        Host.SaveScreenshot(Path.Combine(folder, file));
    }

    public void Wait(Task task)
    {
        StepUntil(() => task.IsCompleted, "a start-up task");
        task.GetAwaiter().GetResult();
    }

    public T Wait<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "a start-up task");
        return task.GetAwaiter().GetResult();
    }

    // Real time, not frames: the avatar's import runs beside the frames.
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the benchmark's set-up did not reach {what}");
            }
            Host.Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        m_Services.Dispose();
        StaticState.ResetAll();
        Directory.Delete(m_DataFolder, recursive: true);
    }
}
