// Engine state is static: tests in this assembly run one at a time, each in its own engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
