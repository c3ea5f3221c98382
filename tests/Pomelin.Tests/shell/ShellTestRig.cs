using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Testing;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

/// <summary>
/// A headless engine with the app's terms (English), an in-memory preference store, the shell's templates, a
/// captured log and a UI driver. One per test.
/// </summary>
public sealed class ShellTestRig : IDisposable
{
    private static readonly TermTable s_Terms = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));

    public ShellTestRig(double frameMilliseconds = 10)
    {
        Host = new HeadlessHost(frameMilliseconds);
        Log.SetSinks(LogSink);
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        LocalizationService.SetTable(s_Terms);
        LocalizationService.CurrentLanguage = Languages.English;
        AppPreferences.Current = Preferences;
        ShellPrefabs.RegisterAll();
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }

    public UiDriver Driver { get; }

    public CapturingLogSink LogSink { get; } = new();

    public InMemoryPreferences Preferences { get; } = new();

    public double NowMilliseconds => Time.UnscaledElapsed * 1000;

    /// <summary>The screen scaffolding of an app scene in the active scene: a scaled canvas with a safe area.</summary>
    public SafeArea CreateCanvas() => AppCanvas.Create();

    public void Dispose()
    {
        Host.Dispose();
        StaticState.ResetAll();
    }

    // ---- Pointer by hand, for presses that are checked while held ---------------------------------------------

    public void PressOn(GameObject target)
    {
        UiSystem.ForceLayout();
        Driver.Device.PointerPosition = target.RectTransform().ScreenRect.Center;
        Driver.Device.PrimaryButton = true;
        Host.Step();
    }

    public void ReleasePointer()
    {
        Driver.Device.PrimaryButton = false;
        Host.Step();
    }
}
