namespace Pomelin.Engine;

/// <summary>
/// One reset hook for every piece of static state that crosses scenes (read-once parameters,
/// single-instance services, engine facades), so each test and each host starts clean.
/// </summary>
public static class StaticState
{
    private static readonly object s_Lock = new();
    private static readonly List<Action> s_Resets = new();

    /// <summary>Registers a hook that returns some static state to its initial value.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Lock)
        {
            s_Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered hook, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (s_Lock)
        {
            resets = s_Resets.ToArray();
        }
        foreach (var reset in resets)
        {
            reset();
        }
    }
}
