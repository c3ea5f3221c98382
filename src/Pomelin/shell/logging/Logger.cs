using Pomelin.Engine.Logging;

namespace Pomelin.Shell;

/// <summary>The app's own log lines: local time "yyyyMMddHHmmss.fff", "POMELIN" and the message.</summary>
public static class Logger
{
    private static readonly TaggedLogger s_Logger = new("POMELIN");

    public static void DebugLog(string message) => s_Logger.Info(message);
}
