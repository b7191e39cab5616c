// Engine state is static: tests in this assembly run one at a time, each in its own EngineTestScope.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
