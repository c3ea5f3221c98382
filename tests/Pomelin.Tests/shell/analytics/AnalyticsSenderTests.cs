/*
 * Checks which events AnalyticsSender emits and what a failed send does, and then the service that
 * writes events to a file. The first test class puts a RecordingAnalyticsService behind the static
 * sender; it keeps each event as text and returns or throws what the test has set. The second
 * class sets no service, so its events go through the one the sender has after a reset, into
 * analytics.jsonl in the data folder. Both classes begin with StaticState.ResetAll and then
 * install their own log sink, since the sender and the log are static.
 */
using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Shell.Analytics;

namespace Pomelin.Tests.Shell.Analytics;

/// <summary>Keeps each event as "name {parameters as JSON}" and answers with a set result, or throws.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public List<string> Events { get; } = new();

    public AnalyticsResult Result { get; set; } = AnalyticsResult.Ok;

    public Exception? Failure { get; set; }

    public AnalyticsResult Send(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        // The event is kept before any failure is thrown, so a failing send still appears in
        // Events. Null parameters leave the bare name, while an empty dictionary gives "name {}";
        // this keeps "game_start" and "avatar_selected {}" apart.
        Events.Add(parameters is null ? eventName : eventName + " " + JObject.FromObject(parameters).ToString(Newtonsoft.Json.Formatting.None));
        if (Failure is not null)
        {
            throw Failure;
        }
        return Result;
    }
}

public class AnalyticsSenderTests : IDisposable
{
    private readonly CapturingLogSink m_Log = new();
    private readonly RecordingAnalyticsService m_Service = new();

    public AnalyticsSenderTests()
    {
        // The reset has to come before the service is set, because it would drop that service
        // again.
        StaticState.ResetAll();
        Log.SetSinks(m_Log);
        AnalyticsSender.Service = m_Service;
    }

    public void Dispose() => StaticState.ResetAll();

    /// <summary>
    /// Each row pairs a method with the exact text it must produce. The arguments stand in Send
    /// below, so the two must be changed together. For SendAvatarAdded "VRM" goes in and "vrm"
    /// comes out, because the extension is put in lower case.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { nameof(AnalyticsSender.SendScreenVisit), "screen_visit {\"screen_name\":\"Play\"}" },
        { nameof(AnalyticsSender.SendPlayStart), "game_start" },
        { nameof(AnalyticsSender.SendAvatarSelected), "avatar_selected {}" },
        { nameof(AnalyticsSender.SendAddAvatarFrom), "avatar_add_from {\"from\":\"VRoidHub\"}" },
        { nameof(AnalyticsSender.SendAvatarAdded), "avatar_added {\"extension\":\"vrm\"}" },
        { nameof(AnalyticsSender.SendMotion), "motion {\"kind\":\"human_teru\"}" },
        { nameof(AnalyticsSender.SendMigrationInfo), "data_migration {\"version\":\"1.5.0\"}" },
        { nameof(AnalyticsSender.SendTutorialStep), "tutorial_step {\"step_index\":2}" },
        { nameof(AnalyticsSender.SendTutorialComplete), "tutorial_complete {\"restart\":true}" },
    };

    private static void Send(string operation)
    {
        switch (operation)
        {
            case nameof(AnalyticsSender.SendScreenVisit): AnalyticsSender.SendScreenVisit("Play"); break;
            case nameof(AnalyticsSender.SendPlayStart): AnalyticsSender.SendPlayStart(); break;
            case nameof(AnalyticsSender.SendAvatarSelected): AnalyticsSender.SendAvatarSelected(); break;
            case nameof(AnalyticsSender.SendAddAvatarFrom): AnalyticsSender.SendAddAvatarFrom(AnalyticsSender.ADD_AVATAR_FROM_VROIDHUB); break;
            case nameof(AnalyticsSender.SendAvatarAdded): AnalyticsSender.SendAvatarAdded("VRM"); break;
            case nameof(AnalyticsSender.SendMotion): AnalyticsSender.SendMotion("human_teru"); break;
            case nameof(AnalyticsSender.SendMigrationInfo): AnalyticsSender.SendMigrationInfo("1.5.0"); break;
            case nameof(AnalyticsSender.SendTutorialStep): AnalyticsSender.SendTutorialStep(2); break;
            case nameof(AnalyticsSender.SendTutorialComplete): AnalyticsSender.SendTutorialComplete(true); break;
            // A row in Events without a case here fails at this point, instead of passing with
            // nothing sent.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_operation_sends_its_event_and_parameters(string operation, string expected)
    {
        Send(operation);

        Assert.Equal(new[] { expected }, m_Service.Events);
    }

    [Fact]
    public void The_debug_event_carries_a_number_from_770_to_779()
    {
        AnalyticsSender.SendDebugTest();

        // Cutting off the name and the space leaves the JSON. The number is not fixed, so the
        // parameters are parsed and checked one by one rather than as a whole text.
        var parameters = JObject.Parse(m_Service.Events.Single()["debug_test ".Length..]);
        Assert.Equal("test", (string?)parameters["key1"]);
        Assert.InRange((int)parameters["key2"]!, 770, 779);
    }

    [Fact]
    public void After_one_completed_tutorial_the_tutorial_events_stay_quiet_until_a_restart()
    {
        AnalyticsSender.SendTutorialStart();
        AnalyticsSender.SendTutorialStep(1);
        AnalyticsSender.SendTutorialComplete(false);

        // A second tutorial in the same run.
        AnalyticsSender.SendTutorialStart();
        AnalyticsSender.SendTutorialStep(1);
        AnalyticsSender.SendTutorialSkip();
        AnalyticsSender.SendTutorialComplete(true);
        AnalyticsSender.SendPlayStart();

        // The completed tutorial closes the cycle, so the four tutorial calls after it send
        // nothing. SendPlayStart does not belong to the tutorial and still gets through.
        Assert.Equal(new[] { "tutorial_start", "tutorial_step {\"step_index\":1}", "tutorial_complete {\"restart\":false}", "game_start" },
            m_Service.Events);

        // The reset plays the part of a restart: it forgets the completed tutorial. It also drops
        // the recording service, which therefore has to be set again before the next send.
        StaticState.ResetAll();
        AnalyticsSender.Service = m_Service;
        AnalyticsSender.SendTutorialStart();
        Assert.Equal("tutorial_start", m_Service.Events[^1]);
    }

    /// <summary>
    /// The start after the skip is sent, so a skip leaves the cycle open. The complete event is
    /// answered with TooManyRequests and still closes the cycle, which is why the last start is
    /// missing from the list.
    /// </summary>
    [Fact]
    public void A_skipped_tutorial_does_not_end_the_cycle_but_a_failed_complete_does()
    {
        AnalyticsSender.SendTutorialSkip();
        AnalyticsSender.SendTutorialStart();
        m_Service.Result = AnalyticsResult.TooManyRequests;
        AnalyticsSender.SendTutorialComplete(false);
        m_Service.Result = AnalyticsResult.Ok;
        AnalyticsSender.SendTutorialStart();

        Assert.Equal(new[] { "tutorial_skip", "tutorial_start", "tutorial_complete {\"restart\":false}" }, m_Service.Events);
    }

    [Theory]
    [InlineData(AnalyticsResult.NotInitialized)]
    [InlineData(AnalyticsResult.InvalidData)]
    [InlineData(AnalyticsResult.UnsupportedPlatform)]
    public void A_failure_result_is_logged_as_an_error_with_its_name(AnalyticsResult result)
    {
        m_Service.Result = result;

        AnalyticsSender.SendAvatarSelected();

        // The whole log is compared, so exactly one entry may be there, at any level. The message
        // ends with the name of the result, such as "InvalidData".
        Assert.Equal(new[] { new LogEntry(LogLevel.Error, "送信に失敗しました。 result: " + result) }, m_Log.Entries);
    }

    [Fact]
    public void A_throwing_send_or_an_unknown_result_gives_one_warning_and_nothing_at_the_caller()
    {
        m_Service.Failure = new IOException("disk full");
        AnalyticsSender.SendMotion("walk");
        // Entries below Information are left out, so a send may log finer detail without failing
        // the test. That the call above returned at all shows that the exception stayed inside the
        // sender.
        var shown = m_Log.Entries.Where(e => e.Level >= LogLevel.Information).ToList();
        Assert.Single(shown);
        Assert.Equal(LogLevel.Warning, shown[0].Level);
        Assert.Contains("disk full", shown[0].Message);

        m_Service.Failure = null;
        // The cast makes a value outside the named results, and the warning must show it as its
        // number. The log is not emptied in between, so the first warning still counts and the new
        // one is shown[1].
        m_Service.Result = (AnalyticsResult)99;
        AnalyticsSender.SendMotion("walk");
        shown = m_Log.Entries.Where(e => e.Level >= LogLevel.Information).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(LogLevel.Warning, shown[1].Level);
        Assert.Contains("99", shown[1].Message);
    }
}

public class JsonLinesAnalyticsServiceTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly CapturingLogSink m_Log = new();

    public JsonLinesAnalyticsServiceTests()
    {
        StaticState.ResetAll();
        Log.SetSinks(m_Log);
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        // The clock stands still at a time with milliseconds, so the expected lines can hold it
        // exactly: 890 milliseconds end up as ".890Z".
        WallClock.Current = new ManualWallClock(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    [Fact]
    public void Events_are_appended_as_json_lines_in_the_data_folder()
    {
        AnalyticsSender.SendAvatarAdded("Fbx");
        AnalyticsSender.SendTutorialStart();

        var lines = File.ReadAllLines(Path.Combine(m_Folder.File("data"), "analytics.jsonl"));
        // Two sends give two lines in the order of the calls, so the second must not overwrite the
        // first. An event without parameters has no "parameters" entry at all, rather than an
        // empty or null one.
        Assert.Equal(new[]
        {
            "{\"time\":\"2026-03-04T05:06:07.890Z\",\"event\":\"avatar_added\",\"parameters\":{\"extension\":\"fbx\"}}",
            "{\"time\":\"2026-03-04T05:06:07.890Z\",\"event\":\"tutorial_start\"}",
        }, lines);
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_only_a_warning()
    {
        // A folder where the file should be.
        Directory.CreateDirectory(Path.Combine(AppFolders.PersistentDataPath, "analytics.jsonl"));

        // This call must return normally: the failed write may reach the log, but not the caller.
        AnalyticsSender.SendPlayStart();

        Assert.Single(m_Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
