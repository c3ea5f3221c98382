using System.Runtime.CompilerServices;

namespace Pomelin.Engine.Tasks;

/// <summary>Hops between the main thread and the thread pool inside an async method.</summary>
public static class Threads
{
    public static bool IsMainThread => EngineRuntime.IsMainThread;

    /// <summary><c>await Threads.SwitchToThreadPool();</c> continues on a pool thread.</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    /// <summary><c>await Threads.SwitchToMainThread();</c> continues on the main thread (at once when already there).</summary>
    public static MainThreadAwaitable SwitchToMainThread() => new(EngineRuntime.Require().Context);

    public readonly struct ThreadPoolAwaitable : INotifyCompletion
    {
        public ThreadPoolAwaitable GetAwaiter() => this;
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) =>
            ThreadPool.UnsafeQueueUserWorkItem(static c => c(), continuation, preferLocal: false);
        public void GetResult() { }
    }

    public readonly struct MainThreadAwaitable : INotifyCompletion
    {
        private readonly MainThreadContext m_Context;

        internal MainThreadAwaitable(MainThreadContext context) => m_Context = context;

        public MainThreadAwaitable GetAwaiter() => this;
        public bool IsCompleted => m_Context.IsMainThread;
        public void OnCompleted(Action continuation) => m_Context.Post(static c => ((Action)c!)(), continuation);
        public void GetResult() { }
    }
}
