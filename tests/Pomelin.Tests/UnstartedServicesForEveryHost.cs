using System.Runtime.CompilerServices;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Shell;

namespace Pomelin.Tests;

/// <summary>
/// Every host starts with <see cref="TestAppServices.Unstarted"/> in place, so a test of one part finds the services
/// the app's start would have put there; a test that starts the app hands over its own.
/// </summary>
internal static class UnstartedServicesForEveryHost
{
    private static AppServices? s_Installed;

    [ModuleInitializer]
    internal static void Register()
    {
        // Installed once first, so every seam's own reset is registered before this one and runs before it.
        Install();
        StaticState.Register(Install);
    }

    private static void Install()
    {
        s_Installed?.Dispose();
        s_Installed = TestAppServices.Unstarted();
        s_Installed.Install();
    }
}
