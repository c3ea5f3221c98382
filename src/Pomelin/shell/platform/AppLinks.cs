using Pomelin.Engine;
using Pomelin.Engine.Media;

namespace Pomelin.Shell;

/// <summary>The app's own links ("pomelin://…"): the launch link and those a second start of the program hands over.</summary>
public static class AppLinks
{
    public const string Scheme = "pomelin";

    private static LinkQueue? s_Queue;

    static AppLinks()
    {
        StaticState.Register(() => s_Queue = null);
    }

    /// <summary>The process's link queue; its subscribers get the links on the main thread.</summary>
    public static LinkQueue Queue
    {
        get => s_Queue ?? throw new InvalidOperationException("The link queue is set when the app starts.");
        set => s_Queue = value ?? throw new ArgumentNullException(nameof(value));
    }
}
