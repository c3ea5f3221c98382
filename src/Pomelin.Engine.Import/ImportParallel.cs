namespace Pomelin.Engine.Import;

/// <summary>
/// Runs independent pieces of an import on several pool threads. A failure comes out as itself (the first
/// <see cref="ModelImportException"/>, else the cancellation, else the first other one), not wrapped in an
/// <see cref="AggregateException"/>.
/// </summary>
internal static class ImportParallel
{
    public static void Invoke(CancellationToken cancel, params Action[] actions) => For(actions.Length, cancel, i => actions[i]());

    public static void For(int count, CancellationToken cancel, Action<int> body)
    {
        if (count == 1)
        {
            cancel.ThrowIfCancellationRequested();
            body(0);
            return;
        }
        try
        {
            Parallel.For(0, count, new ParallelOptions { CancellationToken = cancel }, body);
        }
        catch (AggregateException e)
        {
            var inner = e.Flatten().InnerExceptions;
            var first = inner.OfType<ModelImportException>().FirstOrDefault() ?? inner.OfType<OperationCanceledException>().FirstOrDefault()
                ?? inner[0];
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }
}
