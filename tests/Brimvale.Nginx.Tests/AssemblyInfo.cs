// The package fixture sets process-wide folders and the package system: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
