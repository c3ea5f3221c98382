// The clip playback tests use the engine, whose state is process-wide: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
