/*
 * Runs one model read against a time limit and turns its ending into a record that a test can
 * collect instead of an exception that stops it. A refusal by the importer counts as clean; a
 * time-out or another exception does not.
 */
using Pomelin.Engine.Import;

namespace Pomelin.Import.Tests;

/// <summary>How one import attempt ended: loaded, refused with our exception, failed otherwise, or timed out.</summary>
public sealed record ImportOutcome(string File, bool Loaded, ModelImportException? Refusal, Exception? Crash, bool TimedOut)
{
    public bool IsClean => !TimedOut && Crash is null;

    public string Describe() =>
        TimedOut ? $"{File}: did not finish in time"
        : Crash is not null ? $"{File}: failed with {Crash.GetType().Name}: {Crash}"
        : Refusal is not null ? $"{File}: refused ({Refusal.Reason}): {Refusal.Message}"
        : $"{File}: loaded";

    /// <summary>Imports on a pool thread and waits at most <paramref name="timeout"/>.</summary>
    public static async Task<ImportOutcome> Of(string file, TimeSpan timeout, ModelImportOptions? options = null)
    {
        using var cancel = new CancellationTokenSource();
        var work = Task.Run(() => ModelFileReader.Read(file, options, cancel.Token));
        var finished = await Task.WhenAny(work, Task.Delay(timeout));
        // WhenAny hands back the first task to end without throwing its exception, which surfaces
        // only at the await below.
        if (finished != work)
        {
            // Cancelling only asks the read to stop; the method returns without waiting for it.
            cancel.Cancel();
            return new ImportOutcome(file, false, null, null, true);
        }
        try
        {
            await work;
            return new ImportOutcome(file, true, null, null, false);
        }
        catch (ModelImportException e)
        {
            return new ImportOutcome(file, false, e, null, false);
        }
        catch (Exception e)
        {
            return new ImportOutcome(file, false, null, e, false);
        }
    }
}
