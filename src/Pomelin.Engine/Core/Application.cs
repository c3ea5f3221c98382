namespace Pomelin.Engine;

/// <summary>The application's life: quitting, focus and pause, as the host reports them.</summary>
public static class Application
{
    public static bool IsQuitting => EngineRuntime.Current?.IsQuitting ?? false;

    public static bool IsFocused => EngineRuntime.Require().IsFocused;

    public static bool IsPaused => EngineRuntime.Require().IsPaused;

    /// <summary>Raised once when the application starts quitting, after OnApplicationQuit of the behaviours.</summary>
    public static event Action? Quitting
    {
        add => EngineRuntime.Require().Quitting += value;
        remove => EngineRuntime.Require().Quitting -= value;
    }

    /// <summary>Asks the host to stop after this frame; OnApplicationQuit runs at once.</summary>
    public static void Quit() => EngineRuntime.Require().Quit();

    /// <summary>Called by the host when the window gains or loses focus.</summary>
    public static void NotifyFocus(bool hasFocus) => EngineRuntime.Require().NotifyFocus(hasFocus);

    /// <summary>Called by the host when the window is minimised or restored.</summary>
    public static void NotifyPause(bool isPaused) => EngineRuntime.Require().NotifyPause(isPaused);
}
