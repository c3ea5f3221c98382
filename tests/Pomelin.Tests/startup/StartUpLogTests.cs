/*
 * Drives the running app through a first start into play, then judges the entries its log sink
 * recorded: bone mapping and stack traces stay below Information, no warning text repeats, and a
 * later avatar sync adds no warning.
 */
using Pomelin.Engine.Logging;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Startup;

/// <summary>What the console gets along the main road: its default level carries what a person needs, not the app's inner workings.</summary>
public sealed class StartUpLogTests
{
    /// <summary>
    /// Matched with an ordinal StartsWith, so a message that holds "try " further in does not count
    /// as a mapping line.
    /// </summary>
    private static readonly string[] s_MappingLines = ["MapFound: ", "MapNotFound: ", "try "];

    [Fact]
    public void A_first_run_into_play_keeps_bone_mapping_and_stack_traces_at_debug_level_and_says_no_warning_twice()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        app.PlaceTheCurrentAvatar();

        var entries = app.LogSink.Entries;
        // Proves that mapping ran and was logged; without it the absence checks below would also
        // pass on an empty log.
        Assert.Contains(entries, e => e.Level == LogLevel.Debug && e.Message == "MapFound: Hips: Hips");
        var shown = entries.Where(e => e.Level >= LogLevel.Information).ToList();
        Assert.DoesNotContain(shown, e => s_MappingLines.Any(m => e.Message.StartsWith(m, StringComparison.Ordinal)));
        Assert.DoesNotContain(shown, e => e.Message.Contains("\n   at ", StringComparison.Ordinal));
        Assert.Empty(shown.Where(e => e.Level == LogLevel.Warning).GroupBy(e => e.Message).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void Synchronising_the_library_of_a_user_who_never_signed_in_warns_nothing_about_the_device_s_own_copy()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        // Drops what the start itself logged, so the last check judges the sync alone.
        app.LogSink.Clear();

        // What every later start and every play scene does.
        var result = app.Run(() => MyAvatarRepository.Instance!.SyncRegularly());

        Assert.True(result.IsSuccess);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.DoesNotContain(app.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
