using Pomelin.Engine;
using Pomelin.Engine.Input;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Shell;

/// <summary>
/// The whole app on a first run, headless: the shell rig with the app's own registrations, data folders of the test's
/// own, the left mouse as one finger and no login cookie stored (the anonymous client serves).
/// </summary>
public sealed class AppTestRig : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("pomelin-app-").FullName;

    public AppTestRig()
    {
        Shell = new ShellTestRig(frameMilliseconds: 20);
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Root, "data"), Path.Combine(m_Root, "cache"), Path.Combine(m_Root, "config"));
        // The app's own event system survives scene changes; the driver's stands in for it.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
        InputState.Install(Driver.Device, new MouseTouchEmulator());
        PomelinApp.Register();
        Host.RunTask(LoginCookie.LoadAsync(new InMemoryProtectedStore()));
    }

    public ShellTestRig Shell { get; }

    public Engine.Hosting.HeadlessHost Host => Shell.Host;

    public Engine.UI.Testing.UiDriver Driver => Shell.Driver;

    /// <summary>The AR scene with the play scene on top, its screen controller there.</summary>
    public static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    /// <summary>Clicks the control, then waits out the buttons' guard against repeated taps.</summary>
    public void Click(string name)
    {
        Driver.Click(name);
        Host.Advance(520);
    }

    public void Dispose()
    {
        Shell.Dispose();
        Directory.Delete(m_Root, recursive: true);
    }
}
