// Game components keep process-wide statics (the progress store, per-scene singletons), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
