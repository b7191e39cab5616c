// The readers run one input at a time on one worker thread (and the engine's state is static).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
