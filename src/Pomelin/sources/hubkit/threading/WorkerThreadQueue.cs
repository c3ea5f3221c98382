using Pomelin.Engine;
using Pomelin.Engine.Logging;

namespace Pomelin.Sources.HubKit.Threading;

/// <summary>
/// The kit's one background worker, on a thread of its own, that reads cached model files off the main thread. Items
/// run one at a time in the order queued. An item that throws is logged and its own task faults; the worker goes on
/// with the next, so one bad file does not stop every later load.
/// </summary>
public sealed class WorkerThreadQueue : ITaskQueue, IDisposable
{
    private static readonly object s_InstanceLock = new();
    private static WorkerThreadQueue? s_Instance;

    // The queue object is also the lock for queueing and taking items.
    private readonly Queue<QueuedItem> _taskQueue = new();
    private readonly ManualResetEventSlim _queueEvent = new(initialState: false);
    private volatile bool _isExistQueueEvent;
    private volatile bool _running = true;

    static WorkerThreadQueue()
    {
        StaticState.Register(() =>
        {
            lock (s_InstanceLock)
            {
                s_Instance?.Dispose();
                s_Instance = null;
            }
        });
    }

    private WorkerThreadQueue()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "HubKit worker" };
        thread.Start();
    }

    /// <summary>The one queue, made with its thread on first use and kept for the run.</summary>
    public static WorkerThreadQueue Instance
    {
        get
        {
            lock (s_InstanceLock)
            {
                return s_Instance ??= new WorkerThreadQueue();
            }
        }
    }

    public bool ExistQueueEvent => _isExistQueueEvent;

    public Task Enqueue(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        // Continuations run where their awaiter was, never inline on the worker.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_taskQueue)
        {
            ObjectDisposedException.ThrowIf(!_running, this);
            _taskQueue.Enqueue(new QueuedItem(task, done));
            _isExistQueueEvent = true;
            _queueEvent.Set();
        }
        return done.Task;
    }

    /// <summary>Ends the worker; items still queued are cancelled, so nobody waits for them for ever.</summary>
    public void Dispose()
    {
        QueuedItem[] dropped;
        lock (_taskQueue)
        {
            _running = false;
            _isExistQueueEvent = false;
            dropped = _taskQueue.ToArray();
            _taskQueue.Clear();
            _queueEvent.Set();
        }
        foreach (var item in dropped)
        {
            item.Done.TrySetCanceled();
        }
    }

    private void Run()
    {
        while (true)
        {
            _queueEvent.Wait();
            if (!_running)
            {
                return;
            }
            QueuedItem? item = null;
            lock (_taskQueue)
            {
                // Disposed since the wait: resetting the event now would leave this thread waiting for ever.
                if (!_running)
                {
                    return;
                }
                if (_taskQueue.Count == 0)
                {
                    _isExistQueueEvent = false;
                    _queueEvent.Reset();
                }
                else
                {
                    item = _taskQueue.Dequeue();
                }
            }
            item?.RunOnce();
        }
    }

    private sealed record QueuedItem(Action Task, TaskCompletionSource Done)
    {
        public void RunOnce()
        {
            try
            {
                Task();
                Done.TrySetResult();
            }
            catch (Exception e)
            {
                Log.Error("A job of the VRoid Hub kit's worker failed; the worker goes on with the next.", e);
                Done.TrySetException(e);
            }
        }
    }
}
