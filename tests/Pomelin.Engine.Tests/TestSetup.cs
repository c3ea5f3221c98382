// Engine state is process-wide (one main thread, one scene set), so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
