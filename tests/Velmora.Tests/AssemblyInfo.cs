// Each run keeps its state in its own world, current on the thread that runs it: test classes run
// side by side.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
// Runs started from these tests go through the framework's start-up hooks.
[assembly: Engine.StartupHooks(typeof(Velmora.VelmoraStartup))]
