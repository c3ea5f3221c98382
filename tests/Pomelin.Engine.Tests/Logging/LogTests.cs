/*
 * Covers what reaches the log and in which form, from direct calls, exceptions and fire-and-forget
 * tasks. Most checks read the capturing sink that the constructor installs, while the console
 * checks redirect the console streams and read back the text. ResetAll discards the sinks and the
 * memory of once-only warnings but keeps the console level, so tests that reset midway depend on
 * that difference.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Tests.Logging;

/// <summary>Levels, the console's verbosity, failures in one line and warnings once per cause.</summary>
public sealed class LogTests : IDisposable
{
    private readonly CapturingLogSink m_Sink = new();

    public LogTests()
    {
        StaticState.ResetAll();
        Log.SetSinks(m_Sink);
    }

    public void Dispose()
    {
        // ResetAll leaves this level alone, so it is put back by hand; otherwise the Debug level
        // set by one test would carry over into later ones.
        Log.ConsoleLevel = LogLevel.Information;
        StaticState.ResetAll();
    }

    /// <summary>
    /// Sends both streams into one writer, so the result does not depend on which stream a level is
    /// written to. The console streams are process-wide, hence the finally block that restores them
    /// even when the action throws.
    /// </summary>
    private static string ConsoleOutput(Action write)
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var captured = new StringWriter();
        Console.SetOut(captured);
        Console.SetError(captured);
        try
        {
            write();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
        return captured.ToString();
    }

    /// <summary>
    /// Information lines carry no prefix, while the other levels shown name themselves in brackets.
    /// A line below the minimum leaves no output at all.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Information, LogLevel.Debug, "")]
    [InlineData(LogLevel.Information, LogLevel.Information, "line\n")]
    [InlineData(LogLevel.Information, LogLevel.Warning, "[warning] line\n")]
    [InlineData(LogLevel.Debug, LogLevel.Debug, "[debug] line\n")]
    [InlineData(LogLevel.Warning, LogLevel.Information, "")]
    [InlineData(LogLevel.Warning, LogLevel.Error, "[error] line\n")]
    public void The_console_writes_lines_from_its_level_up(LogLevel minimum, LogLevel level, string expected)
    {
        var sink = new ConsoleLogSink { MinimumLevel = minimum };

        Assert.Equal(expected, ConsoleOutput(() => sink.Write(level, "line")).Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_verbose_console_level_outlives_the_reset_every_host_makes()
    {
        // This reset replaces the capturing sink with the default console output, which is what
        // lets the lines below reach the redirected streams.
        StaticState.ResetAll();
        Assert.Equal("", ConsoleOutput(() => Log.Debug("mapping detail")));

        Log.ConsoleLevel = LogLevel.Debug;
        Assert.Contains("[debug] mapping detail", ConsoleOutput(() => Log.Debug("mapping detail")));
        StaticState.ResetAll();
        Assert.Contains("[debug] after the reset", ConsoleOutput(() => Log.Debug("after the reset")));
    }

    /// <summary>
    /// The exceptions are really thrown, not just constructed, so that they carry a stack trace
    /// with this method's name in it. The outer message contains a line break to show that the
    /// logged line is flattened.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            try
            {
                throw new IOException("No space left on device");
            }
            catch (IOException inner)
            {
                throw new InvalidOperationException("The library could not be saved.\nIt stays as it was.", inner);
            }
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    private void AssertOneLineAndTheStackAtDebug(LogLevel level, string prefix)
    {
        var line = Assert.Single(m_Sink.Entries, e => e.Level == level);
        // The line break in the message becomes a space, and the inner exception follows after ";
        // caused by" with its short type name.
        Assert.Equal(prefix + " InvalidOperationException: The library could not be saved. It stays as it was.; "
            + "caused by IOException: No space left on device", line.Message);
        var debug = Assert.Single(m_Sink.Entries, e => e.Level == LogLevel.Debug);
        // The debug entry uses the full type name and holds the stack trace, which the short line
        // leaves out.
        Assert.StartsWith(prefix + " System.InvalidOperationException", debug.Message);
        Assert.Contains(" at ", debug.Message);
        Assert.Contains(nameof(Thrown), debug.Message);
    }

    [Theory]
    [InlineData("exception", LogLevel.Error, "Saving the library:")]
    [InlineData("error", LogLevel.Error, "Saving the library:")]
    [InlineData("warning", LogLevel.Warning, "Failed to save the library.")]
    [InlineData("information", LogLevel.Information, "The library is not saved:")]
    public void A_failure_is_one_line_naming_it_and_its_cause_with_the_stack_trace_at_debug_level(string call, LogLevel level, string prefix)
    {
        // Each prefix must end up followed by exactly one space. Log.Exception adds the colon to
        // its context itself, the other calls take their text as given, and the trailing space in
        // the warning text must not be doubled.
        switch (call)
        {
            case "exception": Log.Exception(Thrown(), "Saving the library"); break;
            case "error": Log.Error("Saving the library:", Thrown()); break;
            case "warning": Log.Warning("Failed to save the library. ", Thrown()); break;
            case "information": Log.Info("The library is not saved:", Thrown()); break;
        }

        AssertOneLineAndTheStackAtDebug(level, prefix);
        // One readable line and one debug entry make two; the cause gets no entry of its own.
        Assert.Equal(2, m_Sink.Entries.Count);
    }

    [Fact]
    public void A_failed_fire_and_forget_task_is_logged_the_same_way_without_its_task_wrapper()
    {
        // The first task has already failed when Forget is called, and the second fails only
        // afterwards. No wait precedes the assertions, so both failures must be logged by the time
        // SetException returns.
        Task.FromException(Thrown()).Forget("library save");
        var later = new TaskCompletionSource();
        later.Task.Forget("later save");
        later.SetException(Thrown());

        var errors = m_Sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.DoesNotContain("\n", e));
        // These words begin the default message of AggregateException, in which a task wraps its
        // failure; the log must show the inner exception instead.
        Assert.All(errors, e => Assert.DoesNotContain("One or more errors", e));
        Assert.StartsWith("library save: InvalidOperationException", errors[0]);
        Assert.StartsWith("later save: InvalidOperationException", errors[1]);
        Assert.Equal(2, m_Sink.Entries.Count(e => e.Level == LogLevel.Debug && e.Message.Contains(" at ")));
    }

    [Fact]
    public void A_warning_given_once_per_cause_is_written_once_until_the_next_reset()
    {
        // Three rounds with two causes make six calls but only two entries, in the order of first
        // use.
        for (var frame = 0; frame < 3; frame++)
        {
            Log.WarningOnce("clip a", "The clip a is missing.");
            Log.WarningOnce("clip b", "The clip b is missing.");
        }
        Assert.Equal(new[] { "The clip a is missing.", "The clip b is missing." },
            m_Sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));

        StaticState.ResetAll();
        Log.SetSinks(m_Sink);
        Log.WarningOnce("clip a", "The clip a is missing.");

        // The sink still holds the two earlier warnings, and the reset lets "clip a" be written
        // once more, giving three.
        Assert.Equal(3, m_Sink.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
