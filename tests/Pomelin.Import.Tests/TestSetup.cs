// Engine state is process-wide (one main thread, one scene set), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
