/*
 * Pins the layout of a tagged log line: local time down to the millisecond, then the tag, then the
 * unchanged message.
 */
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Tests.Logging;

public class TaggedLoggerTests
{
    [Fact]
    public void Line_reads_local_time_tag_and_message()
    {
        // The clock is fed the UTC form of a local time, so the expected text does not depend on
        // the machine's time zone. The 89 milliseconds must appear padded as 089.
        var local = new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Local);
        var clock = new ManualWallClock(local.ToUniversalTime());
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);
        try
        {
            new TaggedLogger("POMELIN", clock).Warning("保存に失敗しました");
            var entry = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Warning, entry.Level);
            Assert.Equal("20260304050607.089 POMELIN 保存に失敗しました", entry.Message);
        }
        finally
        {
            StaticState.ResetAll();
        }
    }
}
