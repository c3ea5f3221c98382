/*
 * Exercises the shared queue that runs jobs one after another on a worker thread while the test
 * drives the main thread. Tests enqueue jobs, then let the host run until the returned tasks end
 * and the busy flag falls. Where timing matters, an event holds a job in place so that the queue
 * can be looked at while it is busy. Storage is pointed at a temporary folder first, because one
 * test saves from both threads.
 */
using System.Collections.Concurrent;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Storage;
using Pomelin.Sources.HubKit.Threading;

namespace Pomelin.Tests.Sources.HubKit;

public sealed class WorkerThreadQueueTests : EngineTest
{
    /// <summary>
    /// Bounds the waits inside the jobs as well as those of the host, so a stuck queue ends in a
    /// failed test and not in a hang.
    /// </summary>
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    private readonly TempFolder m_Folder = new();

    public WorkerThreadQueueTests()
    {
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
    }

    public override void Dispose()
    {
        // The base class is torn down while the folder still exists; the folder goes last.
        base.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void Items_run_in_order_and_the_flag_stays_up_until_the_last_has_finished()
    {
        var queue = WorkerThreadQueue.Instance;
        var ran = new ConcurrentQueue<int>();
        using var gate = new ManualResetEventSlim();

        // Held at the gate, this job keeps the queue busy. Without it both jobs could be over
        // before the flag is read.
        queue.Enqueue(() => { gate.Wait(s_Deadline); ran.Enqueue(1); });
        var second = queue.Enqueue(() => ran.Enqueue(2));
        Assert.True(queue.ExistQueueEvent);

        gate.Set();
        Host.RunUntilReal(() => second.IsCompleted, s_Deadline);
        // The flag gets its own wait, since the end of the last task need not be the same moment
        // as the fall of the flag.
        Host.RunUntilReal(() => !queue.ExistQueueEvent, s_Deadline);

        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Same(queue, WorkerThreadQueue.Instance);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_later_items_still_run()
    {
        var queue = WorkerThreadQueue.Instance;
        var ran = new ConcurrentQueue<string>();

        var failing = queue.Enqueue(() => throw new IOException("the cached file is gone"));
        var next = queue.Enqueue(() => ran.Enqueue("next"));
        Host.RunUntilReal(() => next.IsCompleted && !queue.ExistQueueEvent, s_Deadline);

        // The task wraps what the job threw in an AggregateException, so the job's own exception
        // is the inner one.
        Assert.Equal("the cached file is gone", Assert.IsType<IOException>(failing.Exception!.InnerException).Message);
        Assert.True(next.IsCompletedSuccessfully);
        Assert.Equal(new[] { "next" }, ran);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the cached file is gone", StringComparison.Ordinal));

        var later = queue.Enqueue(() => ran.Enqueue("later"));
        Host.RunUntilReal(() => later.IsCompleted, s_Deadline);
        Assert.Equal(new[] { "next", "later" }, ran);
    }

    [Fact]
    public void Each_load_resumes_on_the_main_thread_when_its_own_job_is_done()
    {
        var queue = WorkerThreadQueue.Instance;
        using var gate = new ManualResetEventSlim();
        var resumedOnMain = new ConcurrentDictionary<string, bool>();

        // The await begins on the host's main thread, so the line after it shows where the
        // continuation was resumed.
        Task Load(string name, Action job) => Host.Start(async () =>
        {
            await queue.Enqueue(job);
            resumedOnMain[name] = EngineRuntime.IsMainThread;
        });

        var first = Load("first", () => { });
        var blocked = Load("blocked", () => gate.Wait(s_Deadline));
        var third = Load("third", () => { });

        Host.RunUntilReal(() => first.IsCompleted, s_Deadline);
        Assert.False(blocked.IsCompleted);
        // The third job is empty and still unfinished, because it stands behind the blocked one.
        Assert.False(third.IsCompleted);
        Assert.True(queue.ExistQueueEvent);

        gate.Set();
        Host.RunUntilReal(() => blocked.IsCompleted && third.IsCompleted, s_Deadline);
        Assert.Equal(new[] { "blocked", "first", "third" }, resumedOnMain.Keys.Order());
        // Assert.All also passes on an empty collection; the check of the three names before it
        // rules that out.
        Assert.All(resumedOnMain.Values, Assert.True);
    }

    [Fact]
    public void Many_jobs_saving_the_store_while_the_main_thread_uses_it_end_without_failure()
    {
        const int Jobs = 400;
        var queue = WorkerThreadQueue.Instance;
        var jobs = new List<Task>();

        for (var i = 0; i < Jobs; i++)
        {
            // A for loop has one variable shared by its closures, so the key and the save flag are
            // copied into locals before the job captures them.
            var key = "worker" + i;
            // Saves on 0, 20, 40 and so on up to 380, which makes 20 saves among the 400 jobs.
            var save = i % 20 == 0;
            jobs.Add(queue.Enqueue(() =>
            {
                LocalStorage.SetValue(key, new DownloadLicense { id = key });
                if (save)
                {
                    LocalStorage.Save();
                }
            }));
            LocalStorage.SetValue("main" + i, i);
            // Walks the stored objects while the worker may be adding some, which an unguarded
            // collection would answer with an exception.
            _ = LocalStorage.GetGenericObjectArray<DownloadLicense>();
            if (i % 50 == 0)
            {
                Host.Step();
            }
        }
        Host.RunUntilReal(() => jobs.All(j => j.IsCompleted) && !queue.ExistQueueEvent, s_Deadline);

        Assert.All(jobs, j => Assert.True(j.IsCompletedSuccessfully));
        Assert.Equal(Jobs, LocalStorage.GetGenericObjectArray<DownloadLicense>().Count(l => l.id.StartsWith("worker", StringComparison.Ordinal)));
        LocalStorage.Save();
        StaticState.ResetAll();
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        // After the reset the store has to be read from disk again: 400 worker keys and 400 main
        // keys make 800.
        Assert.Equal(2 * Jobs, LocalStorage.SavedData.Count);
    }

    [Fact]
    public void Disposing_the_queue_cancels_the_items_still_waiting()
    {
        var queue = WorkerThreadQueue.Instance;
        using var started = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();

        var running = queue.Enqueue(() => { started.Set(); gate.Wait(s_Deadline); });
        var waiting = queue.Enqueue(() => { });
        // Waits until the first job is really running; otherwise Dispose could find it still
        // waiting and cancel it too.
        Assert.True(started.Wait(s_Deadline));
        // The gate opens only after this call, so Dispose must return without waiting for the
        // running job.
        queue.Dispose();
        gate.Set();

        Host.RunUntilReal(() => running.IsCompleted, s_Deadline);
        Assert.True(waiting.IsCanceled);
        Assert.False(queue.ExistQueueEvent);
        Assert.Throws<ObjectDisposedException>(EnqueueAfterDispose);

        // Returns void on purpose: a lambda returning the task would pick the overload of
        // Assert.Throws meant for asynchronous code.
        void EnqueueAfterDispose() => queue.Enqueue(() => { });
    }
}
