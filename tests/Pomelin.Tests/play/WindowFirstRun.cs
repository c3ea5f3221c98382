using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;
using Pomelin.Tests.Play.Playscreen;

namespace Pomelin.Tests.Play;

/// <summary>
/// A first run of the app in a window on a fresh temporary data and settings folder, in English unless another locale
/// is given, and with no session bus, so nothing of the user's is read or written; the variables and the folder are
/// restored and removed at the end.
/// </summary>
public sealed class WindowFirstRun : IDisposable
{
    // Past the buttons' 500 ms guard against repeated taps, at 60 frames a second.
    public const int GuardFrames = 32;

    private readonly Dictionary<string, string?> m_Saved = new();

    public WindowFirstRun(string name, string locale = "en_US.UTF-8")
    {
        Root = Directory.CreateTempSubdirectory(name).FullName;
        foreach (var (variable, value) in new[]
                 {
                     (AppFolderLayout.DataDirVariable, Root), ("XDG_CONFIG_HOME", Path.Combine(Root, "config")),
                     (SystemLanguage.OverrideVariable, locale), (ProtectedStoreFactory.SessionBusVariable, null),
                 })
        {
            m_Saved[variable] = Environment.GetEnvironmentVariable(variable);
            Environment.SetEnvironmentVariable(variable, value);
        }
    }

    public string Root { get; }

    /// <summary>The folder the app reads its user settings file from.</summary>
    public string ConfigFolder => Path.Combine(Root, "config", AppFolderLayout.AppFolderName);

    /// <summary>Agrees to the terms, skips the tutorial and takes the current avatar for a walk, until it stands in play.</summary>
    public static void IntoPlay(WindowHost host, WindowPointer pointer)
    {
        host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
        host.Step(5);
        pointer.Click(pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        host.RunUntilReal(() => EngineObject.FindFirstObjectByType<PlayScreenController>() is not null
                                && SceneManager.GetSceneByName(SceneLoader.SCENE_PLAY) is not null);
        host.Step(10);
        pointer.Click("TutorialSkipButton");
        host.Step(GuardFrames);
        host.RunUntilReal(() => pointer.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null);
        pointer.Click(WalkWithChooser.CurrentAvatarTileName());
        host.Step(GuardFrames);
        host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }
                                && pointer.TryFind("TakeWalkWithDialog") is null);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        foreach (var (variable, value) in m_Saved)
        {
            Environment.SetEnvironmentVariable(variable, value);
        }
        Directory.Delete(Root, recursive: true);
    }
}
