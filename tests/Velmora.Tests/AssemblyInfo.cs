// Runs share the engine's current world and the framework's static services: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// Runs started from these tests go through the framework's start-up hooks.
[assembly: Engine.StartupHooks(typeof(Velmora.VelmoraStartup))]
