/*
 * Pins the exact text that DebugLog writes by capturing the log and fixing the clock.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Tests.Shell;

public class LoggerTests : IDisposable
{
    public void Dispose() => StaticState.ResetAll();

    [Fact]
    public void A_debug_line_reads_local_time_the_tag_and_the_message()
    {
        var log = new CapturingLogSink();
        Log.SetSinks(log);
        var local = new DateTime(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Local);
        // The clock takes UTC, so converting back to local time gives the expected digits in the
        // machine's own time zone.
        WallClock.Current = new ManualWallClock(local.ToUniversalTime());

        Pomelin.Shell.Logger.DebugLog("x");

        Assert.Equal(new[] { new LogEntry(LogLevel.Information, "20240102030405.678 POMELIN x") }, log.Entries);
    }
}
