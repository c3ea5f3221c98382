using System.Runtime.CompilerServices;
using Pomelin.Engine.Logging;
using R3;

namespace Pomelin.Engine.Reactive;

/// <summary>
/// The engine's R3 providers, installed as R3's defaults (<see cref="ObservableSystem.DefaultFrameProvider"/> and
/// <see cref="ObservableSystem.DefaultTimeProvider"/>) when the engine assembly loads and again at every static-state
/// reset, so each host starts with them and with no work left from an earlier engine. R3 errors that no subscriber
/// handles go to the log.
/// </summary>
public static class ReactiveProviders
{
    /// <summary>Once per engine frame; R3's default frame provider.</summary>
    public static EngineFrameProvider Frames { get; } = new();

    /// <summary>Scaled game time; R3's default time provider.</summary>
    public static EngineTimeProvider ScaledTime { get; } = new(ignoreTimeScale: false);

    /// <summary>Unscaled time, for timers that must run while the game is paused (time scale 0).</summary>
    public static EngineTimeProvider UnscaledTime { get; } = new(ignoreTimeScale: true);

    // Without this, R3 would default to a frame provider that throws and to wall-clock thread-pool timers.
    // The engine assembly is the one place that can install them before any use.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize()
    {
        StaticState.Register(Reset);
        Install();
    }

    private static void Install()
    {
        ObservableSystem.DefaultFrameProvider = Frames;
        ObservableSystem.DefaultTimeProvider = ScaledTime;
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e, "unhandled observable error"));
    }

    private static void Reset()
    {
        Frames.Reset();
        ScaledTime.Reset();
        UnscaledTime.Reset();
        Install();
    }
}
