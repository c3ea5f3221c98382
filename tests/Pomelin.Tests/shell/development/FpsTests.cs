/*
 * Tests that the frame rate counter is added only when its environment variable is set, and that
 * without a text to write to it logs the rate. The variable belongs to the whole process, so each
 * test instance keeps the earlier value and Dispose puts it back.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Shell.Development;

namespace Pomelin.Tests.Shell.Development;

public sealed class FpsTests : EngineTest
{
    /// <summary>
    /// Read before a test body can change the variable. Null means it was not set, and writing null
    /// back removes it again.
    /// </summary>
    private readonly string? m_Previous = Environment.GetEnvironmentVariable(DevelopmentOverlays.SettingVariable);

    public FpsTests() : base(frameMilliseconds: 20)
    {
    }

    public override void Dispose()
    {
        base.Dispose();
        Environment.SetEnvironmentVariable(DevelopmentOverlays.SettingVariable, m_Previous);
    }

    [Fact]
    public void Counter_exists_only_behind_the_development_setting()
    {
        Environment.SetEnvironmentVariable(DevelopmentOverlays.SettingVariable, null);
        Assert.Null(DevelopmentOverlays.AddFpsCounter(new GameObject("overlay")));

        Environment.SetEnvironmentVariable(DevelopmentOverlays.SettingVariable, "1");
        Assert.NotNull(DevelopmentOverlays.AddFpsCounter(new GameObject("overlay")));
    }

    [Fact]
    public void Without_a_text_the_rate_goes_to_the_log_once_more_than_a_quarter_second_has_gathered()
    {
        new GameObject("overlay").AddComponent<Fps>();

        Host.Step(12); // 12 frames of 20 ms: 0.24 s
        Assert.DoesNotContain(LogSink.Entries, e => e.Message.StartsWith("fps:"));
        Host.Step(1);  // 0.26 s over 13 frames

        // 13 frames divided by 0.26 s give 50.00.
        Assert.Contains(LogSink.Entries, e => e.Message == "fps: 50.00");
    }
}
