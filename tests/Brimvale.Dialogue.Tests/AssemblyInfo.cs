// Graphs run in the engine's frame loop, whose state is static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
