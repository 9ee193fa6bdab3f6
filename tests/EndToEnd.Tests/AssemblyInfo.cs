// Each test's clients run in engine contexts of their own (see AppFixture), so test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
