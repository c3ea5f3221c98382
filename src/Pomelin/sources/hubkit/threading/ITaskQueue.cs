namespace Pomelin.Sources.HubKit.Threading;

/// <summary>A queue of work run one item at a time off the main thread.</summary>
public interface ITaskQueue
{
    /// <summary>True from an <see cref="Enqueue"/> until the worker has found its queue empty.</summary>
    bool ExistQueueEvent { get; }

    /// <summary>
    /// Queues <paramref name="task"/>; the returned task ends when this item has run (faulted when it threw), so a
    /// caller can wait for its own item rather than for the whole queue. Awaited on the main thread, it resumes there.
    /// </summary>
    Task Enqueue(Action task);
}
