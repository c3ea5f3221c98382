using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Tasks;

public static class TaskExtensions
{
    /// <summary>
    /// Marks a task as fire-and-forget: nobody awaits it, so its failure is logged here.
    /// Cancellation is a normal end and is not logged.
    /// </summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }
        task.ContinueWith(static (t, c) => Report(t, (string?)c), context,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task, string? context = null) => task.AsTask().Forget(context);

    private static void Report(Task task, string? context)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            var inner = aggregate.InnerExceptions.Count == 1 ? aggregate.InnerExceptions[0] : aggregate;
            if (inner is not OperationCanceledException)
            {
                Log.Exception(inner, context ?? "fire-and-forget task failed");
            }
        }
    }
}
