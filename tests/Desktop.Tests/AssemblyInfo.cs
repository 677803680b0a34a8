// Runs share the engine's current world and the framework's static services: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
