// The system's state is process-wide like the engine's (one main thread, static services), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
