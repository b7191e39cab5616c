// Engine and boot state is process-wide; test classes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
