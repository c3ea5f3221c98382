using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>
/// The notices gathered while the stores were opened at start, each at most once per run; the splash message shows
/// them before the terms of use.
/// </summary>
public static class StartUpNotices
{
    private static readonly object s_Lock = new();
    private static readonly List<StartUpNotice> s_Pending = new();

    static StartUpNotices()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Pending.Clear();
            }
        });
    }

    public static void Add(StartUpNotice notice)
    {
        lock (s_Lock)
        {
            if (!s_Pending.Contains(notice))
            {
                s_Pending.Add(notice);
            }
        }
    }

    /// <summary>The notices not shown yet, in the order they came; they count as shown from now on.</summary>
    public static IReadOnlyList<StartUpNotice> TakeAll()
    {
        lock (s_Lock)
        {
            var taken = s_Pending.ToArray();
            s_Pending.Clear();
            return taken;
        }
    }

    public static string MessageOf(StartUpNotice notice) => notice switch
    {
        StartUpNotice.StoredDataUnreadable => ScriptLocalization.Splash.StoredDataUnreadable,
        StartUpNotice.KeyringUnavailable => ScriptLocalization.Splash.KeyringUnavailable,
        _ => throw new ArgumentOutOfRangeException(nameof(notice), notice, null),
    };
}
