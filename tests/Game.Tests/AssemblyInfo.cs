// The engine keeps one current world per process, so tests that run frames do not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
