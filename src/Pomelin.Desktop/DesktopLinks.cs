using Pomelin.Composition;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Tasks;
using Pomelin.Shell;

namespace Pomelin.Desktop;

/// <summary>
/// The program's side of its "pomelin://" links: the one running instance listens for links a later start hands
/// over, takes its own launch link, and registers itself as the desktop's handler of the scheme.
/// </summary>
public static class DesktopLinks
{
    public const string DesktopFileName = "pomelin.desktop";

    /// <summary>The private folder of the link socket under $XDG_RUNTIME_DIR, or none without one.</summary>
    public static string? SocketFolder => SingleInstance.DefaultFolder("pomelin");

    /// <summary>Whether <paramref name="argument"/> is a launch link the program takes: an absolute "pomelin://" link of at most 8 KiB.</summary>
    public static bool IsLaunchLink(string argument) =>
        System.Text.Encoding.UTF8.GetByteCount(argument) <= SingleInstance.MaxMessageBytes &&
        new LinkQueue(AppLinks.Scheme).IsLinkOfScheme(argument, out _);

    /// <summary>Hands the launch link to the running instance; false when none takes it, so this process becomes the app.</summary>
    public static bool TryHandOver(string link) =>
        SocketFolder is { } folder && SingleInstance.TryHandOver(folder, link);

    /// <summary>
    /// After <see cref="PomelinApp.Start"/>: listens in <paramref name="socketFolder"/> for handed-over links, queues
    /// <paramref name="launchLink"/>, and registers the scheme unless the settings say not to. The result stops the listening.
    /// </summary>
    public static IDisposable Start(AppServices services, string? launchLink, string? socketFolder)
    {
        ArgumentNullException.ThrowIfNull(services);
        SingleInstanceListener? listener = null;
        if (socketFolder is null)
        {
            Log.Warning($"There is no folder for the link socket (${SingleInstance.RuntimeFolderVariable}): links cannot be handed to this instance.");
        }
        else
        {
            listener = SingleInstance.Listen(socketFolder, services.Links);
            if (listener is null)
            {
                Log.Info("Another instance of the app listens for links; this one takes none.");
            }
        }
        if (launchLink is not null)
        {
            services.Links.Enqueue(launchLink);
        }
        if (ShouldRegister(services))
        {
            Register(services).Forget("link registration");
        }
        return new Listening(listener);
    }

    /// <summary>The program as the desktop starts it: this executable, or "dotnet" and the program's file.</summary>
    public static IReadOnlyList<string> ProgramCommand()
    {
        var process = Environment.ProcessPath ?? "pomelin";
        var program = typeof(DesktopLinks).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? new[] { process, program } : new[] { process };
    }

    private static bool ShouldRegister(AppServices services)
    {
        try
        {
            return services.Settings().Links.RegisterScheme;
        }
        catch (ConfigurationException)
        {
            return false;
        }
    }

    private static Task<bool> Register(AppServices services) =>
        new UrlSchemeRegistration(AppLinks.Scheme, DesktopFileName, "Pomelin", ProgramCommand())
            .EnsureRegisteredAsync(UrlSchemeRegistration.DefaultApplicationsFolder(), services.Launcher);

    private sealed class Listening(SingleInstanceListener? listener) : IDisposable
    {
        public void Dispose() => listener?.Dispose();
    }
}
