// Test classes run side by side: each test makes its own engine (and host) on its own thread,
// and managers, services and log sinks belong to that engine or thread.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
